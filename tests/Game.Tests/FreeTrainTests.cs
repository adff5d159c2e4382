using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// Free trains on the fixture loop: coasting after a push, the near zone and parking, hiding after
/// a crash and the set-up. The player's train "train" stands at point 8 (head x 80, +1); the group
/// "free" of three wagons stands ahead of it at point 12 (head x 123.8, tail x 81).
/// </summary>
public class FreeTrainTests : GameTest
{
    private static readonly TestWagon W = new(2f, 10f, 2f);
    private static readonly TestWagon[] Two = { W, W };

    public FreeTrainTests() => UseFixtures();

    private static (CouplingScene s, FreeTrain ft) Scene(int start = 12, int increment = 1, float step = 3.8f, params TestWagon[] wagons)
    {
        FreeTrain? ft = null;
        if (wagons.Length == 0) wagons = new[] { W, W, W };
        var s = CouplingScene.Load("loop", 8, 1, Two, extra: sc => ft = sc.Free("free", start, increment, step, wagons));
        return (s, ft!);
    }

    /// <summary>What the physics does to wagon <paramref name="i"/> in a push at <paramref name="v"/> along the train (negative: towards its rear).</summary>
    private static void Push(FreeTrain ft, int i, float v, bool by_main)
    {
        var rb = ft.wagon[i]!;
        var along = ft.wagon_dir[i].normalized;
        rb.position = ft.wagon_pos[i] + along * (v * Time.fixedDeltaTime);
        rb.velocity = along * v;
        ft.collision(i);
        ft.last_collided_with_main = by_main; // as the wagon component sets it after the hit
    }

    [Fact]
    public void A_push_sets_the_speed_along_the_wagon_and_the_set_up_is_at_rest()
    {
        var (_, ft) = Scene();
        Assert.Equal(0f, ft.speed);
        Assert.Equal(0.95f, ft.after_collision_speed_multiplier);
        Assert.Equal(new Vector3(123.8f, 0f, 0f), ft.pos);
        Assert.Equal(81f, ft.pos_for_reverse.x, 3);
        Assert.Equal(8, ft.last_cur);
        // its blocks are held under the free-train id
        Assert.Equal(FreeTrain.free_train_id, ft.pathanalizer.blocks[2]);

        var rb = ft.wagon[1]!;
        rb.position = ft.wagon_pos[1] + new Vector3(0.1f, 0.5f, 0f);
        rb.velocity = new Vector3(3f, 10f, 0f);
        ft.collision(1);
        // ((0.1 / 0.02 + 3) / 2, vertical (0.5 / 0.02 + 10) / 2 weighted 0.1) along the wagon's axis
        Assert.Equal(4f, ft.speed, 4);
        Assert.Equal(ft.pos, ft.main_collision_pos);
        Assert.Equal(0.999f, ft.after_collision_speed_multiplier);
        Assert.False(ft.reversed);
    }

    [Theory]
    // pushed by the player's train: 0.999 a step down to 5, then 0.95
    [InlineData(true, false, 10f, 1, 9.99f)]
    [InlineData(true, false, 10f, 693, 4.9990f)]
    [InlineData(true, false, 10f, 694, 4.7491f)]
    [InlineData(true, false, 10f, 750, 0.2686f)]
    // pushed by anything else: 0.999 down to rest
    [InlineData(false, false, 10f, 694, 4.9940f)]
    [InlineData(false, false, 10f, 750, 4.7219f)]
    // a crashed train loses half its speed a step
    [InlineData(false, true, 12f, 2, 3f)]
    [InlineData(true, true, 12f, 3, 2.85f)]      // 6, 3, then 0.95 below 5 after the player's push
    public void Coasting_after_a_push(bool by_main, bool crashed, float push, int steps, float expected)
    {
        // the group on the top straight, far from everything it could run into within these steps
        var (_, ft) = Scene(start: 40, increment: 1, step: 0f);
        ft.train_collided = crashed;
        Push(ft, 0, push, by_main);
        TrainTestScene.Steps(steps);
        Assert.Equal(expected, ft.speed, 3);
    }

    [Fact]
    public void A_push_towards_the_rear_turns_the_train_and_it_runs_forward()
    {
        var (s, ft) = Scene(start: 40, increment: 1, step: 0f);
        // heading -x on the top straight; pushed towards +x
        Assert.True(ft.wagon_dir[0].x < 0f);
        var head = ft.pos;
        var tail = ft.pos_for_reverse;
        Push(ft, 2, -3f, true);
        Assert.True(ft.reversed);
        Assert.Equal(3f, ft.speed, 3);
        Assert.Equal("free_wagon2 free_wagon1 free_wagon0", string.Join(" ", CouplingScene.Order(ft)));
        Assert.True(Vector3.Distance(ft.pos, tail) < 0.1f, "the old tail end is the head");

        TrainTestScene.Steps(20);
        Assert.True(ft.wagon_dir[0].x > 0f);
        Assert.True(ft.pos.x > tail.x + 0.5f, "it runs on towards +x");
        s.AssertOnTrack(ft);
        Assert.True(ft.pos_for_reverse.x > head.x - 0.1f);
    }

    [Fact]
    public void A_crashed_train_pushed_backwards_is_not_turned()
    {
        var (_, ft) = Scene(start: 40, increment: 1, step: 0f);
        ft.train_collided = true;
        Push(ft, 0, -4f, false);
        Assert.False(ft.reversed);
        Assert.Equal(4f, ft.speed, 3);
        Assert.Equal(0.5f, ft.after_collision_speed_multiplier);
    }

    [Theory]
    // distance from the player's train's head, speed: placed every step, models shown
    [InlineData(500f, 0f, true, true)]
    [InlineData(1000f, 0f, true, true)]       // exactly the radius is inside
    [InlineData(1000.5f, 0f, false, false)]
    [InlineData(2000f, 0.00001f, false, false)] // that little counts as rest
    public void The_near_zone_and_parking(float distance, float speed, bool placed, bool shown)
    {
        var (s, ft) = Scene(start: 40, increment: 1, step: 0f);
        // the player's train stands (its face switched off) at the given distance from the group's head
        TrainTestScene.Steps(1);
        s.train.enabled = false;
        s.train.pos = ft.pos + new Vector3(0f, 0f, distance);
        ft.speed = speed;
        TrainTestScene.Steps(2);

        Assert.Equal(placed, ft.near_main_status);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(shown, ft.wagon_parent[i]!.activeSelf);
            Assert.Equal(shown || i == 0, ft.wagon[i]!.detectCollisions);
        }
        // a wagon nudged out of place is put back only while the train is worked on
        var rb = ft.wagon[1]!;
        var home = ft.wagon_pos[1];
        rb.position = home + new Vector3(0f, 3f, 0f);
        rb.velocity = Vector3.zero;
        TrainTestScene.Steps(1);
        Assert.Equal(placed, Vector3.Distance(rb.position, home) < 0.01f);
    }

    [Fact]
    public void A_parked_train_comes_back_when_the_player_nears_or_something_pushes_it()
    {
        var (s, ft) = Scene(start: 40, increment: 1, step: 0f);
        TrainTestScene.Steps(1);
        s.train.enabled = false;
        s.train.pos = ft.pos + new Vector3(0f, 0f, 5000f);
        TrainTestScene.Steps(2);
        Assert.False(ft.wagon_parent[2]!.activeSelf);

        // pushed while parked: it is worked on again, its models as they were
        Push(ft, 0, 2f, false);
        TrainTestScene.Steps(2);
        Assert.True(ft.near_main_status_last);
        Assert.True(ft.speed > 1f);
        Assert.False(ft.wagon_parent[2]!.activeSelf);

        // the player's train comes within 1000 while it still rolls: shown again
        s.train.pos = ft.pos + new Vector3(0f, 0f, 900f);
        TrainTestScene.Steps(1);
        Assert.True(ft.near_main_status);
        Assert.True(ft.wagon_parent[2]!.activeSelf);
        Assert.True(ft.wagon[2]!.detectCollisions);
    }

    [Fact]
    public void A_crashed_train_vanishes_twenty_seconds_later_wagon_by_wagon_and_frees_its_track()
    {
        var (s, ft) = Scene(start: 40, increment: 1, step: 0f);
        var pa = s.pa;
        int b = pa.points_block[38];
        Assert.Equal(FreeTrain.free_train_id, pa.blocks[b]);
        ft.train_collided = true;
        ft.wagon_collided[1] = true;
        ft.collision_crash();
        ft.collision_crash(); // a second crash does not start a second routine
        Assert.True(ft.hide_train_running);

        EngineLoop.RunFor(19.9f);
        Assert.True(ft.wagon[0]!.gameObject.activeSelf);
        EngineLoop.RunFor(0.15f); // 20.05
        Assert.False(ft.wagon[0]!.gameObject.activeSelf);
        Assert.True(ft.wagon[1]!.gameObject.activeSelf);
        EngineLoop.RunFor(0.2f); // 20.25
        Assert.False(ft.wagon[1]!.gameObject.activeSelf);
        Assert.True(ft.wagon[2]!.gameObject.activeSelf);
        Assert.True(ft.enabled);
        EngineLoop.RunFor(0.2f); // 20.45
        Assert.False(ft.wagon[2]!.gameObject.activeSelf);
        Assert.True(ft.enabled);
        EngineLoop.RunFor(0.2f); // 20.65: stopped, and the track is being freed a ring point a frame
        Assert.False(ft.enabled);
        CouplingScene.Frames(60);
        Assert.False(ft.hide_train_running);
        Assert.Equal(-1, pa.blocks[b]);
        Assert.DoesNotContain(FreeTrain.free_train_id, pa.blocks);

        // a quick restart brings every wagon back
        ft.StopAllCoroutines();
        ft.enabled = true;
        ft.reset_to_start();
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(ft.wagon[i]!.gameObject.activeSelf));
        Assert.False(ft.train_collided);
        Assert.Equal(FreeTrain.free_train_id, pa.blocks[b]);
    }

    [Fact]
    public void Nothing_is_hidden_while_the_players_train_has_crashed()
    {
        var (s, ft) = Scene(start: 40, increment: 1, step: 0f);
        ft.train_collided = true;
        ft.collision_crash();
        s.train.train_collided = true;
        s.train.collision_crash(); // its crash brake holds it where it stands
        EngineLoop.RunFor(21f);
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(ft.wagon[i]!.gameObject.activeSelf));
        Assert.True(ft.enabled);
        Assert.True(ft.hide_train_running);
        Assert.Equal(FreeTrain.free_train_id, s.pa.blocks[s.pa.points_block[38]]);
    }

    [Fact]
    public void A_train_left_turned_gets_its_wagons_back_in_their_authored_orientation_at_the_set_up()
    {
        var odd = new TestWagon(1f, 10f, 3f);
        var (s, ft) = Scene(start: 40, increment: 1, step: 0f, odd, odd);
        var centres = ft.wagon.Take(2).Select(w => w!.GetComponent<BoxCollider>()!.center).ToArray();
        ft.reverse();
        Assert.Equal(3f, ft.wagon[0]!.GetComponent<TrainCollisionMain>()!.first_axis);
        Assert.NotEqual(0f, ft.wagon[0]!.transform.GetChild(0).localPosition.z);

        ft.reset_to_start();

        Assert.False(ft.reversed);
        Assert.Equal("free_wagon0 free_wagon1", string.Join(" ", CouplingScene.Order(ft)));
        for (int i = 0; i < 2; i++)
        {
            var w = ft.wagon[i]!;
            var tc = w.GetComponent<TrainCollisionMain>()!;
            Assert.Equal((1f, 3f), (tc.first_axis, tc.third_axis));
            Assert.Equal(centres[i], w.GetComponent<BoxCollider>()!.center);
            Assert.Equal(Vector3.zero, w.transform.GetChild(0).localPosition);
            Assert.Equal(Quaternion.identity, w.transform.GetChild(0).localRotation);
        }
        Assert.Equal(1f, ft.first_axis_distance[0]);
        Assert.Equal(3f + 1f + 0.4f, ft.first_axis_distance[1]);
        s.AssertOnTrack(ft);
    }

    [Fact]
    public void The_authoring_placement_places_without_holding_any_block()
    {
        var (s, ft) = Scene(start: 40, increment: 1, step: 0f);
        s.pa.restart();
        ft.start_cur = 44;
        ft.set_pos_for_editor();
        Assert.Equal(s.pa.points[44], ft.pos);
        s.AssertOnTrack(ft);
        Assert.DoesNotContain(FreeTrain.free_train_id, s.pa.blocks);
    }

    [Fact]
    public void The_marker_colours_follow_the_role()
    {
        Resources.RegisterTemplate(TrainCollisionMain.marker_template, () =>
        {
            var m = new GameObject("minimap_cube");
            m.AddComponent<MeshFilter>();
            m.AddComponent<MeshRenderer>();
            return m;
        });
        var (s, ft) = Scene(start: 40, increment: 1, step: 0f);
        Color Marker(int i) => ft.wagon[i]!.GetComponent<TrainCollisionMain>()!.propBlock!.GetColor("_Color");
        var tc = ft.wagon[0]!.GetComponent<TrainCollisionMain>()!;
        Assert.Equal(tc.color_free, Marker(0));
        ft.set_selected_color();
        Assert.Equal(tc.color_free_selected, Marker(2));
        ft.enabled = false;
        Assert.Equal(tc.color_main, Marker(1));
        ft.enabled = true;
        Assert.Equal(tc.color_free, Marker(1));
        // the player's starting train wears the driven colour
        Assert.Equal(tc.color_main, s.train.wagon[0]!.GetComponent<TrainCollisionMain>()!.propBlock!.GetColor("_Color"));
    }
}
