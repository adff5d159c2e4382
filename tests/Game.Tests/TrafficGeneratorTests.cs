/*
 * Loads a level with a generator component added during scene set-up, then reads the DummyTrain
 * objects the scene ends up with, sorted by id. The constructor registers two templates that T
 * fetches by name, and LoadV1 and LoadV2 pass the settings in through a callback while the scene
 * is being built. Placement depends on the seeded Random, so the tests assert what holds for
 * whichever order is drawn, repeat a seed, or replay the draws one by one.
 */
using Blockline.Engine;
using Random = Blockline.Engine.Random;

namespace Blockline.Game.Tests;

/// <summary>
/// The traffic generators over the larger shipped level's track (points 0 to 878 are electrified, the
/// yard and the Quarry branch from 879 to 1247 are not, the loop beside the down line after them is) with
/// small test templates.
/// </summary>
public class TrafficGeneratorTests : GameTest
{
    private const string Electric = "gen_electric", Diesel = "gen_diesel";

    public TrafficGeneratorTests()
    {
        // Both templates carry start point 0 and id 0, so the ids from 1 up and the later start
        // points seen in the tests come from the generator.
        Resources.RegisterTemplate(Electric, () => TrafficFixture.Train(Electric, 0, 1, 0, 1, d => d.is_electric = true).gameObject);
        Resources.RegisterTemplate(Diesel, () => TrafficFixture.Train(Diesel, 0, 1, 0, 1, d => d.is_electric = false).gameObject);
    }

    private static GameObject T(string name) => Resources.Load<GameObject>(name)!;

    /// <summary>
    /// Returns whatever trains the scene holds, so one that extra adds is in the array beside the
    /// generated ones. extra runs after configure, in the same set-up callback.
    /// </summary>
    private static DummyTrain[] LoadV1(Action<DummyTrainGenerator> configure, Action? extra = null)
    {
        TrackTestScene.Load("Level_main", () =>
        {
            var g = new GameObject("DummyTrainGenerator").AddComponent<DummyTrainGenerator>();
            configure(g);
            extra?.Invoke();
        }, "gen_v1");
        return TrafficTestScene.Trains().OrderBy(t => t.train_id).ToArray();
    }

    private static (DummyTrainGenerator_v2 gen, DummyTrain[] trains) LoadV2(Action<DummyTrainGenerator_v2> configure, string level = "Level_main")
    {
        DummyTrainGenerator_v2? g = null;
        TrackTestScene.Load(level, () =>
        {
            g = new GameObject("DummyTrainGenerator").AddComponent<DummyTrainGenerator_v2>();
            configure(g);
        }, "gen_v2");
        return (g!, TrafficTestScene.Trains().OrderBy(t => t.train_id).ToArray());
    }

    [Fact]
    public void Three_trains_on_300_points_take_slots_100_points_apart_with_ids_by_slot()
    {
        // A slot is 300 / (2 + 1) = 100 points long, so slot s starts at s x 100 and gives id s +
        // 1. Which template lands in which slot is drawn, hence the electric trains are counted
        // rather than looked up by position.
        var trains = LoadV1(g =>
        {
            g.objs = new List<GameObject> { T(Electric), T(Diesel) };
            g.quantitys = new List<int> { 2, 1 };
            g.points_in_main_line = 300;
            g.seed = 5;
        });

        Assert.Equal(new[] { 1, 2, 3 }, trains.Select(t => t.train_id));
        Assert.Equal(new[] { 0, 100, 200 }, trains.Select(t => t.start_cur));
        Assert.Equal(2, trains.Count(t => t.name.StartsWith(Electric + "(Clone)_", StringComparison.Ordinal)));
        Assert.All(trains, t => Assert.EndsWith("(Clone)_" + t.train_id, t.name));
    }

    [Fact]
    public void The_same_seed_places_the_same_trains()
    {
        // Each entry joins the name, which ends in the id, with the start point, so a change of
        // template, id or slot shows up in the comparison.
        string[] Placement(int seed) => LoadV1(g =>
        {
            g.objs = new List<GameObject> { T(Electric), T(Diesel) };
            g.quantitys = new List<int> { 3, 4 };
            g.points_in_main_line = 700;
            g.seed = seed;
            g.propability = 0.6f;
        }).Select(t => $"{t.name}@{t.start_cur}").ToArray();

        var a = Placement(21);
        var b = Placement(21);
        Assert.Equal(a, b);
        Assert.NotEmpty(a);
        Assert.NotEqual(a, Placement(22));
    }

    [Fact]
    public void Each_slot_draws_whether_its_train_runs_and_a_black_listed_id_never_does()
    {
        const int seed = 9;
        const float p = 0.5f;
        var trains = LoadV1(g =>
        {
            g.objs = new List<GameObject> { T(Electric) };
            g.quantitys = new List<int> { 8 };
            g.points_in_main_line = 800;
            g.seed = seed;
            g.propability = p;
            g.ids_black_list = new List<int> { 3 };
        });

        // replay the draws: eight slot draws, then per slot its value, each created train drawing its limit
        Random.InitState(seed);
        // The results are dropped because only the number of draws matters: one too many or too
        // few would shift every value read below.
        for (int i = 0; i < 8; i++) Random.Range(0, 7);
        var expected = new List<int>();
        for (int s = 0; s < 8; s++)
        {
            float v = Random.value;
            // A barred slot still uses up its value but draws no limit: with s = 2 and v = 0.4 the
            // id would be 3, no train is created, and the next draw is already the following
            // slot's value.
            if (v <= p && s + 1 != 3) { expected.Add(s + 1); Random.Range(52f, 58f); }
        }
        Assert.Equal(expected, trains.Select(t => t.train_id));
        Assert.DoesNotContain(trains, t => t.train_id == 3);
        Assert.InRange(expected.Count, 1, 7);
    }

    [Fact]
    public void The_second_generation_grows_its_slots_until_the_electrification_fits()
    {
        // 2 electric and 4 diesel trains: at least 2 + 4 x 0.3 = 3.2 electrified and 4 x 0.7 = 2.8 unelectrified slots
        var (gen, trains) = LoadV2(g =>
        {
            g.trains = new List<DummyTrainGenerator_v2.TrainToGen> { new(T(Electric), 2), new(T(Diesel), 4) };
            g.points_in_main_line = 1248;
            g.seed = 3;
        });
        var pa = GameObject.Find("path")!.GetComponent<PathAnalizer>()!;
        int elec = 0, plain = 0;
        for (int s = 0; s < gen.quantity; s++)
        {
            if (pa.electricity[s * gen.step] > 0.5f) elec++; else plain++;
        }
        Assert.True(gen.quantity >= 6);
        // Slot counts are whole, so 3.2 and 2.8 mean at least 4 electrified and 3 plain slots:
        // seven for six trains, which leaves at least one slot empty.
        Assert.True(elec >= 3.2f && plain >= 2.8f, $"{elec} electrified and {plain} plain slots of {gen.quantity}");
        Assert.Equal(6, trains.Length);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, trains.Select(t => t.train_id));
        // ids follow the slot order; empty slots take none
        Assert.Equal(trains.Select(t => t.start_cur).OrderBy(x => x), trains.Select(t => t.start_cur));
        Assert.All(trains.Where(t => t.is_electric), t => Assert.True(pa.electricity[t.start_cur] > 0.5f));
        Assert.All(trains, t => Assert.Equal(0, t.start_cur % gen.step));
    }

    [Fact]
    public void A_level_whose_electrification_cannot_meet_the_trains_gets_a_bounded_placement()
    {
        // the ladder level has five unelectrified points of 76: ten diesel trains kept off the wires cannot fit
        UseFixtures();
        // With the share at 0 each diesel train needs a plain slot, and five plain points cannot
        // give ten at any step. The growth has to end by itself, at the latest with one slot per
        // point, which is 76.
        var (gen, trains) = LoadV2(g =>
        {
            g.trains = new List<DummyTrainGenerator_v2.TrainToGen> { new(T(Diesel), 10), new(T(Electric), 2) };
            g.points_in_main_line = 76;
            g.not_electric_on_electric_path = 0f;
            g.seed = 1;
        }, "ladder");
        Assert.Contains(Log.Warnings, w => w.Contains("electrification cannot meet"));
        Assert.True(gen.quantity <= 76);
        Assert.Equal(12, trains.Length);
        Assert.Equal(12, trains.Select(t => t.start_cur).Distinct().Count());
    }

    [Theory]
    [InlineData("none")]
    [InlineData("zero")]
    public void A_generator_with_nothing_to_place_warns_and_places_nothing(string how)
    {
        var trains = LoadV1(g =>
        {
            // The case "none" leaves objs and quantitys as the component has them. Both cases come
            // to zero trains, for which no slot length can be worked out.
            if (how == "zero")
            {
                g.objs = new List<GameObject> { T(Electric) };
                g.quantitys = new List<int> { 0 };
            }
            g.points_in_main_line = 300;
        });
        Assert.Empty(trains);
        Assert.Contains(Log.Warnings, w => w.Contains("no traffic train to place"));

        var (_, v2) = LoadV2(g => g.points_in_main_line = 300);
        Assert.Empty(v2);
    }

    [Fact]
    public void An_id_already_used_in_the_scene_is_not_given_twice()
    {
        // Three slots of 300 points would give ids 1, 2 and 3. The train placed by extra already
        // has id 2, so the three trains found are that one and only two generated ones.
        var trains = LoadV1(g =>
        {
            g.objs = new List<GameObject> { T(Electric) };
            g.quantitys = new List<int> { 3 };
            g.points_in_main_line = 900;
        }, () => TrafficFixture.Train("placed", 500, 1, 2, 1));

        Assert.Equal(3, trains.Length);
        Assert.Single(trains, t => t.train_id == 2);
        Assert.Equal("placed", trains.Single(t => t.train_id == 2).name);
        Assert.Contains(Log.Warnings, w => w.Contains("train id 2 is taken"));
    }

    [Fact]
    public void A_main_line_longer_than_the_track_is_cut_to_the_track()
    {
        var trains = LoadV1(g =>
        {
            g.objs = new List<GameObject> { T(Electric) };
            g.quantitys = new List<int> { 2 };
            g.points_in_main_line = 5000;
        });
        int n = GameObject.Find("path")!.GetComponent<PathAnalizer>()!.points.Length;
        // Two slots over n points start at 0 and n / 2 in whole-number division; uncut, the second
        // would start at 5000 / 2 = 2500.
        Assert.Equal(new[] { 0, n / 2 }, trains.Select(t => t.start_cur));
        Assert.Contains(Log.Warnings, w => w.Contains("points_in_main_line 5000"));
    }
}
