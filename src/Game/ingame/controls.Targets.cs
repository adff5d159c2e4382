using System.Collections;
using Blockline.Engine;

namespace Blockline.Game;

// The mission targets: the first-target set-up, the periodic checkers of every target type, the
// coupling bookkeeping of the coupling button and the retargeting of free hunt.
public partial class controls
{
    /// <summary>
    /// These strings are handed to StartCoroutine and StopCoroutine, which find the routine by its
    /// method name. Each must match its method letter for letter, odd spelling included, so a
    /// renamed method needs its constant changed too.
    /// </summary>
    public const string passenger_checker = "Passenger_Load_Progress";
    public const string door_penalty_checker = "Check_Open_Door_Pereodicaly";
    public const string delivery_checker = "Check_Target_Pereodicaly";
    public const string accident_checker = "Check_Target_Pereodicaly_For_Accident";
    public const string section_stop_checker = "Check_Target_Pereodicaly_Simple";
    public const string train_switch_checker = "Check_Target_Pereodicaly_Train_Switch";
    public const string runaway_checker = "Check_Target_Pereodicaly_Stop_Crazy_Train";
    public const string speed_checker = "Check_Speed_Pereodicaly";

    /// <summary>Loading speed of the passenger bar per second of standing with open doors (full after about 3.03 s).</summary>
    public const float passenger_load_rate = 0.33f;

    /// <summary>Scene names with this part start their list again after its last delivery or passenger target.</summary>
    public const string free_play_scene_mark = "fp_level";

    /// <summary>The result window is open: the timer stands and no further target is passed.</summary>
    public bool result_window_open => timeMult == 0f;

    // ---------------------------------------------------------------- first target

    public partial void Set_Target_Train_at_Start()
    {
        if (free_hunt_mode && train != null && signal_arrow_on_screen != null) signal_arrow_on_screen.Set_Train_to_Display(train.gameObject);
        var t = current_target();
        // A rival train at the head of the list is no task for the player. Its index is kept in
        // targetNumSave, which the last passenger stop reads to decide between success and
        // failure, and the index moves on to the player's own first target.
        if (t != null && t.type == Targets.rival_train)
        {
            target_shift_for_mission_progress = 1;
            targetNumSave = currentTarget;
            if (sarrow != null && t.gameobject != null) sarrow.Set_Train_to_Display(t.gameobject);
            currentTarget += 1;
        }
        // Read again, because the rival branch may have moved the index: a runaway that follows a
        // rival entry must be found here as well.
        t = current_target();
        if (t != null && t.type == Targets.crazy_train_stop && signal_arrow_on_screen != null)
            signal_arrow_on_screen.Set_Train_to_Display(t.gameobject);
    }

    /// <summary>One frame after the start step the target group's minimap markers take the target colour.</summary>
    public IEnumerator Set_Color_Delayed()
    {
        yield return null;
        if (signal_arrow_on_screen != null && signal_arrow_on_screen.freetrain_to_display != null)
            signal_arrow_on_screen.freetrain_to_display.set_selected_color();
    }

    // ---------------------------------------------------------------- passenger stop

    /// <summary>
    /// The passenger checker, started by the driven train when its doors begin to open: the load
    /// bar fills while the train stands with open doors on the target's station track; full, the
    /// target is passed.
    /// </summary>
    public IEnumerator Passenger_Load_Progress()
    {
        if (train == null || pathanalizer == null || result_window_open) yield break;
        if (free_hunt_mode)
        {
            // In free hunt the station served last does not count twice in a row.
            // station_number_last is written further down, once the bar is full, so an aborted
            // stop can be tried again at the same station.
            if (train.station_number_cur == train.station_number_last || train.station_type_cur == 3) yield break;
            currentTarget = 0;
            // Free hunt has no fixed next stop, so target 0 is reused: its station is overwritten
            // with the one the train is at, and the common checks below then run on it unchanged.
            // Its type and path stay as the list gives them.
            if (targets.Length > 0) targets[0].station = train.station_number_cur;
        }
        var t = current_target();
        if (t == null || t.type != Targets.passenger_transportation || !pathanalizer.check_train_is_near_right_station(t.station, t.path)) yield break;
        // A passenger target with an object asks for that wagon group: the train must have a group
        // of the same name coupled, otherwise the stop does not count.
        if (t.gameobject != null && (train.freetrain == null || train.freetrain.name != t.gameobject.name)) yield break;

        float progress = 0f;
        set_load_bar(1f, 0f, true);
        yield return null;

        // waiting for the train to stand with its doors open on the station track
        while (train != null && (train.speed > 0f || !train.doors_status || !pathanalizer.check_train_is_on_station()
                                 || !pathanalizer.check_train_is_near_right_station(t.station, t.path)))
            yield return null;
        // The train can vanish while the loop above waits, and the loop also ends in that case, so
        // this is tested before the loading uses it.
        if (train == null) yield break;

        // loading
        while (true)
        {
            // Loading needs an exact standstill and open doors in the same frame. Any break
            // empties the bar instead of pausing it: after 2 s it stands at 0.66, and closing the
            // doors puts it back to 0.
            if (train.speed == 0f && train.doors_status)
            {
                progress += Time.deltaTime * passenger_load_rate;
                set_load_fill(progress);
            }
            else
            {
                progress = 0f;
                set_load_fill(0f);
                // Doors closed at the platform only restart the loading, while a train that has
                // left the target's track ends the checker.
                if (!pathanalizer.check_train_is_on_station() || !pathanalizer.check_train_is_near_right_station(t.station, t.path)) yield break;
            }
            if (progress >= 1f) break;
            yield return null;
        }

        if (result_window_open)
        {
            // a result window opened while the passengers boarded: the stop counts no more
            set_load_bar(0f, 0f, false);
            yield break;
        }

        horned_before_target = false;
        horned_before_go = false;
        // Remembers the station as served, which is what the free-hunt test at the start compares
        // against.
        train.station_number_last = train.station_number_cur;
        score_add += score_passenger_transportation;

        if (!free_hunt_mode)
        {
            // In free play the last stop sets the index to -1, so that the common step below
            // raises it to 0 and the list starts again. With four targets: 3 becomes -1, passes
            // the test against 3, and ends as 0.
            if (currentTarget == targets.Length - 1 && scene_name().Contains(free_play_scene_mark, StringComparison.Ordinal)) currentTarget = -1;
            if (currentTarget < targets.Length - 1)
            {
                currentTarget += 1;
                var next = current_target();
                if (next != null) display_target(next, 1f);
                ui_sound(audiomanager != null ? audiomanager.objective_complete : -1);
                Log.Info("currentTarget = " + currentTarget);
            }
            else
            {
                // The last stop of a mission outside free play: type -1 fades the station marker
                // out before the result is decided.
                display_marker(-1, t.station, t.path, t.start, t.end, t.gameobject, 1f);
                // A targetNumSave of -1 means there is no rival and the mission is complete.
                // Otherwise the rival's station_stops_count decides: 0 or less, or a rival object
                // that is missing, completes the mission, and a count above 0 fails it.
                if (targetNumSave == -1) mission_complete();
                else
                {
                    var rival = targetNumSave >= 0 && targetNumSave < targets.Length ? targets[targetNumSave].gameobject : null;
                    if (rival == null || MissionLinks.station_stops_count(rival) <= 0) mission_complete();
                    else mission_failed();
                }
            }
        }
        else ui_sound(audiomanager != null ? audiomanager.objective_complete : -1);

        // the bar fades out
        float alpha = 1f;
        while (alpha > 0f)
        {
            // Alpha falls by 1 per second of game time, so the fade takes about one second. The
            // last step may go below 0, which set_load_alpha clamps.
            alpha -= Time.deltaTime;
            set_load_alpha(alpha);
            yield return null;
        }
        set_load_bar(0f, 0f, false);
    }

    /// <summary>Every 2 s while the doors are open or moving: moving faster than 0.1 costs points.</summary>
    public IEnumerator Check_Open_Door_Pereodicaly()
    {
        while (true)
        {
            // The wait comes first, so a door that opens and closes again within one period is
            // never tested.
            yield return check_open_door_delay;
            if (train == null || result_window_open) yield break;
            // The routine ends by itself once the doors are shut and at rest. Doors still closing
            // count as open, so doors_moving has to be tested along with doors_status.
            if (!train.doors_status && !train.doors_moving) yield break;
            if (train.speed > 0.1f)
            {
                // The value is added, not subtracted, so the sign of score_open_door_penalty
                // decides the effect. It is charged again on each pass as long as the train keeps
                // moving with its doors open.
                score_add += score_open_door_penalty;
                queue_message("message_open_door", 1, 3f);
                ui_sound(audiomanager != null ? audiomanager.alert_opendoor : -1);
            }
        }
    }

    // ---------------------------------------------------------------- delivery

    /// <summary>
    /// The delivery checker: keeps the target track reserved and, every 2 s, looks whether the
    /// group stands uncoupled inside the section (passed), is still coupled or rolling (wait), or
    /// was left elsewhere (back to its coupling target, the coupling points taken back).
    /// </summary>
    public IEnumerator Check_Target_Pereodicaly()
    {
        check_target_pereodicaly_running = true;
        var t = current_target();
        if (t == null || pathanalizer == null || train == null || t.type != Targets.free_train_transportation)
        {
            check_target_pereodicaly_running = false;
            yield break;
        }
        var group = t.gameobject != null ? t.gameobject.GetComponent<FreeTrain>() : null;
        if (group == null)
        {
            Log.Warning($"{Full_level_name}: delivery target {currentTarget} names no wagon group");
            check_target_pereodicaly_running = false;
            yield break;
        }
        int id = train.train_id;
        target_path_reserved = pathanalizer.reserve_station_path(t.station, t.path, id);
        yield return delay;

        while (true)
        {
            if (pathanalizer.check_freetrain_is_on_station(group, t.station, t.path, t.start, t.end))
            {
                horned_before_target = false;
                horned_before_go = false;
                pathanalizer.dereserve_station_path(t.station, t.path, id);
                target_path_reserved = false;
                score_add += score_free_train_transportation;
                Log.Info("targets [currentTarget].station = " + t.station + "     targets [currentTarget].path = " + t.path);
                bool last = currentTarget >= targets.Length - 1;
                if (!last)
                {
                    t.completeTime = timer;
                    currentTarget += 1;
                    arrow_setup();
                    var next = current_target();
                    if (next != null && next.type == Targets.section_stop)
                    {
                        StartCoroutine(section_stop_checker);
                        display_marker(1, next.station, next.path, next.start, next.end, next.gameobject, 1f);
                    }
                    ui_sound(audiomanager != null ? audiomanager.objective_complete : -1);
                }
                else if (!scene_name().Contains(free_play_scene_mark, StringComparison.Ordinal))
                {
                    check_target_pereodicaly_running = false;
                    mission_complete();
                    yield break;
                }
                else
                {
                    t.completeTime = timer;
                    currentTarget = 0;
                    ui_sound(audiomanager != null ? audiomanager.objective_complete : -1);
                    arrow_setup();
                }
                break;
            }

            Log.Info("Check!!!");
            if (!group.enabled || group.speed >= 0.001f)
            {
                target_path_reserved = pathanalizer.check_reserve_station_path(t.station, t.path, id);
                if (!target_path_reserved) target_path_reserved = pathanalizer.reserve_station_path(t.station, t.path, id);
                yield return delay;
                continue;
            }

            // left short of the section: back to the group's coupling target
            pathanalizer.dereserve_station_path(t.station, t.path, id);
            target_path_reserved = false;
            currentTarget -= 1;
            var back = current_target();
            if (back != null && back.type == Targets.free_train_connect && !free_hunt_mode)
            {
                show_group_of(back);
                restart_routine(accident_checker);
            }
            else set_arrow_group(null);
            score_add -= score_free_train_connect;
            break;
        }

        var cur = current_target();
        if (cur != null)
        {
            if (free_hunt_mode) display_marker(-1, 0, 0, 0f, 100f, cur.gameobject, 1f);
            else if (cur.type != Targets.section_stop) display_target(cur, 1f);
        }
        check_target_pereodicaly_running = false;
    }

    /// <summary>Every 2 s while a group is the coupling target: its crash while uncoupled fails the mission.</summary>
    public IEnumerator Check_Target_Pereodicaly_For_Accident()
    {
        // The watch belongs to the target that was current at its start and ends once the index
        // differs. restart_routine gives a new coupling target a new watch with its own index.
        int remembered = currentTarget;
        var t = current_target();
        var group = t != null && t.gameobject != null ? t.gameobject.GetComponent<FreeTrain>() : null;
        if (group == null) yield break;
        while (true)
        {
            yield return delay;
            if (group == null) yield break;
            if (group.train_collided)
            {
                // Only an uncoupled group fails the mission. If it crashed while coupled, or a
                // result window is already open, the watch just ends.
                if (group.enabled && !result_window_open)
                {
                    ui_sound(audiomanager != null ? audiomanager.mission_fail : -1);
                    mission_fail_by_accidend_window();
                }
                yield break;
            }
            // Tested after the crash, so a collision found on the same pass as a change of target
            // still counts.
            if (currentTarget != remembered) yield break;
        }
    }

    /// <summary>Every 2 s: the driven train standing wholly inside the target section passes it.</summary>
    public IEnumerator Check_Target_Pereodicaly_Simple()
    {
        bool first = true;
        while (true)
        {
            yield return delay;
            var t = current_target();
            if (first)
            {
                first = false;
                if (t == null || t.type != Targets.section_stop) yield break;
            }
            if (t == null || train == null || pathanalizer == null) yield break;
            if (train.speed <= 0.1f && pathanalizer.check_train_is_on_station(t.station, t.path, t.start, t.end))
            {
                score_add += score_free_train_transportation;
                ui_sound(audiomanager != null ? audiomanager.objective_complete : -1);
                if (currentTarget < targets.Length - 1)
                {
                    t.completeTime = timer;
                    currentTarget += 1;
                    var next = current_target();
                    if (next != null && next.type == Targets.train_switch)
                    {
                        show_group_of(next);
                        display_marker(2, next.station, next.path, next.start, next.end, next.gameobject, 1f);
                        StartCoroutine(train_switch_checker);
                    }
                    else if (next != null && next.type == Targets.free_train_connect && !free_hunt_mode)
                    {
                        // A group to couple next: the arrow, the marker and the accident watch go to
                        // it at once, as after a take-over, instead of staying on the section just left.
                        show_group_of(next);
                        display_marker(2, next.station, next.path, next.start, next.end, next.gameobject, 1f);
                        restart_routine(accident_checker);
                    }
                }
                yield break;
            }
        }
    }

    /// <summary>Every 2 s: driving the train of the target's name passes the target.</summary>
    public IEnumerator Check_Target_Pereodicaly_Train_Switch()
    {
        while (true)
        {
            yield return delay;
            var t = current_target();
            if (t == null || train == null) yield break;
            if (t.gameobject != null && train.gameObject.name == t.gameobject.name)
            {
                score_add += score_free_train_transportation;
                ui_sound(audiomanager != null ? audiomanager.objective_complete : -1);
                if (currentTarget < targets.Length - 1)
                {
                    t.completeTime = timer;
                    currentTarget += 1;
                    var next = current_target();
                    if (next != null && next.type == Targets.free_train_connect && !free_hunt_mode)
                    {
                        show_group_of(next);
                        display_marker(2, next.station, next.path, next.start, next.end, next.gameobject, 1f);
                        restart_routine(accident_checker);
                    }
                }
                yield break;
            }
            Log.Info(train.name + "    " + (t.gameobject != null ? t.gameobject.name : ""));
        }
    }

    /// <summary>Every 2 s: both trains at a stand without a crash completes the mission; a crash fails it.</summary>
    public IEnumerator Check_Target_Pereodicaly_Stop_Crazy_Train()
    {
        while (true)
        {
            yield return delay;
            var d = dummytrain;
            if (d == null || train == null) yield break;
            // Absolute values, so a train creeping backwards is not taken for a standing one. Both
            // have to be below 0.02 on the same pass.
            if (Mathf.Abs(train.calc_speed) < 0.02f && Mathf.Abs(d.calc_speed) < 0.02f)
            {
                if (!train.train_collided && !d.train_collided)
                {
                    d.crash_brake_force = d.brake_force; // the runaway stays held
                    score_add += score_crazy_train_stop;
                    mission_complete();
                }
                else mission_failed();
                yield break;
            }
            // While either train still moves, a crash of the runaway fails the mission at once. A
            // crash recorded only on the driven train is judged when both have come to a stand.
            if (d.train_collided)
            {
                mission_failed();
                yield break;
            }
        }
    }

    /// <summary>First after 2 s, then every 0.5 s: the target speed reached in time completes the mission; the time limit passed fails it.</summary>
    public IEnumerator Check_Speed_Pereodicaly()
    {
        yield return delay;
        while (true)
        {
            var t = current_target();
            if (t == null || t.type != Targets.speed_run) yield break;
            // A limit of 0 or less means no time limit. It is tested before the speed, so with a
            // limit of 60 a pass at 60.2 fails even if the speed has been reached, while a pass at
            // exactly 60 still goes on to the speed test.
            if (t.timeLimit > 0f && t.timeLimit < timer)
            {
                mission_failed();
                yield break;
            }
            // For a speed run the target's end field holds the speed to reach, not a place on the
            // track.
            if (train != null && train.speed >= t.end)
            {
                score_add += score_crazy_train_stop;
                mission_complete();
                yield break;
            }
            yield return speed_check_delay;
        }
    }

    // ---------------------------------------------------------------- coupling button

    public partial void connect()
    {
        if (train == null || train.train_collided || !train.allow_connection) return;
        connect_status_last = train.connect_status;
        train.connect();
        if (train.connect_status == connect_status_last) return;
        connect_status_last = train.connect_status;
        set_controls_for_train_type();

        if (free_hunt_mode)
        {
            if (minimap_enabled && minimapTarget != null) minimapTarget.SetActive(train.connect_status);
            if (!train.connect_status)
            {
                arrow_shows_own_train();
                return;
            }
            if (signal_arrow_on_screen != null) signal_arrow_on_screen.Set_Train_to_Display(null);
            currentTarget = -10;
            int found = free_hunt_delivery_of(train.freetrain);
            if (found < 0)
            {
                arrow_shows_own_train();
                return;
            }
            currentTarget = found - 1;
        }

        var t = current_target();
        if (t == null || t.type == Targets.section_stop) return;
        var group = t.gameobject != null ? t.gameobject.GetComponent<FreeTrain>() : null;
        if (group == null) return;

        if (!group.enabled && t.type == Targets.free_train_connect)
        {
            currentTarget += 1;
            ui_sound(audiomanager != null ? audiomanager.objective_complete : -1);
            score_add += score_free_train_connect;
            var next = current_target();
            if (next != null && next.type != Targets.passenger_transportation)
            {
                display_target(next, 1f);
                if (!check_target_pereodicaly_running) StartCoroutine(delivery_checker);
                if (next.type == Targets.free_train_connect && !free_hunt_mode)
                {
                    show_group_of(next);
                    restart_routine(accident_checker);
                }
                else release_arrow_group(true);
            }
        }

        t = current_target();
        if (t == null) return;
        if (t.type == Targets.free_train_transportation && !check_target_pereodicaly_running) StartCoroutine(delivery_checker);

        if (t.type == Targets.passenger_transportation && t.gameobject != null)
        {
            var g = t.gameobject.GetComponent<FreeTrain>();
            if (g != null && g.enabled)
            {
                if (currentTarget > 0 && targets[currentTarget - 1].type == Targets.free_train_connect)
                {
                    score_add -= score_free_train_connect;
                    currentTarget -= 1;
                }
                var cur = current_target()!;
                show_group_of(cur);
                display_marker(2, cur.station, cur.path, cur.start, cur.end, cur.gameobject, 1f);
            }
            else
            {
                release_arrow_group(true);
                display_target(t, 1f);
            }
        }
    }

    public partial void set_switched_train_targets_in_free_hunt_mode()
    {
        if (!free_hunt_mode) return;
        StopCoroutine(delivery_checker);
        check_target_pereodicaly_running = false;
        if (target_path_reserved)
        {
            var cur = current_target();
            if (cur != null && pathanalizer != null) pathanalizer.dereserve_station_path(cur.station, cur.path, last_train_id);
            target_path_reserved = false;
        }
        if (train == null || !train.connect_status)
        {
            arrow_shows_own_train();
            display_marker(-1, 0, 0, 0f, 100f, null, 1f);
            return;
        }
        if (signal_arrow_on_screen != null) signal_arrow_on_screen.Set_Train_to_Display(null);
        int found = free_hunt_delivery_of(train.freetrain);
        if (found < 0)
        {
            arrow_shows_own_train();
            display_marker(-1, 0, 0, 0f, 100f, null, 1f);
            return;
        }
        currentTarget = found;
        display_target(targets[found], 1f);
        StartCoroutine(delivery_checker);
        release_arrow_group(true);
    }

    /// <summary>
    /// Free hunt: the delivery target of a coupled group, by the group's name: the first pending one,
    /// or else every delivery target of that name made pending again and the first of them; -1 for none.
    /// </summary>
    private int free_hunt_delivery_of(FreeTrain? group)
    {
        if (group == null) return -1;
        string name = group.name;
        // The first pass returns the earliest pending delivery of the name in list order, so
        // finished ones are skipped as long as another is open.
        for (int i = 0; i < targets.Length; i++)
            if (is_delivery_of(targets[i], name) && targets[i].completeTime < -99f) return i;
        // Reached when no delivery of the name is pending. Two of them finished at 40 and 95 both
        // go back to -100 and the index of the first is returned; deliveries of other names keep
        // their times.
        int first = -1;
        for (int i = 0; i < targets.Length; i++)
        {
            if (!is_delivery_of(targets[i], name)) continue;
            targets[i].completeTime = -100f;
            if (first < 0) first = i;
        }
        return first;
    }

    /// <summary>
    /// The match is by type and object name, not by reference, so several deliveries can serve one
    /// group, and a target without an object never matches.
    /// </summary>
    private static bool is_delivery_of(Targets t, string name) =>
        t.type == Targets.free_train_transportation && t.gameobject != null && t.gameobject.name == name;

    // ---------------------------------------------------------------- helpers

    /// <summary>
    /// The target arrow for a new current target: a coupling target (not in free hunt) shows its
    /// group, marked in the target colour and watched for accidents; otherwise a group shown so far
    /// gets its normal colour back.
    /// </summary>
    private void arrow_setup()
    {
        var t = current_target();
        if (t != null && t.type == Targets.free_train_connect && !free_hunt_mode)
        {
            show_group_of(t);
            restart_routine(accident_checker);
        }
        else release_arrow_group(false);
    }

    /// <summary>
    /// Sets only which group the arrow follows, and null clears it. The colour is left to the
    /// callers, which mark the group themselves.
    /// </summary>
    private void set_arrow_group(FreeTrain? ft)
    {
        if (signal_arrow_on_screen != null) signal_arrow_on_screen.freetrain_to_display = ft;
    }

    /// <summary>The target arrow shows the group of target <paramref name="t"/> (when it has one), marked in the target colour.</summary>
    private void show_group_of(Targets t)
    {
        var ft = t.gameobject != null ? t.gameobject.GetComponent<FreeTrain>() : null;
        set_arrow_group(ft);
        if (ft != null) ft.set_selected_color();
    }

    /// <summary>
    /// The target arrow lets go of the group it shows, which gets the driven train's colour
    /// (<paramref name="main_colour"/>) or its own back.
    /// </summary>
    private void release_arrow_group(bool main_colour)
    {
        if (signal_arrow_on_screen == null || signal_arrow_on_screen.freetrain_to_display == null) return;
        var shown = signal_arrow_on_screen.freetrain_to_display;
        if (main_colour) shown.set_main_color();
        else shown.set_default_color();
        signal_arrow_on_screen.freetrain_to_display = null;
    }

    private void arrow_shows_own_train()
    {
        if (signal_arrow_on_screen != null && train != null) signal_arrow_on_screen.Set_Train_to_Display(train.gameObject);
    }

    /// <summary>Starts a routine by name, stopping a running copy of it first.</summary>
    private void restart_routine(string name)
    {
        // Without the stop, two copies could watch the same group and both report its crash.
        StopCoroutine(name);
        StartCoroutine(name);
    }

    /// <summary>Starts the marker display of the track network with explicit fields (type -1 fades the shown marker out).</summary>
    private void display_marker(int type, int station, int path, float start, float end, GameObject? obj, float fade)
    {
        if (pathanalizer == null) return;
        // The track network may return no routine, in which case nothing is started.
        var routine = ControlsLinks.displaytarget(pathanalizer, type, station, path, start, end, obj, fade);
        if (routine is not null) StartCoroutine(routine);
    }

    private void ui_sound(int index)
    {
        // Callers pass -1 when there is no audio manager, so a negative index simply means
        // silence.
        if (audiomanager != null && index >= 0) audiomanager.Play_UI_Sound(index, 1f);
    }

    private static string scene_name() => SceneManager.GetActiveScene().name;

    private void set_load_bar(float alpha, float fill, bool enabled)
    {
        if (open_door_progress == null) return;
        open_door_progress.enabled = enabled;
        set_load_alpha(alpha);
        open_door_progress.fillAmount = fill;
    }

    private void set_load_alpha(float alpha)
    {
        if (open_door_progress == null) return;
        // Only the alpha of the stored colour changes and the whole colour is then assigned, so
        // the bar keeps its tint through the fade.
        open_door_progress_color.a = Mathf.Clamp01(alpha);
        open_door_progress.color = open_door_progress_color;
    }

    private void set_load_fill(float fill)
    {
        // Clamped because the last loading step usually overshoots: 0.998 plus a frame's 0.0055
        // gives 1.0035.
        if (open_door_progress != null) open_door_progress.fillAmount = Mathf.Clamp01(fill);
    }

    /// <summary>The mission's end with its sound: the complete window.</summary>
    private void mission_complete()
    {
        ui_sound(audiomanager != null ? audiomanager.mission_complete : -1);
        mission_complete_window();
    }

    /// <summary>The mission's end with its sound: the fail window.</summary>
    private void mission_failed()
    {
        ui_sound(audiomanager != null ? audiomanager.mission_fail : -1);
        mission_fail_window();
    }
}
