/*
 * Checks ray casts against colliders, the mapping between screen and world points, and scripted
 * pointer input. The constructor names layer 8 before a test body runs, because the ray cast test
 * looks the layer up by name. TopDownCamera gives the camera and pointer tests a shared view
 * straight down on the ground plane. Ray casts here need no frame to be run, whereas pointer
 * events reach the click action only when the host runs one.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Engine;

public sealed class PhysicsAndCameraTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public PhysicsAndCameraTests() => LayerMask.Define(8, "Ground");

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Pitching by 90 degrees about x turns the view to -y and leaves +z as the up direction on
    /// screen. The screen tests depend on both.
    /// </summary>
    private static Camera TopDownCamera(float height = 10f)
    {
        var cam = new SceneObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, height, 0);
        cam.Transform.EulerAngles = new Vector3(90, 0, 0);
        return cam;
    }

    [Fact]
    public void Ray_casts_hit_the_nearest_collider_on_the_mask()
    {
        var ground = new SceneObject("Ground") { Layer = LayerMask.NameToLayer("Ground") };
        var box = ground.AddComponent<BoxCollider>();
        // A thin slab centred on y = 0, so its top face is at 0.1 / 2 = 0.05, the height expected
        // of the ground hit.
        box.Size = new Vector3(20, 0.1f, 20);
        var block = new SceneObject("Block");
        block.Transform.Position = new Vector3(0, 1, 0);
        // The size is left at its default of one unit. Centred at y = 1, the top is at 1.5, and
        // the ray from y = 10 meets it after 8.5.
        block.AddComponent<BoxCollider>();

        var ray = new Ray(new Vector3(0, 10, 0), -Vector3.UnitY);
        Assert.True(PhysicsWorld.Raycast(ray, out var hit));
        Assert.Same(block, hit.Collider.SceneObject);
        Assert.Equal(1.5f, hit.Point.Y, 3);
        Assert.Equal(8.5f, hit.Distance, 3);

        // The block lies nearer but isn't on the Ground layer, so the mask makes the ray pass
        // through it.
        Assert.True(PhysicsWorld.Raycast(ray, out var groundHit, 100, LayerMask.GetMask("Ground")));
        Assert.Same(ground, groundHit.Collider.SceneObject);
        Assert.Equal(0.05f, groundHit.Point.Y, 3);

        // Five units down from y = 10 ends at y = 5, well above the block's top at 1.5, so the
        // length limit turns a hit into a miss.
        Assert.False(PhysicsWorld.Raycast(ray, out _, 5f));
        // Deactivating removes the collider from ray casts at once, without a frame in between.
        block.SetActive(false);
        Assert.True(PhysicsWorld.Raycast(ray, out var afterHide));
        Assert.Same(ground, afterHide.Collider.SceneObject);
    }

    [Fact]
    public void Rotated_and_scaled_boxes_and_spheres_are_hit_where_they_are()
    {
        var o = new SceneObject("Rotated");
        o.Transform.Position = new Vector3(5, 0, 0);
        o.Transform.EulerAngles = new Vector3(0, 45, 0);
        // Scale has to apply before rotation: half an edge becomes 1, and the corner then points
        // along x at 1.414. The hit is expected at about 3.586, where an unrotated box would give
        // 4.
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        o.AddComponent<BoxCollider>();
        var ray = new Ray(new Vector3(0, 0, 0), Vector3.UnitX);
        Assert.True(PhysicsWorld.Raycast(ray, out var hit));
        // A unit box scaled 2 and turned 45 degrees reaches sqrt(2) from its centre along x.
        Assert.Equal(5 - MathF.Sqrt(2), hit.Point.X, 3);

        var s = new SceneObject("Sphere");
        // Placed along z, clear of the box on the x axis, so the second ray can only meet the
        // sphere: 10 - 1 = 9.
        s.Transform.Position = new Vector3(0, 0, 10);
        s.AddComponent<SphereCollider>().Radius = 1;
        Assert.True(PhysicsWorld.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var sh));
        Assert.Equal(9f, sh.Distance, 3);
    }

    [Fact]
    public void Screen_points_and_world_points_map_both_ways()
    {
        var cam = TopDownCamera();
        // The screen centre looks straight down.
        var centre = cam.ScreenPointToRay(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Assert.Equal(-1f, centre.Direction.Y, 4);

        foreach (var world in new[] { new Vector3(2, 0, 3), new Vector3(-1.5f, 0, -4), new Vector3(0.25f, 0, 0) })
        {
            var screen = cam.WorldToScreenPoint(world);
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // A screen point has lost its depth, so the round trip meets the ray with the plane y
            // = 0, where the test points lie. The result is null if there is no intersection.
            var t = ray.IntersectHorizontalPlane(0)!.Value;
            Assert.True(Vector3.Distance(world, ray.GetPoint(t)) < 1e-3f);
        }

        // With the camera's up along +z, +x is to the right and +z is up the screen.
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 0, 1));
        Assert.True(right.X > Screen.Width / 2f);
        Assert.True(up.Y > Screen.Height / 2f);
    }

    [Fact]
    public void Scripted_pointer_reaches_the_click_action_even_within_one_frame()
    {
        // The returned camera isn't needed, but PressAt takes a world position, which needs a view
        // to become a screen point.
        TopDownCamera();
        var click = host.Runtime.Input.Actions.Click;
        host.PressAt(new Vector3(1, 0, 1));
        host.RunFrame();
        Assert.True(click.WasPressedThisFrame());
        Assert.True(click.IsPressed());
        host.RunFrame();
        // The button is still held. Only the press edge is cleared, as it lasts for a single
        // frame.
        Assert.False(click.WasPressedThisFrame());

        // Release, press and release are all queued before one frame. Both edges must be reported
        // although the button ends up, and the pointer position is that of the last event, (6, 6).
        host.ReleaseAt(new Vector3(1, 0, 1));
        host.Press(new Vector2(5, 5));
        host.Release(new Vector2(6, 6));
        host.RunFrame();
        Assert.True(click.WasPressedThisFrame());
        Assert.True(click.WasReleasedThisFrame());
        Assert.False(click.IsPressed());
        Assert.Equal(new Vector2(6, 6), host.Runtime.Input.Actions.Point.ReadValue());
    }
}
