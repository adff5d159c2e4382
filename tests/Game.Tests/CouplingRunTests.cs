using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// A shunting run on the fixture loop with real contacts: the player's train runs into standing
/// wagons, couples them, pushes them round onto the siding and leaves them there, then takes over a
/// passenger train by tapping it and opens its doors at the station.
/// </summary>
public class CouplingRunTests : GameTest
{
    private static readonly TestWagon W = new(2f, 10f, 2f);

    public CouplingRunTests() => UseFixtures();

    /// <summary>Runs frames until the condition holds (at most the given seconds); answers whether it did.</summary>
    private static bool RunUntil(Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds * 60f; i++)
        {
            if (done()) return true;
            EngineLoop.Frame(1f / 60f);
        }
        return done();
    }

    private static void StopTrain(MainTrain t, TestDriver driver)
    {
        driver.enabled = false;
        t.engine_force_mult = 0f;
        t.brake_force_mult = 1f;
        Assert.True(RunUntil(() => t.speed == 0f, 20f), "the train stopped");
        CouplingScene.Frames(30);
        t.brake_force_mult = 0f;
    }

    [Fact]
    public void Couple_push_onto_the_siding_uncouple_there_take_over_another_train_and_open_its_doors_at_the_station()
    {
        FreeTrain? wagons = null;
        FreeTrain? passenger = null;
        // the wagons stand with their head at point 3 (x 30) on the west throat, their tail on the
        // curve; the player's train stands behind them on the curve at point 68
        var s = CouplingScene.Load("loop", 68, 1, new[] { W, W }, extra: sc =>
        {
            wagons = sc.Free("wagons", 3, 1, 0f, W, W, W);
            passenger = sc.Drivable("passenger", 38, 1, 0f, W, W);
            var mt = passenger.GetComponent<MainTrain>()!;
            mt.allow_door_open = true;
            mt.door_open_ampl = 0.5f;
            foreach (Transform w in sc.Get("passenger").transform.Children) CouplingScene.AddDoors(w.gameObject, 2);
        });
        var pa = s.pa;
        var t = s.train;
        // the player throws the west switch: the way leads onto the siding
        pa.switch_switch_to_state(0, 1, MainTrain.main_train_id);
        var driver = new GameObject("driver").AddComponent<TestDriver>();
        driver.train = t;

        // 1. slowly up to the wagons until they touch, then stop and couple
        driver.target_speed = 3f;
        Assert.True(RunUntil(() => t.collision_gameobject != null, 30f), "the train reached the wagons");
        StopTrain(t, driver);
        Assert.Contains("hit_soft", s.sounds);
        Assert.False(t.train_collided || wagons!.train_collided);
        Assert.True(t.connect_possibility_check());
        t.connect();
        Assert.True(t.connect_status);
        Assert.Equal(2, t.conn_type); // the train's front to the wagons' rear: the wagons lead
        Assert.Equal("wagons_wagon0 wagons_wagon1 wagons_wagon2 train_wagon0 train_wagon1", string.Join(" ", s.Order()));
        CouplingScene.Frames(240);

        // 2. push them round through the thrown switch onto the siding, and stop there
        driver.enabled = true;
        driver.target_speed = 6f;
        var wagon_start = wagons!.wagon[0]!.position;
        Assert.True(RunUntil(() => pa.points_block[t.cur] == 8 && t.pos.x > 126f, 60f), "the consist ran onto the siding");
        StopTrain(t, driver);
        Assert.True(Vector3.Distance(wagon_start, wagons.wagon[0]!.position) > 50f, "the wagons were pushed");
        s.AssertOnTrack(t);
        for (int i = 0; i < t.Real_wagon_count; i++)
            Assert.True(t.wagon_pos[i].z < -3.9f && t.wagon_pos_2[i].z < -3.9f, $"wagon {i} stands on the siding");

        // 3. uncouple: the wagons stay on the siding as a free train
        t.connect();
        Assert.False(t.connect_status);
        Assert.True(wagons.enabled);
        Assert.Equal(2, t.Real_wagon_count);
        var left_at = wagons.pos;

        // 4. turn round and drive back off the siding onto the main line, then stop
        t.reverse();
        driver.enabled = true;
        driver.target_speed = 6f;
        Assert.True(RunUntil(() => t.cur < 3 && pa.points_block[t.points_passed[t.sec_point]] == 1, 60f), "the train left the siding westwards");
        StopTrain(t, driver);
        Assert.True(Vector3.Distance(left_at, wagons.pos) < 0.05f, "the wagons stayed where they were left");
        Assert.Equal(FreeTrain.free_train_id, pa.blocks[8]);
        Assert.NotEqual(8, pa.points_block[t.cur]);

        // 5. take over the passenger train by tapping one of its wagons from above
        var tapped = passenger!.wagon[1]!;
        Assert.True(Physics.Raycast(tapped.position + new Vector3(0f, 50f, 0f), Vector3.down, out var hit, 100f));
        var tc = hit.collider.GetComponent<TrainCollisionMain>()!;
        Assert.True(t.switch_train(tc.ftcur));
        var p = passenger.GetComponent<MainTrain>()!;
        s.Repoint(p);
        Assert.True(p.enabled);
        Assert.False(t.enabled);

        // 6. drive it into the station (the top straight from point 41 on) and open the doors there
        driver.train = p;
        driver.enabled = true;
        driver.target_speed = 6f;
        Assert.True(RunUntil(() => p.pos.x < 100f, 60f), "the passenger train ran into the station");
        StopTrain(p, driver);
        Assert.True(p.check_train_point_is_on_station());
        Assert.Equal(1, p.station_number_cur);
        Assert.NotEqual(0, p.station_side_cur);
        s.ctrl.started.Clear();
        p.open_door();
        EngineLoop.RunFor(1.2f);
        Assert.True(p.doors_status);
        Assert.Equal(new[] { "Passenger_Load_Progress", "Check_Open_Door_Pereodicaly" }, s.ctrl.started);
        for (int i = 0; i < p.doors_trans.Length; i++)
        {
            bool moved = p.doors_trans[i].localPosition != p.door_start_pos[i];
            Assert.Equal(p.doors_side[i] == p.station_side_cur, moved);
        }
        Assert.False(t.train_collided || p.train_collided || wagons.train_collided);
        Assert.Empty(Log.Errors);
    }
}
