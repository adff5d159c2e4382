namespace Blockline.Game;

// A drivable train placed on the track sets the route of the signal behind it (init_block_point),
// so that the way it looks ahead from that signal is the way it stands on. Where that route runs
// through a block of separate paths, a switch thrown for it would make the whole block the train's
// (the depot beside the up line: the switch into the depot lies in the up line's block), and every
// traffic train would queue behind a train that stands nowhere near the running line. Once the
// train is placed, the switches of that route that it does not stand on are put back straight and
// its hold of the block becomes a hold of the paths under it.
public partial class PathAnalizer
{
    /// <summary>The signal behind the train placed last by <see cref="init_block_point"/>, and the direction of its route table used.</summary>
    [NonSerialized] public int init_back_point = -1;
    [NonSerialized] public int init_back_direction = 1;

    /// <summary>
    /// After a drivable train's placement (<see cref="init_block_point"/> just before, for this
    /// train): the ladder switches of the signal behind it that it threw and
    /// does not stand on go back straight, in blocks of separate paths; a block that it held or
    /// reserved as a whole then holds only the paths under its body.
    /// </summary>
    public void straighten_start_route(RailFollower train, int train_id)
    {
        int back_signal = init_back_point, increment = init_back_direction;
        if (!is_point(back_signal) || semaphore[back_signal] < 0 || semaphore[back_signal] >= semaphore_next.Length) return;
        int m = semaphore[back_signal];
        var ladder = route_ladder(m, increment);
        if (ladder.Length == 0) return;
        var body = body_of(train);
        foreach (int s in ladder)
        {
            if (!is_switch_number(s) || switch_state[s] == 0 || switch_last_switcher[s] != train_id || s == switch_num) continue;
            int b = switch_block[s];
            if (b < 0 || b >= block_simple.Length || block_simple[b]) continue;
            if (body.Contains(switch_point_number[s]) || body.Contains(switch_targets[s, 0]) || body.Contains(switch_targets[s, 1])) continue;
            switch_switch_to_state(s, 0, no_id);
            if (block_has_thrown_switch(b)) continue;
            int holder = blocks[b];
            if (holder >= 0)
            {
                blocks[b] = no_id;
                foreach (int q in body)
                    if (points_block[q] == b && paths[points_path[q]] != blocker_id) paths[points_path[q]] = holder;
            }
            if (blocks_reserve[b] == train_id) blocks_reserve[b] = no_id;
        }
    }

    private static HashSet<int> body_of(RailFollower t)
    {
        var body = new HashSet<int> { t.cur };
        int slot = t.points_passed_cur;
        for (int k = 0; k < RailFollower.ring_size && t.sec_point >= 0; k++)
        {
            body.Add(t.points_passed[slot]);
            if (slot == t.sec_point) break;
            slot = RailFollower.ring_prev(slot);
        }
        return body;
    }
}
