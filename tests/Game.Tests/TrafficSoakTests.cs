using System.Diagnostics;
using Blockline.Content.Traffic;
using Blockline.Engine;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>
/// SOAK TEST (long-running, about half a minute): the larger shipped level with its traffic
/// trains and the player's train standing in the yard, for 30 simulated minutes. Run it alone with
/// <c>dotnet test --filter Category=Soak</c>; leave it out with <c>--filter Category!=Soak</c>.
/// </summary>
[Trait("Category", "Soak")]
public class TrafficSoakTests : GameTest
{
    private readonly ITestOutputHelper output;

    public TrafficSoakTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Longest a train may stand, unless it waits behind the player's train.</summary>
    private const float StuckSeconds = 600f;

    [Fact]
    public void Soak_the_level_traffic_keeps_to_its_blocks_and_keeps_moving_for_30_minutes()
    {
        Log.Enabled = false;
        var wall = Stopwatch.StartNew();
        var pa = TrafficTestScene.LoadLevel(TrafficSetup.LevelMain);
        var trains = TrafficTestScene.Trains();
        Assert.Equal(TrafficSetup.LevelMain.train_count, trains.Length);

        // trains that the start slots put one behind the other in one block share it until they part
        var together = new HashSet<(DummyTrain, DummyTrain)>(Pairs(pa, trains));
        var problems = new List<string>();
        var last = trains.ToDictionary(t => t, t => t.pos);
        var still = trains.ToDictionary(t => t, _ => 0f);
        var longest = trains.ToDictionary(t => t, _ => 0f);
        int stops = 0;

        const float frame = 0.1f;
        for (int f = 1; f <= 30 * 60 * 10; f++)
        {
            EngineLoop.Frame(frame);
            if (f % 5 != 0) continue; // every half second

            var now = Pairs(pa, trains).ToHashSet();
            together.IntersectWith(now);
            foreach (var (a, b) in now)
                if (!together.Contains((a, b)) && problems.Count < 20)
                    problems.Add($"t={Time.time:0.0}: {a.name} and {b.name} share a block at {a.cur}/{b.cur}");

            foreach (var t in trains)
            {
                if ((t.pos - last[t]).sqrMagnitude > 0.01f) { last[t] = t.pos; still[t] = 0f; continue; }
                int w = t.block_point_waited_for;
                bool behind_player = w >= 0 && pa.points_block[w] >= 0 && pa.checkoccupator_and_reservator(w) == MainTrain.main_train_id;
                if (!behind_player) still[t] += 0.5f;
                longest[t] = MathF.Max(longest[t], still[t]);
            }
        }
        stops = trains.Sum(t => t.station_stops_count);

        foreach (var t in trains)
            output.WriteLine($"{t.name}: at {t.cur}, {t.station_stops_count} stops, longest stand {longest[t]:0} s, crashed {t.train_collided}, hidden {t.train_hidden}");
        output.WriteLine($"wall-clock {wall.Elapsed.TotalSeconds:0.0} s for 1800 simulated seconds");

        Assert.Empty(problems);
        Assert.All(trains, t => Assert.False(t.train_collided, $"{t.name} crashed"));
        Assert.All(trains, t => Assert.True(longest[t] < StuckSeconds, $"{t.name} stood {longest[t]} s"));
        Assert.True(stops > 20, $"only {stops} station stops in half an hour");
    }

    /// <summary>Pairs of traffic trains whose bodies share a block (or, in a block of separate paths, a path).</summary>
    private static IEnumerable<(DummyTrain, DummyTrain)> Pairs(PathAnalizer pa, DummyTrain[] trains)
    {
        var owner = new Dictionary<(int, int), DummyTrain>();
        var pairs = new HashSet<(DummyTrain, DummyTrain)>();
        foreach (var t in trains)
        {
            if (t.train_collided || t.train_hidden || t.reverse_and_go_away_running || t.speed_sign == -1) continue;
            foreach (int p in TrafficTestScene.BodyPoints(t))
            {
                int b = pa.points_block[p];
                if (b < 0) continue;
                var key = (b, pa.block_simple[b] ? -1 : pa.points_path[p]);
                if (owner.TryGetValue(key, out var o) && o != t)
                {
                    var pair = o.GetInstanceID() < t.GetInstanceID() ? (o, t) : (t, o);
                    pairs.Add(pair);
                }
                else owner[key] = t;
            }
        }
        return pairs;
    }
}
