using Blockline.Engine;

namespace Blockline.Game;

// Occupation and reservation of blocks and paths by train id: the interlocking of the level.
// A simple block is held as a whole; a non-simple block holds each of its paths separately
// while all its switchable switches are straight, and as a whole once any of them is thrown.
public partial class PathAnalizer
{
    /// <summary>Any switchable switch of block b is thrown.</summary>
    public bool block_has_thrown_switch(int b)
    {
        var sw = block_switches[b];
        for (int i = 0; i < sw.Length; i++)
            if (switch_state[sw[i]] != 0) return true;
        return false;
    }

    /// <summary>Marks the train on cur's block (or, in a non-simple block with every switch straight, on cur's path).</summary>
    public void occupy(int cur, int train_id)
    {
        int b = points_block[cur];
        if (b == -1) return;
        if (block_simple[b])
        {
            blocks[b] = train_id;
            blocks_reserve[b] = no_id;
            return;
        }
        int p = points_path[cur];
        blocks_reserve[b] = no_id;
        paths_reserve[p] = no_id;
        if (block_has_thrown_switch(b))
        {
            blocks[b] = train_id;
            paths[p] = no_id;
        }
        else
        {
            blocks[b] = no_id;
            if (paths[p] != blocker_id) paths[p] = train_id;
        }
    }

    /// <summary>Reserves cur's block, or cur's path in a non-simple block with every switch straight.</summary>
    public void reserve(int cur, int train_id)
    {
        int b = points_block[cur];
        if (b == -1) return;
        if (block_simple[b]) { blocks_reserve[b] = train_id; return; }
        int p = points_path[cur];
        if (block_has_thrown_switch(b))
        {
            blocks_reserve[b] = train_id;
            paths_reserve[p] = no_id;
        }
        else
        {
            blocks_reserve[b] = no_id;
            paths_reserve[p] = train_id;
        }
    }

    /// <summary>Clears the reservations of cur's block (and of its paths) that this train holds.</summary>
    public void dereserve(int cur, int train_id)
    {
        int b = points_block[cur];
        if (b == -1) return;
        if (blocks_reserve[b] == train_id) blocks_reserve[b] = no_id;
        if (block_simple[b]) return;
        foreach (int q in block_paths[b])
            if (paths_reserve[q] == train_id) paths_reserve[q] = no_id;
        // cur's own path too: a path that no switch of the block lists (a siding off the block's
        // switch points) is reserved through cur alone and would otherwise stay reserved for good
        int p = points_path[cur];
        if (p >= 0 && p < paths_reserve.Length && paths_reserve[p] == train_id) paths_reserve[p] = no_id;
    }

    /// <summary>Clears every reservation of cur's block and its paths, whoever holds it.</summary>
    public void dereserve_full(int cur)
    {
        int b = points_block[cur];
        if (b == -1) return;
        blocks_reserve[b] = no_id;
        if (block_simple[b]) return;
        foreach (int q in block_paths[b]) paths_reserve[q] = no_id;
        int p = points_path[cur];
        if (p >= 0 && p < paths_reserve.Length) paths_reserve[p] = no_id;
    }

    /// <summary>Frees cur's block, and cur's path in a non-simple block; reservations stay.</summary>
    public void deoccupy(int cur)
    {
        int b = points_block[cur];
        if (b == -1) return;
        blocks[b] = no_id;
        if (!block_simple[b]) paths[points_path[cur]] = no_id;
    }

    /// <summary>
    /// Frees cur's block and path with their reservations; when a non-simple block had been held
    /// as a whole, puts back straight the switches that this train set there (never the player's switch).
    /// </summary>
    public void deoccupy_and_switch(int cur, int train_id)
    {
        int b = points_block[cur];
        if (b == -1) return;
        if (block_simple[b])
        {
            blocks[b] = no_id;
            blocks_reserve[b] = no_id;
            return;
        }
        int p = points_path[cur];
        int old = blocks[b];
        blocks[b] = no_id;
        paths[p] = no_id;
        blocks_reserve[b] = no_id;
        paths_reserve[p] = no_id;
        if (old < 0) return;
        foreach (int s in block_switches[b])
            if (switch_last_switcher[s] == train_id && s != switch_num)
                switch_switch_to_state(s, 0, no_id);
    }

    /// <summary>Sets a switch and rewrites its facing link; records the train as last switcher (except at the player's switch).</summary>
    public void switch_switch_to_state(int fswitch_num, byte state, int train_id)
    {
        int s = fswitch_num;
        if (s != switch_num) switch_last_switcher[s] = train_id;
        if (switch_state[s] == state) return;
        byte now = switch_state[s] == 0 ? (byte)1 : (byte)0;
        switch_state[s] = now;
        int target = switch_targets[s, now];
        if (switch_dir[s] == 1) next_point[switch_point_number[s]] = target;
        else prev_point[switch_point_number[s]] = target;
    }

    /// <summary>cur's block or cur's path is held by a train or a buffer stop; reservations are ignored.</summary>
    public bool checkoccupation(int cur)
    {
        int b = points_block[cur];
        return blocks[b] >= 0 || paths[points_path[cur]] >= 0;
    }

    /// <summary>False for a point in no block, else <see cref="checkoccupation"/>.</summary>
    public bool checkoccupation_with_pointcheck(int cur)
    {
        if (points_block[cur] == -1) return false;
        return checkoccupation(cur);
    }

    /// <summary>2 when cur's path holds a buffer stop, else 1 or 0 as <see cref="checkoccupation"/>.</summary>
    public int checkoccupation_2(int cur)
    {
        if (paths[points_path[cur]] == blocker_id) return 2;
        return checkoccupation(cur) ? 1 : 0;
    }

    /// <summary>The way through cur is not free for this train: held by anyone, or reserved by others only. A train without id is never held.</summary>
    public bool checkoccupation_and_reservation(int cur, int train_id)
    {
        if (train_id == no_id) return false;
        int b = points_block[cur];
        int p = points_path[cur];
        if (blocks[b] >= 0 || paths[p] >= 0) return true;
        return reserved_by_other(blocks_reserve[b], paths_reserve[p], train_id);
    }

    /// <summary>As <see cref="checkoccupation_and_reservation"/>, answering 2 for a buffer stop.</summary>
    public int checkoccupation_and_reservation_2(int cur, int train_id)
    {
        if (train_id == no_id) return 0;
        int b = points_block[cur];
        int p = points_path[cur];
        if (blocks[b] == blocker_id || paths[p] == blocker_id) return 2;
        if (blocks[b] >= 0 || paths[p] >= 0) return 1;
        return reserved_by_other(blocks_reserve[b], paths_reserve[p], train_id) ? 1 : 0;
    }

    private static bool reserved_by_other(int blockReserve, int pathReserve, int train_id) =>
        (blockReserve >= 0 || pathReserve >= 0) && blockReserve != train_id && pathReserve != train_id;

    /// <summary>The first holder among the block, the path, the block reservation and the path reservation of cur; else -1.</summary>
    public int checkoccupator_and_reservator(int cur)
    {
        int b = points_block[cur];
        int p = points_path[cur];
        if (blocks[b] >= 0) return blocks[b];
        if (paths[p] >= 0) return paths[p];
        if (blocks_reserve[b] >= 0) return blocks_reserve[b];
        if (paths_reserve[p] >= 0) return paths_reserve[p];
        return no_id;
    }

    /// <summary>cur's block or cur's path is reserved by this train.</summary>
    public bool check_reservation_by_train(int cur, int train_id) =>
        blocks_reserve[points_block[cur]] == train_id || paths_reserve[points_path[cur]] == train_id;

    /// <summary>A buffer stop marks cur's path.</summary>
    public void occupy_by_blocker(int cur) => paths[points_path[cur]] = blocker_id;

    public bool checkoccupation_by_blocker(int cur) => paths[points_path[cur]] == blocker_id;

    /// <summary>Quick restart: every cell free, every switchable switch straight, the target marker forgotten.</summary>
    public void restart()
    {
        last_station = -1;
        last_path = -1;
        Array.Fill(blocks, no_id);
        Array.Fill(blocks_reserve, no_id);
        Array.Fill(paths, no_id);
        Array.Fill(paths_reserve, no_id);
        for (int s = 0; s < switch_switcheable.Length; s++)
            if (switch_switcheable[s]) switch_switch_to_state(s, 0, no_id);
    }

    // ---- station paths ----

    /// <summary>The point through which a station path is reserved: one past its lower border; -1 when the station or path is not in the station file.</summary>
    public int station_path_reservation_point(int station, int path)
    {
        if (!station_path_range(station, path, out int lo, out _)) return -1;
        return lo + 1 < points.Length ? lo + 1 : -1;
    }

    public bool check_reserve_station_path(int station, int path, int train_id)
    {
        int r = station_path_reservation_point(station, path);
        return r >= 0 && points_block[r] != -1 && check_reservation_by_train(r, train_id);
    }

    /// <summary>Reserves a station path for the train unless it is held or reserved for another; false when refused.</summary>
    public bool reserve_station_path(int station, int path, int train_id)
    {
        int r = station_path_reservation_point(station, path);
        if (r < 0 || points_block[r] == -1)
        {
            Log.Warning($"reserve_station_path: station {station} path {path} is not in the station file of '{Level_name}'");
            return false;
        }
        if (checkoccupation_and_reservation(r, train_id)) return false;
        int b = points_block[r], p = points_path[r];
        if (!block_simple[b] && Array.IndexOf(block_paths[b], p) < 0)
        {
            // a siding that none of the block's switch points lists: only the siding is reserved,
            // whatever the block's switches show, so that the running line through the block stays free
            paths_reserve[p] = train_id;
            return true;
        }
        reserve(r, train_id);
        return true;
    }

    public void dereserve_station_path(int station, int path, int train_id)
    {
        Log.Info("station " + station);
        Log.Info("    path " + path);
        int r = station_path_reservation_point(station, path);
        if (r < 0) return;
        dereserve(r, train_id);
    }
}
