using Blockline.Engine;

namespace Blockline.Game;

public partial class FreeTrain
{
    /// <summary>A free train occupies the first point past each signal that its head passes.</summary>
    private bool point_passed_free(bool occupy)
    {
        if (semaphore_passed)
        {
            if (occupy) pathanalizer.occupy(cur, train_id);
            semaphore_passed = false;
        }
        if (semaphore[cur] != -1) semaphore_passed = true;
        return false;
    }

    /// <summary>Where its axle search stops, a free train takes the block only when nobody holds it.</summary>
    private void axle_occupy_free(int point)
    {
        if (!pathanalizer.checkoccupation_with_pointcheck(point)) pathanalizer.occupy(point, train_id);
    }

    /// <summary>
    /// Turns the train round where it stands: the wagons in reverse order and each one turned, the
    /// ring rebuilt from the old tail, the old tail end the new head.
    /// </summary>
    public void reverse()
    {
        if (!on_network || Real_wagon_count == 0) return;
        reverse_wagons_and_turn();
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var model = wagon_model(wagon[i]);
            wagon_parent[i] = model == null ? null : model.gameObject;
        }
        reversed = !reversed;
        turn_head_round(true);
    }

    /// <summary>
    /// Re-places the wagons from the current head and ring after this face takes a consist over (a
    /// handover or an uncoupling): each wagon becomes this train's, at rest on its axles.
    /// </summary>
    public void setpos()
    {
        if (!on_network) return;
        if (first_axis is null) first_axis = first_axis_pos;
        pos = first_axis();
        points_passed_wagon_cur = points_passed_cur;
        axis_P = pos;
        averagePos = Vector3.zero;
        averageQuat = Quaternion.identity;
        for (int i = 0; i < Real_wagon_count; i++)
        {
            var rb = wagon[i];
            var tc = rb == null ? null : rb.GetComponent<TrainCollisionMain>();
            if (tc != null)
            {
                tc.index = i;
                tc.ftcur = this;
                tc.set_collision_func_to_free_simple();
            }
            var f = axis_pos(first_axis_distance[i], axis_P);
            pos_temp = f;
            wagon_pos[i] = f;
            var r = axis_pos(second_axis_distance[i], f);
            axis_P = r;
            wagon_pos_2[i] = r;
            wagon_dir[i] = f - r;
            if (rb == null) continue;
            pose_wagon(rb, f, r, null);
            rb.velocity = Vector3.zero;
            rb.angularVelocity = Vector3.zero;
            accumulate_average(i, rb);
        }
        if (Real_wagon_count > 0) averagePos /= Real_wagon_count;
        lastpoint = points_passed[sec_point];
        lastblock = points_block[lastpoint];
        // the tail end and its point, as a placement leaves them: a push or a coupling before the
        // next physics step turns and tests the train from there
        pos_for_reverse = axis_pos_no_occupy(last_axis_distance, axis_P);
        last_cur = points_passed[sec_point];
    }
}
