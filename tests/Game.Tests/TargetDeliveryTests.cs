using Blockline.Content.Trains;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// The delivery cycle with real contacts on the small level: the locomotive runs into three coaches
/// standing west of Alder (head at point 12), couples them (+100), pushes them into Alder's track 1 and leaves them
/// there (+200, the mission ends); left short of the station they go back to being the coupling
/// target (-100); left rolling they are not delivered until they stand.
/// </summary>
public class TargetDeliveryTests : MissionTest
{
    private const string List = "2:0:0:wagons\n1:1:1:wagons";

    private (Mission m, FreeTrain g) CoupledScene(string scene)
    {
        FreeTrain? g = null;
        var m = Load(scene, List, extra: _ => g = Group("wagons", 12), start: 4, train: TrainTemplates.ElectricLocomotive);
        var t = m.train;
        Assert.Equal(Targets.free_train_connect, m.ctrl.targets[0].type);
        Assert.Same(g, m.ctrl.targets[0].gameobject!.GetComponent<FreeTrain>());
        DriveUntil(t, 0.8f, () => t.collision_gameobject != null, 120f);
        Assert.False(t.train_collided || g!.train_collided);
        m.ctrl.connect();
        Assert.True(t.connect_status, "the coaches are coupled");
        Assert.False(g!.enabled);
        Assert.Equal(1, m.ctrl.currentTarget);
        Assert.True(m.ctrl.check_target_pereodicaly_running, "the delivery checker runs");
        m.Drain();
        Assert.Equal(100, m.Points);
        RunFor(2f); // the coupling gap eases in
        return (m, g);
    }

    /// <summary>What the soft hit of the two ends records, as the wagon components write it.</summary>
    private static void Touch(MainTrain t, FreeTrain g)
    {
        var front = t.wagon_pos[0];
        Rigidbody? nearest = null;
        float best = float.MaxValue;
        for (int i = 0; i < g.Real_wagon_count; i++)
        {
            var w = g.wagon[i]!;
            float d = (w.position - front).sqrMagnitude;
            if (d < best) { best = d; nearest = w; }
        }
        t.collision_gameobject = nearest!.gameObject;
        t.collision_pos = front;
        t.main_collision_pos = t.pos;
        t.main_collision_pos_back = t.pos_for_reverse;
        g.main_collision_pos = g.pos;
    }

    [Fact]
    public void Coupled_pushed_into_the_station_and_left_standing_there_the_coaches_are_delivered_and_the_mission_ends()
    {
        var (m, g) = CoupledScene("mission_51");
        var t = m.train;
        DriveUntil(t, 4f, () => t.cur >= 21, 90f);
        m.ctrl.connect();
        Assert.False(t.connect_status);
        Assert.True(g.enabled);
        Assert.True(RunUntil(() => m.DialogOpen, 2.5f), "the next check delivers the coaches");
        m.Drain();
        Assert.Equal(300, m.Points);
        var d = LocalDictionary.dictionary;
        Assert.Equal(d["mission_done"], m.DialogText);
        Assert.Equal(d["next_mission"], m.ctrl.dialog_btn2_text!.text);
        Assert.False(m.ctrl.check_target_pereodicaly_running);
        Assert.False(m.ctrl.target_path_reserved);
        Assert.Equal(51, SettingsStore.GetInt(controls.mission_complete_key));
        Assert.Empty(Log.Errors);

        // the next-mission button keeps the scene's name for the menu
        m.ctrl.dialog_btn2!.onClick.Invoke();
        var link = GameObject.Find(return_in_menu.ObjectName);
        Assert.True(link != null);
        Assert.Equal("mission_51", link!.GetComponent<return_in_menu>()!.scene_name);
    }

    [Fact]
    public void Left_short_of_the_station_the_coaches_are_the_coupling_target_again_and_left_rolling_they_wait_until_they_stand()
    {
        var (m, g) = CoupledScene("mission_52");
        var t = m.train;
        var c = m.ctrl;

        // uncoupled where they were coupled, short of Alder
        Assert.True(t.cur < 15);
        c.connect();
        Assert.False(t.connect_status);
        Assert.True(RunUntil(() => c.currentTarget == 0, 2.5f), "back to the coupling target");
        Assert.False(c.check_target_pereodicaly_running);
        Assert.False(c.target_path_reserved);
        Assert.Same(g, c.signal_arrow_on_screen!.freetrain_to_display);
        m.Drain();
        Assert.Equal(0, m.Points);
        Assert.False(m.DialogOpen);

        // coupled again where they stand: the coupling counts again
        Touch(t, g);
        c.connect();
        Assert.True(t.connect_status);
        Assert.Equal(1, c.currentTarget);
        m.Drain();
        Assert.Equal(100, m.Points);

        // into the station, uncoupled, and the coaches left rolling
        var driver = new GameObject("test_driver").AddComponent<TestDriver>();
        driver.train = t;
        driver.target_speed = 4f;
        Assert.True(RunUntil(() => t.cur >= 20, 90f));
        driver.enabled = false;
        t.engine_force_mult = 0f;
        t.brake_force_mult = 1f;
        Assert.True(RunUntil(() => t.speed < 0.45f, 20f));
        t.brake_force_mult = 0f;
        c.connect();
        Assert.False(t.connect_status);
        // the coaches get a nudge and roll on slowly
        g.speed = 0.3f;
        bool delivered_while_rolling = false;
        bool rolled = false;
        Assert.True(RunUntil(() =>
        {
            if (g.speed >= 0.001f) rolled = true;
            // the station check takes a group at 0.01 or less as standing
            if (c.score_add > 0 && g.speed > 0.01f) delivered_while_rolling = true;
            return m.DialogOpen;
        }, 60f), "delivered once they stand");
        Assert.True(rolled, "the coaches rolled on after uncoupling");
        Assert.False(delivered_while_rolling);
        Assert.True(g.speed <= 0.01f);
        m.Drain();
        Assert.Equal(300, m.Points);
    }

    [Fact]
    public void After_the_delivery_a_stop_inside_a_section_at_Birch_and_taking_over_another_train_pass_their_targets()
    {
        FreeTrain? g = null;
        GameObject? other = null;
        var m = Load("mission_53", "2:0:0:wagons\n1:1:1:wagons\n5:2:1::20:80\n6:0:0:other", extra: _ =>
        {
            g = Group("wagons", 12);
            other = FreeTrainPlacement.Add(null, TrainTemplates.ElectricLocomotive, 80, 1, 0f, "other");
        }, start: 4, train: TrainTemplates.ElectricLocomotive);
        var (c, t) = CoupleAndDeliverToAlder(m);

        // back west round the loop into Birch from the east, and a stop inside the middle of its track
        c.Reverse();
        DriveUntil(t, 15f, () => t.cur is > 90 and <= 100, 200f);
        DriveUntil(t, 3f, () => t.cur <= 91, 60f);
        Assert.True(m.pa.check_train_is_on_station(Birch, 1, 20f, 80f), "the train stands inside the section");
        // the run round the loop met power surges and earned a speed bonus: count from here
        int before = c.score_add + (int)MathF.Round(c.score);
        Assert.True(RunUntil(() => c.currentTarget == 3, 2.5f), "the section stop passed");
        Assert.Same(other!.GetComponent<FreeTrain>(), c.signal_arrow_on_screen!.freetrain_to_display);
        m.Drain();
        Assert.Equal(before + 200, m.Points);

        // take over the other locomotive by tapping it on the view
        var wagon = other.GetComponent<FreeTrain>()!.wagon[0]!;
        Assert.True(Physics.Raycast(wagon.position + new Vector3(0f, 50f, 0f), Vector3.down, out c.hit, 100f));
        c.switch_train();
        Assert.Same(other.GetComponent<MainTrain>(), c.train);
        Assert.True(RunUntil(() => c.score_add > 0, 2.5f), "the train-switch target passed");
        m.Drain();
        Assert.Equal(before + 400, m.Points);
        Assert.False(m.DialogOpen, "a last train-switch target does not end the mission");
        Assert.Empty(Log.Errors);
    }
    [Fact]
    public void A_group_to_couple_after_a_section_stop_gets_the_arrow_and_the_accident_watch()
    {
        FreeTrain? g = null, goods = null;
        var m = Load("mission_54", "2:0:0:wagons\n1:1:1:wagons\n5:1:1::0:100\n2:0:0:goods\n1:2:1:goods:0:100", extra: _ =>
        {
            g = Group("wagons", 12);
            goods = Group("goods", 70);
        }, start: 4, train: TrainTemplates.ElectricLocomotive);
        var (c, t) = CoupleAndDeliverToAlder(m);
        // the locomotive stands behind the coaches it left, inside Alder's track: the stop passes
        Assert.True(RunUntil(() => c.currentTarget == 3, 4.5f), "the section stop passed");
        Assert.Same(goods, c.signal_arrow_on_screen!.freetrain_to_display);
        RunFor(1.5f); // the marker moves over
        Assert.True((c.signal_arrow_on_screen.target_pos - goods!.averagePos).magnitude < 1f, "the arrow aims at the goods wagons");
        Assert.False(m.DialogOpen);
        goods.train_collided = true;
        Assert.True(RunUntil(() => m.DialogOpen, 2.2f), "the accident watch runs");
        Assert.Equal(LocalDictionary.dictionary["mission_fail_accident"], m.DialogText);
    }

    /// <summary>
    /// Couples the coaches standing ahead, pushes them into Alder and leaves them there: the delivery
    /// passes and the section stop that follows it becomes the target.
    /// </summary>
    private (controls c, MainTrain t) CoupleAndDeliverToAlder(Mission m)
    {
        controls c = m.ctrl;
        MainTrain t = m.train;
        DriveUntil(t, 0.8f, () => t.collision_gameobject != null, 120f);
        c.connect();
        RunFor(2f);
        DriveUntil(t, 4f, () => t.cur >= 21, 90f);
        c.connect();
        Assert.True(RunUntil(() => c.currentTarget == 2, 2.5f), "delivered");
        Assert.Equal(Targets.section_stop, c.current_target()!.type);
        return (c, t);
    }
}
