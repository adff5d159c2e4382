/*
 * Checks what the cab interface shows while a scene runs, from the signal lamps to the fuel
 * read-out. Scene writes a target list, loads a level with a second, simpler lamp added, and steps
 * two frames, so a test begins with settled displays. A test then writes straight into the train,
 * the controller or the occupancy arrays of the track network, steps frames and compares sprites,
 * colours, texts or sliders. The change has to come before the frames, since most displays catch
 * up only when a frame runs. Three theories skip the scene and call the controller's static
 * formatters.
 */
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>The next-signal lamps, the door and coupling lamps, the read-outs, the score drain, the fuel and power routines, and changing trains.</summary>
public class ControlsLampTests : ControlsTest
{
    /// <summary>
    /// Set by the callback inside Scene, so HudLamp may be called only after Scene has returned.
    /// </summary>
    private HUD_next_semaphore hud = null!;

    /// <summary>
    /// Builds the scene for a test and returns its parts. The callback given to Load creates the
    /// simple lamp first and then runs the test's own extra step, so both sets of objects belong to
    /// the scene being loaded.
    /// </summary>
    private Driving Scene(string level = "loop", int start = 0, Action<MainTrain>? configure = null, Action? extra = null, bool levelLoader = false)
    {
        // Written before Load because the controller reads its list at start-up under the scene's
        // name, here targets/drive_targets. The single line gives type 0, station 1, path -1 and
        // no object.
        WriteResource("targets/drive_targets", "0:1:-1:\n");
        var d = Load("drive", level: level, start: start, configure: configure, levelLoader: levelLoader, extra: () =>
        {
            var lamp = new GameObject("cab lamp");
            lamp.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(Vector3.one);
            lamp.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Lit);
            hud = lamp.AddComponent<HUD_next_semaphore>();
            extra?.Invoke();
        });
        // Tests read the lamps directly after this call and expect green, so the displays must
        // have been brought up to date by then.
        Frames(2);
        return d;
    }

    /// <summary>
    /// Names the controller's lamp by comparing its current sprite with the three it can hold. A
    /// sprite matching none of them gives "none", which fails a comparison with a readable word.
    /// </summary>
    private static string Lamp(controls c)
    {
        var s = c.cur_image!.sprite;
        return s == c.green_sprite ? "green" : s == c.yellow_sprite ? "yellow" : s == c.red_sprite ? "red" : "none";
    }

    /// <summary>
    /// The simple lamp is told by its current colour instead of a sprite, and is turned into the
    /// same words so that both lamps can be compared case by case.
    /// </summary>
    private string HudLamp() =>
        hud.curcolor == hud.color_green_on ? "green" : hud.curcolor == hud.color_yellow_on ? "yellow" : hud.curcolor == hud.color_red_on ? "red" : "none";

    /// <summary>
    /// Each case gives one state of the line and the colour expected on both lamps. The
    /// controller's lamp counts a reservation by another train like an occupation, but not one held
    /// by the driven train; the simple lamp looks at occupation alone. So a next block reserved by
    /// traffic shows red on the first and green on the second. With both blocks occupied the nearer
    /// one decides, giving red and not yellow.
    /// </summary>
    [Theory]
    [InlineData("free", "green", "green")]
    [InlineData("next block occupied", "red", "red")]
    [InlineData("next path occupied", "red", "red")]
    [InlineData("next block reserved by traffic", "red", "green")]
    [InlineData("next path reserved by traffic", "red", "green")]
    [InlineData("next block reserved by the driven train", "green", "green")]
    [InlineData("block after occupied", "yellow", "yellow")]
    [InlineData("block after reserved by traffic", "yellow", "green")]
    [InlineData("block after reserved by the driven train", "green", "green")]
    [InlineData("both occupied", "red", "red")]
    public void The_lamps_show_the_line_ahead(string state, string lamp, string hudLamp)
    {
        var d = Scene();
        var c = d.ctrl;
        Assert.Equal("green", Lamp(c));
        // The block and path arrays are indexed by block or path number, so the controller's point
        // has to be translated first through points_block and points_path.
        int b1 = d.pa.points_block[c.point1], p1 = d.pa.points_path[c.point1];
        int b2 = d.pa.points_block[c.point2];
        // If both points lay in one block, the "next" and "after" cases would write the same entry
        // and could not be told apart.
        Assert.NotEqual(b1, b2);
        // A train number that is neither -1, the mark for free, nor the number of the driven
        // train.
        const int traffic = 3;
        switch (state)
        {
            case "next block occupied": d.pa.blocks[b1] = traffic; break;
            case "next path occupied": d.pa.paths[p1] = traffic; break;
            case "next block reserved by traffic": d.pa.blocks_reserve[b1] = traffic; break;
            case "next path reserved by traffic": d.pa.paths_reserve[p1] = traffic; break;
            case "next block reserved by the driven train": d.pa.blocks_reserve[b1] = MainTrain.main_train_id; break;
            case "block after occupied": d.pa.blocks[b2] = traffic; break;
            case "block after reserved by traffic": d.pa.blocks_reserve[b2] = traffic; break;
            case "block after reserved by the driven train": d.pa.blocks_reserve[b2] = MainTrain.main_train_id; break;
            case "both occupied": d.pa.blocks[b1] = traffic; d.pa.blocks[b2] = traffic; break;
        }
        Frames(2);
        Assert.Equal(lamp, Lamp(c));
        Assert.Equal(hudLamp, HudLamp());

        // and back to green once the line is clear again
        Array.Fill(d.pa.blocks, -1); Array.Fill(d.pa.paths, -1);
        // All four arrays are filled whole, so the check need not know which entry the case wrote.
        // Lamps that stayed lit after the line cleared would fail here.
        Array.Fill(d.pa.blocks_reserve, -1); Array.Fill(d.pa.paths_reserve, -1);
        Frames(2);
        Assert.Equal("green", Lamp(c));
        Assert.Equal("green", HudLamp());
    }

    /// <summary>
    /// Holds the next block occupied for 120 frames and counts how often the sprite differs from
    /// the frame before. Setting the sprite back and forth, even for one frame, would raise the
    /// count above 1.
    /// </summary>
    [Fact]
    public void The_lamp_changes_only_when_the_state_changes()
    {
        var d = Scene();
        var c = d.ctrl;
        int b1 = d.pa.points_block[c.point1];
        d.pa.blocks[b1] = 4;
        int changes = 0;
        // Taken after the block is marked but before any frame runs, so it is still the green
        // sprite and the turn to red is counted.
        Sprite? last = c.cur_image!.sprite;
        for (int i = 0; i < 120; i++)
        {
            Frames(1);
            if (c.cur_image.sprite != last) { changes++; last = c.cur_image.sprite; }
        }
        Assert.Equal(1, changes); // one change to red, so its warning sounds once
        Assert.Equal("red", Lamp(c));
        // the semaphore line lies on the next block point, tinted like the lamp
        Assert.Equal(d.pa.points[c.point1], c.semaphore_line_trans!.position);
        // The line's material is checked through its _TintColor property, which must carry the
        // same red as the lamp.
        Assert.Equal(c.red_color, c.semaphore_line_mat!.GetColor("_TintColor"));
    }

    /// <summary>
    /// With the switch thrown, the path behind it also decides the lamp. Unlike the reservation of
    /// the next block, a reservation of this path counts even when the driven train holds it.
    /// </summary>
    [Fact]
    public void A_thrown_switch_ahead_with_its_next_path_reserved_turns_the_lamp_red()
    {
        var d = Scene();
        var c = d.ctrl;
        // Makes sure the level fits the test: switch 0 has to lie in the block of the train's next
        // block point, or throwing it would say nothing about the line ahead.
        Assert.Equal(d.pa.switch_block[0], d.pa.points_block[d.train.next_block_point]);
        // the player's switch 0 lies in the next block; throw it to the siding behind which path 10 lies
        Assert.Equal(0, d.pa.switch_num);
        d.pa.switch_switch(0, 1, MainTrain.main_train_id);
        // Pointing the switch at path 10 changes nothing by itself, as the green lamp two frames
        // later shows. The lamp turns red only once path 10 is reserved or occupied.
        d.pa.switch_info[5] = 10;
        Frames(2);
        Assert.Equal("green", Lamp(c));
        d.pa.paths_reserve[10] = MainTrain.main_train_id; // reserved by any train, the driven one included
        Frames(2);
        Assert.Equal("red", Lamp(c));
        Assert.Equal("green", HudLamp()); // the simple lamp ignores reservations and the player's switch
        d.pa.paths_reserve[10] = -1;
        Frames(2);
        Assert.Equal("green", Lamp(c));
        d.pa.paths[10] = 5; // or occupied
        Frames(2);
        Assert.Equal("red", Lamp(c));
    }

    /// <summary>
    /// Seconds are cut off, not rounded: 59.99 stays 00:59. Minutes do not roll over into hours, so
    /// 6000 s gives 100:00 with three digits.
    /// </summary>
    [Theory]
    [InlineData(75.3f, "01:15")]
    [InlineData(0f, "00:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(3599.5f, "59:59")]
    [InlineData(6000f, "100:00")]
    public void The_clock_shows_minutes_and_seconds(float t, string text) => Assert.Equal(text, controls.clock_text(t));

    /// <summary>
    /// The product is rounded to the nearest whole number: 56 x 1.8 = 100.8 shows 101, and 0.2 x
    /// 1.8 = 0.36 shows 000. Three digits are a minimum width, so 600 gives 1080 uncut.
    /// </summary>
    [Theory]
    [InlineData(20f, "036")]
    [InlineData(0f, "000")]
    [InlineData(0.2f, "000")]
    [InlineData(56f, "101")]
    [InlineData(600f, "1080")]
    public void The_speed_shows_times_one_point_eight_in_three_digits(float speed, string text) => Assert.Equal(text, controls.speed_text(speed));

    /// <summary>
    /// Five digits are the least width, padded with zeros; 123456 keeps its sixth digit.
    /// </summary>
    [Theory]
    [InlineData(0f, "00000")]
    [InlineData(120.4f, "00120")]
    [InlineData(123456f, "123456")]
    public void The_score_shows_five_digits(float score, string text) => Assert.Equal(text, controls.score_text(score));

    /// <summary>
    /// The timer is set to 75.3 and read one frame later, so the frame's own time, about a sixtieth
    /// of a second, does not carry it past 01:15.
    /// </summary>
    [Fact]
    public void The_read_outs_follow_timer_speed_and_score()
    {
        var d = Scene();
        var c = d.ctrl;
        c.timer = 75.3f;
        c.score = 41.2f;
        Frames(1);
        Assert.Equal("01:15", GameObject.Find("Text_TIME")!.GetComponent<Text>()!.text);
        Assert.Equal("00041", GameObject.Find("Text_SCORES")!.GetComponent<Text>()!.text);
        Assert.Equal("000", GameObject.Find("Text_SPEED")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// score_add is a store of points still to be paid, moved into the score by one per frame in
    /// either direction. After 100 frames, 200 points have given 100, and after 200 frames the
    /// store is empty.
    /// </summary>
    [Fact]
    public void Points_drain_into_the_score_one_a_frame_and_never_below_zero()
    {
        var d = Scene();
        var c = d.ctrl;
        c.score = 0f;
        c.score_add = 200;
        Frames(100);
        Assert.Equal(100f, c.score, 1);
        Frames(100);
        Assert.Equal(200f, c.score, 1);
        Assert.Equal(0, c.score_add);

        // From 20.5, twenty frames of a 50 point penalty leave 0.5. The next step would give -0.5,
        // so the score stops at 0 and the 30 points left in the store are cleared with it.
        c.score = 20.5f;
        c.score_add = -50;
        Frames(20);
        Assert.Equal(0.5f, c.score, 3);
        Frames(1);
        Assert.Equal((0f, 0), (c.score, c.score_add)); // the rest of the penalty is dropped

        // after a result window the timer stops but points still drain
        c.timeMult = 0f;
        float t = c.timer;
        c.score_add = 5;
        Frames(10);
        Assert.Equal(t, c.timer);
        Assert.Equal(5f, c.score, 3);
    }

    [Fact]
    public void The_door_leaves_and_lamp_follow_the_doors_and_the_coupling_lamp_the_coupling()
    {
        // Both permissions are set through configure, before start-up fits the buttons; the
        // enabled door collider and coupling image checked below depend on them.
        var d = Scene(configure: t => { t.allow_door_open = true; t.allow_connection = true; });
        var c = d.ctrl;
        var leaf1 = GameObject.Find("Image_OPEN_DOOR_door_1")!.transform;
        var leaf2 = GameObject.Find("Image_OPEN_DOOR_door_2")!.transform;
        var lamp = GameObject.Find("Image_OPEN_DOOR_lamp")!.GetComponent<Image>()!;
        Assert.True(GameObject.Find("Image_OPEN_DOOR")!.GetComponent<BoxCollider>()!.enabled);
        // The leaves are measured from where they stand closed, so the positions before door_anim
        // changes have to be kept.
        var s1 = leaf1.localPosition;
        var s2 = leaf2.localPosition;
        // door_anim runs from 0 to 1 and is used directly: each leaf moves 20 times its value, in
        // opposite directions, and the lamp takes it as its alpha. Half open gives 10 units and
        // 0.5.
        d.train.door_anim = 0.5f;
        Frames(1);
        Assert.Equal(s1.x + 10f, leaf1.localPosition.x, 3);
        Assert.Equal(s2.x - 10f, leaf2.localPosition.x, 3);
        Assert.Equal(0.5f, lamp.color.a, 3);
        d.train.door_anim = 1f;
        Frames(1);
        Assert.Equal(s1.x + 20f, leaf1.localPosition.x, 3);
        Assert.Equal(1f, lamp.color.a, 3);

        var connect = GameObject.Find("Image_CONNECT")!.GetComponent<Image>()!;
        var clamp = GameObject.Find("Image_CONNECT_lamp")!.GetComponent<Image>()!;
        Assert.True(connect.enabled);
        d.train.connect_status = true;
        // The coupling sprite changes within one frame, while its lamp fades over many; the 70
        // frames that follow give the fade time to reach its end.
        Frames(1);
        Assert.Same(c.connected_sprite, connect.sprite);
        Frames(70);
        Assert.Equal(1f, clamp.color.a, 3);
        d.train.connect_status = false;
        Frames(70);
        Assert.Same(c.disconnected_sprite, connect.sprite);
        Assert.Equal(0f, clamp.color.a, 3);
    }

    [Fact]
    public void A_diesel_train_shows_its_fuel_and_refuels_standing_at_a_fuel_station()
    {
        var d = Scene(level: "station", start: 47, configure: t => { t.is_electric = false; t.fuel_start = 300f; });
        var c = d.ctrl;
        Assert.True(GameObject.Find("FUEL_PARENT") != null);
        Assert.True(c.fuel_coroutine_running);
        Assert.Equal(3, d.train.station_type_cur);
        // Starting from 290 of 300, one refill of 20 gives 310. The tank is then above its
        // starting amount and gets no second refill, and the lower bound of 309 leaves room for a
        // little use.
        d.train.fuel = 290f;
        Frames(60 * 6);
        Assert.InRange(d.train.fuel, 309f, 310.01f); // the fourth check of standing adds 20, then the tank counts as full
        Assert.Equal(1f, c.fuel_slider!.value);
        Assert.Equal(c.fuel_normal_color, c.fuel_slider_image!.color);

        // 50 of the starting 300 is about 0.17, below the 0.2 checked here, and the bar must take
        // the warning colour.
        d.train.fuel = 50f;
        Frames(90);
        Assert.True(c.fuel_slider.value < 0.2f);
        Assert.Equal(c.fuel_warning_color, c.fuel_slider_image.color);
    }

    [Fact]
    public void The_power_check_warns_of_a_dead_line_every_thirty_seconds()
    {
        // the ladder level's inner yard track has no current
        var d = Scene(level: "ladder", start: 72);
        var c = d.ctrl;
        Assert.True(d.train.is_electric);
        // At 60 frames a second these 75 frames last 1.25 s, enough for the first check but not
        // for another message.
        Frames(75);
        Assert.True(d.train.power_mult < 0.5f);
        float first = c.lastmessagetime;
        Assert.InRange(first, 0.9f, 1.3f); // the first check, one second after the start
        Frames(60 * 10);
        Assert.Equal(first, c.lastmessagetime);
        // Brings the run to about 32 s, past the thirty second gap after the first message. The
        // bound of 29 allows for the spacing of the checks.
        Frames(60 * 21);
        Assert.True(c.lastmessagetime > first + 29f);
    }

    /// <summary>
    /// Start-up hands the same train to several objects, and a change has to reach them too. The
    /// scene starts with a diesel train without doors, so both the fuel read-out and the door
    /// button must change state.
    /// </summary>
    [Fact]
    public void Changing_trains_repoints_every_holder_and_fits_the_buttons()
    {
        GameObject other = null!;
        var d = Scene(configure: t => t.is_electric = false, extra: () =>
        {
            new GameObject("AudioManager").AddComponent<AudioManager>();
            other = TrainTestScene.Train("other", 40, 1, false, Car);
            var mt = other.GetComponent<MainTrain>()!;
            mt.allow_door_open = true;
            mt.train_id = 0;
        }, levelLoader: true);
        var c = d.ctrl;
        Assert.True(c.fuel_coroutine_running);
        Assert.True(GameObject.Find("FUEL_PARENT") != null);
        Assert.False(GameObject.Find("Image_OPEN_DOOR")!.GetComponent<Image>()!.enabled);

        var next = other.GetComponent<MainTrain>()!;
        // The new train goes into the controller first; Switch_main_train_everywhere takes no
        // argument and passes on the train it finds there.
        c.train = next;
        c.Switch_main_train_everywhere();
        Assert.Same(next, d.cameraControl.train);
        Assert.Same(next, d.objgen!.maintrain);
        Assert.Same(next, d.pa.train);
        Assert.Same(next, GameObject.Find("AudioManager")!.GetComponent<AudioManager>()!.maintrain);
        Assert.Same(next, c.signal_arrow_on_screen!.maintrain);
        Assert.Same(d.train, hud.maintrain); // the simple lamp keeps the starting train
        // an electric train with doors: no fuel read-out, the door button on
        Assert.False(c.fuel_coroutine_running);
        Assert.True(GameObject.Find("FUEL_PARENT") == null);
        Assert.True(GameObject.Find("Image_OPEN_DOOR")!.GetComponent<Image>()!.enabled);
        Assert.True(GameObject.Find("Image_OPEN_DOOR")!.GetComponent<BoxCollider>()!.enabled);
        Frames(5);
        OnlyTheLoadersErrors();
    }

    /// <summary>
    /// The sign of shock_type picks the colour and the argument fills the bar. set_shock_info acts
    /// at once, so no frame is stepped between the calls and the checks.
    /// </summary>
    [Fact]
    public void A_power_surge_colours_the_speed_and_fills_the_shock_bar()
    {
        var d = Scene();
        var c = d.ctrl;
        var speed = GameObject.Find("Text_SPEED")!.GetComponent<Text>()!;
        // Kept before the first surge, since type 0 must bring the text back to this colour.
        var normal = speed.color;
        d.train.shock_type = 1;
        c.set_shock_info(1f);
        Assert.Equal(c.positive_shock_color, speed.color);
        Assert.Equal(1f, c.speed_shock_slider!.value);
        d.train.shock_type = -1;
        c.set_shock_info(0.5f);
        Assert.Equal(c.negative_shock_color, speed.color);
        Assert.Equal(c.negative_shock_color, c.speed_shock_slider_progress_image!.color);
        d.train.shock_type = 0;
        c.set_shock_info(0f);
        Assert.Equal(normal, speed.color);
        Assert.Equal(c.negative_shock_color, c.speed_shock_slider_progress_image.color); // the fill keeps its colour
    }
}
