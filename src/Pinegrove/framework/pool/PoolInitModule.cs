using System.Collections;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Creates the pool registry with its default container on the initializer's object.</summary>
[RegisterModule("Pool", core: true, order: 800)]
public sealed class PoolInitModule : InitModule
{
    public const string CONTAINER_NAME = "[POOL OBJECTS]";

    public override string ModuleName => "Pool";

    public override IEnumerator InitAsync(SceneObject owner)
    {
        var container = new SceneObject(CONTAINER_NAME, owner.Transform);
        _ = new PoolManager(container);
        yield break;
    }

    public override void Unload() => PoolManager.Unload();
}
