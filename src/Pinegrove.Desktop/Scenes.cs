using Pinegrove.Desktop.Showcase;
using Pinegrove.Engine;

namespace Pinegrove.Desktop;

/// <summary>The scenes of the build, in build order: the game first, the engine showcase on request.</summary>
public static class Scenes
{
    public static IReadOnlyList<SceneDefinition> Build(bool showcase = false) => showcase
        ?
        [
            new SceneDefinition(ShowcaseScene.NAME, ShowcaseScene.Build),
            GameScene.Definition,
        ]
        :
        [
            GameScene.Definition,
            new SceneDefinition(ShowcaseScene.NAME, ShowcaseScene.Build),
        ];
}
