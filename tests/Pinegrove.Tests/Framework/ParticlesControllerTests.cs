/*
 * Plays registered particle effects through the static ParticlesController and checks that
 * finished copies are used again. The controller component is added and an entry registered before
 * anything plays; after that, an effect can be requested by hash or by name. Frames of 0.1 s let
 * the test count precisely when a burst is over.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Framework;

public sealed class ParticlesControllerTests : IDisposable
{
    private readonly HeadlessHost host = new(frameStep: 0.1f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Ten particles appear at once, and equal minimum and maximum lifetimes make them all last
    /// exactly 0.3 s, so the end of the effect is predictable.
    /// </summary>
    private static Prefab Burst() => new("Burst", parent =>
    {
        var o = new SceneObject("Burst", parent);
        var e = o.AddComponent<ParticleEmitter>();
        e.BurstCount = 10;
        e.Duration = 0.2f;
        e.LifetimeMin = e.LifetimeMax = 0.3f;
        return o;
    });

    [Fact]
    public void Effects_play_by_name_and_are_reused_once_finished()
    {
        using var log = new LogCapture();
        new SceneObject("Particles").AddComponent<ParticlesController>();
        ParticlesController.Register(new ParticleEntry("Block Destruction", Burst()));

        var first = ParticlesController.PlayParticle(ParticlesController.GetHash("Block Destruction"), new Vector3(1, 0, 2), Quaternion.Identity)!;
        // The first effect is still playing, so the same entry, now requested by name, has to
        // supply a second copy.
        var second = ParticlesController.PlayParticle("Block Destruction", Vector3.Zero)!;
        Assert.NotSame(first.SceneObject, second.SceneObject);
        Assert.Equal(new Vector3(1, 0, 2), first.SceneObject.Transform.Position);
        Assert.Equal(10, first.ParticleSystem.ParticleCount);

        // Six frames are 0.6 s, well past the 0.3 s lifetime. The finished copy is deactivated,
        // which frees it for the third request.
        host.RunFrames(6);
        Assert.False(first.IsPlaying);
        Assert.False(first.SceneObject.ActiveSelf);
        var third = ParticlesController.PlayParticle("Block Destruction", Vector3.Zero)!;
        Assert.Same(first.SceneObject, third.SceneObject);

        Assert.Null(ParticlesController.PlayParticle("Unknown", Vector3.Zero));
        Assert.Contains(log.Errors, e => e.Contains("is not registered", StringComparison.Ordinal));
    }
}
