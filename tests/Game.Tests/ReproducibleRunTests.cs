using Blockline.Engine;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>
/// A headless run given a seed plays the same game every time: the larger level's driving scene with
/// its twenty traffic trains is played twice from one seed by the same touches (the go button held
/// for two seconds, then let go) for five minutes of game time, and every train's position and speed
/// are hashed every 50 physics steps.
/// The second run loads while the worker threads are busy (as on a loaded machine), so that its
/// file reads finish later than the first run's. How many frames the loading bar is drawn in
/// (the loading frames' work budget) changes nothing in the game either.
/// </summary>
public class ReproducibleRunTests : ScriptedPlayTest
{
    private const string Scene = "traffic_main";
    private const int Steps = 15000, Every = 50;

    public ReproducibleRunTests(ITestOutputHelper output) : base(output) { }

    [Fact]
    public void The_traffic_scene_plays_the_same_twice_from_one_seed()
    {
        const int seed = 4711;
        var (first, trains, moved) = Play(seed, busy: false);
        var (second, _, _) = Play(seed, busy: true);
        output.WriteLine($"{Scene}, seed {seed}: {trains} trains, {moved:F0} units driven by them in all, {first.Count} hashes");
        Assert.True(trains > 4, $"the mission has traffic ({trains} trains)");
        Assert.True(moved > 500f, $"the trains get going ({moved:F0} units)");
        Assert.Equal(Steps / Every, first.Count);
        for (int i = 0; i < first.Count; i++)
            Assert.True(first[i] == second[i], $"seed {seed}: the two runs part at step {(i + 1) * Every}");
    }

    [Fact]
    public void The_loading_frames_budget_changes_how_often_the_bar_is_drawn_but_not_the_game()
    {
        const int seed = 4711, steps = Steps;
        float saved = ObjectsGenerator.loading_frame_budget;
        try
        {
            // every point that may give up a frame does, as with a slow machine's frames
            ObjectsGenerator.loading_frame_budget = 0f;
            var (each, _, moved) = Play(seed, busy: false, steps, out var eachBars);
            // the whole build in the first frames
            ObjectsGenerator.loading_frame_budget = 10f;
            var (whole, _, _) = Play(seed, busy: false, steps, out var wholeBars);
            output.WriteLine($"{Scene}, seed {seed}: the bar drawn at {eachBars.Count} and at {wholeBars.Count} loading frames; {moved:F0} units driven");
            Assert.True(moved > 100f, $"the trains get going ({moved:F0} units)");
            Assert.Equal(each, whole);

            // the bar fills in order: it never goes back, ends full, and shows many steps when frames are given up often
            foreach (var bars in new[] { eachBars, wholeBars })
            {
                for (int i = 1; i < bars.Count; i++) Assert.True(bars[i] >= bars[i - 1], $"the bar goes back from {bars[i - 1]} to {bars[i]}");
                Assert.Equal(1f, bars[^1]);
            }
            Assert.True(eachBars.Distinct().Count() >= 20, $"the bar takes {eachBars.Distinct().Count()} values");
            Assert.True(wholeBars.Count < eachBars.Count, "a larger budget draws fewer loading frames");
        }
        finally { ObjectsGenerator.loading_frame_budget = saved; }
    }

    private static (List<ulong> hashes, int trains, float moved) Play(int seed, bool busy) => Play(seed, busy, Steps, out _);

    /// <summary>
    /// Plays the mission from its start; the hashes, the number of trains and how far they went,
    /// and the loading bar's value after each frame of the level build.
    /// </summary>
    private static (List<ulong> hashes, int trains, float moved) Play(int seed, bool busy, int steps, out List<float> bars)
    {
        EngineLoop.Reset();
        Input.Simulated.ReleaseAll();
        Blockline.Engine.Random.SetRunSeed(seed);
        var load = new List<Task>();
        if (busy)
            for (int i = 0; i < 4 * Environment.ProcessorCount; i++)
                load.Add(Task.Run(() => Thread.Sleep(40)));
        SceneManager.LoadNow(Scene);
        var og = GameObject.Find("objects")!.GetComponent<ObjectsGenerator>()!;
        bars = new List<float>();
        bool placed = false;
        for (int i = 0; i < 20_000 && !og.build_finished; i++)
        {
            Assert.Null(og.build_error);
            EngineLoop.Frame(Time.FixedStep);
            // the bar of each frame of the build, up to the frame the level stands
            if (!placed) bars.Add(og.slider!.value);
            placed = og.world_ready;
        }
        Assert.True(og.build_finished, "the level is built");
        Task.WaitAll(load.ToArray());

        var go = GameObject.Find("Image_GO");
        Assert.True(go != null, "the go button shows");
        var sim = Input.Simulated;
        sim.PressMouse(0, go!.GetComponent<RectTransform>()!.GetScreenRect().center);
        var hashes = new List<ulong>();
        var trains = EngineObject.FindObjectsOfType<RailFollower>();
        var last = trains.Select(t => t.pos).ToArray();
        float moved = 0f;
        for (int step = 1; step <= steps; step++)
        {
            if (step == 100) sim.ReleaseMouse(0);
            EngineLoop.Frame(Time.FixedStep);
            if (step % Every != 0) continue;
            hashes.Add(Hash(EngineObject.FindObjectsOfType<RailFollower>()));
            for (int i = 0; i < trains.Length; i++)
            {
                if (trains[i] == null) continue;
                moved += Vector3.Distance(trains[i].pos, last[i]);
                last[i] = trains[i].pos;
            }
        }
        sim.ReleaseAll();
        return (hashes, trains.Length, moved);
    }

    /// <summary>Every train's name, position and speed, to the bit.</summary>
    private static ulong Hash(IEnumerable<RailFollower> trains)
    {
        ulong h = TrainStateHash.Start;
        TrainStateHash.Add(ref h, trains);
        return h;
    }
}
