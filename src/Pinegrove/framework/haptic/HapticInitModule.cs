using System.Collections;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Creates the haptics service over the platform's vibration interface, given by the host.</summary>
[RegisterModule("Haptic", core: false, order: 0)]
public sealed class HapticInitModule : InitModule
{
    /// <summary>The platform's vibration interface; none on a platform without vibration (a desktop).</summary>
    public IHapticWrapper? platformWrapper;

    public override string ModuleName => "Haptic";

    public override IEnumerator InitAsync(SceneObject owner)
    {
        _ = new Haptic(HapticSave.Load(), platformWrapper);
        yield break;
    }

    public override void Unload() => Haptic.Unload();
}
