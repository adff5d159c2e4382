using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// Doors of the driven train and of the wagons coupled to it, on the fixture loop: the player's
/// train stands at point 8 facing +1; test doors sit at x +1.5 (first half) and -1.5 (second half)
/// of each wagon.
/// </summary>
public class DoorTests : GameTest
{
    private static readonly TestWagon W = new(2f, 10f, 2f);

    public DoorTests() => UseFixtures();

    /// <summary>The player's train with the given doors per wagon (numbers 1..n), leaves sliding 0.5.</summary>
    private static CouplingScene WithDoors(int[][] doors, bool invert = false, byte type = 0, Action<CouplingScene>? extra = null)
    {
        var wagons = doors.Select(_ => W).ToArray();
        return CouplingScene.Load("loop", 8, 1, wagons, extra: extra, configure: m =>
        {
            m.allow_door_open = true;
            m.door_open_ampl = 0.5f;
            m.doors_side_invert = invert;
            m.door_open_type = type;
            for (int i = 0; i < doors.Length; i++)
                if (doors[i].Length > 0) CouplingScene.AddDoors(m.transform.GetChild(i).gameObject, doors[i]);
        });
    }

    private static CouplingScene WithDoors(params int[] counts) =>
        WithDoors(counts.Select(n => Enumerable.Range(1, n).ToArray()).ToArray());

    private static string Join<T>(IEnumerable<T> xs) => string.Join(" ", xs);

    /// <summary>1 for each door away from its closed place, else 0.</summary>
    private static string Moved(Transform[] doors, Vector3[] start) =>
        Join(doors.Select((d, i) => d.localPosition != start[i] || d.localRotation != Quaternion.identity ? 1 : 0));

    [Theory]
    // doors per wagon, invert: side of each door, sliding direction, swinging direction
    [InlineData("4", false, "1 1 -1 -1", "1 -1 -1 1", "-1 1 -1 1")]
    [InlineData("4", true, "-1 -1 1 1", "-1 1 1 -1", "-1 1 -1 1")]
    [InlineData("2 2", false, "1 -1 1 -1", "1 1 1 1", "-1 1 -1 1")]
    // an odd count shifts the leaf pattern of the next wagon
    [InlineData("3 2", false, "1 -1 -1 1 -1", "1 1 -1 -1 -1", "-1 1 -1 1 -1")]
    [InlineData("0 2", false, "1 -1", "1 1", "-1 1")]
    public void The_door_set_up(string per_wagon, bool invert, string sides, string dirs, string mults)
    {
        var counts = per_wagon.Split(' ').Select(int.Parse).ToArray();
        var t = WithDoors(counts.Select(n => Enumerable.Range(1, n).ToArray()).ToArray(), invert).train;
        Assert.Equal(counts.Sum(), t.doors_trans.Length);
        Assert.Equal(sides, Join(t.doors_side));
        Assert.Equal(dirs, Join(t.doors_trans.Select((d, i) => MathF.Sign(t.door_end_pos[i].z - t.door_start_pos[i].z))));
        Assert.Equal(mults, Join(t.door_mult.Select(m => (int)m)));
        for (int i = 0; i < t.doors_trans.Length; i++)
        {
            Assert.Equal(t.doors_trans[i].localPosition, t.door_start_pos[i]);
            Assert.Equal(0.5f, Vector3.Distance(t.door_start_pos[i], t.door_end_pos[i]), 5);
        }
        // wagon by wagon from the front, by door number within a wagon
        Assert.Equal("dver001", t.doors_trans[0].name);
    }

    [Fact]
    public void Doors_past_twelve_or_after_a_gap_are_left_out()
    {
        var s = WithDoors(new[] { Enumerable.Range(1, 13).ToArray(), new[] { 1, 2, 4 } });
        var t = s.train;
        Assert.Equal(12 + 2, t.doors_trans.Length);
        Assert.Equal("dver012", t.doors_trans[11].name);
        Assert.Equal("dver002", t.doors_trans[13].name);
        Assert.Contains(Log.Warnings, w => w.Contains("dver004") && w.Contains("dver003"));
        Assert.Equal("dver008", TrainDoors.traffic_door_name(8));
    }

    [Fact]
    public void Traffic_doors_take_eight_a_wagon_and_open_on_the_platform_side_both_ways()
    {
        var s = CouplingScene.Load("loop", 8, 1, new[] { W });
        var wagon = TrainTestScene.Wagon("traffic_wagon", W);
        CouplingScene.AddDoors(wagon, 10);
        TrainDoors.set_up_traffic(new[] { wagon.transform }, 1, false, "test",
            out var doors, out var sides, out var start, out var end, out var mult);
        Assert.Equal(8, doors.Length);
        Assert.Equal("1 1 1 1 -1 -1 -1 -1", Join(sides));
        Assert.Equal(0.45f, Vector3.Distance(start[0], end[0]), 5);
        // a station stop raises the phase and lowers it again with the flag clear: platform side only
        foreach (float phase in new[] { 0.5f, 1f, 0.2f })
            TrainDoors.slide(doors, start, end, sides, false, -1, phase);
        Assert.Equal("0 0 0 0 1 1 1 1", Moved(doors, start));
        Assert.True(Vector3.Distance(doors[4].localPosition, start[4] + (end[4] - start[4]) * 0.2f) < 1e-5f);
        TrainDoors.close_all(doors, start);
        Assert.Equal("0 0 0 0 0 0 0 0", Moved(doors, start));
        Assert.NotNull(s.train);
    }

    [Fact]
    public void Wagons_without_doors_give_empty_arrays_and_the_animations_do_nothing()
    {
        var s = WithDoors(0, 0);
        var t = s.train;
        Assert.Empty(t.doors_trans);
        t.door_animation_type_0();
        t.door_animation_type_1();
        t.open_door();
        EngineLoop.RunFor(1.2f);
        Assert.True(t.doors_status);
    }

    [Theory]
    [InlineData(0, "1 1 1 1")]
    [InlineData(1, "1 1 0 0")]
    [InlineData(-1, "0 0 1 1")]
    public void Only_the_doors_on_the_platform_side_open(int side, string moved)
    {
        var s = WithDoors(4);
        var t = s.train;
        t.station_side_cur = side;
        t.open_door();
        Assert.True(t.doors_moving);
        Assert.Contains("door_open", s.sounds);
        EngineLoop.RunFor(1.2f);
        Assert.False(t.doors_moving);
        Assert.True(t.doors_status);
        Assert.Equal(1f, t.door_anim);
        Assert.Equal(moved, Moved(t.doors_trans, t.door_start_pos));

        // closing moves the doors that had moved and ends with every door exactly closed
        t.open_door();
        Assert.Contains("door_close", s.sounds);
        EngineLoop.RunFor(1.2f);
        Assert.False(t.doors_status);
        Assert.Equal(0f, t.door_anim);
        Assert.Equal("0 0 0 0", Moved(t.doors_trans, t.door_start_pos));
    }

    [Fact]
    public void Doors_stand_still_at_time_scale_0_and_open_in_one_second_of_game_time()
    {
        var s = WithDoors(2);
        var t = s.train;
        Time.timeScale = 0f;
        t.open_door();
        CouplingScene.Frames(120);
        Assert.True(t.doors_moving);
        Assert.Equal(0f, t.door_anim);
        Assert.Equal("0 0", Moved(t.doors_trans, t.door_start_pos));
        // a second press while they move is ignored
        t.open_door();

        Time.timeScale = 1f;
        EngineLoop.RunFor(0.5f);
        Assert.InRange(t.door_anim, 0.45f, 0.55f);
        Assert.True(t.doors_moving);
        EngineLoop.RunFor(0.6f);
        Assert.False(t.doors_moving);
        Assert.True(t.doors_status);
    }

    [Fact]
    public void The_end_of_an_opening_leaves_the_doors_where_the_last_step_put_them()
    {
        var s = WithDoors(2);
        var t = s.train;
        t.open_door();
        // steps of 0.075: the last one below phase 1 is at 0.975
        for (int i = 0; i < 20; i++) EngineLoop.Frame(0.075f);
        Assert.True(t.doors_status);
        var d = t.doors_trans[0];
        var expected = t.door_start_pos[0] + (t.door_end_pos[0] - t.door_start_pos[0]) * 0.975f;
        Assert.True(Vector3.Distance(expected, d.localPosition) < 1e-3f, d.localPosition.ToString());
        Assert.True(d.localPosition != t.door_end_pos[0]);
    }

    [Fact]
    public void Swinging_doors_turn_about_the_vertical_axis_in_their_direction()
    {
        var s = WithDoors(new[] { new[] { 1, 2, 3, 4 } }, type: 1);
        var t = s.train;
        t.station_side_cur = 1;
        t.open_door();
        EngineLoop.RunFor(1.2f);
        for (int i = 0; i < 4; i++)
        {
            var q = t.doors_trans[i].localRotation;
            Assert.Equal(t.door_start_pos[i], t.doors_trans[i].localPosition);
            if (t.doors_side[i] == 1)
            {
                Assert.Equal(0f, q.x, 5);
                Assert.Equal(0f, q.z, 5);
                Assert.Equal(MathF.Sign(t.door_mult[i]), MathF.Sign(q.y));
                // the written y component is 0.65 at phase 1; the engine keeps rotations normalised
                Assert.InRange(MathF.Abs(q.y), 0.5f, 0.66f);
            }
            else Assert.Equal(Quaternion.identity, q);
        }
        t.open_door();
        EngineLoop.RunFor(1.2f);
        Assert.All(t.doors_trans, d => Assert.Equal(Quaternion.identity, d.localRotation));
    }

    [Theory]
    [InlineData(0.4f, 0f)]   // a slow train is stopped
    [InlineData(2f, 2f)]     // a faster one opens its doors on the move
    public void The_door_command_stops_a_slow_train(float speed, float after)
    {
        var s = WithDoors(2);
        var t = s.train;
        t.speed = speed;
        t.open_door();
        Assert.Equal(after, t.speed);
        Assert.True(t.doors_moving);
        Assert.Equal(new[] { "Passenger_Load_Progress", "Check_Open_Door_Pereodicaly" }, s.ctrl.started);
    }

    [Fact]
    public void A_set_up_puts_every_door_back_and_clears_the_door_state()
    {
        var s = WithDoors(2);
        var t = s.train;
        t.open_door();
        EngineLoop.RunFor(1.2f);
        t.StopAllCoroutines();
        t.reset_to_start();
        Assert.False(t.doors_status || t.doors_moving);
        Assert.Equal(0f, t.door_anim);
        Assert.Equal("0 0", Moved(t.doors_trans, t.door_start_pos));
    }

    // ---------------------------------------------------------------- coupled wagons

    /// <summary>
    /// The player's train (own doors or none) with a group of two wagons of two doors each standing
    /// ahead of it facing it (head at x 81), touched front to front.
    /// </summary>
    private static (CouplingScene s, FreeTrain group) Coupled(bool own_doors)
    {
        FreeTrain? group = null;
        Action<CouplingScene> extra = sc =>
        {
            group = sc.Free("group", 9, -1, 9f, W, W);
            group.allow_train_door_open = true;
            foreach (Transform w in sc.Get("group").transform.Children) CouplingScene.AddDoors(w.gameObject, 2);
        };
        var s = own_doors ? WithDoors(new[] { new[] { 1, 2 }, new[] { 1, 2 } }, extra: extra)
            : CouplingScene.Load("loop", 8, 1, new[] { W, W }, extra: extra);
        s.Touch(group!, 0, new Vector3(80.5f, 2f, 0f));
        s.train.connect();
        Assert.True(s.train.connect_status);
        Assert.Equal(3, s.train.conn_type);
        EngineLoop.RunFor(4f);
        s.sounds.Clear();
        return (s, group!);
    }

    [Fact]
    public void The_driven_train_works_the_doors_of_the_coupled_wagons_on_its_platform_side()
    {
        var (s, group) = Coupled(own_doors: false);
        var t = s.train;
        Assert.True(t.allow_door_open);
        Assert.False(t.allow_door_open_at_start);
        // front to front: the group was turned once by the coupling, so its sides are the other way round
        Assert.True(t.doors_side_invert);
        t.station_side_cur = 1;

        t.open_door();
        Assert.True(t.doors_moving);
        Assert.True(group.doors_moving);
        Assert.Equal(-1, group.station_side_cur);
        Assert.False(group.enabled);
        Assert.Equal(new[] { "Passenger_Load_Progress", "Check_Open_Door_Pereodicaly" }, s.ctrl.started);
        Assert.Contains("door_open", s.sounds);
        EngineLoop.RunFor(0.5f);
        // the driven train's phase follows the group's (at most a frame behind)
        Assert.InRange(group.door_anim - t.door_anim, 0f, 1f / 60f + 1e-4f);
        Assert.True(t.door_anim > 0.3f && t.door_anim < 0.7f);
        EngineLoop.RunFor(0.7f);
        Assert.True(t.doors_status);
        Assert.False(t.doors_moving);
        Assert.True(group.doors_status);
        // the lamp ends on the doors' final phase
        Assert.Equal(1f, t.door_anim);
        Assert.Equal("0 1 0 1", Moved(group.doors_trans, group.door_start_pos));

        // uncoupling is refused while they move
        t.open_door();
        EngineLoop.RunFor(0.3f);
        t.connect();
        Assert.True(t.connect_status);
        EngineLoop.RunFor(1f);
        Assert.False(t.doors_status);
        Assert.Equal(0f, t.door_anim);
        Assert.Equal("0 0 0 0", Moved(group.doors_trans, group.door_start_pos));
        t.connect();
        Assert.False(t.connect_status);
        Assert.False(t.allow_door_open);
    }

    [Fact]
    public void A_driven_train_with_doors_of_its_own_works_its_own_doors_when_coupled()
    {
        var (s, group) = Coupled(own_doors: true);
        var t = s.train;
        Assert.True(t.allow_door_open);
        t.station_side_cur = 0;
        t.open_door();
        EngineLoop.RunFor(1.2f);
        Assert.True(t.doors_status);
        Assert.Equal("1 1 1 1", Moved(t.doors_trans, t.door_start_pos));
        Assert.Equal("0 0 0 0", Moved(group.doors_trans, group.door_start_pos));
        Assert.False(group.doors_status);
    }
}
