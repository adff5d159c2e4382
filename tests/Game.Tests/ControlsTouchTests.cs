/*
 * Presses, slides and lifts simulated touches on the driving interface and checks what they do to
 * the train, the camera, the sound and the minimap. A test calls Scene, which writes a target list
 * and loads a driving scene, then places input with Down, Move, Up or Tap. Input takes effect when
 * the engine next runs a frame, so a Frames call has to stand between an input and its assertion;
 * Tap includes its own. Frames are 1/60 s long, and the expected times and throttle values are
 * worked out from that. A few tests set fields of the controller or the train directly to reach a
 * state quickly.
 */
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>Touches on the driving interface through the window's input: the dispatch by object name, throttle and brake, the horn, gestures and the back key.</summary>
public class ControlsTouchTests : ControlsTest
{
    /// <summary>
    /// The name serves both the target file and the scene, so the two have to agree, and the file
    /// is written before Load so that it exists when the scene is created. Load runs the first
    /// frame itself; with the two extra frames a test starts after three.
    /// </summary>
    private Driving Scene(string name = "drive", Action? extra = null, Action<MainTrain>? configure = null)
    {
        WriteResource($"targets/{name}_targets", "0:1:-1:\n");
        var d = Load(name, start: 0, increment: 1, extra: extra, configure: configure);
        Frames(2);
        return d;
    }

    /// <summary>
    /// The rows hold twenty accepted names for the cases 0 to 18, because Image_MAP and
    /// Image_MAP_OFF share case 15. The last two rows pin the match as exact: a longer name with a
    /// known beginning and a name in lower case both give -1.
    /// </summary>
    [Theory]
    [InlineData("Image_GO", 0)]
    [InlineData("Image_STOP", 1)]
    [InlineData("Image_SWITCH", 2)]
    [InlineData("Image_OPEN_DOOR", 3)]
    [InlineData("Image_CONNECT", 4)]
    [InlineData("Image_RESTART", 5)]
    [InlineData("Image_REVERSE", 6)]
    [InlineData("Image_HORN", 7)]
    [InlineData("Image_PAUSE", 8)]
    [InlineData("Image_MENU", 9)]
    [InlineData("Image_FXSOUND", 10)]
    [InlineData("Image_MUSIC", 11)]
    [InlineData("Image_CAMERA_v2", 12)]
    [InlineData("Image_CAMERA_POINT", 13)]
    [InlineData("Image_SIGNAL", 14)]
    [InlineData("Image_MAP", 15)]
    [InlineData("Image_MAP_OFF", 15)]
    [InlineData("Image_FOLLOW_TRAIN", 16)]
    [InlineData("Panel_transparent_interface", 17)]
    [InlineData("Panel_Minimap", 18)]
    [InlineData("Image_OPEN_DOOR_lamp", -1)]
    [InlineData("image_go", -1)]
    public void Twenty_names_map_onto_nineteen_cases(string name, int expected) => Assert.Equal(expected, controls.touch_case(name));

    [Fact]
    public void Every_name_of_the_dispatch_is_a_touch_box_on_the_interface_layer()
    {
        Scene();
        int ui = LayerMask.NameToLayer("UI");
        // Image_OPEN_DOOR is left out because its touch box is switched off for this train, which
        // has no doors. The sound buttons are left out because they are inactive until a pause,
        // and GameObject.Find returns active objects.
        var names = new[] { "Image_GO", "Image_STOP", "Image_SWITCH", "Image_RESTART", "Image_REVERSE", "Image_HORN",
            "Image_PAUSE", "Image_CAMERA_v2", "Image_CAMERA_POINT", "Image_SIGNAL", "Image_MAP" };
        var ifCam = GameObject.Find("Interface Camera")!.GetComponent<Camera>()!;
        foreach (var n in names)
        {
            var go = GameObject.Find(n)!;
            Assert.Equal(ui, go.layer);
            Assert.True(go.GetComponent<BoxCollider>()!.isTrigger);
            // the button, not the panel behind it, is what the interface ray finds at its centre
            Assert.Equal(n, UiHit.Nearest(ifCam, ScreenOf(n), 1 << ui)!.name);
        }
    }

    /// <summary>
    /// Two of the shapes are 16:9 and 1024x768 is 4:3, so both the scale and the proportions of the
    /// layout vary.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    public void The_buttons_stay_on_the_screen_and_apart_at_every_window_shape(int w, int h)
    {
        // The size is set before the scene loads, so the interface is created for this window; the
        // base class puts 1280x720 back on disposal.
        Screen.width = w;
        Screen.height = h;
        Scene();
        var names = new[] { "Image_GO", "Image_STOP", "Image_SWITCH", "Image_OPEN_DOOR", "Image_REVERSE", "Image_HORN",
            "Image_PAUSE", "Image_RESTART", "Image_CAMERA_v2", "Image_CAMERA_POINT", "Image_SIGNAL", "Image_MAP", "Text_SPEED", "Text_TIME", "Text_SCORES" };
        var rects = names.Select(n => (n, r: GameObject.Find(n)!.GetComponent<RectTransform>()!.GetScreenRect())).ToList();
        foreach (var (n, r) in rects)
        {
            Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= w && r.yMax <= h, $"{n} {r} leaves the {w}x{h} screen");
            // The least width grows with the window height: 40 pixels at 720, about 42.7 at 768
            // and 60 at 1080.
            Assert.True(r.width >= 40f * h / 720f, $"{n} is too small to touch");
        }
        // Starting j at i + 1 compares each pair once and no rectangle with itself, which makes
        // 105 pairs for the 15 names.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].r, rects[j].r), $"{rects[i].n} overlaps {rects[j].n} at {w}x{h}");
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge count as apart: with
    /// a.xMax = 10 and b.xMin = 10 the test b.xMin &lt; a.xMax is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// One scene carries through the whole sequence, so each step lets go of its button before the
    /// next begins, and later values build on what earlier taps left behind.
    /// </summary>
    [Fact]
    public void A_began_touch_runs_each_command()
    {
        var d = Scene();
        var c = d.ctrl;

        Tap("Image_STOP");
        Assert.Equal(0f, d.train.brake_force_mult); // lifted on the button

        // Down without Up keeps the touch on the button, so the braking value can be read before
        // the lift clears it.
        Down("Image_STOP");
        Frames(1);
        Assert.Equal(1f, d.train.brake_force_mult);
        Assert.Equal(0f, d.train.engine_force_mult);
        Up();
        Frames(1);

        Down("Image_GO");
        Frames(1);
        Assert.True(d.train.engine_force_mult > 0f);
        Assert.Equal(0f, d.train.brake_force_mult);
        Up();
        Frames(1);
        Assert.Equal(0f, d.train.engine_force_mult);

        bool reversed = d.train.reversed;
        Tap("Image_REVERSE");
        Assert.NotEqual(reversed, d.train.reversed);

        Tap("Image_HORN");
        // Points wait in score_add and pass into score as frames run, so the sum is checked; it
        // stays 30 however many points have already been shown.
        Assert.Equal(30, c.score_add + (int)MathF.Round(c.score)); // the first horn while standing

        Tap("Image_CAMERA_v2");
        Assert.Equal((1, 1), (c.cameracur, d.cameraControl.cameracur));
        Tap("Image_CAMERA_v2");
        Tap("Image_CAMERA_v2");
        Assert.Equal(0, d.cameraControl.cameracur); // three modes, round again

        Tap("Image_CAMERA_POINT");
        Assert.Equal((1, 1), (c.camerapointcur, d.cameraControl.camerapointcur));

        var signal = GameObject.Find("Image_SIGNAL")!.GetComponent<RectTransform>()!;
        var start = signal.anchoredPosition;
        Tap("Image_SIGNAL");
        Assert.Equal(start.y + 70f, signal.anchoredPosition.y, 3);

        // the switch button throws the player's switch; with no switch ahead it does nothing (and throws nothing)
        int sw = d.pa.switch_num;
        // The state is remembered and compared for a change, so the test does not depend on which
        // way the switch lay at the start.
        byte state = d.pa.switch_state[sw];
        Tap("Image_SWITCH");
        Assert.NotEqual(state, d.pa.switch_state[sw]);
        d.pa.switch_num = PathAnalizer.no_switch;
        Tap("Image_SWITCH");

        // the door button of a train without doors: switched off, the touch reaches the panel behind
        Assert.False(GameObject.Find("Image_OPEN_DOOR")!.GetComponent<BoxCollider>()!.enabled);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void The_map_button_cuts_the_throttle_and_opens_the_minimap_which_its_own_buttons_close()
    {
        var d = Scene();
        var c = d.ctrl;
        // A throttle of 0.5 is set by hand so that the 0 after the tap can come from the map
        // button and not from a train that had no power anyway.
        d.train.engine_force_mult = 0.5f;
        Tap("Image_MAP");
        Assert.Equal(0f, d.train.engine_force_mult);
        Assert.True(c.minimap_enabled);
        Assert.True(GameObject.Find("Camera_minimap") != null);
        Assert.True(GameObject.Find("Panel_Minimap") != null);
        Assert.True(GameObject.Find("minimap_target") != null); // a mission shows its target marker

        Tap("Image_FOLLOW_TRAIN");
        Assert.True(c.minimap_follow_train_status);
        // Forty frames are about 0.67 s, which leaves a margin over the half-second fade.
        Frames(40); // the lamp fades in over half a second
        Assert.False(c.Animate_follow_train_running);
        Assert.Equal(1f, GameObject.Find("Image_FOLLOW_TRAIN_lamp")!.GetComponent<Image>()!.color.a, 3);

        // the back key closes the minimap and stays in the scene
        Input.Simulated.TapKey(KeyCode.Escape);
        Frames(2);
        Assert.False(c.minimap_enabled);
        Assert.True(GameObject.Find("Camera_minimap") == null);

        // The back key has closed the map, so it is opened again to test the map's own closing
        // button.
        Tap("Image_MAP");
        Assert.True(c.minimap_enabled);
        Tap("Image_MAP_OFF");
        Assert.False(c.minimap_enabled);
    }

    [Theory]
    [InlineData("Image_RESTART")]
    [InlineData("Image_PAUSE")]
    public void With_the_minimap_open_the_top_bar_buttons_stay_in_reach_and_close_it(string button)
    {
        var d = Scene();
        var c = d.ctrl;
        // Thirty frames bring the timer to about half a second. Without them a timer below 0.1 at
        // the end would not prove a restart, since a fresh scene would pass too.
        Frames(30);
        Tap("Image_MAP");
        Assert.True(c.minimap_enabled);
        var ifCam = GameObject.Find("Interface Camera")!.GetComponent<Camera>()!;
        int ui = 1 << LayerMask.NameToLayer("UI");
        // the map's touch surface covers the driving buttons, not the bar along the top
        Assert.Equal(controls.minimap_panel_name, UiHit.Nearest(ifCam, ScreenOf("Image_GO"), ui)!.name);
        Assert.Equal(button, UiHit.Nearest(ifCam, ScreenOf(button), ui)!.name);
        Tap(button);
        Assert.False(c.minimap_enabled);
        if (button == "Image_RESTART") Assert.True(c.timer < 0.1f, $"the level restarted (timer {c.timer})");
        else Assert.True(c.pause);
    }

    [Fact]
    public void The_sound_buttons_switch_the_effects_and_the_music()
    {
        var d = Scene();
        var c = d.ctrl;
        // The button is inactive until a pause, so it is reached by its path under the canvas;
        // GameObject.Find would not return it.
        var fx = GameObject.Find("Canvas")!.transform.Find("Panel_top_interface/Image_FXSOUND")!.gameObject;
        Assert.False(fx.activeSelf); // shown only while paused
        // Tap looks the button up with GameObject.Find, so it must be active before it can be
        // touched.
        fx.SetActive(true);
        // The controller's stored value and the listener's volume are set alike, so the first tap
        // sees sound that is on and turns both to 0. The second tap then starts from 0, not 0.6,
        // and gives full volume.
        c.fxvolume_value = 0.6f;
        AudioListener.volume = 0.6f;
        Tap("Image_FXSOUND");
        Assert.Equal(0f, AudioListener.volume);
        Assert.Equal(0f, c.fxvolume_value);
        Assert.Same(c.fxsound_sprite_disabled, fx.GetComponent<Image>()!.sprite);
        Tap("Image_FXSOUND");
        Assert.Equal(1f, AudioListener.volume); // a volume at 0.05 or below comes back full
        Assert.Same(c.fxsound_sprite, fx.GetComponent<Image>()!.sprite);

        var music = GameObject.Find("Canvas")!.transform.Find("Panel_top_interface/Image_MUSIC")!.gameObject;
        music.SetActive(true);
        // Starting from 0 makes the single tap switch the music on.
        c.musicvolume_value = 0f;
        Tap("Image_MUSIC");
        Assert.Equal(1f, c.musicvolume_value);
        Assert.Same(c.music_sprite, music.GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void Holding_go_raises_the_throttle_by_two_per_second_and_sliding_adds_nothing()
    {
        var d = Scene();
        var go = ScreenOf("Image_GO");
        Down(go);
        Frames(1);                       // began
        Frames(11);                      // stationary
        // The frame in which the touch begins adds as much as a stationary one, so 1 + 11 frames
        // at 2 per second give 12 x 2 / 60 = 0.4.
        Assert.Equal(12 * 2f / 60f, d.train.engine_force_mult, 3);

        for (int i = 1; i <= 10; i++)    // sliding on the button
        {
            // The x offset changes sides each time, so the touch has moved in each of the ten
            // frames while staying within a few pixels of the button's centre.
            Move(go + new Vector2(i % 2 == 0 ? 3f : -3f, 2f));
            Frames(1);
        }
        Assert.Equal(12 * 2f / 60f, d.train.engine_force_mult, 3);

        // slide off onto the panel and lift there: the throttle keeps its value
        Move(new Vector2(Screen.width / 2f, Screen.height / 2f));
        Frames(1);
        Up();
        Frames(1);
        // A lift on the button would set the throttle to 0; this one ends on the panel, so the 0.4
        // remains and the next hold starts from it.
        Assert.Equal(12 * 2f / 60f, d.train.engine_force_mult, 3);

        // a long hold
        Down(go);
        // Unclamped, 120 frames would add 4 to the 0.4 already there, so the range below holds
        // only if the train limits its power.
        Frames(120);
        // the train clamps its power to 1 in each physics step; the frame's touch adds its 2 x frame time after that
        Assert.InRange(d.train.engine_force_mult, 1f, 1f + 2f / 60f + 1e-4f);
        Up();
        Frames(1);
        Assert.Equal(0f, d.train.engine_force_mult);
    }

    [Fact]
    public void At_time_scale_zero_a_held_go_adds_nothing_but_the_input_still_runs()
    {
        var d = Scene();
        // The scale is set after the scene has started, so the opening frames run at normal speed.
        Time.timeScale = 0f;
        Down(ScreenOf("Image_GO"));
        Frames(30);
        // The throttle grows by a rate times the scaled frame time, which is 0 here. The brake
        // below is set straight to 1 and needs no time to pass.
        Assert.Equal(0f, d.train.engine_force_mult);
        Up();
        Frames(1);
        Down("Image_STOP");
        Frames(1);
        Assert.Equal(1f, d.train.brake_force_mult);
    }

    [Fact]
    public void The_brake_stays_on_until_a_stop_touch_ends_on_the_stop_button()
    {
        var d = Scene();
        var stop = ScreenOf("Image_STOP");
        Down(stop);
        Frames(1);
        Move(new Vector2(Screen.width / 2f, Screen.height / 2f));
        Frames(1);
        Up();
        Frames(1);
        // The touch ended on the panel, so nothing cleared the brake. The tap that follows ends on
        // the button and does.
        Assert.Equal(1f, d.train.brake_force_mult);
        Tap("Image_STOP");
        Assert.Equal(0f, d.train.brake_force_mult);
    }

    [Fact]
    public void A_short_horn_whistles_on_release_and_a_long_one_sounds_the_air_horn_once()
    {
        var d = Scene();
        var c = d.ctrl;
        // With the beginning and ending frames this lasts seven frames, about 0.12 s, which is
        // under the 0.2 s that the air horn needs.
        Tap("Image_HORN", heldFrames: 5);    // about 0.1 s
        Assert.False(c.horned);
        Assert.True(c.horn_last_time > 0f);

        Down("Image_HORN");
        Frames(1);
        // Eleven frames are about 0.18 s, just short of the limit; the ten after them bring the
        // hold to 0.35 s.
        Frames(10);
        Assert.False(c.horned);
        Frames(10);                          // past 0.2 s of the game timer
        Assert.True(c.horned);
        Up();
        Frames(1);
        Assert.True(c.horned);

        // once a result window has stopped the timer the air horn never sounds
        c.timeMult = 0f;
        // The flag was still true after the last lift, so finding it false below also shows that a
        // new press clears it.
        Down("Image_HORN");
        Frames(60);
        Assert.False(c.horned);
        Up();
        Frames(1);
    }

    [Theory]
    [InlineData(0f, 0.3f, 30)]    // standing: once
    [InlineData(0.05f, 0.3f, 30)]
    [InlineData(6f, 0.3f, 30)]    // running at a target 300 units ahead
    [InlineData(6f, 0.05f, 0)]    // too near: no bonus
    [InlineData(6f, 0.45f, 0)]    // too far
    [InlineData(3f, 0.3f, 0)]     // neither standing nor fast
    public void The_horn_bonuses(float speed, float targetDist, int points)
    {
        var d = Scene();
        var c = d.ctrl;
        c.signal_arrow_on_screen!.target_dist = targetDist;
        d.train.speed = speed;
        // The horn is called directly, with no frame in between, so the speed and target distance
        // set above are still the ones it reads.
        c.horn(0);
        Assert.Equal(points, c.score_add);
        c.horn(0);
        Assert.Equal(points, c.score_add); // given again only after a passed target clears it
        d.train.train_collided = true;
        // Both bonus flags are cleared first, so in the rows that earn points the crash alone can
        // hold back a second bonus.
        c.horned_before_go = c.horned_before_target = false;
        c.horn(0);
        Assert.Equal(points, c.score_add); // a crashed train has no horn
    }

    [Fact]
    public void A_drag_on_the_panel_turns_the_camera_and_a_tap_looks_into_the_view()
    {
        var d = Scene();
        var c = d.ctrl;
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);

        // a drag: 64 pixels left and 36 pixels down in two moves
        Down(centre);
        Frames(1);
        Assert.True(c.camera_touch_control_enabled);
        Move(centre + new Vector2(-32f, -18f));
        Frames(1);
        Move(centre + new Vector2(-64f, -36f));
        Frames(1);
        Up();
        Frames(1);
        // Two moves give two camera calls; the press and the lift add none. The sums are compared,
        // so it does not matter how the drag is split between the moves.
        Assert.Equal(2, d.camParams.Count);
        float angle = d.camParams.Sum(p => p.angle), height = d.camParams.Sum(p => p.height);
        Assert.Equal(64f / Screen.width * 9f, angle, 2);
        // At 1280x720 the expected turn is 64 / 1280 x 9 = 0.45 and the expected height 36 / 720 x
        // 200 = 10, allowed to lie between 9.8 and 10.2.
        Assert.InRange(height, 36f / Screen.height * 200f * 0.98f, 36f / Screen.height * 200f * 1.02f);
        Assert.All(d.camParams, p => Assert.True(p.offset));
        Assert.Equal("Panel_transparent_interface", c.hit.collider.gameObject.name);

        // a tap without movement on the first wagon in the main camera's view
        var wagon = d.train.wagon[0]!;
        var at = wagon.position + new Vector3(0f, 2f, 6f);
        d.mainCamera.transform.position = at + new Vector3(0f, 8f, -25f);
        // Looking straight at the point puts it in the middle of the camera's picture, so the tap
        // lands on the panel and the view behind it shows the wagon.
        d.mainCamera.transform.LookAt(at);
        var p = d.mainCamera.WorldToScreenPoint(at);
        // The drag's calls are dropped, so the empty list below speaks for the tap alone.
        d.camParams.Clear();
        Down(new Vector2(p.x, p.y));
        Frames(1);
        Up();
        Frames(1);
        Assert.Empty(d.camParams);
        Assert.Equal(wagon.gameObject, c.hit.collider.gameObject); // the tap test found the wagon (a take-over asks the train)
    }

    [Fact]
    public void Two_fingers_on_the_panel_pinch_by_the_sum_of_their_differences()
    {
        var d = Scene();
        var c = d.ctrl;
        float w = Screen.width, h = Screen.height;
        var a = new Vector2(0.4f * w, 0.5f * h);
        var b = new Vector2(0.6f * w, 0.5f * h);
        Down(a);
        // The mouse acts as touch 0, so finger 1 makes the second touch.
        Input.Simulated.FingerDown(1, b);
        Frames(1);
        Assert.True(c.camera_touch_control_zoom_enabled);
        Assert.False(c.camera_touch_control_enabled);
        // The measure adds the differences in x and y, each as a share of the screen: 0.6 - 0.4 =
        // 0.2 across and 0 up.
        Assert.Equal(0.2f, c.touchsizelast, 3);
        // spread the fingers: zoom offset (last - now) x 60, negative
        Move(new Vector2(0.3f * w, 0.5f * h));
        Input.Simulated.FingerMove(1, new Vector2(0.7f * w, 0.5f * h));
        Frames(1);
        var zoom = d.camParams.Where(p => p.zoom != 0f).ToList();
        Assert.Single(zoom);
        // The fingers now lie 0.7 - 0.3 = 0.4 apart, so the offset is (0.2 - 0.4) x 60 = -12.
        Assert.Equal((0.2f - 0.4f) * 60f, zoom[0].zoom, 2);
        Input.Simulated.ReleaseAll();
        Frames(1);

        // two fingers on a line of slope -1 measure 0 whatever their distance
        Down(new Vector2(0.3f * w, 0.7f * h));
        Input.Simulated.FingerDown(1, new Vector2(0.5f * w, 0.5f * h));
        Frames(1);
        // Here the differences are 0.2 across and -0.2 up, which cancel in the sum.
        Assert.Equal(0f, c.touchsizelast, 3);
        Input.Simulated.ReleaseAll();
        Frames(1);
    }

    [Fact]
    public void A_cancelled_touch_is_ignored()
    {
        var d = Scene();
        Input.Simulated.FingerDown(3, ScreenOf("Image_GO"));
        Frames(1);
        // The value is kept for comparison because a cancelled touch should leave the throttle as
        // it was, neither raised nor cleared.
        float v = d.train.engine_force_mult;
        Assert.True(v > 0f);
        Input.Simulated.CancelFinger(3);
        Frames(1);
        Assert.Equal(v, d.train.engine_force_mult, 4); // not set to 0 as a lift on the button would
    }

    [Fact]
    public void The_lamp_button_cycles_through_four_states()
    {
        var d = Scene();
        var c = d.ctrl;
        Frames(120); // the fade-in of the driving controls has ended
        var signal = GameObject.Find("Image_SIGNAL")!;
        var rt = signal.GetComponent<RectTransform>()!;
        var img = signal.GetComponent<Image>()!;
        var start = rt.anchoredPosition;
        // Read after two seconds of frames, when the fade has settled, so it can serve as the
        // resting value.
        float alpha = c.transparent_interface!.alpha;
        Assert.Equal(0.6f, alpha, 1);

        Tap("Image_SIGNAL");
        Assert.Equal(start + new Vector2(0f, 70f), rt.anchoredPosition);
        // Tap finds the button's place afresh each time, so it follows the button to its raised
        // position. Hiding the picture leaves its touch box working, as the next tap shows.
        Tap("Image_SIGNAL");
        Assert.Equal(0f, img.color.a);
        Tap("Image_SIGNAL");
        Assert.Equal(1f, img.color.a);
        // In this state the lamp is visible again while the driving controls and the top bar are
        // hidden; the last tap restores both and the lamp's first position.
        Assert.Equal(0f, c.transparent_interface.alpha);
        Assert.Equal(0f, c.top_interface!.alpha);
        Tap("Image_SIGNAL");
        Assert.Equal(start, rt.anchoredPosition);
        Assert.Equal(0.6f, c.transparent_interface.alpha, 3);
        Assert.Equal(1f, c.top_interface.alpha);
    }
}
