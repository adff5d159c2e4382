/*
 * Turns the touches and the back key of a frame into driving commands, camera moves and minimap
 * moves. input_step casts a ray for each touch and passes the name of the object hit to the
 * handler of that touch phase. The cast leaves its result in the shared hit field, which
 * viewport_point and switch_train read, so both depend on the latest cast. Drag and pinch state
 * stays in fields between touches and frames, so the order in which touches are handled matters.
 * Commands set the force factors of train or go through ControlsLinks, and a takeover of another
 * train ends in Switch_main_train_everywhere, which hands the new train to the other components.
 */
using System.Collections;
using Blockline.Engine;

namespace Blockline.Game;

// Touches on the interface: each touch is found on an interface object by a ray from the
// interface camera, and the object's name picks the command; the two gesture panels turn the
// camera (drag, pinch, tap on a train) and the minimap (drag, pinch). Then the back key.
public partial class controls
{
    /// <summary>Reach of the interface ray in front of the interface camera.</summary>
    public const float interface_ray_length = 21f;
    /// <summary>Reach of the tap ray into the driving view.</summary>
    public const float tap_ray_length = 500f;
    /// <summary>Reach of the horn ray ahead of the train.</summary>
    public const float horn_ray_length = 200f;
    /// <summary>A press on the horn shorter than this (game timer) whistles; a longer one sounds the air horn.</summary>
    public const float horn_long_press = 0.2f;

    /// <summary>
    /// These numbers serve touch_began alone. The handlers for moved, stationary and ended touches
    /// compare object names directly, so a button that reacts to holding or release needs its name
    /// there too.
    /// </summary>
    private const int case_go = 0, case_stop = 1, case_switch = 2, case_open_door = 3, case_connect = 4, case_restart = 5,
        case_reverse = 6, case_horn = 7, case_pause = 8, case_menu = 9, case_fxsound = 10, case_music = 11, case_camera = 12,
        case_camera_point = 13, case_signal = 14, case_map = 15, case_follow_train = 16, case_transparent_panel = 17, case_minimap_panel = 18;

    /// <summary>
    /// Constants, because touch_stationary and touch_ended use this name as a case label.
    /// </summary>
    public const string transparent_panel_name = "Panel_transparent_interface";
    public const string minimap_panel_name = "Panel_Minimap";

    /// <summary>The case of a touch that begins on the interface object of this name, or -1 for none.</summary>
    public static int touch_case(string objectName)
    {
        // Built on the first call and kept for later ones. Both Image_MAP and Image_MAP_OFF give
        // case_map, since minimap is a toggle and one command serves for opening and closing.
        touch_cases ??= new Dictionary<string, int>(20)
        {
            ["Image_GO"] = case_go, ["Image_STOP"] = case_stop, ["Image_SWITCH"] = case_switch, ["Image_OPEN_DOOR"] = case_open_door,
            ["Image_CONNECT"] = case_connect, ["Image_RESTART"] = case_restart, ["Image_REVERSE"] = case_reverse, ["Image_HORN"] = case_horn,
            ["Image_PAUSE"] = case_pause, ["Image_MENU"] = case_menu, ["Image_FXSOUND"] = case_fxsound, ["Image_MUSIC"] = case_music,
            ["Image_CAMERA_v2"] = case_camera, ["Image_CAMERA_POINT"] = case_camera_point, ["Image_SIGNAL"] = case_signal,
            ["Image_MAP"] = case_map, ["Image_MAP_OFF"] = case_map, ["Image_FOLLOW_TRAIN"] = case_follow_train,
            [transparent_panel_name] = case_transparent_panel, [minimap_panel_name] = case_minimap_panel,
        };
        return touch_cases.TryGetValue(objectName, out int c) ? c : -1;
    }

    // ---------------------------------------------------------------- the per-frame input step

    /// <summary>
    /// The level is built and shown: until then the loading panel covers the screen and every touch
    /// is ignored (driving buttons, pause), so nothing acts on a level that does not exist yet. A
    /// scene without a level loader counts as built.
    /// </summary>
    public bool level_ready => objgen == null || objgen.build_finished;

    /// <summary>
    /// While the level is not ready the touch count is taken as 0, but the back key below is still
    /// handled.
    /// </summary>
    private void input_step()
    {
        // Counts the touches on the transparent panel within this frame, so the first finger there
        // sees 0 and the second sees 1, even when another finger on a driving button holds touch
        // index 0.
        cameratouchcount = 0;
        int n = level_ready ? Input.touchCount : 0;
        for (int i = 0; i < n; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase == TouchPhase.Canceled || camera == null) continue;
            ray = camera.ScreenPointToRay(new Vector3(t.position.x, t.position.y, 0f));
            switch (t.phase)
            {
                case TouchPhase.Began:
                    // A new touch anywhere ends the running drag or pinch, even if its ray then
                    // hits nothing. A gesture panel switches the matching mode on again in
                    // touch_began.
                    camera_touch_control_enabled = false;
                    camera_touch_control_zoom_enabled = false;
                    if (cast_interface()) touch_began(i, hit.collider.gameObject.name);
                    break;
                case TouchPhase.Moved:
                    // The name is that of the object under the finger now, which need not be the
                    // one the touch began on.
                    if (cast_interface()) touch_moved(i, hit.collider.gameObject.name);
                    break;
                case TouchPhase.Stationary:
                    if (cast_interface()) touch_stationary(hit.collider.gameObject.name);
                    break;
                case TouchPhase.Ended:
                    if (cast_interface()) touch_ended(t, hit.collider.gameObject.name);
                    break;
            }
        }

        if (Input.backKeyUp)
        {
            // With the minimap open the back key closes it and goes no further; the menu takes a
            // second press. The argument has no effect when closing.
            if (minimap_enabled) minimap(false);
            else Menu();
        }
    }

    /// <summary>
    /// Trigger colliders count as hits here. The mask limits the ray to the interface layers, and
    /// the tap and horn rays use its complement to pass through them.
    /// </summary>
    private bool cast_interface() =>
        Physics.Raycast(ray, out hit, interface_ray_length, mask, QueryTriggerInteraction.Collide) && hit.collider != null;

    /// <summary>The hit point in viewport coordinates of the interface camera (0..1 across the screen).</summary>
    private Vector3 viewport_point() => camera != null ? camera.WorldToViewportPoint(hit.point) : Vector3.zero;

    /// <summary>
    /// Absolute sum of the x and y differences in viewport units, not the straight-line distance:
    /// (0.2, 0.3) and (0.6, 0.5) give |-0.4 - 0.2| = 0.6.
    /// </summary>
    private static float pinch_size(Vector3 a, Vector3 b) => MathF.Abs((a.x - b.x) + (a.y - b.y));

    /// <summary>
    /// The index matters to the minimap panel alone; the transparent panel tells its fingers apart
    /// by cameratouchcount.
    /// </summary>
    private void touch_began(int index, string name)
    {
        switch (touch_case(name))
        {
            case case_go: throttle_up(); break;
            // Full brake for as long as the button is held: touch_ended sets the factor back to 0
            // when the finger lifts off it.
            case case_stop:
                if (train != null) { train.brake_force_mult = 1f; train.engine_force_mult = 0f; }
                break;
            case case_switch: Switch_switch(); break;
            case case_open_door: Open_Door(); break;
            case case_connect: connect(); break;
            case case_restart: Restart(); break;
            case case_reverse: Reverse(); break;
            case case_horn: horn(0); break;
            case case_pause: Pause(); break;
            case case_menu: Menu(); break;
            case case_fxsound: FXSound(); break;
            case case_music: Music(); break;
            case case_camera: switchcamera(); break;
            case case_camera_point: switchcamerapoint(); break;
            case case_signal: move_interface_signal(); break;
            case case_map:
                // The map button also cuts the throttle, on opening and on closing; closing by the
                // back key leaves the throttle as it is.
                if (train != null) train.engine_force_mult = 0f;
                minimap(false);
                break;
            case case_follow_train: minimap_follow_train(); break;
            case case_transparent_panel:
                // First finger on the panel: start a drag from here. Setting touchsizebegan lets a
                // second finger turn the drag into a pinch.
                if (cameratouchcount == 0)
                {
                    camera_touch_control_enabled = true;
                    touchpointlast = viewport_point();
                    touchsizebegan = true;
                }
                else if (cameratouchcount == 1 && touchsizebegan)
                {
                    // A second finger ends the drag and starts a pinch. The first finger was
                    // already counted in this frame by its own phase handler, and its latest point
                    // is still in touchpointlast, so the starting size can be measured at once.
                    camera_touch_control_enabled = false;
                    camera_touch_control_zoom_enabled = true;
                    touchpointlast2 = viewport_point();
                    touchsizelast = pinch_size(touchpointlast, touchpointlast2);
                    touchsizebegan = false;
                }
                cameratouchcount += 1;
                // Kept for the tap test in touch_ended, which compares the point of release with
                // this one.
                touchpointstart = touchpointlast;
                break;
            case case_minimap_panel:
                // Here the touch index tells the fingers apart, so a map drag needs touch 0 and a
                // pinch needs touches 0 and 1; later fingers do nothing.
                if (index == 0)
                {
                    camera_touch_control_enabled = true;
                    touchpointlast = viewport_point();
                    touchsizebegan = true;
                }
                else if (index == 1 && touchsizebegan)
                {
                    camera_touch_control_enabled = false;
                    camera_touch_control_zoom_enabled = true;
                    touchpointlast2 = viewport_point();
                    touchsizelast = pinch_size(touchpointlast, touchpointlast2);
                    // Passes the midpoint between the two fingers before the first zoom_to_point
                    // call of this pinch.
                    if (camMinimap != null) camMinimap.zoom_mem((touchpointlast + touchpointlast2) * 0.5f);
                    touchsizebegan = false;
                }
                break;
        }
    }

    private void touch_moved(int index, string name)
    {
        if (name == transparent_panel_name)
        {
            if (camera_touch_control_enabled)
            {
                touchpoint = viewport_point();
                // The step since the last move, scaled from viewport units: a finger going from
                // (0.5, 0.4) to (0.6, 0.45) gives an angle of -0.9 and a height of -10.
                cam_params((touchpointlast.x - touchpoint.x) * 9f, (touchpointlast.y - touchpoint.y) * 200f, 0f);
                touchpointlast = touchpoint;
            }
            if (camera_touch_control_zoom_enabled)
            {
                // The first finger stores its point and sets touchsizebegan, then the second
                // measures against that point. store_pinch clears the flag, so a zoom step is sent
                // only if the first finger has moved since the last step.
                if (cameratouchcount == 0)
                {
                    touchpoint = viewport_point();
                    touchsizebegan = true;
                }
                else if (cameratouchcount == 1 && touchsizebegan)
                {
                    touchpoint2 = viewport_point();
                    touchsize = pinch_size(touchpoint, touchpoint2);
                    // Spreading the fingers gives a negative zoom: a size going from 0.3 to 0.4
                    // sends -0.1 * 60 = -6.
                    cam_params(0f, 0f, (touchsizelast - touchsize) * 60f);
                    store_pinch();
                }
            }
            cameratouchcount += 1;
        }
        else if (name == minimap_panel_name)
        {
            if (camera_touch_control_enabled)
            {
                // Dragging the map by hand turns following off. The status flips inside that call,
                // so the next move does not turn it on again.
                if (minimap_follow_train_status) minimap_follow_train();
                touchpoint = viewport_point();
                if (camMinimap != null) camMinimap.move(touchpointlast - touchpoint);
                touchpointlast = touchpoint;
            }
            if (camera_touch_control_zoom_enabled)
            {
                // Touch 0 comes earlier in the loop, so touchpoint already holds its newest
                // position when touch 1 is measured against it.
                if (index == 1 && touchsizebegan)
                {
                    if (minimap_follow_train_status) minimap_follow_train();
                    touchpoint2 = viewport_point();
                    touchsize = pinch_size(touchpoint, touchpoint2);
                    // Same sign as the camera pinch, on a larger scale: a size growing by 0.02
                    // sends -100.
                    if (camMinimap != null) camMinimap.zoom_to_point((touchsizelast - touchsize) * 5000f);
                    store_pinch();
                }
                else if (index == 0)
                {
                    touchpoint = viewport_point();
                    touchsizebegan = true;
                }
            }
        }
    }

    /// <summary>
    /// Makes the present pinch the reference for the next step, so each step carries just the
    /// change since the one before, and waits for the first finger to move again.
    /// </summary>
    private void store_pinch()
    {
        touchpointlast = touchpoint;
        touchpointlast2 = touchpoint2;
        touchsizelast = touchsize;
        touchsizebegan = false;
    }

    private void touch_stationary(string name)
    {
        switch (name)
        {
            case "Image_GO": throttle_up(); break;
            case "Image_HORN": horn(1); break;
            // A resting finger still has to be counted, otherwise a second finger on the panel
            // would be taken for the first.
            case transparent_panel_name: cameratouchcount += 1; break;
        }
    }

    private void touch_ended(Touch t, string name)
    {
        switch (name)
        {
            case "Image_GO":
                if (train != null) train.engine_force_mult = 0f;
                break;
            case "Image_STOP":
                if (train != null) train.brake_force_mult = 0f;
                break;
            case "Image_HORN": horn(2); break;
            case transparent_panel_name:
                touchpoint = viewport_point();
                // The limit is squared: 0.01 of the viewport counts as no movement. A shift of
                // 0.006 gives 0.000036 and is a tap, while 0.02 gives 0.0004 and is a drag.
                if ((touchpoint - touchpointstart).sqrMagnitude < 0.0001f && maincamera != null)
                {
                    // a tap without movement: what lies under the finger in the driving view
                    ray = maincamera.ScreenPointToRay(new Vector3(t.position.x, t.position.y, 0f));
                    // Tests what is neither interface nor ground, and overwrites the interface hit
                    // with the object found, which switch_train then reads.
                    if (Physics.Raycast(ray, out hit, tap_ray_length, ~((int)mask | GroundLayer.mask)) && hit.collider != null) switch_train();
                }
                break;
        }
    }

    /// <summary>
    /// Runs when the press begins and in each frame the finger rests, so the throttle grows with
    /// holding time: a quarter of a second adds 0.5. The brake is released at the same time.
    /// </summary>
    private void throttle_up()
    {
        if (train == null) return;
        train.engine_force_mult += 2f * Time.deltaTime;
        train.brake_force_mult = 0f;
    }

    /// <summary>
    /// Gestures send changes with the fourth argument true; slider_params sends the stored full
    /// values with false.
    /// </summary>
    private void cam_params(float angle, float height, float zoom)
    {
        if (cameracontrol != null) cameracontrol.SetCamParams?.Invoke(angle, height, zoom, true, false);
    }

    // ---------------------------------------------------------------- driving commands

    /// <summary>Throws the player's next switch. With no switch ahead (none found yet) it does nothing.</summary>
    public void Switch_switch()
    {
        if (pathanalizer == null || train == null) return;
        int s = pathanalizer.switch_num;
        if (s < 0 || s >= pathanalizer.switch_count) return;
        // a switch under another train's way is not thrown: no switch sound, the indicator flashes
        if (audiomanager != null && !pathanalizer.switch_throw_refused(s, MainTrain.main_train_id))
            audiomanager.Play_UI_Sound(audiomanager.arrow_switch, 0.5f);
        ControlsLinks.switch_switch(pathanalizer, s, train.increment, MainTrain.main_train_id);
    }

    public void Open_Door()
    {
        if (train == null || train.train_collided || !train.allow_door_open) return;
        ControlsLinks.open_door(train);
    }

    public void Reverse()
    {
        if (train == null || train.train_collided) return;
        train.reverse();
    }

    /// <summary>The horn button: 0 pressed, 1 held, 2 released.</summary>
    public void horn(int type)
    {
        if (train == null || train.train_collided) return;
        switch (type)
        {
            case 0:
                // Points for sounding the horn before departure, given once: the flag blocks
                // further presses at a standstill.
                if (train.speed < 0.1f && !horned_before_go)
                {
                    horned_before_go = true;
                    score_add += score_horn;
                }
                // Points for sounding the horn on approach, given once, while the target is
                // between 50 and 450 units away (target_dist is in thousands). That distance is
                // renewed about once a second, so it can lag a little behind the train.
                if (train.speed > 5f && !horned_before_target && signal_arrow_on_screen != null
                    && signal_arrow_on_screen.target_dist > 0.05f && signal_arrow_on_screen.target_dist < 0.45f)
                {
                    horned_before_target = true;
                    score_add += score_horn;
                }
                horn_last_time = timer;
                horned = false;
                break;
            case 1:
                // Sounds while the button is still down, once per press. Pressed at 10.0 and still
                // held at 10.25, it plays tifon and the later release does nothing; released at
                // 10.1, it plays svistok instead.
                if (timer > horn_last_time + horn_long_press && !horned)
                {
                    play_horn_sound(train.tifon, 1f);
                    horned = true;
                    horn_action();
                }
                break;
            case 2:
                if (timer < horn_last_time + horn_long_press)
                {
                    play_horn_sound(train.svistok, 0.8f);
                    horn_action();
                }
                break;
        }
    }

    /// <summary>
    /// The sound comes from the first wagon, so a train without wagons stays silent.
    /// </summary>
    private void play_horn_sound(int sound, float volume)
    {
        if (audiomanager == null || train == null || train.Real_wagon_count < 1) return;
        var first = train.wagon[0];
        if (first == null) return;
        audiomanager.Play_Positional_Sound_Parented(sound, first.gameObject, audiomanager.max_main_sound_distance, volume);
    }

    /// <summary>The horn ray from the first wagon forward: a traffic train ahead hears it.</summary>
    public void horn_action()
    {
        if (train == null || train.Real_wagon_count < 1) return;
        var origin = train.wagon_pos[0] + horn_height;
        var dir = train.wagon_pos[0] - train.wagon_pos_2[0];
        // When the two points of the first wagon coincide there is no forward direction, so no ray
        // is cast.
        if (dir.sqrMagnitude < 1e-8f) return;
        ray = new Ray(origin, dir);
        if (!Physics.Raycast(ray, out horn_hit, horn_ray_length, ~((int)mask | GroundLayer.mask)) || horn_hit.collider == null) return;
        var tc = horn_hit.collider.gameObject.GetComponent<TrainCollisionMain>();
        if (tc == null) return;
        horn_dummy = tc.dt;
        if (horn_dummy == null) return;
        // Squared distance, handed on as it is: a hit 30 units ahead passes 900.
        float d = (horn_hit.point - origin).sqrMagnitude;
        var body = horn_hit.rigidbody;
        // Counts only when the ray meets the first wagon of the other train. The wagon count is
        // tested first so that index 0 exists.
        if (body != null && horn_dummy.Real_wagon_count > 0 && body == horn_dummy.wagon[0])
            ControlsLinks.horn_action(horn_dummy, train.cur, train.train_id, d);
    }

    /// <summary>After a tap on the driving view found something: take over a train, or show where a wagon group is to go.</summary>
    public void switch_train()
    {
        if (train == null || hit.collider == null) return;
        var tc = hit.collider.gameObject.GetComponent<TrainCollisionMain>();
        if (tc == null || tc.ftcur == null) return;
        var ftcur = tc.ftcur;
        Log.Info("tapped train " + ftcur.name);

        if (ControlsLinks.switch_train(train, ftcur))
        {
            var next = ftcur.gameObject.GetComponentInParent<MainTrain>();
            if (next == null) return;
            // The field must change before the calls below, because Switch_main_train_everywhere
            // copies it to the other components.
            train = next;
            ControlsLinks.set_shock_after_switch(train);
            Switch_main_train_everywhere();
            set_switched_train_targets_in_free_hunt_mode();
            // Sets the time of the last message back, so code that measures from it finds 29.8
            // already gone: at timer 100 it becomes 70.2.
            lastmessagetime = timer - 29.8f;
            return;
        }

        if (hit.collider.gameObject.GetComponentInParent<MainTrain>() != null) return; // a drivable train that refused

        // Targets are matched by object name. A pending one (completeTime -100, so below -99) is
        // preferred; in free hunt an already completed one is accepted if no pending one matches.
        string group = ftcur.name;
        Targets? found = null;
        foreach (var t in targets)
            if (t.type == Targets.free_train_transportation && t.gameobject != null && t.gameobject.name == group && t.completeTime < -99f) { found = t; break; }
        if (found == null && free_hunt_mode)
            foreach (var t in targets)
                if (t.type == Targets.free_train_transportation && t.gameobject != null && t.gameobject.name == group) { found = t; break; }
        if (found == null || pathanalizer == null) return;

        var p = ControlsLinks.targetpos(pathanalizer, found.station, found.path, found.start, found.end);
        if (p is null) return;
        if (minimapFreetrainDisplayTarget != null) minimapFreetrainDisplayTarget.transform.position = p.Value + new Vector3(0f, 20f, 0f);
        minimap(true);
        // Following would tie the map camera to the train, so it is turned off before the camera
        // is moved to the delivery place.
        if (minimap_follow_train_status) minimap_follow_train();
        if (minimapCamera != null)
        {
            var c = minimapCamera.transform.position;
            // Only x and z change; the camera keeps its height, and with it the view from above.
            minimapCamera.transform.position = new Vector3(p.Value.x, c.y, p.Value.z);
        }
    }

    /// <summary>Makes every holder of the driven train refer to the controller's <see cref="train"/>.</summary>
    public void Switch_main_train_everywhere()
    {
        // A component that keeps its own reference to the driven train has to be added here, or it
        // will go on using the old one after a takeover.
        if (train == null) return;
        last_train_id = train.train_id;
        if (cameracontrol != null) cameracontrol.train = train;
        if (objgen != null) objgen.maintrain = train;
        if (pathanalizer != null) pathanalizer.train = train;
        if (audiomanager != null)
        {
            // Set before the sound call, so that the audio manager already refers to the new train
            // when it switches sounds.
            audiomanager.maintrain = train;
            audiomanager.Smitch_Main_Train_Sound();
        }
        if (signal_arrow_on_screen != null) signal_arrow_on_screen.maintrain = train;
        set_controls_for_train_type();
    }

    /// <summary>Fits the door, coupling and fuel controls to the driven train.</summary>
    public void set_controls_for_train_type()
    {
        if (train == null) return;
        bool doors = train.allow_door_open;
        if (cur_door_image != null)
        {
            // Picture and collider go together: touches are found by ray, so a hidden button with
            // a live collider would still take presses.
            cur_door_image.enabled = doors;
            var box = cur_door_image.gameObject.GetComponent<BoxCollider>();
            if (box != null) box.enabled = doors;
        }
        if (door_status_lamp != null) door_status_lamp.enabled = doors;
        set_image_enabled(door1rect, doors);
        set_image_enabled(door2rect, doors);
        // Shown once, for the first train with doors that is driven in free hunt; the flag stops
        // it on later changes.
        if (doors && free_hunt_mode && !door_message_ones)
        {
            queue_message("message_freehuntpass", 0, 5f);
            door_message_ones = true;
        }

        if (cur_connect_image != null)
        {
            cur_connect_image.enabled = train.allow_connection;
            var box = cur_connect_image.gameObject.GetComponent<BoxCollider>();
            if (box != null) box.enabled = train.allow_connection;
        }

        if (train.is_electric)
        {
            if (fuel_parent != null) fuel_parent.SetActive(false);
            // Stopped by name, matching the start by name below. The flag is cleared here so that
            // a later change to a non-electric train starts the coroutine again.
            StopCoroutine("train_fuel_coroutine");
            fuel_coroutine_running = false;
        }
        else
        {
            if (fuel_parent != null) fuel_parent.SetActive(true);
            show_fuel();
            // The flag keeps a change between two non-electric trains from starting a second fuel
            // coroutine beside the first.
            if (!fuel_coroutine_running) StartCoroutine("train_fuel_coroutine");
        }
    }

    private static void set_image_enabled(RectTransform? rt, bool on)
    {
        if (rt == null) return;
        var img = rt.gameObject.GetComponent<Image>();
        if (img != null) img.enabled = on;
    }

    /// <summary>Queues a dictionary text on the message plate.</summary>
    private static void queue_message(string key, int type, float seconds)
    {
        if (ScreenMessages.SM != null) ScreenMessages.SM.AddScreenMessage(LocalDictionary.dictionary[key], type, seconds);
    }

    // ---------------------------------------------------------------- camera and minimap

    public void switchcamera()
    {
        // Steps through the cameras and wraps: with three the order is 0, 1, 2, 0. With one camera
        // it stays at 0.
        cameracur = cameracur >= cameranumber - 1 ? 0 : cameracur + 1;
        if (cameracontrol != null) cameracontrol.set_camera(cameracur);
    }

    public void switchcamerapoint()
    {
        camerapointcur = camerapointcur >= camerapointnumber - 1 ? 0 : camerapointcur + 1;
        if (cameracontrol != null) cameracontrol.camerapointcur = camerapointcur;
    }

    /// <summary>Opens or closes the minimap; opened with the delivery marker when asked.</summary>
    public void minimap(bool display_freetrain_target)
    {
        if (minimap_enabled)
        {
            minimap_enabled = false;
            // Closing hides both markers, so opening only has to show the one it needs.
            foreach (var g in new[] { minimapCamera, minimapTarget, minimapBackground, minimapMainTrain, minimapMap, minimapFreetrainDisplayTarget })
                if (g != null) g.SetActive(false);
            return;
        }
        minimap_enabled = true;
        if (minimapCamera != null) minimapCamera.SetActive(true);
        // The delivery marker takes the place of the ordinary target marker. In free hunt the
        // ordinary one appears only while the train is connected and has no doors to open;
        // otherwise neither is shown.
        if (display_freetrain_target)
        {
            if (minimapFreetrainDisplayTarget != null) minimapFreetrainDisplayTarget.SetActive(true);
        }
        else if (!free_hunt_mode || (train != null && train.connect_status && !train.allow_door_open))
        {
            if (minimapTarget != null) minimapTarget.SetActive(true);
        }
        if (minimapBackground != null) minimapBackground.SetActive(true);
        if (minimapMainTrain != null) minimapMainTrain.SetActive(true);
        if (minimapMap != null) minimapMap.SetActive(true);
        if (minimap_follow_train_status && camMinimap != null) camMinimap.minimap_reset_pos();
    }

    /// <summary>Turns the minimap's following of the train on or off (ignored while the lamp still fades).</summary>
    public void minimap_follow_train()
    {
        // The status flips at once while the fade runs on for about half a second. Calls during
        // that time are dropped, so two fades never work on the lamp together.
        if (Animate_follow_train_running) return;
        minimap_follow_train_status = !minimap_follow_train_status;
        StartCoroutine(Animate_follow_train(minimap_follow_train_status));
    }

    public IEnumerator Animate_follow_train(bool turn_on)
    {
        Animate_follow_train_running = true;
        var from = minimapCamera != null ? minimapCamera.transform.position : Vector3.zero;
        float to = turn_on ? 1f : 0f;
        // Turning off hands the camera to free movement at once. Turning on changes the position
        // source only after the glide, so that following does not compete with the animation.
        if (!turn_on && camMinimap != null) camMinimap.minimap_camera_position = camMinimap.minimap_camera_position_to_free;
        if (follow_train_lamp != null) follow_train_status_color = follow_train_lamp.color;
        float animtime = 0f;
        while (animtime < 1f)
        {
            animtime += 2f * Time.deltaTime;
            // Blends from the current alpha, not the starting one, so the change is eased. With
            // steps of 0.2 from 0 towards 1 the alpha goes 0.2, 0.52, 0.81, 0.96, and reaches 1 in
            // the last step.
            follow_train_status_color.a = Mathf.Lerp(follow_train_status_color.a, to, animtime);
            if (follow_train_lamp != null) follow_train_lamp.color = follow_train_status_color;
            if (turn_on && camMinimap != null) camMinimap.anim_minimap_camera_position_to_follow_main_train(from, animtime);
            yield return null;
        }
        if (turn_on && camMinimap != null)
        {
            camMinimap.minimap_reset_pos();
            camMinimap.minimap_camera_position = camMinimap.minimap_camera_position_to_follow_main_train;
        }
        Animate_follow_train_running = false;
    }

    // ---------------------------------------------------------------- sound buttons and camera sliders

    public void FXSound()
    {
        if (AudioListener.volume != 0f)
        {
            if (cur_fxsound_image != null) cur_fxsound_image.sprite = fxsound_sprite_disabled;
            AudioListener.volume = 0f;
            fxvolume_value = 0f;
        }
        else
        {
            if (cur_fxsound_image != null) cur_fxsound_image.sprite = fxsound_sprite;
            // Turning off stores 0, so turning on again gives full volume instead of the earlier
            // level: 0.6, off, on ends at 1.
            if (fxvolume_value <= 0.05f) fxvolume_value = 1f;
            AudioListener.volume = fxvolume_value;
            // Played after the volume is restored, so that the click can be heard.
            if (audiomanager != null) audiomanager.Play_UI_Sound_Unpaused(audiomanager.menu_click);
        }
        SaveUserPrefs();
    }

    public void Music()
    {
        if (audiomanager != null) audiomanager.Play_UI_Sound_Unpaused(audiomanager.menu_click);
        var source = music_source();
        // Whether the music is playing decides the direction, not the stored volume. Without a
        // source the button takes the turning-on branch.
        if (source != null && source.isPlaying)
        {
            if (cur_music_image != null) cur_music_image.sprite = music_sprite_disabled;
            audiomanager!.Stop(audiomanager.music);
            musicvolume_value = 0f;
        }
        else
        {
            if (cur_music_image != null) cur_music_image.sprite = music_sprite;
            // A stored volume below 0.05 would start the music almost unheard, so it is raised to
            // 1 on the source before playback begins.
            if (musicvolume_value < 0.05f)
            {
                if (source != null) source.volume = 1f;
                musicvolume_value = 1f;
            }
            if (audiomanager != null) audiomanager.Play(audiomanager.music);
        }
        SaveUserPrefs();
    }

    private AudioSource? music_source()
    {
        if (audiomanager == null) return null;
        int i = audiomanager.music;
        // An index outside the sound list means no music source; the caller handles null.
        if (i < 0 || i >= audiomanager.sounds.Count) return null;
        var s = audiomanager.sounds[i].source;
        return s != null ? s : null;
    }

    public void onDistanceChanged(float value)
    {
        cameradistance_value_last = value;
        slider_params();
    }

    public void onHeightChanged(float value)
    {
        cameraheight_value_last = value;
        slider_params();
    }

    public void onAngleChanged(float value)
    {
        cameraangle_value_last = value;
        slider_params();
    }

    /// <summary>
    /// All three stored values are sent whichever slider moved, since the call takes them together;
    /// the two unmoved ones keep their last values.
    /// </summary>
    private void slider_params()
    {
        if (cameracontrol != null)
            cameracontrol.SetCamParams?.Invoke(cameraangle_value_last, cameraheight_value_last, cameradistance_value_last, false, false);
    }
}
