/*
 * Checks the data that rendering is fed with: resolved material values, mesh contents, animator
 * states and particles. Nothing is drawn; the tests read the resolved results from the components.
 * Material and mesh changes are visible without running a frame, while animation and particles
 * advance only through the host. The host's frame step of 0.1 s is what the frame counts in the
 * later tests are based on.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Engine;

public sealed class RenderingDataTests : IDisposable
{
    private readonly HeadlessHost host = new(frameStep: 0.1f);

    public void Dispose() => host.Dispose();

    [Fact]
    public void Property_blocks_override_the_shared_material_per_renderer()
    {
        var shared = new Material { Color = Color.Red };
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        var block = new MaterialPropertyBlock();
        // The half alpha matters: it makes this renderer translucent although the material it
        // shares with the other is opaque.
        block.SetColor(Material.BASE_COLOR, Color.Blue.WithAlpha(0.5f));
        block.SetFloat(Material.CLIPPING_ENABLED, 1);
        a.SetPropertyBlock(block);

        Assert.Equal(Color.Blue.WithAlpha(0.5f), a.ResolveBaseColor());
        Assert.Equal(Color.Red, b.ResolveBaseColor());
        Assert.True(a.IsTranslucent);
        Assert.False(b.IsTranslucent);
        Assert.Equal(1f, a.ResolveFloat(Material.CLIPPING_ENABLED, 0));
        Assert.Equal(0f, b.ResolveFloat(Material.CLIPPING_ENABLED, 0));

        // The instance material is a copy: changing it leaves the shared one alone.
        b.Material.Color = Color.Green;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Equal(Color.Green, b.ResolveBaseColor());
        // Adding the component is enough to register a renderer, as no frame has run.
        Assert.Equal(2, host.Runtime.Rendering.Renderers.Count);
    }

    /// <summary>
    /// What a renderer draws with is resolved once and again only after a change: to its block, to its material's
    /// values or surface, or to which material it uses. Setting a value it already has changes nothing.
    /// </summary>
    [Fact]
    public void The_resolved_surface_follows_every_change_and_only_changes()
    {
        var shared = new Material { Color = Color.Red };
        var r = new SceneObject("R").AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        // Reading the surface here makes the renderer resolve it once, so the later checks would
        // show a stale result if a change were missed.
        Assert.Equal(Color.Red, r.Surface.BaseColor);

        var version = shared.Version;
        shared.Color = Color.Red;
        shared.SetFloat(Material.SMOOTHNESS, 0.5f);
        shared.SetFloat(Material.SMOOTHNESS, 0.5f);
        // Of the three writes only the first smoothness value differs from what was stored, hence
        // exactly one version step.
        Assert.Equal(version + 1, shared.Version);

        shared.SetFloat(Material.SMOOTHNESS, 0.9f);
        Assert.Equal(0.9f, r.Surface.Smoothness);

        var block = new MaterialPropertyBlock();
        block.SetFloat(Material.CLIPPING_ENABLED, 1f);
        block.SetVector(Material.CLIP_PLANE_NORMAL, new Vector4(1, 0, 0, 0));
        r.SetPropertyBlock(block);
        Assert.True(r.Surface.Clipping);
        Assert.Equal(new Vector4(1, 0, 0, 0), r.Surface.ClipPlaneNormal);
        var blockVersion = r.Block.Version;
        // The same block with the same contents must leave the version alone, or an unchanged
        // renderer would be resolved again.
        r.SetPropertyBlock(block);
        Assert.Equal(blockVersion, r.Block.Version);

        // The material is changed directly, without touching the renderer, which must still
        // notice.
        shared.Surface = SurfaceType.Transparent;
        Assert.True(r.IsTranslucent);
        r.SharedMaterial = new Material { Color = Color.Blue };
        Assert.Equal(Color.Blue, r.Surface.BaseColor);
        Assert.False(r.IsTranslucent);
        // Passing null removes the overrides, so clipping falls back to what the material says.
        r.SetPropertyBlock(null);
        Assert.False(r.Surface.Clipping);
    }

    [Fact]
    public void Mesh_vertices_are_writable_and_versioned()
    {
        var mesh = new Mesh("Quad")
        {
            Vertices = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        mesh.RecalculateNormals();
        // Clockwise seen from above in a left-handed world faces up.
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        var v = mesh.Version;
        mesh.Vertices[2] = new Vector3(2, 0, 2);
        // Writing to an array element gives the mesh no signal, so this call is needed after
        // direct edits. It raises the version and lets the bounds take in the moved corner.
        mesh.MarkModified();
        Assert.True(mesh.Version > v);
        Assert.Equal(new Vector3(2, 0, 2), mesh.Bounds.Max);
    }

    [Fact]
    public void Animator_follows_triggers_and_chains_states()
    {
        var obj = new SceneObject("Pointer");
        var anim = obj.AddComponent<Animator>();
        var poses = new List<string>();
        anim.AddState(new AnimatorState("Idle", 1f, (o, t) => o.Transform.LocalScale = Vector3.One, loop: true), isDefault: true);
        anim.AddState(new AnimatorState("Click", 0.3f, (o, t) => o.Transform.LocalScale = new Vector3(1 - 0.2f * t), next: "Idle"));
        // No source state is named, and the trigger takes effect from Idle.
        anim.AddTransition("Press", null, "Click");
        host.RunFrames(2);
        Assert.True(anim.IsInState("Idle"));
        anim.SetTrigger("Press");
        host.RunFrame();
        Assert.True(anim.IsInState("Click"));
        // Click lasts 0.3 s, or three frames of 0.1 s. The fourth carries it safely past the end,
        // where the next state takes over without a trigger.
        host.RunFrames(4);
        Assert.True(anim.IsInState("Idle"));
        // Equal names must hash alike, and these two different names must not collide.
        Assert.Equal(Animator.StringToHash("Click"), Animator.StringToHash("Click"));
        Assert.NotEqual(Animator.StringToHash("Click"), Animator.StringToHash("Show"));
    }

    [Fact]
    public void Particles_burst_fall_and_die_within_their_lifetime()
    {
        var emitter = new SceneObject("Burst").AddComponent<ParticleEmitter>();
        emitter.BurstCount = 30;
        emitter.Duration = 0.2f;
        // Longer than the 0.2 s simulated before the velocity check, so there are still live
        // particles to look at. Assert.All would pass on an empty list.
        emitter.LifetimeMin = 0.3f;
        emitter.LifetimeMax = 0.5f;
        emitter.Play();
        // The burst is emitted by Play itself, before any frame.
        Assert.Equal(30, emitter.ParticleCount);
        host.RunFrames(2);
        Assert.All(emitter.Particles.ToArray(), p => Assert.True(p.velocity.Y < 3f));
        // Seven frames in total make 0.7 s, the emitter's 0.2 s plus the longest lifetime of 0.5
        // s, so even a particle born at the very end is gone.
        host.RunFrames(5);
        Assert.Equal(0, emitter.ParticleCount);
        Assert.False(emitter.IsAlive);
    }
}
