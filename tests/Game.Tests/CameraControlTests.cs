/*
 * Checks the driving camera by its numbers alone, without opening a window. Each test loads a new
 * scene with CameraTestScene.Load, sets fields or calls set_camera, setcamparams or reset_to_start
 * on the camera, and then moves time on. A direct FixedUpdate call gives one exact camera step,
 * while the Steps, Frames and EngineLoop.Frame helpers run the engine with the train in it. Screen
 * size and Time.timeScale are static, so a change to them outlives the scene; the constructor and
 * Dispose put the screen size back.
 */
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>The driving camera: its three modes, parameter limits, mode switching, the start ramp and the after-collision view.</summary>
public class CameraControlTests : GameTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before each one. A 16:9 screen with
    /// the short train leaves the orbit offset unstretched, which the exact positions below rely
    /// on.
    /// </summary>
    public CameraControlTests()
    {
        UseFixtures();
        Screen.width = 1280;
        Screen.height = 720;
    }

    /// <summary>
    /// The orbit stretch test narrows the screen to 960, and that 4:3 shape would otherwise carry
    /// over into whatever test runs next.
    /// </summary>
    public override void Dispose()
    {
        Screen.width = 1280;
        Screen.height = 720;
        base.Dispose();
    }

    /// <summary>
    /// The factor 0.017453292 is pi / 180, so 145 degrees is about 2.531 radians. With radius 112
    /// the offset comes to about (-91.7, 94, 64.2): angle and radius give x and z, and the height
    /// is y as it stands.
    /// </summary>
    [Fact]
    public void The_first_start_sets_the_orbit_to_145_degrees_height_94_and_field_of_view_40()
    {
        var s = CameraTestScene.Load();
        Assert.Equal(145f * 0.017453292f, s.cc.alpha, 5);
        Assert.Equal(94f, s.cc.height);
        Assert.Equal(40f, s.cc.zoom);
        Assert.Equal(40f, s.cam.fieldOfView);
        Assert.Equal(112f, s.cc.radius);
        Assert.False(s.cc.first_start);
        Assert.Equal(new Vector3(112f * MathF.Cos(s.cc.alpha), 94f, 112f * MathF.Sin(s.cc.alpha)), s.cc.defPos);
    }

    /// <summary>
    /// The fourth argument true makes the values relative, so each row adds its drag twice. Row
    /// five stays inside the limits: 94 + 20 + 20 = 134 and 40 - 5 - 5 = 30. Row four would reach
    /// 10 after one drag and is held at 20.
    /// </summary>
    [Theory]
    // a drag applied twice from the first start (height 94, field of view 40): height 85..135, field of view 20..40
    [InlineData(100f, 0f, 135f, 40f)]
    [InlineData(-100f, 0f, 85f, 40f)]
    [InlineData(0f, 10f, 94f, 40f)]
    [InlineData(0f, -30f, 94f, 20f)]
    [InlineData(20f, -5f, 134f, 30f)]
    public void Orbit_drags_stop_at_the_height_and_field_of_view_limits(float h, float z, float expected_height, float expected_zoom)
    {
        var s = CameraTestScene.Load();
        s.cc.setcamparams(0.1f, h, z, true, false);
        s.cc.setcamparams(0.1f, h, z, true, false);
        Assert.Equal(expected_height, s.cc.height, 3);
        Assert.Equal(expected_zoom, s.cc.zoom, 3);
        Assert.Equal(expected_zoom, s.cam.fieldOfView, 3);
        // Relative angles are in radians, unlike the absolute ones, so two drags of 0.1 add 0.2.
        Assert.Equal(145f * 0.017453292f + 0.2f, s.cc.alpha, 4);
        Assert.Equal(s.cc.height, s.cc.last_height_value);
    }

    /// <summary>
    /// The limit must apply to the stored height and not just to the view. If 94 + 500 = 594 were
    /// kept, the drag of -10 would leave 584 and the camera would still hang at 135 instead of
    /// dropping to 125.
    /// </summary>
    [Fact]
    public void A_drag_past_the_top_then_back_moves_down_from_the_limit_at_once()
    {
        var s = CameraTestScene.Load();
        s.cc.setcamparams(0f, 500f, 0f, true, false);
        Assert.Equal(135f, s.cc.height);
        s.cc.setcamparams(0f, -10f, 0f, true, false);
        Assert.Equal(125f, s.cc.height);
    }

    /// <summary>
    /// With the fourth argument false the angle comes in degrees and replaces the old one, so 90
    /// becomes pi / 2. The later drag adds 5 pi in radians: alpha keeps the full 5.5 pi, and just
    /// last_angle_value is wrapped, to 1.5 pi or about 4.712.
    /// </summary>
    [Fact]
    public void Slider_values_are_absolute_degrees_and_the_angle_is_kept_within_a_turn()
    {
        var s = CameraTestScene.Load();
        s.cc.setcamparams(90f, 100f, 30f, false, false);
        Assert.Equal(MathF.PI / 2f, s.cc.alpha, 4);
        Assert.Equal(100f, s.cc.height);
        Assert.Equal(30f, s.cc.zoom);
        // two and a half turns of dragging
        s.cc.setcamparams(5f * MathF.PI, 0f, 0f, true, false);
        Assert.Equal(MathF.PI / 2f + 5f * MathF.PI, s.cc.alpha, 3);
        Assert.Equal((MathF.PI / 2f + 5f * MathF.PI) % 6.2831855f, s.cc.last_angle_value, 3);
        Assert.True(s.cc.last_angle_value is >= 0f and < 6.2831855f);
    }

    /// <summary>
    /// Mode 1 starts at 33 and mode 2 at 40. In the last row 40 - 30 = 10 is held at 20 and the
    /// next pinch gives 27, so the limit acts on each pinch and not on the sum, which would be 17.
    /// In mode 1 the pinches -10 and 2 end at 30 where the plain sum would be 25.
    /// </summary>
    [Theory]
    // mode, first pinch, second pinch, field of view
    [InlineData(1, 0f, 0f, 33f)]
    [InlineData(1, 5f, 0f, 33f)]
    [InlineData(1, -3f, 0f, 30f)]
    [InlineData(1, -10f, 2f, 30f)]
    [InlineData(2, 0f, 0f, 40f)]
    [InlineData(2, 30f, 0f, 60f)]
    [InlineData(2, -30f, 0f, 20f)]
    [InlineData(2, -30f, 7f, 27f)]
    public void Close_follow_and_top_down_pinch_within_their_own_limits(int mode, float first, float second, float expected)
    {
        var s = CameraTestScene.Load();
        s.cc.set_camera(mode);
        // angle and height drags do nothing in these modes
        s.cc.setcamparams(3f, 50f, first, true, false);
        s.cc.setcamparams(0f, 0f, second, true, false);
        Assert.Equal(expected, s.cam.fieldOfView);
        Assert.Equal(94f, s.cc.height);
        // and the orbit keeps its own values when the player comes back to it
        s.cc.set_camera(0);
        Assert.Equal(40f, s.cam.fieldOfView);
        Assert.Equal(94f, s.cc.height);
    }

    /// <summary>
    /// The smoothing time is set to 0.3 first, so a camera that glided to its new place would still
    /// be far from toPos. The switch has to land on the target in the same call and leave the 0.3
    /// as it was.
    /// </summary>
    [Theory]
    [InlineData(0, 3f, 600f)]
    [InlineData(1, 4f, 900f)]
    [InlineData(2, 3f, 600f)]
    public void Switching_modes_puts_the_camera_in_its_place_at_once_with_its_tile_distance_and_far_plane(int mode, float dist, float far)
    {
        var s = CameraTestScene.Load();
        var t = s.train;
        // moving, so the speed shifts count
        t.speed = 20f;
        s.cc.smoothtime = 0.3f;
        s.cc.set_camera(mode);

        Assert.Equal(mode, s.cc.cameracur);
        Assert.Equal(dist, s.streaming.dist);
        Assert.Equal(far, s.cam.farClipPlane);
        Assert.Equal(0.3f, s.cc.smoothtime);
        CameraTestScene.AssertNear(s.cc.toPos, s.cc.transform.position);

        // With three wagons 3 / 2 gives index 1, the middle one. Modes 1 and 2 are placed from
        // this wagon, while mode 0 uses the train's average position and rotation.
        var middle = t.wagon[t.Real_wagon_count / 2]!.transform;
        switch (mode)
        {
            case 0:
                {
                    float sm = t.speed / t.max_speed;
                    // The offset is built in the train's own frame and then turned by averageQuat.
                    // The share of top speed, sm, adds half of the dynamic offset and slides the
                    // camera back along z by up to look_ahead.
                    var expected = t.averagePos + t.averageQuat * (s.cc.defPosStatic + s.cc.defPosDynamic * sm * 0.5f + new Vector3(0f, 0f, sm * -CameraControl.look_ahead));
                    CameraTestScene.AssertNear(expected, s.cc.transform.position);
                    CameraTestScene.AssertNear(t.averagePos, s.cc.curpos);
                    break;
                }
            case 1:
                {
                    // At speed 20 the lead of 80 shrinks by 4. The 40 of height is added after
                    // TransformPoint, so it runs along world up even when the wagon is tilted.
                    var q = middle.TransformPoint(new Vector3(0f, 0f, 80f - 4f));
                    CameraTestScene.AssertNear(new Vector3(q.x, q.y + 40f, q.z), s.cc.transform.position);
                    break;
                }
            case 2:
                {
                    CameraTestScene.AssertNear(middle.TransformPoint(new Vector3(0f, 200f, -12f)), s.cc.transform.position);
                    // World up is parallel to a view straight down and could not fix the roll, so
                    // the wagon's right side is used as the top of the picture.
                    var down = Quaternion.LookRotation(Vector3.down, middle.right);
                    Assert.True(Quaternion.Angle(down, s.cc.transform.rotation) < 0.01f);
                    Assert.Equal(0.05f, s.cc.smooth_quat_koef);
                    break;
                }
        }
    }

    /// <summary>
    /// By now smoothing is at 0.3, so a switch that stopped short of its target, or kept some old
    /// velocity, would show as drift over the next ten steps.
    /// </summary>
    [Fact]
    public void After_a_mode_switch_a_standing_train_leaves_the_camera_where_it_was_put()
    {
        var s = CameraTestScene.Load();
        TrainTestScene.Steps(40); // the start ramp is over
        Assert.Equal(0.3f, s.cc.smoothtime, 4);
        s.cc.set_camera(1);
        var placed = s.cc.transform.position;
        TrainTestScene.Steps(10);
        CameraTestScene.AssertNear(placed, s.cc.transform.position);
    }

    /// <summary>
    /// An unknown number must not disturb the running view: cameracur takes the 7, but the update
    /// routine stays the same object and the tile distance stays at the 3 of mode 0.
    /// </summary>
    [Fact]
    public void Any_other_mode_number_is_only_stored()
    {
        var s = CameraTestScene.Load();
        var before = s.cc.Camera_Update;
        s.cc.set_camera(7);
        Assert.Equal(7, s.cc.cameracur);
        Assert.Same(before, s.cc.Camera_Update);
        Assert.Equal(3f, s.streaming.dist);
    }

    [Fact]
    public void The_smoothing_time_ramps_up_only_on_unpaused_frames_and_a_zero_time_follows_exactly()
    {
        var s = CameraTestScene.Load();
        Assert.True(s.cc.setsmoothrunning);
        Assert.Equal(0f, s.cc.smoothtime);

        // paused: frames pass, the ramp waits, no physics step moves anything
        Time.timeScale = 0f;
        TrackTestScene.Frames(10);
        Assert.Equal(0f, s.cc.smoothtime);
        Assert.True(s.cc.setsmoothrunning);

        // with no smoothing the camera sits on its target every step, a number and no glide
        Time.timeScale = 1f;
        s.train.speed = 15f;
        s.cc.FixedUpdate();
        Assert.True(s.cc.transform.position.IsFinite());
        CameraTestScene.AssertNear(s.cc.toPos, s.cc.transform.position);
        Assert.Equal(Vector3.zero, s.cc.velocity);

        // The ramp to 0.3 takes 30 frames of 1/60 s, half a second. The limit of 100 ends the loop
        // if the ramp never finishes, and the count check then fails.
        int frames = 0;
        while (s.cc.setsmoothrunning && frames < 100)
        {
            EngineLoop.Frame(1f / 60f);
            frames++;
            Assert.True(s.cc.transform.position.IsFinite());
        }
        Assert.Equal(30, frames);
        Assert.Equal(0.3f, s.cc.smoothtime, 4);
    }

    /// <summary>
    /// The 40 steps let the first ramp end. Without them smoothtime and setsmoothrunning could
    /// still hold their starting values, and the checks after reset_to_start would prove nothing.
    /// </summary>
    [Fact]
    public void Quick_restart_starts_the_ramp_again_and_keeps_mode_point_and_orbit()
    {
        var s = CameraTestScene.Load();
        s.cc.set_camera(2);
        s.cc.camerapointcur = 1;
        s.cc.setcamparams(0f, 20f, 0f, true, false); // nothing in mode 2
        TrainTestScene.Steps(40);
        Assert.False(s.cc.setsmoothrunning);

        s.cc.reset_to_start();
        Assert.Equal(0f, s.cc.smoothtime);
        Assert.True(s.cc.setsmoothrunning);
        // True here means that the next crash may take a snapshot; taking one sets it to false.
        Assert.True(s.cc.collided_just_now);
        Assert.Equal(2, s.cc.cameracur);
        Assert.Equal(1, s.cc.camerapointcur);
        s.cc.set_camera(0);
        Assert.Equal(94f, s.cc.height);
        Assert.Equal(145f * 0.017453292f, s.cc.alpha, 5);
    }

    /// <summary>
    /// Point 1 is the first wagon, point 2 the last, and 0 the average of the train. The point is
    /// written straight to the field, so curpos changes with the next step.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_focus_point_follows_the_camera_point(int point)
    {
        var s = CameraTestScene.Load();
        s.cc.camerapointcur = point;
        TrainTestScene.Steps(1);
        var t = s.train;
        var expected = point switch { 1 => t.wagon_pos[0], 2 => t.wagon_pos[t.Real_wagon_count - 1], _ => t.averagePos };
        CameraTestScene.AssertNear(expected, s.cc.curpos);
        CameraTestScene.AssertNear(expected, s.cc.get_position());
    }

    /// <summary>
    /// Nobody tells the camera about the new length or screen shape; FixedUpdate has to notice
    /// them. Length 150 on 16:9 gives half of the full 1.4 stretch, so the static offset grows by
    /// 1.2 and the dynamic one shrinks to (1 + 1 / 1.4) / 2, about 0.857. The 4:3 screen then
    /// brings the full 1.4 with the length unchanged.
    /// </summary>
    [Fact]
    public void A_longer_train_re_derives_the_orbit_offset_at_the_next_step_without_changing_angle_height_or_zoom()
    {
        var s = CameraTestScene.Load();
        // a wide screen and a short train: no stretch
        CameraTestScene.AssertNear(s.cc.defPos, s.cc.defPosStatic);
        float alpha = s.cc.alpha, height = s.cc.height, zoom = s.cc.zoom;

        s.train.length = 150f; // as after coupling a long rake
        s.cc.FixedUpdate();
        CameraTestScene.AssertNear(s.cc.defPos * 1.2f, s.cc.defPosStatic);
        CameraTestScene.AssertNear(Vector3.Lerp(s.cc.defPos, s.cc.defPos / 1.4f, 0.5f), s.cc.defPosDynamic);
        Assert.Equal(alpha, s.cc.alpha);
        Assert.Equal(height, s.cc.height);
        Assert.Equal(zoom, s.cc.zoom);

        // a 4:3 screen and a long train: the full stretch
        Screen.width = 960;
        s.cc.FixedUpdate();
        CameraTestScene.AssertNear(s.cc.defPos * 1.4f, s.cc.defPosStatic, 1e-2f);
        Assert.Equal(960f / 720f, s.cc.lastaspect, 4);
    }

    [Fact]
    public void The_collision_snapshot_is_taken_once_and_the_speed_slide_decays()
    {
        var s = CameraTestScene.Load();
        var t = s.train;
        t.speed = 0.5f * t.max_speed; // half the top speed: half the look-ahead
        float slide = -0.5f * CameraControl.look_ahead;
        s.cc.FixedUpdate();
        Assert.Equal(slide, s.cc.shiftPos.z, 3);
        // A train that is still enabled could write its own poses over the shifted ones.
        t.enabled = false; // the test moves the wagons itself

        // These values are read before the step, so they are the poses that the snapshot has to
        // hold.
        t.train_collided = true;
        var avg = t.averagePos;
        var first = t.wagon_pos[0];
        var last = t.wagon_pos[t.Real_wagon_count - 1];
        var firstWagon = t.wagon[0]!.transform.position;
        s.cc.FixedUpdate();
        Assert.False(s.cc.collided_just_now);
        Assert.Equal(avg, s.cc.train_averagePos_save);
        Assert.Equal(first, s.cc.train_first_wagon_pos_save);
        Assert.Equal(last, s.cc.train_last_wagon_pos_save);
        // Slots of transform_save follow camerapointcur: 1 is the first wagon and 2 the last.
        Assert.Equal(firstWagon, s.cc.transform_save[1]!.position);
        Assert.Equal(0.99f * slide, s.cc.shiftPos_collided.z, 3);
        Assert.Equal(avg, s.cc.curpos);

        // the wreck slides on; the view keeps to the snapshot, its slide dying away 1 % a step
        CameraTestScene.Shift(t, new Vector3(30f, 0f, 0f));
        for (int i = 0; i < 99; i++) s.cc.FixedUpdate();
        Assert.Equal(avg, s.cc.curpos);
        // One step at the crash and 99 here make 100, which leaves 0.99^100 or about 37 % of the
        // slide.
        Assert.Equal(slide * MathF.Pow(0.99f, 100), s.cc.shiftPos_collided.z, 2);

        // the player takes over a train that has not crashed: the normal view again
        t.train_collided = false;
        s.cc.FixedUpdate();
        Assert.Equal(t.averagePos, s.cc.curpos);

        // a second crash without quick restart keeps the first snapshot
        t.train_collided = true;
        s.cc.FixedUpdate();
        Assert.Equal(avg, s.cc.train_averagePos_save);
        Assert.Equal(avg, s.cc.curpos);

        // quick restart makes the next crash take a new one
        s.cc.reset_to_start();
        s.cc.FixedUpdate();
        Assert.Equal(t.averagePos, s.cc.train_averagePos_save);
    }

    /// <summary>
    /// The wagons are moved 25 along z after the crash, so a view that still read the live wagon
    /// would miss the expected place by that much. The expected offsets are the plain 80 ahead or
    /// 200 up, with no speed shift.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void After_a_crash_the_close_and_top_down_cameras_keep_to_the_wagon_as_it_stood(int mode)
    {
        var s = CameraTestScene.Load();
        var t = s.train;
        s.cc.set_camera(mode);
        s.cc.camerapointcur = 2;
        t.enabled = false;
        t.train_collided = true;
        var lastWagon = t.wagon[t.Real_wagon_count - 1]!.transform;
        var at_crash = lastWagon.position;
        s.cc.FixedUpdate();
        Assert.Equal(at_crash, s.cc.transform_save[2]!.position);

        CameraTestScene.Shift(t, new Vector3(0f, 0f, 25f));
        s.cc.set_camera(mode); // a snap shows where the view settles
        Assert.Equal(s.cc.train_last_wagon_pos_save, s.cc.curpos);
        var expected = mode == 1
            ? s.cc.transform_save[2]!.TransformPoint(new Vector3(0f, 0f, 80f)) + new Vector3(0f, 40f, 0f)
            : s.cc.transform_save[2]!.TransformPoint(new Vector3(0f, 200f, 0f));
        CameraTestScene.AssertNear(expected, s.cc.transform.position);
    }

    /// <summary>
    /// The bounds are loose because smoothing and speed move the camera off its exact place. The
    /// unstretched orbit offset is about 146 long (112 out, 94 up), well inside 80 to 260. A dot
    /// product above 0.8 keeps the train within about 37 degrees of the view's centre line.
    /// </summary>
    [Fact]
    public void A_running_train_is_followed_smoothly_every_physics_step_and_the_orbit_sits_behind_it()
    {
        var s = CameraTestScene.Load(start: 2);
        var driver = new GameObject("driver").AddComponent<TestDriver>();
        driver.train = s.train;
        driver.target_speed = 20f;
        for (int i = 0; i < 120; i++)
        {
            EngineLoop.Frame(1f / 60f);
            Assert.True(s.cc.transform.position.IsFinite());
        }
        Assert.True(s.train.speed > 5f);
        // the camera stands within the orbit radius and height (plus its speed stretch) of the train
        float d = Vector3.Distance(s.cc.transform.position, s.train.averagePos);
        Assert.InRange(d, 80f, 260f);
        // and looks at the train's side of the world
        var look = s.cc.transform.forward;
        var toTrain = (s.train.averagePos - s.cc.transform.position).normalized;
        Assert.True(Vector3.Dot(look, toTrain) > 0.8f);
    }
}
