using System.Collections;
using Blockline.Engine;
using Random = Blockline.Engine.Random;

namespace Blockline.Game;

// Horns, the reaction to a horn, the emergency stop, backing away from an obstacle, soft hits,
// crashes and hiding a crashed or stuck train with the release of everything it held.
public partial class DummyTrain
{
    /// <summary>Plays a positional one-shot through the audio, when the scene has audio.</summary>
    private void play_sound(string sound, Vector3 at, float volume) =>
        TrainLinks.play_positional_sound?.Invoke(sound, at, max_sound_distance, volume);

    private Vector3 head_wagon_pos => Real_wagon_count > 0 ? wagon_pos[0] : pos;

    // ---------------------------------------------------------------- horns

    /// <summary>The station horn, entering a station the train stops at and leaving it: now and then, only near the player.</summary>
    public void horn_station()
    {
        if (train_collided || !near_main_status) return;
        float r = Random.value;
        if (r <= 0.5f) return;
        StopCoroutine("horn_greetings");
        if (r > 0.9f) play_sound(tifon_sound, head_wagon_pos, 0.7f);
        else play_sound(svistok_sound, head_wagon_pos, 0.5f);
    }

    /// <summary>A train that comes into the near zone may greet the player once it is within 100 units.</summary>
    public IEnumerator horn_greetings()
    {
        float r = Random.value;
        yield return hide_train_wagon_delay;
        if (r <= 0.75f) yield break;
        while (true)
        {
            if (distToMaintrain <= 10000f)
            {
                if (r > 0.95f) play_sound(tifon_sound, head_wagon_pos, 0.7f);
                else play_sound(svistok_sound, head_wagon_pos, 0.5f);
                yield break;
            }
            if (train_collided || !near_main_status) yield break;
            yield return hide_train_wagon_delay;
        }
    }

    /// <summary>The look-ahead: a traffic train standing nose to nose within 15 units ahead is horned at.</summary>
    public void check_dummy_near()
    {
        if (Real_wagon_count == 0) return;
        var origin = wagon_pos[0] + horn_height;
        var dir = wagon_pos[0] - wagon_pos_2[0];
        ray = new Ray(origin, dir);
        if (!Physics.Raycast(origin, dir, out horn_hit, 15f, ~(mask | GroundLayer.mask))) return;
        var c = horn_hit.collider;
        Log.Info(c.name);
        var tc = c.GetComponent<TrainCollisionMain>();
        if (tc == null || tc.dt == null) return;
        horn_dummy = tc.dt;
        if (horn_dummy == this || horn_dummy.Real_wagon_count == 0) return;
        if (horn_hit.rigidbody != horn_dummy.wagon[0]) return;
        play_sound(tifon_sound, wagon_pos[0], 0.7f);
        horn_dummy.horn_action(cur, train_id, (horn_hit.point - origin).sqrMagnitude);
    }

    /// <summary>
    /// A horn aimed at this train by the player or by another traffic train (its head point, its id,
    /// the squared distance from the horn): a moving train stops hard, a standing one backs away.
    /// </summary>
    public void horn_action(int check_cur, int check_id, float dist)
    {
        if (train_collided) return;
        Log.Info("Dist = " + dist);
        int waited = block_point_waited_for;
        int holder = pathanalizer.is_point(waited) && pathanalizer.points_block[waited] >= 0
            ? pathanalizer.checkoccupator_and_reservator(waited) : no_id;
        if (Math.Abs(check_cur - cur) >= 100 && dist >= 160f && check_id != holder) return;
        if (speed > 0.01f)
        {
            if (!emergency_stop_running) StartCoroutine("Emergency_Stop");
            return;
        }
        if (emergency_stop_running)
        {
            StopCoroutine("Emergency_Stop");
            if (!train_collided) crash_brake_force = 0f;
            emergency_stop_running = false;
        }
        if (!reverse_and_go_away_running) StartCoroutine("reverse_and_go_away");
    }

    // ---------------------------------------------------------------- emergency stop and backing away

    /// <summary>Ten seconds at full brake force, with the air horn.</summary>
    public IEnumerator Emergency_Stop()
    {
        if (emergency_stop_running) yield break;
        play_sound(tifon_sound, head_wagon_pos, 0.7f);
        Log.Info("Emergency_Stop " + name);
        emergency_stop_running = true;
        crash_brake_force = brake_force;
        yield return emergency_stop_delay;
        if (!train_collided) crash_brake_force = 0f;
        emergency_stop_running = false;
    }

    /// <summary>
    /// A standing train that was horned at turns round and drives away for about 35 s, horning at
    /// traffic trains it finds nose to nose, stops hard, waits until it stands and turns back.
    /// </summary>
    public IEnumerator reverse_and_go_away()
    {
        if (reverse_and_go_away_running) yield break;
        reverse_and_go_away_running = true;
        while (door_anim > 0.01f) yield return check_occupation_delay;
        reverse();
        yield return check_occupation_delay;
        for (int i = 0; i < 7; i++)
        {
            if (speed < 0.0001f) check_dummy_near();
            if (train_collided) yield break;
            yield return go_away_delay;
        }
        if (!emergency_stop_running) StartCoroutine("Emergency_Stop");
        while (speed > 0.01f) yield return check_occupation_delay;
        if (train_collided) yield break;
        reverse();
        yield return null;
        reverse_and_go_away_running = false;
    }

    // ---------------------------------------------------------------- reverse

    /// <summary>Turns the train round: the wagons in reverse order and turned, the ring rebuilt from the old tail, the next block found anew.</summary>
    public void reverse()
    {
        if (!set_up) return;
        Log.Info("Reverse " + name);
        if (reserved)
        {
            pathanalizer.dereserve(last_reserved_next_block_point, train_id);
            reserved = false;
        }
        reverse_wagons_and_turn();
        reversed = !reversed;
        turn_head_round(false, clear_guard);
        for (int k = 0; k < Real_wagon_count; k++)
            wagon_parent[k] = wagon_model(wagon[k]) is Transform model ? model.gameObject : null;

        next_block_point = pathanalizer.init_block_point_dummy(cur, increment, out next_block_semaphore);
        last_next_block_point = next_block_point;
        if (pathanalizer.is_point(cur) && semaphore[cur] != -1)
        {
            // the new head lies right before a signal: the block behind it must be the train's before it goes on
            pathanalizer.get_next_point(cur, increment, out int behind, out _);
            guard_signal = cur;
            guard_block_point = behind;
            semaphore_passed = true;
        }
    }

    // ---------------------------------------------------------------- soft hits and crashes

    /// <summary>A soft hit on wagon index: the contact sets the train's speed and direction and brings it back to fine stepping.</summary>
    public void collision(int index)
    {
        if (!set_up || index < 0 || index >= Real_wagon_count) return;
        if (!check_collision_running) StartCoroutine("Check_Collision_Stop");
        var rb = wagon[index];
        if (rb != null)
        {
            Vector3 rate = (rb.position - wagon_pos[index]) / deltaTime;
            Vector3 mean = (rate + rb.velocity) * 0.5f;
            mean.y *= 0.1f;
            var dir = wagon_dir[index];
            float len = dir.magnitude;
            speed = len > 1e-6f ? Vector3.Dot(mean, dir) / len : 0f;
        }
        if (speed < 0f)
        {
            speed = -speed;
            speed_sign = -1;
            first_axis = first_axis_pos_backward;
        }
        else
        {
            speed_sign = 1;
            first_axis = first_axis_pos;
        }
        if (!near_main_status_last) show_all_wagons();
        near_main_status_last = true;
        // back to fine stepping, force factor included
        deltaTime = Time.FixedStep;
        curMult = 1;
    }

    /// <summary>Twenty seconds after a soft hit, a train whose first wagon has hardly moved gives up its holds.</summary>
    public IEnumerator Check_Collision_Stop()
    {
        Log.Info("Check_Collision_Stop! " + name);
        check_collision_running = true;
        var start = head_wagon_pos;
        yield return hide_train_delay;
        if ((head_wagon_pos - start).magnitude < 5f && !train_collided && !hide_train_running)
            StartCoroutine("Hide_Train_After_Collision");
        check_collision_running = false;
    }

    /// <summary>A crash (the wagon component has marked the wagon and the train): full brake, stops end, the train is hidden later.</summary>
    public void collision_crash()
    {
        crash_brake_force = brake_force;
        StopCoroutine("Station_Stop");
        StopCoroutine("Station_Stop_Cargo");
        station_stop_running = false;
        StopCoroutine("reverse_and_go_away");
        if (!hide_train_running) StartCoroutine("Hide_Train_After_Collision");
        Log.Info("crashed! " + name);
        if (set_up && pathanalizer.is_point(next_block_point)) Log.Info("curoccupation " + is_held(next_block_point));
        Log.Info("last_next_block_point " + last_next_block_point);
    }

    /// <summary>Taken out of service to break a lock: the train goes and its holds are released without the crash's wait.</summary>
    [NonSerialized] public bool hide_at_once;

    /// <summary>
    /// Takes the train out of service at once: it counts as crashed (nothing drives it any more), its
    /// wagons disappear in this frame and its holds are released over the next frames.
    /// </summary>
    public void take_out_of_service()
    {
        if (train_collided || hide_train_running) return;
        Log.Info("Take out of service " + name);
        StopCoroutine("Station_Stop");
        StopCoroutine("Station_Stop_Cargo");
        StopCoroutine("reverse_and_go_away");
        station_stop_running = false;
        station_loading = false;
        train_collided = true;
        hide_at_once = true;
        StartCoroutine("Hide_Train_After_Collision");
    }

    /// <summary>
    /// Twenty seconds after a crash (or when taken out of service) the wagons of a crashed train
    /// disappear one by one, then every block, path and reservation the train held is released,
    /// one ring point per frame.
    /// </summary>
    public IEnumerator Hide_Train_After_Collision()
    {
        if (hide_train_running) yield break;
        hide_train_running = true;
        reserved = true;
        if (!hide_at_once) yield return hide_train_delay;

        Log.Info("Hide train " + name);
        reserved = true;
        for (int k = 0; k < Real_wagon_count; k++)
        {
            var mt = maintrain(force_lookup: true);
            if (mt != null && mt.train_collided) yield break; // the player crashed: quick restart follows
            if (train_collided && wagon[k] != null) wagon[k]!.gameObject.SetActive(false);
            if (!hide_at_once) yield return hide_train_wagon_delay;
        }

        reserved = true;
        release_point(points_passed[points_passed_cur]);
        release_point(cur);
        int slot = points_passed_cur;
        int end = sec_point >= 0 ? sec_point : points_passed_cur;
        for (int guard = 0; guard < ring_size && slot != end; guard++)
        {
            yield return null;
            slot = ring_prev(slot);
            release_point(points_passed[slot]);
        }
        // the block the tail stood in last, when the tail had just left it over a signal point
        release_point(lastpoint);
        yield return null;
        if (pathanalizer.is_point(next_block_point)) pathanalizer.dereserve_full(next_block_point);
        if (pathanalizer.is_point(last_reserved_next_block_point)) pathanalizer.dereserve_full(last_reserved_next_block_point);
        // the block behind the signal the head stood before, reserved by the signal guard
        if (pathanalizer.is_point(guard_block_point) && pathanalizer.check_reservation_by_train(guard_block_point, train_id))
            pathanalizer.dereserve(guard_block_point, train_id);
        train_hidden = true;
        hide_train_running = false;
    }

    private void release_point(int p)
    {
        if (!pathanalizer.is_point(p)) return;
        if (!marked_for_other(p)) pathanalizer.deoccupy(p);
        pathanalizer.dereserve_full(p);
        remark_bodies(points_block[p]);
    }
}
