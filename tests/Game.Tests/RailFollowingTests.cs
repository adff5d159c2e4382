using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>The rail following of the driven train on the fixture loop (points 10 apart on its straights).</summary>
public class RailFollowingTests : GameTest
{
    private static readonly TestWagon[] TwoWagons = { new(2f, 10f, 2f), new(2f, 10f, 2f) };

    public RailFollowingTests() => UseFixtures();

    [Fact]
    public void A_zero_step_on_a_point_leaves_the_head_there_with_the_point_still_ahead()
    {
        var (_, t) = TrainTestScene.Load("loop", 8, 1, TwoWagons);
        Assert.Equal(new Vector3(80, 0, 0), t.pos);
        Assert.Equal(8, t.cur);
        int slot = t.points_passed_cur;

        t.calc_speed = 0f;
        var head = t.first_axis_pos();

        Assert.Equal(new Vector3(80, 0, 0), head);
        Assert.Equal(8, t.cur);
        Assert.Equal(slot, t.points_passed_cur);
    }

    [Fact]
    public void A_long_step_passes_several_points_runs_the_hook_for_each_and_wraps_the_ring()
    {
        var (pa, t) = TrainTestScene.Load("loop", 12, 1, TwoWagons);
        Assert.Equal(101, t.points_passed_cur);
        Assert.Equal(-1, pa.blocks[3]);

        t.calc_speed = 35f;
        t.pos = t.first_axis_pos();

        // 12, 13, 14 and the signal point 15 went into the ring, the newest wrapping to slot 0
        Assert.Equal(16, t.cur);
        Assert.Equal(3, t.points_passed_cur);
        Assert.Equal(new[] { 12, 13, 14, 15 }, new[] { t.points_passed[0], t.points_passed[1], t.points_passed[2], t.points_passed[3] });
        Assert.Equal(11, t.points_passed[101]);
        Assert.True((t.pos - new Vector3(155, 0, 0)).magnitude < 1e-4f, t.pos.ToString());
        // passing signal 15 and reaching 16 occupied block 3 and reserved the block behind the next signal
        Assert.Equal(0, pa.blocks[3]);
        Assert.Equal(19, t.next_block_point);
        Assert.Equal(0, pa.blocks_reserve[4]);
        Assert.True(t.reserved);

        // the axle search walks back from slot 3 over the wrap into slots 101, 100 ...
        t.speed = 0f;
        t.FixedUpdate();
        AssertNear(new Vector3(153, 0, 0), t.wagon_pos[0]);
        AssertNear(new Vector3(143, 0, 0), t.wagon_pos_2[0]);
        AssertNear(new Vector3(138.8f, 0, 0), t.wagon_pos[1]);
        AssertNear(new Vector3(128.8f, 0, 0), t.wagon_pos_2[1]);
        AssertNear(new Vector3(126.8f, 0, 0), t.pos_for_reverse);
    }

    [Fact]
    public void Axles_on_a_curve_stand_on_the_track_at_their_distances()
    {
        // the loop's east half circle (radius 50, points about 11.2 apart)
        var wagons = new[] { new TestWagon(2f, 10f, 2f), new TestWagon(3f, 14f, 3f), new TestWagon(2f, 10f, 2f) };
        var (pa, t) = TrainTestScene.Load("loop", 27, 1, wagons);
        for (int round = 0; round < 2; round++)
        {
            var axles = new List<(Vector3 a, Vector3 b, float dist)>();
            Vector3 prev = t.pos;
            for (int i = 0; i < t.Real_wagon_count; i++)
            {
                axles.Add((prev, t.wagon_pos[i], t.first_axis_distance[i]));
                axles.Add((t.wagon_pos[i], t.wagon_pos_2[i], t.second_axis_distance[i]));
                prev = t.wagon_pos_2[i];
            }
            foreach (var (a, b, dist) in axles)
            {
                Assert.InRange(Vector3.Distance(a, b), dist - 0.05f, dist + 0.05f);
                Assert.True(TrainTestScene.DistanceToTrack(pa, b) < 1e-3f, $"axle {b} off the track");
                Assert.True(Vector3.Distance(b, new Vector3(200, 0, 50)) < 50.01f, "axle inside the curve's chords");
            }
            // each wagon stands at its front axle looking towards its rear axle (the world step
            // then carries it on by its velocity until the next placement)
            for (int i = 0; i < t.Real_wagon_count; i++)
            {
                AssertNear(t.wagon_pos[i], t.wagon[i]!.transform.position, 1.5f * t.speed * Time.fixedDeltaTime + 1e-3f);
                var fwd = t.wagon[i]!.transform.forward;
                Assert.True(Vector3.Dot(fwd, (t.wagon_pos_2[i] - t.wagon_pos[i]).normalized) > 0.9999f);
            }
            // run on round the curve, then look again with the ring made of passed points
            t.speed = 12f;
            TrainTestScene.Steps(150);
            Assert.InRange(t.cur, 30, 35);
        }
    }

    [Fact]
    public void Reversing_twice_at_standstill_restores_wagons_models_colliders_and_axles()
    {
        var wagons = new[] { new TestWagon(2f, 10f, 3f), new TestWagon(1.5f, 12f, 2.5f), new TestWagon(2f, 8f, 1f) };
        var (_, t) = TrainTestScene.Load("loop", 10, 1, wagons);
        TrainTestScene.Steps(3);
        var snap = Snapshot(t);

        t.reverse();
        var turned = Snapshot(t);
        Assert.True(t.reversed);
        Assert.Equal(snap.order.Reverse(), turned.order);
        for (int i = 0; i < 3; i++)
        {
            var model = t.wagon[i]!.transform.GetChild(0);
            Assert.Equal(t.second_axis_distance[i], model.localPosition.z, 4);
        }
        // the new head is the old tail end, the old head the point to turn back to
        AssertNear(snap.tail, t.pos);

        t.reverse();
        var back = Snapshot(t);
        Assert.False(t.reversed);
        Assert.Equal(snap.order, back.order);
        Assert.Equal(snap.first, back.first);
        Assert.Equal(snap.second, back.second);
        Assert.Equal(snap.last, back.last);
        for (int i = 0; i < 3; i++)
        {
            AssertNear(snap.centres[i], back.centres[i]);
            AssertNear(snap.models[i], back.models[i]);
            Assert.True(snap.rotations[i] == back.rotations[i]);
            Assert.Equal(snap.axes[i], back.axes[i]);
        }
        AssertNear(snap.head, t.pos);
    }

    [Fact]
    public void Reverse_at_speed_is_refused_without_a_sound()
    {
        var (_, t) = TrainTestScene.Load("loop", 10, 1, TwoWagons);
        int sounds = 0;
        TrainLinks.play_interface_sound = (_, _) => sounds++;
        try
        {
            t.speed = 0.7f;
            var first = t.wagon[0];
            t.reverse();
            Assert.False(t.reversed);
            Assert.Same(first, t.wagon[0]);
            Assert.Equal(0, sounds);
            t.speed = 0.69f;
            t.reverse();
            Assert.True(t.reversed);
            Assert.Equal(1, sounds);
            Assert.Equal(0f, t.speed);
        }
        finally { TrainLinks.Clear(); }
    }

    [Fact]
    public void Passing_a_signal_occupies_and_reserves_ahead_and_the_tail_releases_the_block_behind()
    {
        var (pa, t) = TrainTestScene.Load("loop", 8, 1, TwoWagons);
        Assert.Equal(0, pa.blocks[2]);
        Assert.Equal(16, t.next_block_point);

        t.speed = 10f;
        TrainTestScene.Steps(2);
        // moving: the block behind the next signal is reserved
        Assert.Equal(0, pa.blocks_reserve[3]);

        StepUntil(() => t.cur == 17, 2000);
        Assert.Equal(0, pa.blocks[3]);
        Assert.Equal(-1, pa.blocks_reserve[3]);
        Assert.Equal(19, t.next_block_point);
        Assert.Equal(0, pa.blocks_reserve[4]);
        Assert.Equal(0, pa.blocks[2]); // the tail is still in block 2

        StepUntil(() => pa.points_block[t.points_passed[t.sec_point]] == 3, 2000);
        Assert.Equal(-1, pa.blocks[2]);
        Assert.Equal(0, pa.blocks[3]);

        // standing still gives the reservation ahead back
        t.speed = 0f;
        TrainTestScene.Steps(1);
        Assert.False(t.reserved);
        Assert.Equal(-1, pa.blocks_reserve[4]);
    }

    [Fact]
    public void A_train_longer_than_its_ring_is_placed_without_hanging_and_warns_once()
    {
        // the ring spans about a thousand units of the loop; this wagon's axles are 1500 apart
        var (_, t) = TrainTestScene.Load("loop", 10, 1, new[] { new TestWagon(2f, 1500f, 2f) });
        t.speed = 5f;
        TrainTestScene.Steps(5);
        Assert.True(t.wagon_pos_2[0].IsFinite());
        // once per face: the driven face, and the free face that works out the same placement
        Assert.Single(Log.Warnings, w => w.StartsWith("MainTrain") && w.Contains("longer than its ring"));
    }

    // ---------------------------------------------------------------- helpers

    private sealed record Shot(Rigidbody?[] order, float[] first, float[] second, float last, Vector3[] centres,
        Vector3[] models, Quaternion[] rotations, (float, float, float)[] axes, Vector3 head, Vector3 tail);

    private static Shot Snapshot(MainTrain t)
    {
        int n = t.Real_wagon_count;
        var centres = new Vector3[n];
        var models = new Vector3[n];
        var rotations = new Quaternion[n];
        var axes = new (float, float, float)[n];
        // per wagon object, in the original object order
        var objects = t.wagon.Take(n).OrderBy(w => w!.transform.GetSiblingIndex()).ToArray();
        for (int i = 0; i < n; i++)
        {
            var w = objects[i]!;
            centres[i] = w.GetComponent<BoxCollider>()!.center;
            models[i] = w.transform.GetChild(0).localPosition;
            rotations[i] = w.transform.GetChild(0).localRotation;
            var tc = w.GetComponent<TrainCollisionMain>()!;
            axes[i] = (tc.first_axis, tc.second_axis, tc.third_axis);
        }
        return new Shot(t.wagon.Take(n).ToArray(), t.first_axis_distance.Take(n).ToArray(), t.second_axis_distance.Take(n).ToArray(),
            t.last_axis_distance, centres, models, rotations, axes, t.pos, t.pos_for_reverse);
    }

    private static void StepUntil(Func<bool> condition, int max)
    {
        for (int i = 0; i < max && !condition(); i++) TrainTestScene.Steps(1);
        Assert.True(condition(), "condition not reached");
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True((expected - actual).magnitude < tol, $"expected {expected}, got {actual}");
}
