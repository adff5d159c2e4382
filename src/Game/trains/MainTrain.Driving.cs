using System.Collections;
using Blockline.Engine;
using Random = Blockline.Engine.Random;

namespace Blockline.Game;

public partial class MainTrain
{
    // ---------------------------------------------------------------- physics step

    public override void FixedUpdate()
    {
        if (!on_network || points.Length == 0) return;
        if (engine_force_mult > 1f || train_collided) engine_force_mult = 1f;
        force_air_resistance = koef_air_resistance * speed * speed;
        force_friction = koef_friction * speed;
        Force_Calculate?.Invoke();
        accel = R_force / mass;
        speed += accel;
        if (speed < 0f)
        {
            if (speed_sign == -1)
            {
                speed_sign = 1;
                first_axis = first_axis_pos;
            }
            speed = 0f;
        }
        calc_speed = speed * Time.fixedDeltaTime;

        // placement pass
        pos = (first_axis ?? first_axis_pos)();
        axis_P = pos;
        points_passed_wagon_cur = points_passed_cur;
        last_wagon_vel = wagon_vel[0];
        placement_pass(Time.fixedDeltaTime, true);

        release_and_reservation_upkeep();
        derailment_test();
    }

    /// <summary>Releases the block the tail has left and keeps the reservation ahead only while moving.</summary>
    private void release_and_reservation_upkeep()
    {
        if (speed_sign == 1)
        {
            if (reserved && speed < 0.5f)
            {
                pathanalizer.dereserve(last_reserved_next_block_point, train_id);
                reserved = false;
            }
            if (!reserved && speed >= 0.5f) reserved = try_reserve(next_block_point);
            int t = points_passed[sec_point];
            int tb = points_block[t];
            if (tb != lastblock && tb != -1)
            {
                if (lastpoint >= 0) pathanalizer.deoccupy_and_switch(lastpoint, train_id);
                lastpoint = t;
                lastblock = tb;
            }
        }
        else
        {
            pathanalizer.occupy(points_passed[sec_point], train_id);
            int cb = points_block[cur];
            if (cb != lastblock && cb != -1)
            {
                if (lastpoint >= 0) pathanalizer.deoccupy_and_switch(lastpoint, train_id);
                lastpoint = cur;
                lastblock = cb;
            }
            if (reserved)
            {
                pathanalizer.dereserve(last_reserved_next_block_point, train_id);
                reserved = false;
            }
        }
    }

    /// <summary>
    /// The first wagon's turn between two steps, weighted by both speeds, against a random limit
    /// that is lower under power: a train taken too fast through a sharp curve leaves the rails.
    /// </summary>
    private void derailment_test()
    {
        side_accel = Vector3.Cross(last_wagon_vel, wagon_vel[0]).sqrMagnitude;
        float r = Random.Range(min_derail_accel, max_derail_accel - engine_force_mult * mid_derail_accel);
        if (r < side_accel) derail();
    }

    private void derail()
    {
        // a first car already off the rails is left to fall: slowing it to a tenth again every
        // step would hold it hovering over the ballast, and the message would queue every step
        if (wagon_collided[0]) return;
        var rb = wagon[0];
        if (rb != null)
        {
            rb.velocity *= 0.1f;
            rb.useGravity = true;
        }
        wagon_collided[0] = true;
        train_collided = true;
        var tc = wagon_component(0);
        if (tc != null) tc.collided = true;
        collision_crash();
        TrainLinks.queue_message?.Invoke("message_derail", 1, 3f);
    }

    // ---------------------------------------------------------------- force models

    /// <summary>Traction from the track's electrification.</summary>
    public void Force_Calculate_Electric()
    {
        power_mult = electric_power_mult;
        R_force = resulting_force();
    }

    /// <summary>Traction while there is fuel in the tank; the engine burns fuel even at idle.</summary>
    public void Force_Calculate_Diesel()
    {
        if (fuel > 0f)
        {
            fuel -= Time.fixedDeltaTime * (engine_force_mult + 0.01f);
            power_mult = 1f;
        }
        else
        {
            fuel = 0f;
            power_mult = 0f;
        }
        R_force = resulting_force();
    }

    private float resulting_force() =>
        speed_sign * engine_force_mult * engine_force_cur * power_mult
        - brake_force_mult * brake_force - force_friction - force_air_resistance - crash_brake_force;

    // ---------------------------------------------------------------- contacts

    /// <summary>A soft hit on wagon <paramref name="index"/>: the push sets speed and direction.</summary>
    public void collision(int index)
    {
        main_collision_pos = pos;
        main_collision_pos_back = pos_for_reverse;
        if (!push_speed(index, out float along)) return;
        speed = along;
        if (speed < 0f)
        {
            speed = -speed;
            speed_sign = -1;
            first_axis = first_axis_pos_backward;
            engine_force_mult = 0f;
        }
        else
        {
            speed_sign = 1;
            first_axis = first_axis_pos;
        }
    }

    /// <summary>A crash (or the derailment): crash braking, settings saved, an advert after the first.</summary>
    public void collision_crash()
    {
        if (enabled) TrainLinks.save_user_prefs?.Invoke();
        crash_brake_force = brake_force * 1.5f;
        if (first_collision)
        {
            StartCoroutine("ShowAdCoroutine");
            first_collision = false;
        }
    }

    private IEnumerator ShowAdCoroutine()
    {
        yield return adv_delay;
        TrainLinks.show_interstitial?.Invoke();
    }

    // ---------------------------------------------------------------- services for the controller

    /// <summary>Moves the reservation ahead to <paramref name="point"/> (the player changed a switch ahead).</summary>
    public void set_next_block_point(int point)
    {
        if (reserved)
        {
            pathanalizer.dereserve(last_reserved_next_block_point, train_id);
            reserved = false;
        }
        next_block_point = point;
        reserved = try_reserve(point);
    }

    /// <summary>Whether a point under the train lies on the current station path.</summary>
    public bool check_train_point_is_on_station()
    {
        if (pathanalizer.check_train_point_is_on_station(cur)) return true;
        int i = points_passed_cur;
        for (int n = 0; n < 1001; n++)
        {
            if (i == sec_point) return false;
            i = ring_prev(i);
            if (pathanalizer.check_train_point_is_on_station(points_passed[i])) return true;
        }
        Log.Info("i = " + i);
        return false;
    }
}
