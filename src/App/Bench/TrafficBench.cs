using System.Diagnostics;
using Blockline.Content.Driving;
using Blockline.Content.Traffic;
using Blockline.Engine;
using Blockline.Game;

namespace Blockline.App.Bench;

/// <summary>
/// `blockline bench traffic`: the larger shipped level's driving scene, headless, with its traffic
/// and the player's train standing in the yard, run for 10 simulated minutes after the level build
/// at one physics step a frame: simulated seconds per wall-clock second and the wall-clock cost of
/// one step (the whole frame: trains, physics, signals, routines). Two variants: the traffic the
/// level carries, and 20 trains (the mix the level carried before it was cut to what its blocks
/// hold), so that the figures stay comparable with earlier runs. Given a seed (BLOCKLINE_SEED) a
/// run plays the same game every time: two hashes of the trains' and the wagons' state tell
/// whether two builds simulate the same.
/// </summary>
public sealed class TrafficBench : IBenchmark
{
    public string Name => "traffic";

    private const float SimulatedSeconds = 600f;

    private const string Twenty = "20 trains";
    private const string TwentyScene = "traffic_main_20";

    public IReadOnlyList<string> Variants => new[] { "level", Twenty };

    /// <summary>The level's traffic mix before it was cut to one train for every three blocks.</summary>
    private static readonly TrafficEntry[] TwentyTrains =
    {
        new(TrafficTemplates.Emu, 4),
        new(TrafficTemplates.EmuLong, 3),
        new(TrafficTemplates.ElectricPassenger, 4),
        new(TrafficTemplates.ElectricFreight, 3),
        new(TrafficTemplates.DieselPassenger, 3),
        new(TrafficTemplates.DieselFreight, 3),
    };

    public IEnumerable<(string measure, double value, string unit)> Run(string variant)
    {
        bool logWas = Log.Enabled;
        try
        {
            EngineLoop.Reset();
            BenchScenes.FreshContent();
            bool twenty = variant == Twenty;
            if (twenty)
            {
                SceneManager.RegisterScene(TwentyScene, () =>
                {
                    DrivingScene.Build(TrafficScenes.Main with { scene_name = TwentyScene });
                    var holder = GameObject.Find(TrafficSetup.holder_name);
                    if (holder == null) holder = new GameObject(TrafficSetup.holder_name);
                    TrafficSetup.Attach(holder, TrafficSetup.LevelMain with { trains = TwentyTrains });
                });
            }
            SceneManager.LoadNow(twenty ? TwentyScene : TrafficScenes.MainName);
            var og = BenchScenes.Loader();
            BenchScenes.RunUntilBuilt(og, () => EngineLoop.Frame(1f / 60f));
            Log.Enabled = false;
            if (og == null || og.build_error != null)
                return new[] { ($"FAILED: {og?.build_error ?? "no level loader"}", 0.0, "") };

            var trains = EngineObject.FindObjectsOfType<DummyTrain>();
            int steps = (int)(SimulatedSeconds / Time.FixedStep);
            long nearSteps = 0;
            ulong trainsHash = TrainStateHash.Start, wagonsHash = TrainStateHash.Start;
            FrameTimings.ResetStepTotals();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < steps; i++)
            {
                EngineLoop.Frame(Time.FixedStep);
                if ((i & 63) == 0)
                {
                    nearSteps += trains.Count(t => t.near_main_status);
                    TrainStateHash.Add(ref trainsHash, EngineObject.FindObjectsOfType<RailFollower>());
                    TrainStateHash.AddWagons(ref wagonsHash, EngineObject.FindObjectsOfType<RailFollower>());
                }
            }
            sw.Stop();
            double wall = sw.Elapsed.TotalSeconds;
            double perStep = sw.Elapsed.TotalMilliseconds * 1000.0 / steps;
            int stops = trains.Sum(t => t.station_stops_count);
            int crashed = trains.Count(t => t.train_collided);
            string v = twenty ? Twenty + ": " : "level's traffic: ";
            return new (string measure, double value, string unit)[]
            {
                ("traffic trains", trains.Length, "trains"),
                ("simulated time", SimulatedSeconds, "s"),
                ("wall-clock time", wall, "s"),
                ("simulated seconds per wall-clock second", SimulatedSeconds / wall, "x"),
                ("one physics step (whole frame)", perStep, "us/step"),
                ("one physics step, share of the 20 ms step", perStep / (Time.FixedStep * 1_000_000.0) * 100.0, "%"),
                ("whole physics step (components, world, write-back, notifications)", FrameTimings.MeanStepMicroseconds, "us/step"),
                ("the physics library's world step alone, in the same steps", FrameTimings.MeanWorldStepMicroseconds, "us/step"),
                ("whole physics step over the world step alone", FrameTimings.MeanStepMicroseconds / Math.Max(1e-9, FrameTimings.MeanWorldStepMicroseconds), "x"),
                ("traffic trains near the player (mean)", nearSteps / (double)((steps + 63) / 64), "trains"),
                ("station stops", stops, "stops"),
                ("crashed traffic trains", crashed, "trains"),
                ("hash of every train's position and speed every 64 steps (same seed, same game)", TrainStateHash.Fold(trainsHash), ""),
                ("hash of every wagon's pose every 64 steps", TrainStateHash.Fold(wagonsHash), ""),
            }.Select(r => (v + r.measure, r.value, r.unit));
        }
        finally
        {
            EngineLoop.Reset();
            Log.Enabled = logWas;
        }
    }
}
