using Pinegrove.Desktop.Showcase;
using Pinegrove.Engine;

namespace Pinegrove.Desktop;

/// <summary>The scenes of the build, in build order.</summary>
public static class Scenes
{
    public static IReadOnlyList<SceneDefinition> Build() =>
    [
        new SceneDefinition(ShowcaseScene.NAME, ShowcaseScene.Build),
    ];
}
