using Blockline.Engine;

namespace Blockline.Game;

// Restarting the level in place, without loading the scene again.
public partial class controls
{
    /// <summary>The restart button: the minimap closes, a paused game resumes, then the level restarts.</summary>
    public partial void Restart()
    {
        if (minimap_enabled) minimap(false);
        if (pause) Pause();
        else
        {
            click();
            SaveUserPrefs();
        }
        quick_restart();
    }

    /// <summary>
    /// Puts the level back to its starting state: the track free, every train, effect, camera and
    /// pickup set up again, the targets, timer and score from the beginning. The level, the target
    /// list, the settings copies and the pause state stay.
    /// </summary>
    public void quick_restart()
    {
        // 1. playing again, the result window gone
        timeMult = 1f;
        if (dialog_panel != null) dialog_panel.SetActive(false);

        // 2. every block, path and reservation free, switches straight
        if (pathanalizer != null) pathanalizer.restart();

        // 3. every checker, the fuel and power watches, the help script and the lamp animations end
        StopAllCoroutines();

        // 4. no message on the plate
        MissionLinks.reset_messages();

        // 5. the starting train, driven again
        GameObject? base_object = null;
        foreach (var go in trains)
        {
            if (go == null || go.name != "train") continue;
            var mt = go.GetComponent<MainTrain>();
            if (mt != null && mt.base_train) { base_object = go; break; }
        }
        if (base_object != null)
        {
            var mt = base_object.GetComponent<MainTrain>()!;
            if (!mt.enabled)
            {
                train = mt;
                Switch_main_train_everywhere();
            }
            mt.StopAllCoroutines();
            mt.reset_to_start();
            var ft = base_object.GetComponent<FreeTrain>();
            if (ft != null)
            {
                ft.StopAllCoroutines();
                ft.reset_to_start();
            }
        }
        else Log.Warning("quick restart: no starting train \"train\" among the scene's trains");

        // 6. every other train
        foreach (var go in trains)
        {
            if (go == null || go == base_object) continue;
            var mt = go.GetComponent<MainTrain>();
            var ft = go.GetComponent<FreeTrain>();
            var dt = go.GetComponent<DummyTrain>();
            if (mt != null)
            {
                if (mt.base_train) continue;
                mt.StopAllCoroutines();
                mt.reset_to_start();
                if (ft != null)
                {
                    ft.StopAllCoroutines();
                    ft.reset_to_start();
                }
            }
            else if (dt != null)
            {
                dt.StopAllCoroutines();
                dt.reset_to_start();
            }
            else if (ft != null)
            {
                ft.enabled = true;
                ft.StopAllCoroutines();
                ft.reset_to_start();
            }
        }

        // 7, 8. fuel and the controls of the driven train
        fuel_coroutine_running = false;
        if (train != null && !train.is_electric) show_fuel();
        set_controls_for_train_type();

        // 9. exhaust and crash effects
        foreach (var s in smoke_diesel_dummy) if (s != null) s.restart();
        foreach (var s in smoke_diesel) if (s != null) s.restart();
        if (Crash_FX.FX != null) Crash_FX.FX.restart();

        // 10. camera, power-surge pickups, tile streaming
        var cam = component_of<CameraControl>("Main Camera");
        if (cam != null) cam.reset_to_start();
        var shocks = GameObject.Find("ElectricShockGenerator");
        var generator = shocks != null ? shocks.GetComponent<ElectricShockGenerator>() : null;
        if (generator != null) generator.restart();
        if (disablefarobjects != null) disablefarobjects.restart();

        // 11, 12. counters and read-outs
        score_add = 0;
        timer = 0f;
        score = 0f;
        currentTarget = 0;
        last_switch = -1;
        last_block_point_to_check = -1;
        last_switch_state = -1;
        horned_before_target = false;
        horned_before_go = false;
        connect_status_last = false;
        check_target_pereodicaly_running = false;
        target_path_reserved = false;
        foreach (var t in targets) t.completeTime = -100f;
        set_shock_info(0f);
        // a passenger stop it interrupted leaves no bar behind
        set_load_bar(0f, 0f, false);
        verticalWasPressed = false;
        animate_camera_angle_by_key_coroutine = false;
        Animate_follow_train_running = false;

        // 13. the minimap camera's position step
        if (camMinimap != null)
        {
            if (minimap_follow_train_status)
            {
                camMinimap.minimap_reset_pos();
                camMinimap.minimap_camera_position = camMinimap.minimap_camera_position_to_follow_main_train;
            }
            else camMinimap.minimap_camera_position = camMinimap.minimap_camera_position_to_free;
        }

        // 14. the first target
        targetNumSave = -1;
        Set_Target_Train_at_Start();

        // 15. the power watch
        lastmessagetime = -100f;
        StartCoroutine(train_power_check_coroutine());

        // 16. the marker of the current target, at once
        var current = current_target();
        if (free_hunt_mode) display_marker(-1, 0, 0, 0f, 100f, null, 0f);
        else if (current != null) display_target(current, 0f);

        // 17. the arrow and the checkers of the current target
        arrow_setup();
        if (current != null)
        {
            if (current.type == Targets.crazy_train_stop)
            {
                dummytrain = current.gameobject != null ? current.gameobject.GetComponent<DummyTrain>() : null;
                StartCoroutine(runaway_checker);
            }
            else if (current.type == Targets.speed_run)
            {
                if (minimapTarget != null)
                {
                    var r = minimapTarget.GetComponent<Renderer>();
                    if (r != null) r.enabled = false;
                }
                arrow_shows_own_train();
                StartCoroutine(speed_checker);
            }
        }

        // 18. the mission progress bar
        var progressObject = find("Image_MISSION_PROGRESS");
        var progress = MissionLinks.mission_progress(progressObject);
        if (progress != null) MissionLinks.call(progress, "reset_to_start");

        // 19. the mission's help script from its beginning
        if (Full_level_name.Contains("mission", StringComparison.Ordinal))
        {
            if (focus_image != null) focus_image.enabled = false;
            start_routine_if_present(Full_level_name + "_help");
            hl_color = new Color(1f, 1f, 1f, 0f);
            foreach (var img in highlight_images()) img.color = hl_color;
        }
    }
}
