/*
 * Pins down the conventions of the vector, quaternion, interpolation and transform code:
 * left-handed axes, Euler order, clamping, and behaviour on degenerate input. Results are mostly
 * compared with a tolerance, through Near for vectors and Quaternion.Angle for rotations, since
 * the calculations are in single precision. The class doesn't use the engine test base, so the one
 * test that creates game objects resets the engine itself before and after.
 */
using Blockline.Engine;

namespace Blockline.Engine.Tests;

public class MathsTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True((expected - actual).magnitude < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Rotations_are_left_handed_and_euler_applies_z_then_x_then_y()
    {
        // a positive turn about +Y takes forward (+Z) to the right (+X)
        Near(Vector3.right, Quaternion.Euler(0, 90, 0) * Vector3.forward);
        // a positive turn about +X takes forward down
        Near(Vector3.down, Quaternion.Euler(90, 0, 0) * Vector3.forward);
        var q = Quaternion.Euler(30, 40, 50);
        // With quaternion products the rightmost factor acts first, so this reads as Z by 50, then
        // X by 30, then Y by 40.
        var composed = Quaternion.AngleAxis(40, Vector3.up) * Quaternion.AngleAxis(30, Vector3.right) * Quaternion.AngleAxis(50, Vector3.forward);
        Assert.True(Quaternion.Angle(q, composed) < 0.01f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 5, 180)]
    [InlineData(45, 135, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        // Compares rotations, not the three numbers, because different triples can describe one
        // rotation: (x, y, z) equals (180 - x, y + 180, z + 180).
        Assert.True(Quaternion.Angle(q, Quaternion.Euler(q.eulerAngles)) < 0.05f);
    }

    [Fact]
    public void Look_rotation_points_forward_along_the_direction()
    {
        var dir = new Vector3(1, 0.5f, -2).normalized;
        var q = Quaternion.LookRotation(dir);
        Near(dir, q * Vector3.forward);
        Assert.True(Vector3.Dot(q * Vector3.up, Vector3.up) > 0f);
        // A zero direction has nothing to face and must fall back to plain forward.
        Near(Vector3.forward, Quaternion.LookRotation(Vector3.zero) * Vector3.forward);
        // Looking straight up is parallel to the usual up vector, so their cross product is zero;
        // the result must still face the right way.
        Near(Vector3.up, Quaternion.LookRotation(Vector3.up) * Vector3.forward);
    }

    [Fact]
    public void Interpolation_clamps_and_smoothing_never_yields_nan()
    {
        Assert.Equal(10f, Mathf.Lerp(0, 10, 3f));
        Assert.Equal(0f, Mathf.Lerp(0, 10, -1f));
        Near(new Vector3(1, 1, 1), Vector3.Lerp(Vector3.zero, Vector3.one, 5f));
        Assert.Equal(0.5f, Mathf.SmoothStep(0, 1, 0.5f), 4);
        Assert.Equal(1f, Mathf.SmoothStep(0, 1, 2f));
        // 3t² - 2t³ at t = 0.25 is 0.1875 - 0.03125 = 0.15625.
        Assert.Equal(0.15625f, Mathf.SmoothStep(0, 1, 0.25f), 4);
        Vector3 v = Vector3.zero;
        // A smoothing time of zero would divide by zero if used as given; the scalar call below
        // has a zero time step as well.
        var p = Vector3.SmoothDamp(Vector3.zero, new Vector3(5, 0, 0), ref v, 0f, float.PositiveInfinity, 0.02f);
        Assert.True(p.IsFinite() && v.IsFinite());
        float vel = 0f;
        Assert.True(float.IsFinite(Mathf.SmoothDamp(0f, 1f, ref vel, 0f, float.PositiveInfinity, 0f)));
        Assert.Equal(Vector3.zero, Vector3.zero.normalized);
    }

    [Fact]
    public void Smoothing_approaches_the_target_without_overshoot()
    {
        float x = 0f, v = 0f;
        for (int i = 0; i < 200; i++)
        {
            // The velocity is carried between calls through the ref argument, so the same variable
            // must be passed each time. 200 steps of 0.02 make 4 seconds, over 13 smoothing times.
            x = Mathf.SmoothDamp(x, 10f, ref v, 0.3f, float.PositiveInfinity, 0.02f);
            Assert.True(x <= 10f + 1e-4f);
        }
        Assert.Equal(10f, x, 2);
    }

    [Fact]
    public void Transforms_compose_through_parents()
    {
        EngineLoop.Reset();
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = Quaternion.Euler(0, 90, 0);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(0, 0, 2);
        // The parent's quarter turn sends the child's local +Z to world +X, so 10 + 2 gives 12.
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(Vector3.right, child.transform.forward);
        child.transform.position = new Vector3(10, 0, 5);
        // The world offset from the parent is (0, 0, 5). The turned parent's right axis points
        // along world -Z, hence a local x of -5.
        Near(new Vector3(-5, 0, 0), child.transform.localPosition);
        Near(new Vector3(10, 0, 5), parent.transform.TransformPoint(child.transform.localPosition));
        EngineLoop.Reset();
    }

    [Fact]
    public void Vector_equality_treats_nearby_points_as_equal()
    {
        // The operator has a tolerance: a gap of about 0.000001 counts as equal and 0.001 does
        // not.
        Assert.True(new Vector3(1, 2, 3) == new Vector3(1, 2, 3.000001f));
        Assert.False(new Vector3(1, 2, 3) == new Vector3(1, 2, 3.001f));
    }
}
