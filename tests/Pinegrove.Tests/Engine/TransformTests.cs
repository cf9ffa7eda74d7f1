/*
 * Checks scene object transforms, Euler angle conversion, activation and destruction against
 * values worked out by hand. xUnit makes a new instance of the class for each test, so every test
 * gets its own headless host and Dispose closes it afterwards. Near compares vectors by distance,
 * so rounding in the rotation math does not fail a test.
 */
using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Engine;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// One length covers the error on all three axes together. A NaN pose fails too, because a
    /// comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_through_parents()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Yaw 90 turns +z (forward) to +x; the parent's scale doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        // Only the parent moves here. The child keeps its local pose, so its world position must
        // follow: (0, 5, 0) plus the turned and doubled offset (2, 0, 0).
        parent.Transform.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Transform.Position);
        // The inverse undoes the steps in reverse order: subtracting the position leaves (2, 0,
        // 0), turning back gives (0, 0, 2), and halving gives the local (0, 0, 1).
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_when_asked()
    {
        var a = new SceneObject("A");
        a.Transform.Position = new Vector3(1, 2, 3);
        var b = new SceneObject("B");
        b.Transform.Position = new Vector3(-4, 0, 0);
        b.Transform.EulerAngles = new Vector3(0, 45, 0);

        // B is moved and turned by 45 degrees, so A's local pose has to be recomputed for its
        // world pose to stay put.
        a.Transform.SetParent(b.Transform, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), a.Transform.Position);
        Near(Vector3.UnitZ, a.Transform.Forward);

        var c = new SceneObject("C");
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Without the flag the local numbers are kept, and the world pose changes instead.
        c.Transform.SetParent(b.Transform, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), c.Transform.LocalPosition);
        Assert.Equal(2, b.Transform.ChildCount);
        // A is already a child of B, so this call would close a loop in the hierarchy and has to
        // be refused.
        Assert.Throws<InvalidOperationException>(() => b.Transform.SetParent(a.Transform));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 135, 0)]
    [InlineData(0, 0, 270)]
    [InlineData(45, 90, 10)]
    [InlineData(10, 200, 300)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Mathf.Euler(x, y, z);
        var back = Mathf.ToEuler(q);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product below. Its limit of 0.99999 allows a difference of about half a degree.
        var again = Mathf.Euler(back);
        // Compare rotations, not numbers: several angle triples name one rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.99999f, $"{back} differs from ({x}, {y}, {z})");
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // Pitch down 90 turns forward into down; then yaw 90 leaves down as down.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Mathf.Euler(90, 90, 0)));
        // Roll 90 turns right into up; then yaw 90 leaves up as up.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Mathf.Euler(0, 90, 90)));
    }

    [Fact]
    public void Deactivating_a_parent_deactivates_children_in_hierarchy_only()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C", parent.Transform);
        // The flag set here belongs to the parent alone. The child's own flag stays true, and only
        // its state in the hierarchy follows the parent, so detaching it below is enough to make
        // it active again.
        parent.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        child.Transform.SetParent(null);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_detaches()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C", parent.Transform);
        var other = new SceneObject("Other");
        SceneObject.Destroy(parent);
        // The outcome is read after a full frame, so the test does not require Destroy to act at
        // once.
        host.RunFrame();
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.False(child.IsAlive());
        Assert.True(other.IsAlive());
        Assert.DoesNotContain(parent, host.Runtime.Scenes.ActiveScene.RootObjects);
    }
}
