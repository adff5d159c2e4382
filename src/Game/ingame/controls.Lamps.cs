using System.Collections;
using System.Globalization;
using Blockline.Engine;

namespace Blockline.Game;

// What the interface shows of the driven train and of the line ahead: the next-signal lamp and the
// semaphore line on the track, the door leaves and lamp, the coupling lamp, the speed, clock and
// score read-outs, the power-surge bar, the fuel bar with refuelling, and the power warnings.
public partial class controls
{
    // ---------------------------------------------------------------- next-signal lamp

    /// <summary>
    /// Red when the next block (or, behind a thrown player's switch, its next path) is taken or
    /// reserved for another train; yellow when it is free and the block after is taken; green
    /// otherwise. Each change plays its sound once and tints the semaphore line.
    /// </summary>
    private void next_signal_lamp()
    {
        if (train == null || pathanalizer == null || !pathanalizer.network_loaded) return;
        block_point_to_check = train.block_point_to_check;
        block_point_to_check_increment = train.block_point_to_check_increment;

        if (pathanalizer.cur_switch != last_switch || switch_info[0] != last_switch_state || block_point_to_check != last_block_point_to_check)
        {
            if (is_point(block_point_to_check))
                pathanalizer.find_next_2_block_point(block_point_to_check, block_point_to_check_increment, out point1, out point2);
            last_switch = pathanalizer.cur_switch;
            last_block_point_to_check = block_point_to_check;
            last_switch_state = switch_info[0];
            if (in_player_switch_block(train.cur) && is_point(point1)) train.set_next_block_point(point1);
        }
        if (!is_point(point1)) return;

        block = points_block[point1];
        path = points_path[point1];
        status = cell(blocks, block) + cell(paths, path) + 2;
        status_reserve = cell(blocks_reserve, block) + cell(paths_reserve, path) + 2;
        status_switch_next_path_reserve = -1;
        int next_path = switch_info[5];
        if (in_player_switch_block(train.next_block_point) && switch_info[0] == 1 && next_path != -1)
        {
            status += cell(paths, next_path) + 1;
            status_switch_next_path_reserve = cell(paths_reserve, next_path);
        }

        if (status != laststatus || status_reserve != laststatus_reserve || status_switch_next_path_reserve != laststatus_switch_next_path_reserve)
        {
            reserved = (status_reserve > 0 && cell(blocks_reserve, block) != train.train_id && cell(paths_reserve, path) != train.train_id)
                       || status_switch_next_path_reserve >= 0 ? 1 : 0;
            if (status <= 0 && reserved == 0)
            {
                last_next_block_status = false;
                show_lamp(green_sprite, green_color, audiomanager != null ? audiomanager.alert_green : -1);
            }
            else
            {
                show_lamp(red_sprite, red_color, audiomanager != null ? audiomanager.alert_red : -1);
            }
            laststatus = status;
            laststatus_reserve = status_reserve;
            laststatus_switch_next_path_reserve = status_switch_next_path_reserve;
        }

        next_block_status = is_point(point2) && pathanalizer.checkoccupation_and_reservation(point2, train.train_id);
        if (cur_image != null && cur_image.sprite != red_sprite && next_block_status != last_next_block_status)
        {
            if (next_block_status) show_lamp(yellow_sprite, yellow_color, audiomanager != null ? audiomanager.alert_yellow : -1);
            else show_lamp(green_sprite, green_color, audiomanager != null ? audiomanager.alert_green : -1);
        }
        last_next_block_status = next_block_status;
    }

    /// <summary>Shows a lamp state unless it shows already: sprite, semaphore line tint, and the sound once.</summary>
    private void show_lamp(Sprite? sprite, Color tint, int sound)
    {
        if (cur_image == null || cur_image.sprite == sprite) return;
        cur_image.sprite = sprite;
        if (semaphore_line_mat is not null) semaphore_line_mat.SetColor(tintcolorID, tint);
        if (audiomanager != null && sound >= 0) audiomanager.Play_UI_Sound(sound, 1f);
    }

    private bool in_player_switch_block(int point)
    {
        if (pathanalizer == null || !is_point(point)) return false;
        int s = pathanalizer.switch_num;
        return s >= 0 && s < switch_block.Length && points_block[point] == switch_block[s];
    }

    private bool is_point(int p) => p >= 0 && p < points_block.Length;

    /// <summary>An occupation or reservation cell, free (-1) outside the array.</summary>
    private static int cell(int[] a, int i) => i >= 0 && i < a.Length ? a[i] : -1;

    // ---------------------------------------------------------------- semaphore line, doors, coupling

    private void semaphore_line_step()
    {
        if (point1 == lastpoint1 || semaphore_line_trans == null || pathanalizer == null || !is_point(point1)) return;
        semaphore_line_trans.position = points[point1];
        int next = pathanalizer.get_next_point(point1, 1);
        if (is_point(next) && (points[next] - points[point1]).sqrMagnitude > 1e-10f) semaphore_line_trans.LookAt(points[next]);
        lastpoint1 = point1;
    }

    private void door_leaves_step()
    {
        if (train == null || train.door_anim == door_anim) return;
        door_anim = train.door_anim;
        if (door1rect != null) door1rect.transform.localPosition = Vector3.Lerp(door1startpos, door1endpos, door_anim);
        if (door2rect != null) door2rect.transform.localPosition = Vector3.Lerp(door2startpos, door2endpos, door_anim);
        if (door_status_lamp != null)
        {
            door_status_color = with_alpha(door_status_lamp.color, door_anim);
            door_status_lamp.color = door_status_color;
        }
    }

    private void coupling_lamp_step()
    {
        if (train == null || train.connect_status == connect_status) return;
        if (connect_status_coroutine is not null) StopCoroutine(connect_status_coroutine);
        connect_status_coroutine = StartCoroutine(Animate_connect_status_lamp(train.connect_status ? 1f : 0f));
        if (cur_connect_image != null) cur_connect_image.sprite = train.connect_status ? connected_sprite : disconnected_sprite;
        connect_status = train.connect_status;
    }

    public IEnumerator Animate_connect_status_lamp(float to_alpha)
    {
        if (connect_status_lamp != null) connect_status_color = connect_status_lamp.color;
        float animtime = 0f;
        while (animtime < 1f)
        {
            animtime += Time.deltaTime;
            connect_status_color.a = Mathf.Lerp(connect_status_color.a, to_alpha, animtime);
            if (connect_status_lamp != null) connect_status_lamp.color = connect_status_color;
            yield return null;
        }
    }

    // ---------------------------------------------------------------- read-outs

    private void readouts_step()
    {
        if (txt_time != null) txt_time.text = clock_text(timer);
        if (txt_speed != null && train != null) txt_speed.text = speed_text(train.speed);
        if (txt_score != null) txt_score.text = score_text(score);
    }

    /// <summary>Minutes and seconds of the game timer, "mm:ss".</summary>
    public static string clock_text(float seconds)
    {
        int m = (int)MathF.Floor(seconds / 60f);
        int s = (int)MathF.Floor(seconds % 60f);
        return m.ToString("00", CultureInfo.InvariantCulture) + ":" + s.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The speed read-out: speed times 1.8 as a whole number of at least three digits.</summary>
    public static string speed_text(float speed) => (speed * 1.8f).ToString("000", CultureInfo.InvariantCulture);

    /// <summary>The score read-out, five digits.</summary>
    public static string score_text(float score) => score.ToString("00000", CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- lamp layout

    /// <summary>The lamp button: raise the lamp, then fade it, then hide the interface, then everything back.</summary>
    public void move_interface_signal()
    {
        if (signalrect == null || cur_image == null || transparent_interface == null) return;
        if (signalrect.anchoredPosition != signalendpos)
        {
            signalrect.anchoredPosition = signalendpos;
        }
        else if (transparent_interface.alpha > 0.1f)
        {
            if (cur_image.color == opaque_color) cur_image.color = transparent_color;
            else
            {
                cur_image.color = opaque_color;
                transparent_interface.alpha = 0f;
                if (top_interface != null) top_interface.alpha = 0f;
            }
        }
        else
        {
            transparent_interface.alpha = 0.6f;
            if (top_interface != null) top_interface.alpha = 1f;
            signalrect.anchoredPosition = signalstartpos;
        }
    }

    /// <summary>The fade-in of the driving controls at the start; they rest at about 0.6.</summary>
    public IEnumerator Show_Transparent_Interface()
    {
        if (transparent_interface == null) yield break;
        transparent_interface.alpha = 0f;
        yield return new WaitForSeconds(0.3f);
        while (transparent_interface.alpha < 1f)
        {
            transparent_interface.alpha += 1.5f * Time.deltaTime;
            yield return null;
        }
        while (transparent_interface.alpha > 0.6f)
        {
            transparent_interface.alpha -= Time.deltaTime;
            yield return null;
        }
    }

    // ---------------------------------------------------------------- power surges, fuel and power

    /// <summary>Shows a power surge's remaining time on the shock bar and colours the speed text by the surge type.</summary>
    public void set_shock_info(float shockslider_value)
    {
        if (speed_shock_slider != null) speed_shock_slider.value = shockslider_value;
        if (train == null || train.shock_type == shock_type_last) return;
        shock_type_last = train.shock_type;
        switch (shock_type_last)
        {
            case -1:
                if (txt_speed != null) txt_speed.color = negative_shock_color;
                if (speed_shock_slider_progress_image != null) speed_shock_slider_progress_image.color = negative_shock_color;
                break;
            case 1:
                if (txt_speed != null) txt_speed.color = positive_shock_color;
                if (speed_shock_slider_progress_image != null) speed_shock_slider_progress_image.color = positive_shock_color;
                break;
            case 0:
                if (txt_speed != null) txt_speed.color = default_text_color;
                break;
        }
    }

    /// <summary>The fuel bar from the driven train's tank.</summary>
    private void show_fuel()
    {
        if (train == null || fuel_slider == null) return;
        float v = train.fuel_start > 0f ? train.fuel / train.fuel_start : 0f;
        fuel_slider.value = v;
        if (fuel_slider_image != null) fuel_slider_image.color = fuel_slider.value < 0.2f ? fuel_warning_color : fuel_normal_color;
    }

    /// <summary>Fuel of a diesel driven train: refuelling after standing at a fuel station, and the bar.</summary>
    public IEnumerator train_fuel_coroutine()
    {
        fuel_coroutine_running = true;
        int standing = 0;
        bool refuel_message_shown = false;
        yield return fuel_check_delay;
        while (true)
        {
            if (train != null)
            {
                if (train.speed < 0.1f && train.fuel < train.fuel_start)
                {
                    standing += 1;
                    if (standing > 3 && train.station_type_cur == 3 && !train.train_collided && train.check_train_point_is_on_station())
                    {
                        if (!refuel_message_shown && train.fuel < 0.99f * train.fuel_start)
                        {
                            queue_message("message_refuel", 0, 4f);
                            refuel_message_shown = true;
                        }
                        train.fuel += 20f;
                    }
                }
                else
                {
                    standing = 0;
                    refuel_message_shown = false;
                }
                show_fuel();
            }
            yield return fuel_check_delay;
        }
    }

    /// <summary>Every second: no current for an electric train (every 30 s), low fuel (every 120 s) and an empty tank (every 20 s).</summary>
    public IEnumerator train_power_check_coroutine()
    {
        while (true)
        {
            yield return fuel_check_delay;
            if (train == null) continue;
            if (train.is_electric)
            {
                if (train.power_mult < 0.5f && timer > lastmessagetime + 30f) power_warning("message_noelectricity", 3f);
            }
            else
            {
                float bar = fuel_slider != null ? fuel_slider.value : (train.fuel_start > 0f ? train.fuel / train.fuel_start : 0f);
                if (bar < 0.2f)
                {
                    if (bar < 0.0001f)
                    {
                        if (timer > lastmessagetime + 20f) power_warning("message_nofuel", 3f);
                    }
                    else if (timer > lastmessagetime + 120f) power_warning("message_lowfuel", 5f);
                }
                else lastmessagetime = -100f;
            }
        }
    }

    private void power_warning(string key, float seconds)
    {
        queue_message(key, 1, seconds);
        lastmessagetime = timer;
    }
}
