/*
 * Creates the haptics service on initialisation and drops it on unload; the constructor publishes
 * the instance itself, so the result can be discarded.
 */
using System.Collections;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Creates the haptics service.</summary>
[RegisterModule("Haptic", core: false, order: 0)]
public sealed class HapticInitModule : InitModule
{
    public override string ModuleName => "Haptic";

    public override IEnumerator InitAsync(SceneObject owner)
    {
        _ = new Haptic();
        yield break;
    }

    public override void Unload() => Haptic.Unload();
}
