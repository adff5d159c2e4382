using Blockline.Content.Trains;
using Blockline.Content.World;
using Blockline.Engine;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>
/// The trains as a player meets them, in driving scenes of the game's own recipe on the small
/// level: crashes and derailments whose wrecks come to rest on the ground, the buffer stop on the
/// goods line (at point 277, x 280; the line runs +1 westwards from x 420 at point 265, points 20
/// units apart, its wires ending after point 278), a reverse out of the dead end of that line, and
/// the doors around coupling.
/// </summary>
public class TrainIncidentTests : MissionTest
{
    private const string Targets = "0:1:1:\n0:2:1:";
    private const int BufferStopPoint = 277;
    private readonly ITestOutputHelper output;

    public TrainIncidentTests(ITestOutputHelper output)
    {
        this.output = output;
        LocalDictionary.CurrentLanguage = "English";
    }

    private static LevelWorld Ground => LevelWorld.For(LevelCatalog.Small);

    /// <summary>Every crashed wagon of the scene.</summary>
    private static List<TrainCollisionMain> Wrecks() =>
        SceneManager.AllObjects().SelectMany(g => g.GetComponents<TrainCollisionMain>()).Where(c => c.collided).ToList();

    /// <summary>A wreck at rest on the ground: still, shown, and lying on the terrain or the track bed, not under it.</summary>
    private void AssertResting(TrainCollisionMain w)
    {
        var rb = w.GetComponent<Rigidbody>()!;
        var p = w.transform.position;
        float ground = Ground.Height(p.x, p.z);
        var box = w.GetComponent<BoxCollider>()!.bounds;
        output.WriteLine($"{w.name}: at {p}, box {box.min.y:F2}..{box.max.y:F2}, up {w.transform.up}, ground {ground:F2}, speed {rb.velocity.magnitude:F3}");
        Assert.True(rb.velocity.magnitude < 0.3f, $"{w.name} has come to rest ({rb.velocity.magnitude:F2} units/s)");
        // lying on the track bed or the terrain beside it, neither sunk into it nor held up in the air
        Assert.InRange(box.min.y, ground - 0.5f, ground + 1f);
        Assert.True(w.gameObject.activeInHierarchy, $"{w.name} is shown");
        Assert.True(w.GetComponentsInChildren<MeshRenderer>().Any(r => r.enabled), $"{w.name} is drawn");
    }

    /// <summary>Runs until every wreck rests, at most the given seconds; answers how long it took.</summary>
    private static float SettleTime(float seconds)
    {
        float t = 0f;
        while (t < seconds)
        {
            var w = Wrecks();
            if (w.Count > 0 && w.All(c => c.GetComponent<Rigidbody>()!.velocity.magnitude < 0.3f)) break;
            RunFor(0.25f);
            t += 0.25f;
        }
        return t;
    }

    /// <summary>The text on show on the message plate.</summary>
    private static string PlateText()
    {
        var sm = ScreenMessages.SM!;
        var t = sm.text[sm.cur_text];
        return t != null && t.enabled ? t.text : "";
    }

    [Fact]
    public void A_hard_hit_on_a_standing_group_leaves_every_wreck_resting_on_the_ground_within_seconds()
    {
        FreeTrain? group = null;
        var m = Load("mission_61", Targets, extra: _ => group = Group("group", 40));
        var t = m.train;
        var ground = GameObject.Find(GroundColliders.ObjectName)!.GetComponent<GroundNearWrecks>()!;
        RunFor(0.5f);
        Assert.Equal(0, ground.transform.childCount); // nothing has fallen: the ground is not in the scene yet
        t.speed = 25f;
        Assert.True(RunUntil(() => t.train_collided, 20f), "the train ran into the group");
        Assert.True(group!.train_collided, "the struck group crashed too");
        float settled = SettleTime(8f);
        output.WriteLine($"settled after {settled:F2} s");
        RunFor(1f);
        var wrecks = Wrecks();
        Assert.True(wrecks.Count >= 2, $"{wrecks.Count} wrecks");
        Assert.True(settled < 6f, $"the wrecks came to rest within a few seconds ({settled:F2} s)");
        foreach (var w in wrecks) AssertResting(w);
        // only the squares around the wrecks got their boxes
        Assert.InRange(ground.placed_squares, 9, 9 * wrecks.Count);
        Assert.True(ground.transform.childCount > 0);
    }

    [Fact]
    public void A_derailed_train_shows_the_message_on_the_plate_and_its_first_car_rests_on_the_ground()
    {
        var m = Load("mission_62", Targets, start: 22);
        var t = m.train;
        // a train that leaves the rails on the first bend it takes at speed
        t.min_derail_accel = 0f;
        t.max_derail_accel = 0f;
        t.mid_derail_accel = 0f;
        var driver = new GameObject("test_driver").AddComponent<TestDriver>();
        driver.train = t;
        driver.target_speed = 30f;
        Assert.True(RunUntil(() => t.train_collided, 60f), "the train derailed");
        driver.enabled = false;
        Assert.True(t.wagon_collided[0]);
        Assert.True(RunUntil(() => PlateText() == LocalDictionary.dictionary["message_derail"], 2f), $"the plate shows the derailment (it shows \"{PlateText()}\")");
        float settled = SettleTime(8f);
        Assert.True(settled < 6f, $"the derailed car came to rest within a few seconds ({settled:F2} s)");
        RunFor(1f);
        AssertResting(t.wagon[0]!.GetComponent<TrainCollisionMain>()!);
    }

    [Theory]
    [InlineData(15f, true)]
    [InlineData(3f, false)]
    public void A_train_running_into_the_buffer_stop_is_stopped_by_it_and_crashes_only_when_fast(float speed, bool crash)
    {
        // the multiple unit on the goods line heading west for the buffer stop, 60 units away
        var m = Load("mission_63", Targets, start: 274, increment: 1);
        var t = m.train;
        var stop = GameObject.Find("tupiki")!.GetComponentInChildren<Blocker>()!;
        Assert.True(stop.present, "the buffer stop stands");
        float face = stop.transform.position.x + SignalModelsHalfLength;
        t.speed = speed;
        Assert.True(RunUntil(() => t.collision_gameobject != null || t.train_collided, 30f), "the train reached the buffer stop");
        RunFor(3f);
        output.WriteLine($"{speed}: crashed {t.train_collided}, speed {t.speed:F2}, head x {t.pos.x:F2}, buffer face x {face:F2}");
        Assert.Equal(crash, t.train_collided);
        if (crash) Assert.True(SettleTime(8f) < 6f, "its wrecks came to rest");
        else Assert.True(t.speed < 0.5f, $"the train stands ({t.speed:F2})");
        // nothing of the train went through the buffer stop
        for (int i = 0; i < t.Real_wagon_count; i++)
        {
            var box = t.wagon[i]!.GetComponent<BoxCollider>()!.bounds;
            Assert.True(box.min.x > face - 0.6f, $"{t.wagon[i]!.name} reaches x {box.min.x:F2}, through the buffer stop's face at {face:F2}");
        }
    }

    private static float SignalModelsHalfLength => SignalModels.BufferStopSize.z * 0.5f;

    [Fact]
    public void An_electric_train_stopped_past_the_last_wired_point_drives_back_after_reversing()
    {
        // the head beyond the wires' end after point 278, the tail still under them
        var m = Load("mission_64", Targets, start: 282, increment: 1);
        var t = m.train;
        Assert.True(t.is_electric);
        t.engine_force_mult = 1f;
        RunFor(3f);
        Assert.Equal(0f, t.power_mult);
        Assert.Equal(0f, t.speed);
        t.engine_force_mult = 0f;

        t.reverse();
        t.engine_force_mult = 1f;
        Assert.True(RunUntil(() => t.speed > 1f, 5f), $"the train drives back under the wires (power {t.power_mult}, speed {t.speed:F2})");
        Assert.Equal(1f, t.power_mult);
    }

    /// <summary>Runs gently up to the group until both stand touching, as a player waits for a pushed group to come to rest.</summary>
    private static void Touch(MainTrain t, FreeTrain group)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            t.collision_gameobject = null;
            DriveUntil(t, 2f, () => t.collision_gameobject != null);
            RunUntil(() => group.speed < 0.1f, 20f);
            if (t.connect_possibility_check()) return;
        }
        Assert.Fail("the train never stood touching the group");
    }

    /// <summary>Works the driven train's door button and waits for the doors to finish moving.</summary>
    private static void Doors(MainTrain t)
    {
        t.open_door();
        Assert.True(RunUntil(() => !t.doors_moving, 3f), "the doors finished moving");
    }

    private static void AssertRefused(MainTrain t, bool coupled)
    {
        bool before = t.connect_status;
        t.connect();
        Assert.Equal(coupled, t.connect_status);
        Assert.Equal(before, t.connect_status);
        string text = LocalDictionary.dictionary[MainTrain.close_doors_message];
        Assert.True(RunUntil(() => PlateText() == text, 3f), $"the plate asks to close the doors (it shows \"{PlateText()}\")");
    }

    [Fact]
    public void A_train_with_doors_open_neither_couples_nor_uncouples_and_keeps_working_its_own_doors()
    {
        FreeTrain? group = null;
        var m = Load("mission_65", Targets, extra: _ => group = Group("coaches", 30));
        var t = m.train;
        Assert.True(t.allow_door_open_at_start, "the multiple unit has doors of its own");
        Touch(t, group!);

        // its own doors open: no coupling
        Doors(t);
        Assert.True(t.doors_status);
        AssertRefused(t, coupled: false);
        Doors(t);
        t.connect();
        Assert.True(t.connect_status, "with the doors shut it couples");
        Assert.True(t.allow_door_open);
        RunFor(3.5f); // the coupling gap eases shut

        // the door button still works the train's own doors, and they keep their state
        Doors(t);
        Assert.True(t.doors_status);
        Assert.False(group!.doors_status);
        Assert.Contains(Enumerable.Range(0, t.doors_trans.Length), i => t.doors_trans[i].localPosition != t.door_start_pos[i]);
        AssertRefused(t, coupled: true);
        Doors(t);
        Assert.False(t.doors_status);
        t.connect();
        Assert.False(t.connect_status, "with the doors shut it uncouples");
        Assert.True(t.allow_door_open);
    }

    [Fact]
    public void A_locomotive_leaves_a_coupled_group_only_once_the_group_has_shut_its_doors()
    {
        FreeTrain? group = null;
        var m = Load("mission_66", Targets, extra: _ => group = Group("coaches", 30), train: TrainTemplates.DieselLocomotive);
        var t = m.train;
        Assert.False(t.allow_door_open_at_start, "the locomotive has no doors");
        Touch(t, group!);
        t.connect();
        Assert.True(t.connect_status, "the locomotive couples");
        Assert.True(t.allow_door_open, "the door button works the group's doors");
        RunFor(3.5f); // the coupling gap eases shut

        Doors(t);
        Assert.True(t.doors_status, "the lamp shows the group's doors open");
        Assert.True(group!.doors_status, "the group's doors are open");
        AssertRefused(t, coupled: true);
        Doors(t);
        Assert.False(group!.doors_status);
        t.connect();
        Assert.False(t.connect_status);
        Assert.False(t.allow_door_open);
    }
}
