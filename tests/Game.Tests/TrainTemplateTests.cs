/*
 * Checks the train templates twice over: the object tree of each one as loaded, then the drivable
 * ones under power on the "loop" fixture. The test framework makes a new instance for each case,
 * so the constructor registers fixtures and templates afresh before a test loads one by name. The
 * name lists are static and read without an instance, so they must not depend on that
 * registration.
 */
using Blockline.Content.Trains;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>The shipped train templates: their wagon structure, and each one driven round a fixture.</summary>
public class TrainTemplateTests : GameTest
{
    public TrainTemplateTests()
    {
        UseFixtures();
        TrainTemplates.RegisterAll();
    }

    public static IEnumerable<object[]> AllTemplates =>
        TrainTemplates.DrivableTrains.Concat(TrainTemplates.WagonGroups).Select(n => new object[] { n });

    public static IEnumerable<object[]> DrivableTemplates => TrainTemplates.DrivableTrains.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(AllTemplates))]
    public void Every_template_follows_the_wagon_structure(string name)
    {
        var root = Resources.Load<GameObject>(name);
        Assert.NotNull(root);
        Assert.Equal("train", root!.tag);
        var mt = root.GetComponent<MainTrain>();
        // The FreeTrain is required of wagon groups too, while the MainTrain above may be null;
        // the checks after the wagon loop then fall away.
        Assert.NotNull(root.GetComponent<FreeTrain>());
        Assert.InRange(root.transform.childCount, 1, MainTrain.Max_wagon_count);
        bool pantograph = false;
        foreach (var w in root.transform.Children)
        {
            Assert.NotNull(w.GetComponent<Rigidbody>());
            Assert.NotNull(w.GetComponent<BoxCollider>());
            var tc = w.GetComponent<TrainCollisionMain>();
            Assert.NotNull(tc);
            Assert.True(tc!.first_axis > 0 && tc.second_axis > 0 && tc.third_axis > 0 && tc.mass > 0);
            var model = w.GetChild(0);
            Assert.Equal("parent", model.name);
            Assert.Equal(Vector3.zero, model.localPosition);
            Assert.True(model.GetComponentsInChildren<MeshRenderer>().Length >= 4, "a model of several parts");
            // One wagon with a pantograph is enough for the whole train, hence the running "or"
            // across wagons.
            pantograph |= model.Children.Any(c => c.name.Contains("pantograf"));
            var doors = model.Find("doors");
            if (doors != null)
            {
                Assert.InRange(doors.childCount, 2, 12);
                Assert.True(doors.childCount % 2 == 0);
                // Names must follow child order without gaps: j = 0 expects "dver001" and j = 11
                // expects "dver012".
                for (int j = 0; j < doors.childCount; j++)
                    Assert.Equal("dver0" + (j + 1).ToString("00"), doors.GetChild(j).name);
            }
        }
        if (mt != null)
        {
            Assert.Equal(mt.is_electric, pantograph);
            Assert.Equal(mt.allow_door_open, root.transform.Children.Any(w => w.GetChild(0).Find("doors") != null));
        }
    }

    [Theory]
    [MemberData(nameof(DrivableTemplates))]
    public void Every_drivable_template_drives_round_the_loop_holding_its_blocks(string name)
    {
        TestLoader? loader = null;
        // The loader's fields are set inside the callback, because its Awake reads them to place
        // the copied train.
        var pa = TrackTestScene.Load("loop", () =>
        {
            var o = new GameObject("loader");
            loader = o.AddComponent<TestLoader>();
            loader.template = name;
            loader.start = 12;
        });
        EngineLoop.Frame(0f);
        var t = loader!.train!;
        Assert.True(t.enabled);
        Assert.Equal(MainTrain.main_train_id, t.train_id);
        Assert.Equal(t.transform.childCount, t.Real_wagon_count);
        float sum = 0f;
        foreach (var w in t.transform.Children) sum += w.GetComponent<TrainCollisionMain>()!.mass;
        // The comparison has no tolerance, so the masses are added as floats in child order.
        Assert.Equal(sum, t.mass);

        var driver = new GameObject("driver").AddComponent<TestDriver>();
        driver.train = t;
        driver.target_speed = 25f;
        var seen = new HashSet<int>();
        // 2400 frames of 1/60 s make 40 s of driving.
        for (int i = 0; i < 60 * 40; i++)
        {
            EngineLoop.Frame(1f / 60f);
            seen.Add(t.cur);
            // the train holds no more blocks than it stands on, and every wagon stays on the track
            Assert.True(pa.blocks.Count(b => b == 0) <= 3, "blocks held: " + string.Join(",", pa.blocks));
        }
        Assert.Empty(Log.Errors);
        Assert.False(t.train_collided);
        Assert.Contains(45, seen); // it ran round to the top straight
        // Measured once, after the last frame, against the nearest segment of the point chain.
        for (int i = 0; i < t.Real_wagon_count; i++)
            Assert.True(TrainTestScene.DistanceToTrack(pa, t.wagon_pos_2[i]) < 1e-3f);
    }
}
