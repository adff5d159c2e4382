using Blockline.Engine;
using Xunit.Abstractions;

namespace Blockline.Engine.Tests;

/// <summary>
/// Pins what the wagon's crash limits (impulse 100 from the side, 1000 along the wagon) mean
/// in speeds with the wagon body mass of <see cref="WagonPhysics"/> (160):
///   head-on, wagon against wagon: impulse = 80 x closing speed, crash above 12.5 units/s;
///   side-on, the struck wagon:    impulse = 80 x closing speed, crash above 1.25 units/s;
///   end-on into a static buffer:  impulse = 160 x speed,        crash above 6.25 units/s.
/// Measured (first contact, struck wagon): 5 -> 398, 10 -> 799, 12 -> 956, 13 -> 1035,
/// 20 -> 1600, 56 -> 4460 head-on; 1 -> 80, 1.5 -> 120, 2 -> 160 side-on.
/// </summary>
public class PhysicsCalibrationTests : EngineTest
{
    private const float SideLimit = 100f;
    private const float AxisLimit = 1000f;
    private const float AngleThreshold = 16f;

    private readonly ITestOutputHelper output;
    public PhysicsCalibrationTests(ITestOutputHelper output) => this.output = output;

    private sealed record Hit(float impulse, float angle);

    /// <summary>The wagon component's contact angle: 0 along the wagon's axis, 90 square to it.</summary>
    private static float ContactAngle(Collision c, GameObject wagon)
    {
        Vector3 axis = wagon.transform.forward;
        float a = Vector3.Angle(c.contacts[0].normal, axis);
        return 90f - MathF.Abs(a - 90f);
    }

    private static (Hit struck, Hit striker) Run(Func<float, (GameObject striker, GameObject struck)> build, float speed)
    {
        GameObject a = null!, b = null!;
        PhysicsScenes.Load(() => (a, b) = build(speed));
        var la = a.GetComponent<ContactLog>()!;
        var lb = b.GetComponent<ContactLog>()!;
        for (int i = 0; i < 300 && lb.collisions.Count == 0; i++) PhysicsScenes.Steps(1);
        Assert.NotEmpty(lb.collisions);
        Assert.NotEmpty(la.collisions);
        var cb = lb.collisions[0];
        var ca = la.collisions[0];
        return (new Hit(cb.impulse.magnitude, ContactAngle(cb, b)), new Hit(ca.impulse.magnitude, ContactAngle(ca, a)));
    }

    private static (GameObject, GameObject) HeadOnScene(float speed) =>
        (PhysicsScenes.Wagon("striker", new Vector3(0, 0, 0), Vector3.forward, speed),
         PhysicsScenes.Wagon("struck", new Vector3(0, 0, 4.3f), Vector3.back, 0f));

    private static (GameObject, GameObject) SideOnScene(float speed) =>
        (PhysicsScenes.Wagon("striker", new Vector3(0, 0, 0), Vector3.forward, speed),
         // standing across the striker's track, its flank 0.3 ahead of the striker's front end
         PhysicsScenes.Wagon("struck", new Vector3(8f, 0, 2f + 0.3f + 1.5f), Vector3.right, 0f));

    private static float Limit(Hit h) => h.angle > AngleThreshold ? SideLimit : AxisLimit;

    [Theory]
    [InlineData(2f, false)]
    [InlineData(5f, false)]
    [InlineData(10f, false)]
    [InlineData(12f, false)]
    [InlineData(13f, true)]
    [InlineData(20f, true)]
    [InlineData(56f, true)]
    public void Head_on_wagons_crash_above_the_head_on_speed(float closingSpeed, bool crash)
    {
        var (struck, striker) = Run(HeadOnScene, closingSpeed);
        output.WriteLine($"head-on {closingSpeed}: struck {struck.impulse:F1} at {struck.angle:F1} deg, striker {striker.impulse:F1}");
        Assert.True(struck.angle < 1f && striker.angle < 1f, "a head-on contact lies along both wagons");
        Assert.Equal(crash, struck.impulse > Limit(struck));
        Assert.Equal(crash, striker.impulse > Limit(striker));
        Assert.Equal(crash, closingSpeed > WagonPhysics.HeadOnCrashSpeed);
        Assert.InRange(struck.impulse, 0.9f * WagonPhysics.Mass / 2 * closingSpeed, 1.1f * WagonPhysics.Mass / 2 * closingSpeed);
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(1f, false)]
    [InlineData(1.2f, false)]
    [InlineData(1.3f, true)]
    [InlineData(2f, true)]
    [InlineData(5f, true)]
    public void A_wagon_struck_on_its_side_crashes_above_the_side_speed(float closingSpeed, bool crash)
    {
        var (struck, striker) = Run(SideOnScene, closingSpeed);
        output.WriteLine($"side-on {closingSpeed}: struck {struck.impulse:F1} at {struck.angle:F1} deg, striker {striker.impulse:F1} at {striker.angle:F1}");
        Assert.True(struck.angle > 89f, "the struck wagon is hit square on its side");
        Assert.True(striker.angle < 1f, "the striker meets it with its end");
        Assert.Equal(crash, struck.impulse > SideLimit);
        Assert.Equal(crash, closingSpeed > WagonPhysics.SideCrashSpeed);
        // the striker is judged by the along-track limit and survives these speeds
        Assert.True(striker.impulse <= AxisLimit);
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(6f, false)]
    [InlineData(6.5f, true)]
    public void A_wagon_running_into_a_static_buffer_takes_the_full_impulse(float speed, bool crash)
    {
        GameObject a = null!;
        PhysicsScenes.Load(() =>
        {
            a = PhysicsScenes.Wagon("striker", Vector3.zero, Vector3.forward, speed);
            PhysicsScenes.StaticBox("buffer", new Vector3(0, 2, 2.3f + 0.5f), new Vector3(3, 2, 1));
        });
        var log = a.GetComponent<ContactLog>()!;
        for (int i = 0; i < 300 && log.collisions.Count == 0; i++) PhysicsScenes.Steps(1);
        float imp = log.collisions[0].impulse.magnitude;
        output.WriteLine($"buffer {speed}: {imp:F1}");
        Assert.Equal(crash, imp > AxisLimit);
    }
}
