/*
 * Checks rotation conventions, world matrices and parenting of transforms against positions and
 * directions worked out by hand. Transforms belong to game objects, so each test runs inside a
 * headless host, though no frame is ever stepped: results must be right as soon as a property is
 * set. Vectors are compared by distance, because rotations leave small rounding errors.
 */
using System.Numerics;

namespace Polystroke.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    public void Dispose() => m_Host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]   // +90 about y turns +z into +x
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]  // +90 about x turns +z into -y
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]   // z alone leaves +z
    public void Rotations_follow_the_left_hand_rule(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new GameObject().Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y_and_round_trip()
    {
        var t = new GameObject().Transform;
        t.LocalEulerAngles = new Vector3(0, 90, 90);
        // z first turns +x into +y; y then leaves +y alone
        Near(Vector3.UnitY, t.Right);
        // Returned angles must lie in the same range as those given, since 200 about y must not
        // come back as -160. With x at 30, well away from ±90, the other two angles remain
        // distinct.
        var angles = new Vector3(30, 200, 45);
        t.LocalEulerAngles = angles;
        // Angles are in degrees, so the tolerance is looser than the one used for positions.
        Near(angles, t.LocalEulerAngles, 1e-3f);
    }

    [Theory]
    [InlineData("grandparent moves")]
    [InlineData("parent turns")]
    [InlineData("grandparent grows")]
    [InlineData("child moves")]
    [InlineData("child changes parent")]
    [InlineData("parent leaves its parent")]
    public void World_matrices_follow_every_change_up_the_chain(string change)
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var c = new GameObject("c").Transform;
        // Stands outside the a-b-c chain and serves as the new parent in one of the cases.
        var d = new GameObject("d").Transform;
        b.SetParent(a, false);
        c.SetParent(b, false);
        a.LocalPosition = new Vector3(1, 2, 3);
        b.LocalEulerAngles = new Vector3(0, 30, 0);
        c.LocalPosition = new Vector3(0, 0, 4);
        d.LocalPosition = new Vector3(-5, 0, 0);
        var point = new Vector3(0.5f, -1, 2);
        // This read comes before the change on purpose: if a matrix is kept once computed, it is
        // filled here, and a change that fails to renew it further down would be caught by the
        // same comparison below.
        Near(c.TransformPoint(point), Vector3.Transform(point, c.LocalToWorldMatrix));
        switch (change)
        {
            case "grandparent moves": a.LocalPosition = new Vector3(7, 0, 0); break;
            case "parent turns": b.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f); break;
            // Uneven scale above a child turned by 30 degrees shears the space, which no single
            // rotation and scale could describe, so the levels have to be combined one by one.
            case "grandparent grows": a.LocalScale = new Vector3(2, 3, 4); break;
            case "child moves": c.LocalPosition = new Vector3(1, 1, 1); break;
            case "child changes parent": c.SetParent(d, false); break;
            // Without keeping the world pose, b's local values become its world values and c
            // follows.
            case "parent leaves its parent": b.SetParent(null, false); break;
        }
        // The point as each level carries it, against the matrices asked for before the change.
        Near(c.TransformPoint(point), Vector3.Transform(point, c.LocalToWorldMatrix));
        // Going to world space and back must return the starting point, so the inverse matrix has
        // to follow the change too.
        Near(point, Vector3.Transform(Vector3.Transform(point, c.LocalToWorldMatrix), c.WorldToLocalMatrix));
    }

    [Fact]
    public void Hierarchy_converts_points_and_keeps_world_pose_when_asked()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(1, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").Transform;
        child.Position = new Vector3(1, 0, 2);
        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(1, 0, 2), child.Position);
        // The world offset from the parent is (0, 0, 2). Undoing the 90-degree turn about y gives
        // (-2, 0, 0), and dividing by the scale of 2 gives (-1, 0, 0).
        Near(new Vector3(-1, 0, 0), child.LocalPosition);
        Near(Vector3.Transform(new Vector3(-1, 0, 0), child.Parent!.LocalToWorldMatrix), child.Position);
        // World scale stays at 1 under a parent of scale 2, so the child's local scale had to
        // shrink to a half.
        Near(new Vector3(1, 1, 1), child.LossyScale);
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));

        var other = new GameObject("other").Transform;
        other.SetParent(parent, worldPositionStays: false);
        Assert.Equal(1, other.GetSiblingIndex());
        other.SetAsFirstSibling();
        Assert.Same(other, parent.GetChild(0));
        // The child already hangs below the parent, so this would close a loop.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var t = new GameObject().Transform;
        t.Position = new Vector3(0, 0, -10);
        t.LookAt(new Vector3(10, 0, -10));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
        // Turning by +90 about y carries +z to +x and, with it, +x to -z.
        Near(-Vector3.UnitZ, t.Right);
    }
}
