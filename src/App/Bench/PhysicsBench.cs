/*
 * Times physics steps in two scenes, one after the other, and reports each cost in microseconds
 * and as a share of the fixed step. Run silences the log and hands a scene builder to Measure,
 * which resets the engine, loads the scene, warms it up and times the steps that follow. Both
 * builders lay the same ground and make wagons with the same helper. In the rail scene a driver
 * component then sets every wagon's pose each step, while the loose wagons get only a starting
 * pose and velocity.
 */
using System.Diagnostics;
using Blockline.Engine;

namespace Blockline.App.Bench;

/// <summary>
/// `blockline bench physics`: cost of one physics step (component steps, world step, write-back,
/// notifications) with 200 wagons driven on the rails (pose and velocity written every step,
/// 20 trains of 10 on curved track) and with 20 loose crashed wagons tumbling onto the ground.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";

    private const int WarmUpSteps = 50;
    private const int MeasuredSteps = 500;
    /// <summary>
    /// At 20 ms a step this is 20,000 us, so a cost of 500 us per step is reported as 2.5 %.
    /// </summary>
    private const float StepMicroseconds = Time.FixedStep * 1_000_000f;

    public IEnumerable<(string measure, double value, string unit)> Run()
    {
        bool logWas = Log.Enabled;
        Log.Enabled = false;
        try
        {
            double railed = Measure(BuildRailScene, MeasuredSteps);
            // The load changes as these wagons fall, so the figure is a mean over steps 51 to 200,
            // after the 50 warm-up steps.
            double loose = Measure(BuildLooseScene, 150);
            return new[]
            {
                ("200 rail-driven wagons", railed, "us/step"),
                ("200 rail-driven wagons, share of the 20 ms step", railed / StepMicroseconds * 100.0, "%"),
                ("20 loose dynamic wagons", loose, "us/step"),
                ("20 loose dynamic wagons, share of the 20 ms step", loose / StepMicroseconds * 100.0, "%"),
            };
        }
        finally
        {
            // The engine is reset while the log is still off, so the old setting comes back last.
            EngineLoop.Reset();
            Log.Enabled = logWas;
        }
    }

    private static double Measure(Action build, int steps)
    {
        EngineLoop.Reset();
        SceneManager.RegisterScene("bench_physics", build);
        SceneManager.LoadNow("bench_physics");
        for (int i = 0; i < WarmUpSteps; i++) EngineLoop.Frame(Time.FixedStep);
        var sw = Stopwatch.StartNew();
        // Each frame advances the clock by exactly one fixed step, so dividing by the step count
        // gives a cost per step: 40 ms over 500 steps is 80 us.
        for (int i = 0; i < steps; i++) EngineLoop.Frame(Time.FixedStep);
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds * 1000.0 / steps;
    }

    private static GameObject Wagon(string name, Transform parent, Vector3 pos)
    {
        var w = new GameObject(name);
        w.transform.SetParent(parent, false);
        w.transform.position = pos;
        var rb = w.AddComponent<Rigidbody>();
        WagonPhysics.SetUp(rb);
        var box = w.AddComponent<BoxCollider>();
        box.size = new Vector3(3f, 4f, 20f);
        // The box spans y 0 to 4 and z -2 to 18 about the wagon's origin, so the origin lies near
        // one end.
        box.center = new Vector3(0f, 2f, 8f);
        return w;
    }

    /// <summary>The ground as the driving scenes have it: on the layer that only falling bodies touch.</summary>
    private static void Ground()
    {
        Blockline.Game.GroundLayer.set_up();
        var ground = new GameObject("ground") { layer = Blockline.Game.GroundLayer.layer };
        // The 2 m thick slab has its top at y -0.5, half a metre below the boxes of the railed
        // wagons.
        ground.transform.position = new Vector3(0f, -1.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(3000f, 2f, 3000f);
    }

    private static void BuildRailScene()
    {
        Ground();
        for (int t = 0; t < 20; t++)
        {
            var train = new GameObject($"train{t}") { tag = "train" };
            float radius = 400f + 8f * t;
            for (int i = 0; i < 10; i++)
            {
                var w = Wagon($"wagon{t}_{i}", train.transform, Vector3.zero);
                var d = w.AddComponent<CircleRailDriver>();
                d.radius = radius;
                // Wagons follow one another 20.2 m apart along the arc, just over the 20 m box
                // length; dividing by the radius turns that into radians.
                d.angle = -i * 20.2f / radius;
                d.speed = 20f + t;
            }
        }
    }

    private static void BuildLooseScene()
    {
        Ground();
        // The fixed seed gives each run the same tumbling start.
        var rnd = new System.Random(7);
        for (int i = 0; i < 20; i++)
        {
            var root = new GameObject($"crashed{i}");
            var w = Wagon($"loose{i}", root.transform, new Vector3((i % 5) * 4f, 2f + i * 1.5f, (i / 5) * 6f));
            w.transform.rotation = Quaternion.Euler((float)rnd.NextDouble() * 40f, (float)rnd.NextDouble() * 360f, (float)rnd.NextDouble() * 40f);
            var rb = w.GetComponent<Rigidbody>()!;
            rb.useGravity = true;
            rb.velocity = new Vector3((float)rnd.NextDouble() * 4f - 2f, 0f, (float)rnd.NextDouble() * 6f);
        }
    }

    /// <summary>Runs its wagon round a circle of track, writing position, rotation and velocity each step as a train does.</summary>
    private sealed class CircleRailDriver : Behaviour
    {
        public float radius, angle, speed;
        private Rigidbody? rb;

        public override void Awake() => rb = GetComponent<Rigidbody>();

        public override void FixedUpdate()
        {
            if (rb == null) return;
            // Arc length over radius: 20 m/s for 0.02 s on a 400 m circle adds 0.001 rad. The
            // radius must be set before the first step.
            angle += speed * Time.fixedDeltaTime / radius;
            var pos = new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
            var along = new Vector3(-MathF.Sin(angle), 0f, MathF.Cos(angle));
            rb!.velocity = along * speed;
            rb.position = pos;
            // The wagon's +z points against its travel, so most of the box trails behind the
            // origin.
            rb.rotation = Quaternion.LookRotation(-along);
        }
    }
}
