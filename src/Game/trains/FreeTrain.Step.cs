using System.Collections;
using Blockline.Engine;

namespace Blockline.Game;

public partial class FreeTrain
{
    // ---------------------------------------------------------------- physics step

    /// <summary>
    /// Coasting: the speed decays by the current factor; a moving train, or one near the player's
    /// train, advances and places its wagons and frees the block its tail has left; one at rest
    /// far away is parked once and then costs a distance test a step.
    /// </summary>
    public override void FixedUpdate()
    {
        if (!on_network || points.Length == 0) return;
        speed *= after_collision_speed_multiplier;

        if (speed > rest_speed || near_main_status)
        {
            calc_speed = speed * Time.fixedDeltaTime;
            pos = first_axis_pos();
            points_passed_wagon_cur = points_passed_cur;
            axis_P = pos;
            placement_pass(Time.fixedDeltaTime, true);
            last_cur = points_passed[sec_point];
            int b = points_block[last_cur];
            if (b != lastblock && b != -1)
            {
                if (lastpoint >= 0) pathanalizer.deoccupy(lastpoint);
                lastpoint = last_cur;
                lastblock = b;
            }
        }
        else if (near_main_status_last) park();

        if (speed < 5f && last_collided_with_main) after_collision_speed_multiplier = after_collision_speed_multiplier_min;

        distToMaintrain = sqr_distance_to_main();
        if (distToMaintrain > dist_to_main_for_refresh) near_main_status = false;
        else
        {
            near_main_status = true;
            // a train parked far away and pushed there rolls on hidden: it is shown as it enters too
            if (!near_main_status_last || models_hidden) show_models(true);
            near_main_status_last = true;
        }
    }

    /// <summary>Puts every wagon that has not crashed at rest on its place; far from the player the models go and only the first wagon stays collidable.</summary>
    private void park()
    {
        near_main_status_last = false;
        bool far = distToMaintrain > dist_to_main_for_refresh;
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var rb = wagon[i];
            if (rb == null || wagon_collided[i]) continue;
            rb.velocity = Vector3.zero;
            rb.angularVelocity = Vector3.zero;
            rb.position = wagon_pos[i];
            rb.rotation = wagon_rotation(wagon_pos[i], wagon_pos_2[i]);
            if (far)
            {
                var model = wagon_parent[i];
                if (model != null) model.SetActive(false);
                rb.detectCollisions = false;
                models_hidden = true;
            }
        }
        var first = wagon[0];
        if (first != null) first.detectCollisions = true;
    }

    /// <summary>Shows (or hides) every wagon's model and switches its collisions on (or off).</summary>
    private void show_models(bool show)
    {
        models_hidden = !show;
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var model = wagon_parent[i];
            if (model != null) model.SetActive(show);
            var rb = wagon[i];
            if (rb != null) rb.detectCollisions = show;
        }
    }

    /// <summary>The wagon models are hidden (the train was parked far from the player's train).</summary>
    [NonSerialized] private bool models_hidden;

    /// <summary>The player's current train.</summary>
    private MainTrain? maintrain() => LevelLoaderLink.maintrain(objgen);

    /// <summary>Squared distance from the player's train's head to this head; far away when there is no player train.</summary>
    private float sqr_distance_to_main()
    {
        var mt = maintrain();
        return mt == null ? float.MaxValue : (mt.pos - pos).sqrMagnitude;
    }

    // ---------------------------------------------------------------- contacts

    /// <summary>
    /// A soft hit on wagon <paramref name="index"/>: the speed along the wagon's axis from the push
    /// the physics gave it (vertical motion weighted 0.1). A push towards the rear turns the train
    /// round, so it always runs forward.
    /// </summary>
    public void collision(int index)
    {
        main_collision_pos = pos;
        if (index < 0 || index >= Real_wagon_count || index >= wagon_dir.Length) return;
        if (!push_speed(index, out float along)) return;
        speed = along;
        if (speed < 0f)
        {
            speed = -speed;
            if (!train_collided)
            {
                if (last_collided_with_main) repoint_driven_contact_before_reverse();
                reverse();
                // the hit is recorded at the head the train has now, so a coupling still finds it standing there
                main_collision_pos = pos;
            }
        }
        near_main_status_last = true;
        after_collision_speed_multiplier = train_collided ? after_crash_collision_speed_multiplier : after_collision_speed_multiplier_max;
    }

    /// <summary>
    /// The driven train's record of what it touched names this train's last wagon: it is re-pointed
    /// to the first wagon, which belongs to this train's own object even when the consist ends with
    /// wagons of another train (a train the player left coupled), so a coupling finds this train.
    /// </summary>
    private void repoint_driven_contact_before_reverse()
    {
        var mt = maintrain();
        if (mt == null || Real_wagon_count == 0) return;
        var last = wagon[Real_wagon_count - 1];
        var first = wagon[0];
        if (last != null && first != null && mt.collision_gameobject == last.gameObject)
            mt.collision_gameobject = first.gameObject;
    }

    /// <summary>A wagon of this train crashed: some time later the train is hidden and its track freed.</summary>
    public void collision_crash()
    {
        if (!hide_train_running) StartCoroutine("Hide_Train_After_Collision");
    }

    /// <summary>
    /// 20 s after a crash the wagons vanish one every 0.2 s, the train stops, and its track is freed
    /// one ring point a frame; while the player's train has crashed nothing is hidden.
    /// </summary>
    private IEnumerator Hide_Train_After_Collision()
    {
        hide_train_running = true;
        yield return hide_train_delay;
        Log.Info("Hide train " + name);
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var mt = maintrain();
            if (mt != null && mt.train_collided) yield break;
            var w = wagon[i];
            if (train_collided && w != null) w.gameObject.SetActive(false);
            yield return hide_train_wagon_delay;
        }
        enabled = false;
        int k = points_passed_cur;
        pathanalizer.deoccupy(points_passed[k]);
        pathanalizer.deoccupy(cur);
        for (int n = 0; n < ring_size && k != sec_point; n++)
        {
            k = ring_prev(k);
            pathanalizer.deoccupy(points_passed[k]);
            yield return null;
        }
        hide_train_running = false;
    }
}
