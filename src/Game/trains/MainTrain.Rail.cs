using Blockline.Engine;

namespace Blockline.Game;

public partial class MainTrain
{
    /// <summary>
    /// The driven train's reaction to each new point: it occupies the first point past a signal,
    /// looks up that signal's route and reserves the block beyond it when free, and picks up the
    /// station data at a signal that borders a station entered in this direction.
    /// </summary>
    private bool point_passed_main(bool occupy)
    {
        if (semaphore_passed)
        {
            if (occupy) pathanalizer.occupy(cur, train_id);
            semaphore_passed = false;
            next_block_point = next_block_point_of(block_point_to_check, block_point_to_check_increment);
            if (occupy) reserved = try_reserve(next_block_point);
        }
        // the station data is picked up at the border of a station entered in this direction: on the
        // signal that closes a platform, or where a platform starts with no signal (the depot's, or one
        // a few points past its signal), so this does not wait for a signal
        if (station_border[cur] == increment && station_side[cur].Length > 0)
        {
            station_side_cur = increment * -station_side[cur][0] * reversed_int;
            station_number_cur = station_number[cur][0];
            station_path_number_cur = station_path_number[cur][0];
            station_type_cur = station_type[cur][0];
            Log.Info("station_number_cur = " + station_number_cur + "     station_path_number_cur = " + station_path_number_cur + "     station_type_cur = " + station_type_cur);
        }
        if (semaphore[cur] != -1)
        {
            block_point_to_check = cur;
            block_point_to_check_increment = increment;
            semaphore_passed = true;
        }
        return false;
    }

    /// <summary>The block point beyond the signal at <paramref name="signal_point"/>; -1 when no signal was found.</summary>
    private int next_block_point_of(int signal_point, int direction) =>
        signal_point >= 0 ? pathanalizer.find_next_block_point(signal_point, direction) : -1;

    /// <summary>Reserves the block at <paramref name="point"/> when it is free for this train; answers whether it did.</summary>
    private bool try_reserve(int point)
    {
        if (point < 0 || pathanalizer.checkoccupation_and_reservation(point, train_id)) return false;
        pathanalizer.reserve(point, train_id);
        last_reserved_next_block_point = point;
        return true;
    }

    /// <summary>
    /// Turns the train around at (almost) standstill: the wagon order, the wagons themselves and the
    /// ring are reversed, the old tail becomes the head, and the next switch, the signal behind and
    /// the block ahead are found again for the new direction.
    /// </summary>
    public void reverse()
    {
        if (speed >= 0.7f) return;
        TrainLinks.play_interface_sound?.Invoke("side_switch", 1f);
        speed = 0f;

        reverse_wagons_and_turn();
        if (connect_status)
        {
            freetrain_start_index = Real_wagon_count - freetrain_start_index;
            if (freetrain_start_index >= 0 && freetrain_start_index < first_axis_distance.Length)
                first_axis_distance[freetrain_start_index] = freetrain_distance;
        }
        reversed_int = reversed ? 1 : -1;
        reversed = !reversed;
        turn_head_round(true, () => pathanalizer.find_switch_init(cur, increment, train_id));
        // the head now looks at another point than the one whose power it last read: read the
        // power ahead as the set-up does, or a train stopped past the last wired point could
        // never drive back under the wires
        electric_power_mult = pathanalizer.get_current_point_electricity(cur);

        block_point_to_check = pathanalizer.init_block_point(cur, increment, train_id);
        block_point_to_check_increment = increment;
        next_block_point = next_block_point_of(block_point_to_check, increment);
        if (reserved)
        {
            pathanalizer.dereserve(last_reserved_next_block_point, train_id);
            reserved = false;
        }
        (main_collision_pos, main_collision_pos_back) = (main_collision_pos_back, main_collision_pos);
    }

    /// <summary>Re-places the wagons from the current head and ring after the driven face takes a train over.</summary>
    public void setpos()
    {
        axis_P = pos;
        pathanalizer.occupy(cur, train_id);
        points_passed_wagon_cur = points_passed_cur;
        electric_power_mult = pathanalizer.get_current_point_electricity(cur);

        place_wagons_positions_only(true, true);
        for (int i = 0; i < Real_wagon_count; i++) wagon_dir[i] = wagon_pos[i] - wagon_pos_2[i];
        axis_P = axis_pos(last_axis_distance, axis_P);
        pos_for_reverse = axis_P;
        if (Real_wagon_count > 0) averagePos /= Real_wagon_count;
        lastpoint = points_passed[sec_point];
        lastblock = points_block[lastpoint];

        reversed_int = reversed ? -1 : 1;
        pathanalizer.find_switch_init(cur, increment, train_id);
        block_point_to_check = pathanalizer.init_block_point(cur, increment, train_id);
        block_point_to_check_increment = increment;
        next_block_point = next_block_point_of(block_point_to_check, increment);
    }
}
