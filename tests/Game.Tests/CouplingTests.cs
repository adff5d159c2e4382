using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// Coupling and uncoupling on the fixture loop: the player's two-wagon train "train" stands with its
/// head at point 8 (x 80) facing +1, its tail end at x 51.8; a three-wagon group "free" stands end to
/// end with it at one of its four ends, the ends 1 unit apart.
/// </summary>
public class CouplingTests : GameTest
{
    private static readonly TestWagon W = new(2f, 10f, 2f);
    private static readonly TestWagon[] Two = { W, W };
    private static readonly TestWagon[] Three = { W, W, W };

    public CouplingTests() => UseFixtures();

    /// <summary>Where the group stands for each coupling type, the free wagon at the contact and the contact point.</summary>
    private static (int start, int increment, float step, int touched, Vector3 contact) Layout(int type) => type switch
    {
        0 => (1, -1, 2f, 2, new Vector3(51.3f, 2f, 0f)),    // behind, facing away: rear to rear
        1 => (5, 1, 0.8f, 0, new Vector3(51.3f, 2f, 0f)),   // behind, facing the train: its front to the train's rear
        2 => (12, 1, 3.8f, 2, new Vector3(80.5f, 2f, 0f)),  // ahead, facing away: the train's front to its rear
        _ => (9, -1, 9f, 0, new Vector3(80.5f, 2f, 0f)),    // ahead, facing the train: front to front
    };

    private static (CouplingScene s, FreeTrain ft) Standing(int type, Action<CouplingScene>? more = null, Action<MainTrain>? configure = null)
    {
        var (start, inc, step, _, _) = Layout(type);
        FreeTrain? ft = null;
        var s = CouplingScene.Load("loop", 8, 1, Two, extra: sc =>
        {
            ft = sc.Free("free", start, inc, step, Three);
            more?.Invoke(sc);
        }, configure: configure);
        return (s, ft!);
    }

    private static void TouchFor(CouplingScene s, FreeTrain ft, int type)
    {
        var (_, _, _, touched, contact) = Layout(type);
        s.Touch(ft, touched, contact);
    }

    [Theory]
    // type, the consist front first afterwards, the coupling point, turns of the driven train
    [InlineData(0, "train_wagon0 train_wagon1 free_wagon2 free_wagon1 free_wagon0", 2, 0)]
    [InlineData(1, "train_wagon0 train_wagon1 free_wagon0 free_wagon1 free_wagon2", 2, 0)]
    [InlineData(2, "free_wagon0 free_wagon1 free_wagon2 train_wagon0 train_wagon1", 3, 2)]
    [InlineData(3, "free_wagon2 free_wagon1 free_wagon0 train_wagon0 train_wagon1", 3, 2)]
    public void The_four_coupling_types(int type, string order, int coupling_point, int turns)
    {
        var (s, ft) = Standing(type, configure: m => m.max_speed = 28f);
        var t = s.train;
        Assert.True(t.trains_adjacent(ft));
        TouchFor(s, ft, type);

        t.connect();

        Assert.Equal(type, t.conn_type);
        Assert.True(t.connect_status);
        Assert.Same(ft, t.freetrain);
        Assert.Equal(order, string.Join(" ", s.Order()));
        Assert.Equal(5, t.Real_wagon_count);
        Assert.Equal(coupling_point, t.freetrain_start_index);
        Assert.False(ft.enabled);
        Assert.False(t.freetrainMirror!.allow_train_connect);
        // the driven train keeps its direction; the coupled wagons are its own now
        Assert.Equal(1, t.increment);
        Assert.False(t.reversed);
        TrainTestScene.Steps(1);
        Assert.True(t.wagon_dir[0].x > 0f);
        for (int i = 0; i < 5; i++)
        {
            var tc = t.wagon[i]!.GetComponent<TrainCollisionMain>()!;
            Assert.Equal(i, tc.index);
            Assert.Same(t, tc.mtcur);
            Assert.Equal("collision_Main", tc.collision!.Method.Name);
        }
        // 3000 a wagon x (28 / 56 x 0.5 + 0.5) for the three wagons
        Assert.Equal(50000f + 3000f * 0.75f * 3f, t.brake_force, 2);
        Assert.Equal(5 * 50000f, t.mass);
        Assert.Single(s.sounds, "wagon_hitch");
        Assert.Equal(turns, s.sounds.Count(n => n == "side_switch"));
        Assert.True(t.freetrain_move_to_right_distance_running);

        // the gap eases to the normal 0.2 between the bodies in about 3.3 s
        CouplingScene.Frames(230);
        Assert.False(t.freetrain_move_to_right_distance_running);
        Assert.Equal(t.freetrain_distance_to_set, t.first_axis_distance[t.freetrain_start_index]);
        Assert.Equal(2f + 2f + 0.2f, t.freetrain_distance_to_set, 4);

        // the consist runs as one train, every axle on the track, every gap 0.2 between the bodies
        var driver = new GameObject("driver").AddComponent<TestDriver>();
        driver.train = t;
        driver.target_speed = 4f;
        var before = t.wagon.Take(5).Select(w => w!.position).ToArray();
        CouplingScene.Frames(300);
        for (int i = 0; i < 5; i++)
        {
            Assert.True(t.wagon[i]!.position.x > before[i].x + 3f, $"wagon {i} moved with the train");
            // posed on its axles, then moved on by its velocity in the physics step
            Assert.True(Vector3.Distance(t.wagon_pos[i], t.wagon[i]!.position) < 0.1f);
        }
        s.AssertOnTrack(t);
        for (int i = 1; i < 5; i++)
            Assert.Equal(4.2f, Vector3.Distance(t.wagon_pos_2[i - 1], t.wagon_pos[i]), 2);
        Assert.False(t.train_collided);
        Assert.Empty(Log.Errors);
    }

    /// <summary>Everything a refused coupling must leave as it was.</summary>
    private sealed record Shot(bool connect_status, int count, string order, string ring, int ring_cur, bool mirror_connect,
        bool allow_door, bool doors_status, bool ft_enabled, int ft_count, string ft_ring, float brake, bool gap_running,
        Vector3 pos, int cur, bool reversed, bool ft_reversed, int sounds, int routines, int conn_type, float length)
    {
        public static Shot Of(CouplingScene s, FreeTrain ft) => new(s.train.connect_status, s.train.Real_wagon_count,
            string.Join(" ", s.Order()), string.Join(",", s.train.points_passed), s.train.points_passed_cur,
            s.train.freetrainMirror!.allow_train_connect, s.train.allow_door_open, s.train.doors_status, ft.enabled,
            ft.Real_wagon_count, string.Join(",", ft.points_passed), s.train.brake_force, s.train.freetrain_move_to_right_distance_running,
            s.train.pos, s.train.cur, s.train.reversed, ft.reversed, s.sounds.Count, s.ctrl.started.Count, s.train.conn_type, s.train.length);
    }

    [Theory]
    [InlineData("driven_moving")]      // the driven train at 0.6
    [InlineData("doors_moving")]       // its doors are opening
    [InlineData("no_contact")]         // nothing touched since the set-up
    [InlineData("not_a_train")]        // the touched object belongs to no train
    [InlineData("own_wagon")]          // the touched wagon is one of its own (its free face is switched off)
    [InlineData("free_crashed")]
    [InlineData("free_not_connectable")]
    [InlineData("free_rolling")]       // the group at 0.5
    [InlineData("driven_moved")]       // the train moved about 1.42 since the touch
    [InlineData("free_moved")]
    [InlineData("not_end_to_end")]     // a contact was recorded, but the group stands two points away
    public void A_refused_coupling_changes_nothing(string why)
    {
        const int type = 2;
        var (s, ft) = Standing(type, more: sc => CouplingScene.AddDoors(sc.train.transform.GetChild(0).gameObject, 2),
            configure: m => m.allow_door_open = true);
        var t = s.train;
        GameObject? lone = null;
        if (why == "not_end_to_end")
        {
            // move the group on by two points: its tail end then stands at x 101
            ft.start_cur = 14;
            ft.StopAllCoroutines();
            ft.reset_to_start();
            Assert.False(t.trains_adjacent(ft));
        }
        TouchFor(s, ft, type);
        float free_speed = 0f;
        switch (why)
        {
            case "driven_moving": t.speed = 0.6f; break;
            case "doors_moving": t.open_door(); s.sounds.Clear(); s.ctrl.started.Clear(); break;
            case "no_contact": t.collision_gameobject = null; break;
            case "not_a_train": lone = new GameObject("fence"); t.collision_gameobject = lone; break;
            case "own_wagon": t.collision_gameobject = t.wagon[1]!.gameObject; break;
            case "free_crashed": ft.train_collided = true; break;
            case "free_not_connectable": ft.allow_train_connect = false; break;
            case "free_rolling": ft.speed = free_speed = 0.5f; break;
            case "driven_moved": t.main_collision_pos = t.pos + new Vector3(1.42f, 0f, 0f); break;
            case "free_moved": ft.main_collision_pos = ft.pos + new Vector3(0f, 0f, 1.42f); break;
        }
        bool doors_were_moving = t.doors_moving;
        var before = Shot.Of(s, ft);

        t.connect();

        Assert.Equal(before, Shot.Of(s, ft));
        Assert.Equal(free_speed, ft.speed);
        Assert.Equal(doors_were_moving, t.doors_moving);
        // nor does anything follow in the next frames
        CouplingScene.Frames(3);
        Assert.False(t.connect_status);
        Assert.Equal(2, t.Real_wagon_count);
        Assert.False(t.freetrain_move_to_right_distance_running);
        Assert.DoesNotContain("wagon_hitch", s.sounds);
        Assert.Empty(s.ctrl.started);
    }

    [Theory]
    [InlineData(28, true)]   // 2 + 28: exactly the 30 a train can hold
    [InlineData(29, false)]  // 2 + 29 would be 31
    public void A_coupling_past_thirty_wagons_is_refused(int group, bool couples)
    {
        // short wagons of 3.4 with their gaps; the group's tail end stands 1.4 ahead of the train
        var w = new TestWagon(0.5f, 2f, 0.5f);
        FreeTrain? ft = null;
        float step = 81.4f + group * 3f + (group - 1) * 0.4f - 170f;
        var s = CouplingScene.Load("loop", 8, 1, Two, extra: sc => ft = sc.Free("long", 17, 1, step, Enumerable.Repeat(w, group).ToArray()));
        Assert.True(s.train.trains_adjacent(ft!));
        s.Touch(ft!, group - 1, new Vector3(80.7f, 2f, 0f));

        s.train.connect();

        Assert.Equal(couples, s.train.connect_status);
        Assert.Equal(couples ? 2 + group : 2, s.train.Real_wagon_count);
        Assert.Equal(couples, !ft!.enabled);
        Assert.Equal(couples ? 1 : 0, s.sounds.Count(n => n == "wagon_hitch"));
        Assert.Equal(!couples, s.train.freetrainMirror!.allow_train_connect);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Uncoupling_gives_the_wagons_back_as_a_free_train_just_behind(int type)
    {
        var (s, ft) = Standing(type);
        var t = s.train;
        TouchFor(s, ft, type);
        t.connect();
        var group_order = string.Join(" ", CouplingScene.Order(ft));
        CouplingScene.Frames(230);
        // a press within the easing would be ignored; now it uncouples
        s.sounds.Clear();

        t.connect();

        Assert.False(t.connect_status);
        Assert.Equal("train_wagon0 train_wagon1", string.Join(" ", s.Order()));
        Assert.Equal(1, t.increment);
        Assert.False(t.reversed);
        Assert.Equal(2, t.freetrain_start_index);
        Assert.Equal(50000f, t.brake_force);
        Assert.Equal(2 * 50000f, t.mass);
        Assert.True(t.collision_gameobject == null);
        Assert.True(t.freetrainMirror!.allow_train_connect);
        Assert.Equal(1, s.sounds.Count(n => n == "wagon_hitch"));
        Assert.Equal(type >= 2 ? 2 : 0, s.sounds.Count(n => n == "side_switch"));

        Assert.True(ft.enabled);
        Assert.Equal(3, ft.Real_wagon_count);
        Assert.Equal(group_order, string.Join(" ", CouplingScene.Order(ft)));
        for (int i = 0; i < 3; i++)
        {
            var tc = ft.wagon[i]!.GetComponent<TrainCollisionMain>()!;
            Assert.Equal(i, tc.index);
            Assert.Same(ft, tc.ftcur);
            Assert.Equal("collision_Free", tc.collision!.Method.Name);
        }
        // its head 0.2 behind the end it was cut from, its ring running on from there
        float gap = MathF.Min(Vector3.Distance(ft.pos, t.pos), Vector3.Distance(ft.pos, t.pos_for_reverse));
        Assert.Equal(0.2f, gap, 1);
        Assert.True(Vector3.Dot(ft.points[ft.cur] - ft.pos, ft.wagon_dir[0]) > 0f, "cur lies ahead of the group's head");
        Assert.True(Vector3.Dot(ft.pos - ft.points[ft.points_passed[ft.points_passed_cur]], ft.wagon_dir[0]) >= 0f, "the newest ring point lies behind it");
        s.AssertOnTrack(ft);
        s.AssertOnTrack(t);

        // it faces the train; turned and pushed, it rolls away on its own track and the train stays
        var train_head = t.pos;
        ft.reverse();
        ft.speed = 3f;
        CouplingScene.Frames(120);
        s.AssertOnTrack(ft);
        Assert.True(Vector3.Distance(train_head, t.pos) < 0.05f);
        Assert.False(ft.train_collided || t.train_collided);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Within_the_easing_of_the_gap_the_button_does_nothing_and_a_reverse_keeps_the_gap_at_the_coupling_point()
    {
        var (s, ft) = Standing(1);
        var t = s.train;
        TouchFor(s, ft, 1);
        t.connect();
        CouplingScene.Frames(30);
        Assert.True(t.freetrain_move_to_right_distance_running);
        t.connect();
        Assert.True(t.connect_status);

        // turned round, the coupled wagons lead and the coupling point moves to their last wagon
        CouplingScene.Frames(200);
        t.reverse();
        Assert.Equal(3, t.freetrain_start_index);
        Assert.Equal("free_wagon2 free_wagon1 free_wagon0 train_wagon1 train_wagon0", string.Join(" ", s.Order()));
        Assert.Equal(t.freetrain_distance, t.first_axis_distance[3]);
        CouplingScene.Frames(5);
        s.AssertOnTrack(t);

        // uncoupling while they lead turns first, and back at the end
        t.connect();
        Assert.Equal("train_wagon1 train_wagon0", string.Join(" ", s.Order()));
        Assert.True(t.reversed);
        Assert.Equal("free_wagon0 free_wagon1 free_wagon2", string.Join(" ", CouplingScene.Order(ft)));
        s.AssertOnTrack(ft);
    }

    [Fact]
    public void A_group_turned_round_by_the_hit_can_still_be_coupled()
    {
        // front to front: the hit pushes the group towards its rear, which turns it round
        var (s, ft) = Standing(3);
        var t = s.train;
        s.Touch(ft, 0, Layout(3).contact);
        var rb = ft.wagon[0]!;
        rb.velocity = -ft.wagon_dir[0].normalized * 0.3f;
        rb.position = ft.wagon_pos[0];
        bool before = ft.reversed;
        ft.collision(0);
        Assert.NotEqual(before, ft.reversed);
        ft.speed = 0f;
        // both still stand where they touched
        Assert.True(t.connect_possibility_check());
    }

    [Fact]
    public void An_uncoupled_group_can_be_coupled_again()
    {
        var (s, ft) = Standing(1);
        var t = s.train;
        TouchFor(s, ft, 1);
        t.connect();
        CouplingScene.Frames(230);
        t.connect();
        CouplingScene.Frames(5);
        s.Touch(ft, 0, (t.pos_for_reverse + ft.pos) * 0.5f + new Vector3(0f, 2f, 0f));
        Assert.True(t.connect_possibility_check());

        t.connect();

        Assert.True(t.connect_status);
        Assert.Equal("train_wagon0 train_wagon1 free_wagon0 free_wagon1 free_wagon2", string.Join(" ", s.Order()));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_coupling_test_for_the_tutorials(bool moved, bool expected)
    {
        var (s, ft) = Standing(2);
        TouchFor(s, ft, 2);
        if (moved) ft.main_collision_pos += new Vector3(2f, 0f, 0f);
        Assert.Equal(expected, s.train.connect_possibility_check());
        Assert.False(s.train.connect_status);
        Assert.Empty(s.sounds);
    }

    [Fact]
    public void A_group_with_open_doors_is_coupled_only_once_they_are_shut_and_then_lends_its_doors()
    {
        var (s, ft) = Standing(2, more: sc =>
        {
            var group = sc.Get("free");
            group.GetComponent<FreeTrain>()!.allow_train_door_open = true;
            foreach (Transform w in group.transform.Children) CouplingScene.AddDoors(w.gameObject, 2);
        });
        Assert.Equal(6, ft.doors_trans.Length);
        Assert.False(s.train.allow_door_open_at_start);
        ft.doors_status = true;
        ft.door_anim = 1f;
        s.ctrl.free_hunt_mode = true;
        TouchFor(s, ft, 2);

        s.train.connect();
        Assert.False(s.train.connect_status);
        Assert.Equal(new[] { MainTrain.close_doors_message + ":1:3" }, s.messages);
        Assert.Empty(s.sounds);

        ft.doors_status = false;
        ft.door_anim = 0f;
        s.train.connect();
        Assert.True(s.train.connect_status);
        Assert.True(s.train.allow_door_open);
        Assert.False(s.train.doors_status);
        Assert.Empty(s.ctrl.started);
        Assert.Contains("message_freehuntpass:0:5", s.messages);
    }
}
