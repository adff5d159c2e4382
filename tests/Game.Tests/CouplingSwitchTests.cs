/*
 * Loads a looped track with a driven train and a second drivable one, calls switch_train on the
 * driven one and checks what both are left as. Each drivable train has two components over the
 * same wagons, a MainTrain that is enabled while it is driven and a FreeTrain that is enabled
 * while it stands by, so a change of trains swaps which of the two is enabled on both trains.
 * Scene builds the usual layout and Tapped finds the face to hand over. Where a test goes on to
 * run frames with the new train, it calls Repoint first, so that the scene follows the train now
 * driven.
 */
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// Changing trains on the fixture loop: the player's train "train" at point 8 facing +1 (heading +x
/// on the bottom straight), a drivable train "other" on the top straight at point 40 facing +1
/// (heading -x there).
/// </summary>
public class CouplingSwitchTests : GameTest
{
    private static readonly TestWagon W = new(2f, 10f, 2f);
    private static readonly TestWagon[] Two = { W, W };

    public CouplingSwitchTests() => UseFixtures();

    /// <summary>
    /// With other_increment 1 the second train heads -x, against the driven train, so taking it
    /// over involves a turn; with -1 both head +x and none is needed.
    /// </summary>
    private static (CouplingScene s, FreeTrain other) Scene(int other_increment = 1)
    {
        // Filled by the extra callback while Load builds the scene, which is why the result can be
        // returned as non-null.
        FreeTrain? other = null;
        var s = CouplingScene.Load("loop", 8, 1, Two, extra: sc => other = sc.Drivable("other", 40, other_increment, 0f, W, W, W));
        return (s, other!);
    }

    /// <summary>The free face the controller hands over: that of the tapped wagon.</summary>
    private static FreeTrain? Tapped(FreeTrain train, int wagon) => train.wagon[wagon]!.GetComponent<TrainCollisionMain>()!.ftcur;

    /// <summary>
    /// Goes there and back: the first change turns the other train, the second returns to a train
    /// whose two faces already share their arrays.
    /// </summary>
    [Fact]
    public void Taking_over_a_train_turns_it_to_the_old_heading_and_the_two_faces_share_their_rings()
    {
        var (s, other) = Scene();
        var t = s.train;
        var other_mt = other.GetComponent<MainTrain>()!;
        Assert.True(other.enabled);
        Assert.False(other_mt.enabled);
        Assert.True(other.allow_train_switch);
        Assert.True(other.wagon_dir[0].x < 0f); // it faces the other way round the loop

        // Wagon 1 is the middle one of three, so the change is asked for through a wagon that is
        // not the head.
        Assert.True(t.switch_train(Tapped(other, 1)));
        s.Repoint(other_mt); // the controller re-points every holder of the driven train

        // the left train stands on its free face, the other is driven, each sharing ring and axle arrays
        Assert.False(t.enabled);
        Assert.True(t.freetrainMirror!.enabled);
        Assert.True(other_mt.enabled);
        Assert.False(other.enabled);
        // Assert.Same demands one array object, not equal contents, so that whatever one face
        // writes the other reads. Counts and flags are plain values and can only be compared for
        // equality.
        foreach (var (mt, ft) in new[] { (t, t.freetrainMirror!), (other_mt, other) })
        {
            Assert.Same(mt.points_passed, ft.points_passed);
            Assert.Same(mt.points_passed_increment, ft.points_passed_increment);
            Assert.Same(mt.first_axis_distance, ft.first_axis_distance);
            Assert.Same(mt.second_axis_distance, ft.second_axis_distance);
            Assert.Equal(mt.Real_wagon_count, ft.Real_wagon_count);
            Assert.Equal(mt.cur, ft.cur);
            Assert.Equal(mt.reversed, ft.reversed);
        }
        // turned first: it heads the way the old train headed
        Assert.True(other_mt.reversed);
        // The heading was -x before the change. Turning makes the last wagon the first, so the
        // wagon order below reads 2, 1, 0.
        Assert.True(other_mt.wagon_dir[0].x > 0f);
        Assert.Equal("other_wagon2 other_wagon1 other_wagon0", string.Join(" ", CouplingScene.Order(other_mt)));
        for (int i = 0; i < 3; i++)
        {
            // The turn renumbers the wagons: other_wagon2 must now report index 0. Its contacts
            // must also go to the driven face, while the left train's wagons report to their free
            // face.
            var tc = other_mt.wagon[i]!.GetComponent<TrainCollisionMain>()!;
            Assert.Same(other_mt, tc.mtcur);
            Assert.Equal(i, tc.index);
            Assert.Equal("collision_Main", tc.collision!.Method.Name);
        }
        for (int i = 0; i < 2; i++)
        {
            var tc = t.wagon[i]!.GetComponent<TrainCollisionMain>()!;
            Assert.Same(t.freetrainMirror, tc.ftcur);
            Assert.Equal("collision_Free", tc.collision!.Method.Name);
        }
        Assert.Contains("switch_train", s.sounds);
        // The start index equals the wagon count when no coupled wagons follow the train's own: 3
        // and 3 here.
        Assert.Equal(other_mt.Real_wagon_count, other_mt.freetrain_start_index);

        // the new train drives and holds its blocks as the player's; the left one stays put
        var left_head = t.freetrainMirror!.pos;
        var driver = new GameObject("driver").AddComponent<TestDriver>();
        driver.train = other_mt;
        driver.target_speed = 6f;
        var start = other_mt.pos;
        CouplingScene.Frames(240);
        Assert.True(other_mt.pos.x > start.x + 5f);
        Assert.Equal(MainTrain.main_train_id, s.pa.blocks[s.pa.points_block[other_mt.cur]]);
        s.AssertOnTrack(other_mt);
        Assert.True(Vector3.Distance(left_head, t.freetrainMirror!.pos) < 0.05f);

        // and back again: the faces still share their arrays
        driver.enabled = false;
        // A moving train cannot be left, so the train is braked to a stand before the change back.
        other_mt.brake_force_mult = 1f;
        other_mt.engine_force_mult = 0f;
        CouplingScene.Frames(120);
        Assert.True(other_mt.switch_train(Tapped(t.freetrainMirror!, 0)));
        s.Repoint(t);
        Assert.True(t.enabled);
        Assert.Same(t.points_passed, t.freetrainMirror!.points_passed);
        Assert.Same(other_mt.first_axis_distance, other.first_axis_distance);
        t.engine_force_mult = 1f;
        var back = t.pos;
        CouplingScene.Frames(120);
        Assert.True(t.pos.x > back.x + 1f);
        s.AssertOnTrack(t);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_quick_restart_after_a_change_puts_the_player_back_on_the_starting_train()
    {
        var (s, other) = Scene();
        var t = s.train;
        var other_mt = other.GetComponent<MainTrain>()!;
        Assert.True(t.switch_train(other));
        s.Repoint(other_mt);
        other_mt.engine_force_mult = 1f;
        CouplingScene.Frames(60);

        // the restart's order: the starting train's two faces, then every other train's
        s.Repoint(t);
        // The track is restarted before the trains are reset, and the block checks below then
        // expect each train to hold the block under its head again, one under the player's id and
        // one under the free id.
        s.pa.restart();
        foreach (var b in new Behaviour[] { t, t.freetrainMirror!, other_mt, other })
        {
            // Stopped before the reset, or a coroutine still running from the earlier play could
            // go on changing the state just restored.
            b.StopAllCoroutines();
            if (b is MainTrain m) m.reset_to_start();
            else ((FreeTrain)b).reset_to_start();
        }

        Assert.True(t.enabled);
        Assert.False(t.freetrainMirror!.enabled);
        Assert.False(other_mt.enabled);
        Assert.True(other.enabled);
        // Points on the bottom straight lie 10 apart, so starting point 8 is x 80.
        Assert.Equal(new Vector3(80f, 0f, 0f), t.pos);
        Assert.Equal(MainTrain.main_train_id, s.pa.blocks[s.pa.points_block[t.cur]]);
        Assert.Equal(FreeTrain.free_train_id, s.pa.blocks[s.pa.points_block[other.cur]]);
        t.engine_force_mult = 1f;
        CouplingScene.Frames(60);
        Assert.True(t.pos.x > 80.1f);
        s.AssertOnTrack(t);
        s.AssertOnTrack(other);
    }

    [Fact]
    public void The_exhaust_follows_the_driven_train()
    {
        Smoke_Diesel? left = null, taken = null;
        FreeTrain? other = null;
        // The other train faces the same way as the driven one, so no turn is mixed into this
        // check.
        var s = CouplingScene.Load("loop", 8, 1, Two, extra: sc =>
        {
            other = sc.Drivable("other", 40, -1, 0f, W);
            var a = new GameObject("exhaust");
            a.transform.SetParent(sc.train.transform.GetChild(0), false);
            left = a.AddComponent<Smoke_Diesel>();
            var b = new GameObject("exhaust");
            b.transform.SetParent(sc.Get("other").transform.GetChild(0), false);
            taken = b.AddComponent<Smoke_Diesel>();
        });
        CouplingScene.Frames(2);
        Assert.True(left!.enabled);
        Assert.False(taken!.enabled); // a train nobody drives does not smoke

        // Repoint is not called here, so the exhaust links checked below must come from
        // switch_train itself.
        Assert.True(s.train.switch_train(other));

        var mt = other!.GetComponent<MainTrain>()!;
        Assert.Same(mt, taken.train);
        Assert.True(taken.enabled);
        Assert.Null(left.train);
        // Single also fails if the list holds no exhaust or more than one.
        Assert.Same(mt, mt.smoke_diesel.Single().train);
    }

    [Fact]
    public void A_train_facing_the_same_way_is_not_turned()
    {
        var (s, other) = Scene(other_increment: -1);
        Assert.True(other.wagon_dir[0].x > 0f);
        Assert.True(s.train.switch_train(other));
        var mt = other.GetComponent<MainTrain>()!;
        Assert.False(mt.reversed);
        Assert.Equal("other_wagon0 other_wagon1 other_wagon2", string.Join(" ", CouplingScene.Order(mt)));
        Assert.DoesNotContain("side_switch", s.sounds);
    }

    [Theory]
    [InlineData("driven_moving")]
    [InlineData("other_moving")]
    [InlineData("driven_crashed")]
    [InlineData("other_crashed")]
    [InlineData("not_allowed")]      // a wagon group nobody may drive
    [InlineData("switched_off")]     // a free face that is switched off (coupled to a train)
    [InlineData("nothing")]
    public void Refused_changes_leave_both_trains_as_they_were(string why)
    {
        FreeTrain? group = null;
        FreeTrain? other = null;
        // The group is built with Free, not Drivable, and serves as the target in two of the
        // cases.
        var s = CouplingScene.Load("loop", 8, 1, Two, extra: sc =>
        {
            other = sc.Drivable("other", 40, 1, 0f, W, W, W);
            group = sc.Free("group", 30, 1, 0f, W);
        });
        var t = s.train;
        FreeTrain? target = other;
        switch (why)
        {
            case "driven_moving": t.speed = 0.5f; break;
            case "other_moving": other!.speed = 0.5f; break;
            case "driven_crashed": t.train_collided = true; break;
            case "other_crashed": other!.train_collided = true; break;
            case "not_allowed": target = group; break;
            // Permission is granted first, so that the disabled face is the only reason left for
            // refusing.
            case "switched_off": target = group; group!.allow_train_switch = true; group.enabled = false; break;
            case "nothing": target = null; break;
        }
        Assert.False(t.switch_train(target));
        Assert.True(t.enabled);
        Assert.False(t.freetrainMirror!.enabled);
        Assert.True(other!.enabled);
        Assert.False(other.GetComponent<MainTrain>()!.enabled);
        // The faces share a ring only after a change, so separate arrays show that a refusal came
        // before any handover.
        Assert.NotSame(t.points_passed, t.freetrainMirror.points_passed);
        Assert.Empty(s.sounds);
    }

    [Fact]
    public void A_train_left_coupled_takes_its_wagons_along_and_can_uncouple_them_when_the_player_returns()
    {
        FreeTrain? group = null;
        FreeTrain? other = null;
        var s = CouplingScene.Load("loop", 8, 1, Two, extra: sc =>
        {
            group = sc.Free("group", 5, 1, 0.8f, W, W, W);
            other = sc.Drivable("other", 40, -1, 0f, W, W, W);
        });
        var t = s.train;
        // Reports the contact directly, so connect has a partner without driving the train up to
        // the wagons.
        s.Touch(group!, 0, new Vector3(51.3f, 2f, 0f));
        t.connect();
        Assert.True(t.connect_status);
        CouplingScene.Frames(230);

        Assert.True(t.switch_train(other));
        var other_mt = other!.GetComponent<MainTrain>()!;
        s.Repoint(other_mt);
        var left = t.freetrainMirror!;
        // Two wagons of the train's own plus the three coupled ones. The group's own face stays
        // off, since its wagons move as part of this train.
        Assert.Equal(5, left.Real_wagon_count);
        Assert.True(t.connect_status);
        Assert.False(group!.enabled);

        // the left consist moves as one free train when pushed
        left.speed = 2f;
        CouplingScene.Frames(60);
        s.AssertOnTrack(left);
        // Wagon 1 is the train's last own wagon and wagon 2 the first coupled one, so this
        // measures the gap across the coupling and shows that pushing did not open it.
        Assert.Equal(4.2f, Vector3.Distance(left.wagon_pos_2[1], left.wagon_pos[2]), 2);

        // back on the first train, the coupling point is found from the wagons' train objects
        CouplingScene.Frames(200);
        Assert.True(other_mt.switch_train(left));
        s.Repoint(t);
        // Of the five wagons, indices 0 and 1 are the train's own and the coupled ones begin at 2.
        // Uncoupling splits there, giving 2 and 3.
        Assert.Equal(2, t.freetrain_start_index);
        t.connect();
        Assert.False(t.connect_status);
        Assert.Equal(2, t.Real_wagon_count);
        Assert.True(group.enabled);
        Assert.Equal(3, group.Real_wagon_count);
        s.AssertOnTrack(group);
    }
}
