using Blockline.Content.Driving;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// The help scripts in the shipped first mission (the small level: Alder, Birch, Alder's loop,
/// Birch, Alder), driven by a test driver as a player would, and the spotlight's curves.
/// </summary>
public class TutorialTests : MissionTest
{
    /// <summary>Every text queued on the plate, with its type, in order.</summary>
    private readonly List<(string text, int type)> said = new();
    /// <summary>Every button spotlighted, in order (by the name of its highlight picture).</summary>
    private readonly List<string> spotted = new();
    private int lastAdded;
    private bool spotWasOn;
    private controls c = null!;
    private MainTrain t = null!;
    private PathAnalizer pa = null!;
    private Blockline.Game.Signal_Arrow_on_screen arrow = null!;
    private Recorder? recorder;

    /// <summary>Watches the plate's ring and the spotlight after every frame's updates.</summary>
    [ExecutionOrder(10000)]
    private sealed class Recorder : Behaviour
    {
        public Action? each_frame;
        public override void LateUpdate() => each_frame?.Invoke();
    }

    private void LoadMission1()
    {
        var og = WorldTestScene.LoadAndBuild("mission_1");
        Assert.Null(og.build_error);
        c = GameObject.Find("Interface Camera")!.GetComponent<controls>()!;
        t = GameObject.Find("train")!.GetComponent<MainTrain>()!;
        pa = GameObject.Find("path")!.GetComponent<PathAnalizer>()!;
        arrow = GameObject.Find("Image_TARGET_ARROW")!.GetComponent<Blockline.Game.Signal_Arrow_on_screen>()!;
        Assert.Equal(5, c.targets.Length);
        lastAdded = ScreenMessages.SM!.message_num - 1;
        Record(); // what the script queued in the start step
        recorder = new GameObject("test_recorder").AddComponent<Recorder>();
        recorder.each_frame = Record;
    }

    private bool straight;

    private void Record()
    {
        if (straight) KeepLoopSwitchStraight();
        var sm = ScreenMessages.SM;
        if (sm == null) return;
        while (lastAdded != sm.last_added_message)
        {
            lastAdded = sm.next_slot(lastAdded);
            said.Add((sm.messages[lastAdded].message, sm.messages[lastAdded].type));
        }
        bool on = c.focus_image != null && c.focus_image.enabled;
        if (on && !spotWasOn && c.cur_image_hl != null) spotted.Add(c.cur_image_hl.gameObject.name);
        spotWasOn = on;
    }

    private static string Text(string key) => LocalDictionary.dictionary[key];

    private List<string> Said => said.Select(s => s.text).ToList();

    private void AssertSaidLast(string key)
    {
        Assert.True(said.Count > 0 && said[^1].text == Text(key), $"expected '{key}' last; said: {string.Join(" | ", Said)}");
    }

    /// <summary>Runs until the plate has been asked to show the key's text; fails after the time.</summary>
    private void RunUntilSaid(string key, float seconds)
    {
        Assert.True(RunUntil(() => said.Count > 0 && said[^1].text == Text(key), seconds),
            $"'{key}' within {seconds} s; said: {string.Join(" | ", Said)}");
    }

    /// <summary>Opens the doors, waits until the stop counts (the next target), then closes them.</summary>
    private void ServeStation(int nextTarget)
    {
        // the small level's station borders are no signal points, so the train does not note the
        // station it ran into; the test notes it as a train entering through a border signal would
        var target = c.current_target()!;
        if (pa.check_train_is_on_station(target.station, target.path, 0f, 100f))
        {
            t.station_number_cur = target.station;
            t.station_path_number_cur = target.path;
        }
        c.Open_Door();
        Assert.True(RunUntil(() => c.currentTarget >= nextTarget, 15f), $"target {nextTarget - 1} served");
    }

    private void CloseDoors()
    {
        if (t.doors_status) c.Open_Door();
        RunFor(1.2f); // the doors slide shut
        Assert.False(t.doors_status);
    }

    /// <summary>The point of the player's next switch, or -1.</summary>
    private int NextSwitchPoint => pa.switch_num >= 0 && pa.switch_num < pa.switch_count ? pa.switch_point_number[pa.switch_num] : -1;

    /// <summary>Keeps the switch into Alder's loop straight while the train drives (a watcher run each frame).</summary>
    private void KeepLoopSwitchStraight()
    {
        int sw = pa.switch_num;
        if (NextSwitchPoint == controls.Mission1Help.tupik_point && pa.switch_state[sw] != 0) c.Switch_switch();
    }

    /// <summary>Drives to the current target's station and stops with the whole train on its track.</summary>
    private void DriveIntoStation()
    {
        var target = c.current_target()!;
        DriveUntil(t, 22f, () => arrow.target_dist <= 0.32f && (t.averagePos - arrow.target_pos).magnitude < 250f, 400f);
        var driver = new GameObject("test_driver").AddComponent<TestDriver>();
        driver.train = t;
        driver.target_speed = 6f;
        float best = float.MaxValue;
        bool ok = RunUntil(() =>
        {
            best = MathF.Min(best, (t.averagePos - arrow.target_pos).magnitude);
            return pa.check_train_is_on_station(target.station, target.path, 0f, 100f) && (t.averagePos - arrow.target_pos).magnitude < 40f;
        }, 120f);
        driver.enabled = false;
        EngineObject.Destroy(driver.gameObject);
        Assert.True(ok, $"into the station: nearest {best:0.0} units, on station {pa.check_train_is_on_station()}, station {t.station_number_cur}:{t.station_path_number_cur}, head {t.cur}, target at {arrow.target_pos}");
        Stop(t);
        Assert.True(pa.check_train_is_on_station(target.station, target.path, 0f, 100f), "the train stopped in the target station");
    }

    [Fact]
    public void Mission_1_greets_the_player_and_its_texts_and_spotlights_follow_the_run_through_the_five_stops()
    {
        LoadMission1();
        Assert.Empty(said); // the greeting waits for the clock (1 s after the start)
        RunUntilSaid("greeting", 2f);
        Assert.Equal(1, said[^1].type); // the greeting alone comes as a warning
        Assert.False(c.first_play);

        RunUntilSaid("message_opendoor", 5f);
        Assert.Equal(0, said[^1].type);
        RunFor(0.1f);
        Assert.Equal("Image_OPEN_DOOR_HL", spotted[^1]);
        Assert.True(c.focus_image!.enabled);

        // the first stop: Alder, where the train stands
        ServeStation(1);
        RunUntilSaid("message_closedoor", 1f);
        CloseDoors();
        RunUntilSaid("message_gotonextstation", 5f);
        RunFor(0.1f);
        Assert.Equal("Image_GO_HL", spotted[^1]);

        // on to Birch: brake when near, open when standing there
        var driver = new GameObject("test_driver").AddComponent<TestDriver>();
        driver.train = t;
        driver.target_speed = 22f;
        RunUntilSaid("message_stop", 300f);
        Assert.True(arrow.target_dist <= 0.25f);
        RunFor(0.1f);
        Assert.Equal("Image_STOP_HL", spotted[^1]);
        driver.enabled = false;
        EngineObject.Destroy(driver.gameObject);
        Stop(t);
        Assert.NotEqual(Text("message_opendoor"), said[^1].text);
        DriveIntoStation();
        RunUntilSaid("message_opendoor", 1f);

        // Birch served: through the switch into Alder's loop
        ServeStation(2);
        RunUntilSaid("message_closeandgotonext", 1f);
        CloseDoors();
        driver = new GameObject("test_driver").AddComponent<TestDriver>();
        driver.train = t;
        driver.target_speed = 22f;
        RunUntilSaid("message_switchswitch", 400f);
        var tupik = pa.points[controls.Mission1Help.tupik_point];
        Assert.True((t.averagePos - tupik).sqrMagnitude <= controls.Mission1Help.tupik_sqr_distance);
        RunFor(0.1f);
        Assert.Equal("Image_SWITCH_HL", spotted[^1]);
        Assert.Equal(controls.Mission1Help.tupik_point, NextSwitchPoint);
        Assert.Equal(0, pa.switch_state[pa.switch_num]);
        c.Switch_switch();
        Assert.Equal(1, pa.switch_state[pa.switch_num]);
        RunUntilSaid("message_stopandopen", 300f);
        driver.enabled = false;
        EngineObject.Destroy(driver.gameObject);
        Stop(t);
        DriveIntoStation();
        ServeStation(3);
        Assert.Equal(2, t.station_path_number_cur); // in the loop
        RunUntilSaid("message_closeandgotonext", 1f);
        CloseDoors();

        // Birch again, then Alder's main track
        DriveIntoStation();
        AssertSaidLast("message_stopandopen");
        ServeStation(4);
        RunUntilSaid("message_closeandgotonext", 1f);
        CloseDoors();
        straight = true;
        DriveIntoStation();
        Assert.True(pa.check_train_is_on_station(1, 1, 0f, 100f), "on Alder's main track");
        AssertSaidLast("message_stopandopen");

        var expected = new[]
        {
            "greeting", "message_opendoor", "message_closedoor", "message_gotonextstation", "message_stop", "message_opendoor",
            "message_closeandgotonext", "message_switchswitch", "message_stopandopen", "message_closeandgotonext", "message_stopandopen",
            "message_closeandgotonext", "message_stopandopen",
        };
        Assert.Equal(expected.Select(Text), Said);
        Assert.Equal(new[] { "Image_OPEN_DOOR_HL", "Image_OPEN_DOOR_HL", "Image_GO_HL", "Image_STOP_HL", "Image_SWITCH_HL" }, spotted);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void After_a_quick_restart_mission_1_skips_its_greeting_and_asks_for_the_doors_at_once()
    {
        LoadMission1();
        RunUntilSaid("message_opendoor", 8f);
        ServeStation(1);
        RunUntilSaid("message_closedoor", 1f);
        RunFor(1f);
        Assert.True(ScreenMessages.SM!.PanelPlashka!.activeSelf);

        said.Clear();
        spotted.Clear();
        lastAdded = ScreenMessages.SM.message_num - 1; // the restart empties the ring
        spotWasOn = false; // and hides the spotlight
        c.Restart();
        Record();
        // the plate was emptied, the script started again at its door step in the same frame
        Assert.Equal(new[] { Text("message_opendoor") }, Said);
        Assert.Equal(0, c.currentTarget);
        RunFor(0.1f);
        Assert.Equal(new[] { "Image_OPEN_DOOR_HL" }, spotted);
        RunFor(6f);
        Assert.DoesNotContain(Text("greeting"), Said);
        Assert.Single(said);

        // and it follows the run again
        ServeStation(1);
        RunUntilSaid("message_closedoor", 1f);
        CloseDoors();
        RunUntilSaid("message_gotonextstation", 5f);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_text_whose_key_the_dictionary_lacks_shows_the_key()
    {
        Resources.Register("English/dictionary", new TextAsset("dictionary", "message_opendoor = Open the doors"));
        LocalDictionary.CurrentLanguage = "English";
        LoadMission1();
        RunUntilSaid("message_opendoor", 8f);
        Assert.Equal("greeting", said[0].text);
        Assert.Equal("Open the doors", said[1].text);
        RunFor(0.5f);
        Assert.Contains(Log.Warnings, w => w.Contains("greeting", StringComparison.Ordinal));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_spotlight_darkens_closes_its_circle_and_blinks_the_button_for_three_seconds()
    {
        LoadMission1();
        RunUntilSaid("message_opendoor", 8f);
        var img = c.focus_image!;
        Assert.NotNull(img.material);
        Assert.Equal(Shader.Spotlight, img.material!.shader);
        var hl = c.opened_door_image_hl!;
        // the spotlight sits over the door button
        var a = img.transform.position;
        var b = hl.transform.position;
        Assert.True(MathF.Abs(a.x - b.x) < 0.01f && MathF.Abs(a.y - b.y) < 0.01f, $"spotlight at {a}, button at {b}");
        Assert.True(RunUntil(() => !img.enabled, 3.2f), "the spotlight ends after 3 s");
        Assert.Equal(0f, hl.color.a);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0.15f, 0.15f, 1f - 0.92f * 0.06075f, 0.3f)]
    [InlineData(0.3f, 0.3f, 1f - 0.92f * 0.216f, 0.6f)]
    [InlineData(0.5f, 0.3f, 0.54f, 0f)]
    [InlineData(0.75f, 0.3f, 1f - 0.92f * 0.84375f, 0.5f)]
    [InlineData(1f, 0.3f, 0.08f, 0f)]
    [InlineData(1.8f, 0.3f, 0.08f, 0.6f)]
    [InlineData(2.5f, 0.15f, 0.08f, 0f)]
    [InlineData(3f, 0f, 0.08f, 0f)]
    public void The_spotlight_curves(float anim, float alpha, float radius, float blink)
    {
        Assert.Equal(alpha, controls.spotlight_alpha(anim), 4);
        Assert.Equal(radius, controls.spotlight_radius(anim), 4);
        Assert.Equal(blink, controls.spotlight_highlight_alpha(anim), 4);
    }

    [Theory]
    [InlineData("accelerate", "Image_GO_HL")]
    [InlineData("open_door", "Image_OPEN_DOOR_HL")]
    [InlineData("connect", "Image_CONNECT_HL")]
    [InlineData("reverse", "Image_REVERSE_HL")]
    [InlineData("stop", "Image_STOP_HL")]
    [InlineData("switch_switch", "Image_SWITCH_HL")]
    [InlineData("target", "Image_TARGET_HL")]
    [InlineData("camera", "Image_CAMERA_HL")]
    [InlineData("horn", "Image_HORN_HL")]
    [InlineData("map", "Image_MAP_HL")]
    [InlineData("nothing", null)]
    public void Each_spotlight_key_names_its_button(string key, string? picture)
    {
        LoadMission1();
        var img = c.spotlight_picture(key);
        Assert.Equal(picture, img != null ? img.gameObject.name : null);
    }
}
