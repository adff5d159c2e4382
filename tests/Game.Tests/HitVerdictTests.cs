using Blockline.Content.Trains;
using Blockline.Engine;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>
/// A coach of the game's wagon template, driven on the rails as a train drives it, runs into a
/// standing one at a given speed, starting at every tenth of a physics step's travel nearer or
/// farther: the wagon component's measure of the hit, and so the verdict, depends on the closing
/// speed alone, while the solver's impulse in the step of first contact varies with where in the
/// step the boxes met.
/// </summary>
public class HitVerdictTests : GameTest
{
    private readonly ITestOutputHelper output;

    public HitVerdictTests(ITestOutputHelper output)
    {
        this.output = output;
        WorldTestScene.RegisterGame();
    }

    /// <summary>Poses its wagon every physics step as a train does: running at a speed along +z, or standing.</summary>
    private sealed class Rails : Behaviour
    {
        public float speed;
        public Vector3 at;
        private Rigidbody? rb;

        public override void Awake() => rb = GetComponent<Rigidbody>();

        public override void FixedUpdate()
        {
            if (rb == null) return;
            at += Vector3.forward * speed * Time.fixedDeltaTime;
            rb.velocity = Vector3.forward * speed;
            rb.position = at;
            rb.rotation = Quaternion.LookRotation(Vector3.back);
        }
    }

    private sealed class FirstContact : Behaviour
    {
        public float solver = -1f;
        public override void OnCollisionEnter(Collision c) { if (solver < 0f) solver = c.impulse.magnitude; }
    }

    /// <summary>The struck coach's measure of the hit and the solver's impulse, for a closing speed and a phase of the step.</summary>
    private static (float hit, float solver) Run(float speed, float phase)
    {
        TrainCollisionMain struck = null!;
        FirstContact log = null!;
        SceneManager.RegisterScene("hit_sweep", () =>
        {
            var a = TrainTemplates.Wagon(TrainTemplates.Coach, "striker");
            var b = TrainTemplates.Wagon(TrainTemplates.Coach, "struck");
            foreach (var w in new[] { a, b }) w.transform.rotation = Quaternion.LookRotation(Vector3.back);
            var (centre, size) = WagonModels.ColliderOf(TrainTemplates.Coach);
            // with the wagons looking backwards, local +z points along -z: front end at z0 + (size/2 - centre.z)
            float front = size.z * 0.5f - centre.z, rear = size.z * 0.5f + centre.z;
            float gap = 0.5f + phase * speed * Time.FixedStep;
            var ra = a.AddComponent<Rails>();
            ra.speed = speed;
            ra.at = Vector3.zero;
            var rb = b.AddComponent<Rails>();
            rb.at = new Vector3(0f, 0f, front + gap + rear);
            a.transform.position = ra.at;
            b.transform.position = rb.at;
            struck = b.GetComponent<TrainCollisionMain>()!;
            log = b.AddComponent<FirstContact>();
        });
        SceneManager.LoadNow("hit_sweep");
        for (int i = 0; i < 200 && log.solver < 0f; i++) EngineLoop.Frame(Time.FixedStep);
        Assert.True(log.solver >= 0f, $"the coaches met at {speed} units/s");
        return (struck.imp, log.solver);
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(11f)]
    [InlineData(12.3f)]
    [InlineData(12.8f)]
    [InlineData(14f)]
    [InlineData(18f)]
    [InlineData(22f)]
    public void One_closing_speed_gets_one_verdict_wherever_the_step_falls(float speed)
    {
        var verdicts = new HashSet<bool>();
        float lo = float.MaxValue, hi = 0f;
        for (int k = 0; k < 10; k++)
        {
            var (hit, solver) = Run(speed, k / 10f);
            verdicts.Add(hit > 1000f);
            lo = MathF.Min(lo, solver);
            hi = MathF.Max(hi, solver);
            Assert.InRange(hit, 0.99f * WagonPhysics.Mass / 2f * speed, 1.01f * WagonPhysics.Mass / 2f * speed);
        }
        output.WriteLine($"{speed} units/s: solver impulse {lo:F0}..{hi:F0}, verdicts {string.Join(",", verdicts)}");
        Assert.Single(verdicts);
        Assert.Equal(speed > WagonPhysics.HeadOnCrashSpeed, verdicts.Single());
    }
}
