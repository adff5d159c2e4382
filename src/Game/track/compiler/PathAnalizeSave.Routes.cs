/*
 * Summarises blocks, tabulates the routes from signal to signal and gives switches a kind number.
 * RunPipeline calls blockAnalizer, findnextsemaphores and then the three Find_ methods; these
 * share switch_to_station_type_3, so a later one replaces the kind an earlier one wrote. The
 * point, block and switch arrays must be filled beforehand. Walks move by Step and StepOnSwitch,
 * and one that leaves the track or passes its cap ends in a TrackCompileException.
 */
using Blockline.Engine;

namespace Blockline.Game;

// Blocks, signal routes and switch kinds.
public partial class PathAnalizeSave
{
    public const int max_points_per_block = 1000;

    /// <summary>Signal points and directions whose route tables kept unfilled entries (facing switches with no
    /// signal between them); the level tool rejects such a track.</summary>
    [NonSerialized] public readonly List<(int point, int direction)> incomplete_routes = new();

    /// <summary>Summarises every block: simple or not, its switchable switches and their paths.</summary>
    public void blockAnalizer()
    {
        int n = N;
        block_simple = new bool[max_block + 2];
        var byBlock = new List<int>[max_block + 1];
        for (int b = 0; b <= max_block; b++) byBlock[b] = new List<int>();
        // Signal points have block -1, so they land in no list.
        for (int i = 0; i < n; i++) if (block[i] >= 0) byBlock[block[i]].Add(i);

        for (int b = 0; b <= max_block; b++)
        {
            var pts = byBlock[b];
            if (pts.Count > max_points_per_block)
                throw new TrackCompileException("block summary", $"block {b} has {pts.Count} points; a block holds at most {max_points_per_block}", pts[0]);
            var paths = new List<int>();
            foreach (int p in pts) if (!paths.Contains(path[p])) paths.Add(path[p]);

            // Points next to a signal point, counted per path of this block only.
            var nextToSignal = new Dictionary<int, int>();
            for (int j = 0; j < pts.Count; j++)
            {
                int i = pts[j];
                if (Log.Enabled)
                    Log.Info(I(j) + " block_points [i] = " + I(i) + "        next_point [block_points [i]] = " + I(next_point[i])
                             + "        prev_point [block_points [i]] = " + I(prev_point[i]));
                // A missing neighbour is negative, so it is tested before block is read. A point
                // between two signals counts once, not twice.
                bool besideSignal = (next_point[i] >= 0 && block[next_point[i]] == -1) || (prev_point[i] >= 0 && block[prev_point[i]] == -1);
                if (besideSignal) nextToSignal[path[i]] = nextToSignal.GetValueOrDefault(path[i]) + 1;
            }
            // A path with two or more such points counts as running from signal to signal. Counts
            // of 2, 2 and 1 on three paths give 2, so the block is not simple; counts of 2 and 1
            // give 1, so it is.
            int signalToSignal = nextToSignal.Values.Count(c => c > 1);
            block_simple[b] = signalToSignal < 2 || paths.Count < 2;

            var sws = new List<int>();
            var swPaths = new List<int>();
            foreach (int p in pts)
            {
                int s = is_switch[p];
                if (s == no_switch || !switch_switcheable[s]) continue;
                sws.Add(s);
                if (!swPaths.Contains(path[p])) swPaths.Add(path[p]);
            }
            block_switches[b] = sws.ToArray();
            block_paths[b] = swPaths.ToArray();
        }
    }

    /// <summary>Numbers the signals and computes their routes and route ladders in both directions, then the
    /// next facing switches and the signal behind every switchable switch.</summary>
    public void findnextsemaphores()
    {
        int n = N;
        semaphore_count = 0;
        incomplete_routes.Clear();
        // Signals are numbered in point order from 0. The count is checked before the walks
        // because the number indexes tables of table_rows rows.
        for (int i = 0; i < n; i++) semaphore[i] = block[i] == -1 ? semaphore_count++ : -1;
        if (semaphore_count > table_rows)
            throw new TrackCompileException("signal numbering", $"{semaphore_count} signals; the compiler holds at most {table_rows}");

        for (int a = 0; a < n; a++)
        {
            if (block[a] != -1) continue;
            int m = semaphore[a];
            foreach (int d in new[] { 1, -1 })
            {
                var ends = new List<int>();
                var changes = new List<bool>();
                var blockPoints = new List<int>();
                var ladder = new List<int>();
                string walk = $"route walk from signal {m} at point {a} in direction {(d > 0 ? "+1" : "-1")}";
                // pending is the last facing switch passed since the latest branch, or -1, and
                // pendingInc is the direction held there. steps counts within one leg, jumps over
                // the whole walk.
                int cur = a, inc = d, pending = -1, pendingInc = 0, steps = 0, jumps = 0;
                bool landed = false;
                // Each leg runs to a signal, then the walk returns to the pending switch and takes
                // its diverging branch, until a leg passes no facing switch. With switch 3 before
                // signal A, and switch 5 on its branch before signal B, the ladder is 3, 5 and the
                // ends are A, B and the signal on 5's branch.
                while (true)
                {
                    // the first point of a diverging branch is looked at before stepping on: a facing
                    // switch there belongs to the ladder like any other
                    if (!landed)
                    {
                        CheckCap(++steps, cur, walk, "signal");
                        Step(ref cur, ref inc, walk);
                    }
                    landed = false;
                    if (IsFacingSwitch(cur, inc))
                    {
                        // A second facing switch before a signal replaces the pending one but both
                        // stay on the ladder, so the routes come out one short.
                        ladder.Add(is_switch[cur]);
                        pending = cur;
                        pendingInc = inc;
                    }
                    if (pending >= 0 && IsSignal(cur))
                    {
                        RecordRoute(cur, inc, d, ends, changes, blockPoints, walk);
                        // Branch at the last facing switch passed, keeping the direction the walk had there.
                        cur = pending; inc = pendingInc;
                        StepOnSwitch(ref cur, ref inc, walk);
                        pending = -1;
                        steps = 0;
                        // Legs can each stay within the step cap and still lead back to the same
                        // switches, so branches have a cap of their own.
                        if (++jumps > switch_count + 1)
                            throw new TrackCompileException(walk, $"branches at more facing switches than the track has (last at point {cur})", cur);
                        landed = true;
                        continue;
                    }
                    if (pending < 0 && IsSignal(cur))
                    {
                        RecordRoute(cur, inc, d, ends, changes, blockPoints, walk);
                        break;
                    }
                }
                // A branch needs a new ladder entry first, so ends never outnumber routes and the
                // copy below stays inside the arrays. Two switches before one signal give 3 routes
                // but only 2 ends.
                int routes = ladder.Count + 1;
                if (ends.Count < routes) incomplete_routes.Add((a, d));
                if (ends.Count < routes)
                    Log.Warning($"signal {m} at point {a}, direction {(d > 0 ? "+1" : "-1")}: {ladder.Count} facing switches but only "
                                + $"{ends.Count} routes; facing switches follow each other with no signal between them");
                // Entries without a route keep 0, which is also a point index, so only
                // incomplete_routes shows the gap.
                var e = new int[routes]; var c = new bool[routes]; var bp = new int[routes];
                for (int r = 0; r < ends.Count; r++) { e[r] = ends[r]; c[r] = changes[r]; bp[r] = blockPoints[r]; }
                if (d == 1)
                {
                    semaphore_next[m] = e; semaphore_increment_change_next[m] = c; semaphore_next_block_point[m] = bp;
                    semaphore_switches_next[m] = ladder.ToArray();
                }
                else
                {
                    semaphore_prev[m] = e; semaphore_increment_change_prev[m] = c; semaphore_prev_block_point[m] = bp;
                    semaphore_switches_prev[m] = ladder.ToArray();
                }
            }
        }

        for (int k = 0; k < n; k++)
        {
            int s = is_switch[k];
            if (s == no_switch || !switch_switcheable[s]) continue;

            string walk = $"next-switch walk from switch {s} at point {k} (straight)";
            int cur = k, inc = switch_dir[s];
            // The step comes before the test, so the starting switch is found only if the walk
            // comes round to it again.
            for (int steps = 0; ; steps++)
            {
                CheckCap(steps, cur, walk, "facing switch");
                Step(ref cur, ref inc, walk);
                if (IsFacingSwitch(cur, inc)) break;
            }
            switch_next[s, 0] = cur;

            walk = $"walk back from switch {s} at point {k} to the signal behind it";
            cur = k; inc = -switch_dir[s];
            for (int steps = 0; ; steps++)
            {
                CheckCap(steps, cur, walk, "signal");
                Step(ref cur, ref inc, walk);
                if (IsSignal(cur)) break;
            }
            switch_pre_semaphore_point[s] = cur;
            // The walk went backwards, so its direction is negated to lead from the signal to the
            // switch: with switch_dir 1 and no flip on the way, inc ends at -1 and 1 is stored.
            switch_pre_semaphore_point_increment[s] = -inc;

            walk = $"next-switch walk from switch {s} at point {k} (diverging)";
            cur = k; inc = switch_dir[s];
            StepOnSwitch(ref cur, ref inc, walk);
            // The landing point is tested before any step, since it may itself be a facing switch.
            for (int steps = 0; !IsFacingSwitch(cur, inc); steps++)
            {
                CheckCap(steps, cur, walk, "facing switch");
                Step(ref cur, ref inc, walk);
            }
            switch_next[s, 1] = cur;
        }
    }

    private void RecordRoute(int end, int inc, int startInc, List<int> ends, List<bool> changes, List<int> blockPoints, string walk)
    {
        // Steps on copies, so the caller stays at the signal while the first point beyond it is
        // found; a signal with no track beyond stops the compilation. The three lists grow
        // together, so one index means one route.
        int bp = end, bi = inc;
        Step(ref bp, ref bi, walk + " (block point past the signal at point " + I(end) + ")");
        ends.Add(end);
        changes.Add(inc != startInc);
        blockPoints.Add(bp);
    }

    /// <summary>Walks from a signal against the direction of travel to the first switch point.</summary>
    private int SwitchBehindSignal(int signalPoint, int inc, string walk)
    {
        // Works on its own position and direction, leaving the caller's walk undisturbed. It
        // accepts a switch facing either way and returns its point, not its switch number.
        int cur = signalPoint, d = -inc;
        for (int steps = 0; ; steps++)
        {
            CheckCap(steps, cur, walk + $" (back from the signal at point {signalPoint})", "switch");
            Step(ref cur, ref d, walk);
            if (is_switch[cur] != no_switch) return cur;
        }
    }

    /// <summary>Kind 1: the switches on the way into every station of type 3.</summary>
    public void Find_Switches_To_Station_Type_3()
    {
        for (int b = 0; b < N; b++)
        {
            if (station_border[b] == 0 || station_type[b] != 3) continue;
            string walk = $"type-3 station walk from border point {b}";
            // The walk sets out in direction -1 through three phases: 0 seeks a signal, 1 the next
            // switch, 2 a signal on that switch's diverging branch. The signals of phases 0 and 2
            // each mark the switch behind them.
            int cur = b, inc = -1, phase = 0;
            for (int steps = 0; ; steps++)
            {
                CheckCap(steps, cur, walk, "pair of signals");
                Step(ref cur, ref inc, walk);
                // Tested before the phases, so a signal standing on another border marks nothing.
                if (cur != b && station_border[cur] != 0) break;
                if (phase == 0)
                {
                    if (!IsSignal(cur)) continue;
                    int sp = SwitchBehindSignal(cur, inc, walk);
                    switch_to_station_type_3[is_switch[sp]] = 1;
                    phase = 1;
                    steps = 0;
                    continue;
                }
                if (phase == 1)
                {
                    int s = is_switch[cur];
                    if (s == no_switch) continue;
                    if (!switch_switcheable[s])
                        throw new TrackCompileException(walk,
                            $"meets the joined end of a chain at point {cur} (switch {s}), which has no diverging branch to follow", cur);
                    // This hop bypasses the border test at the top of the loop, so the landing
                    // point gets its own below. It then falls through to the phase 2 test, as it
                    // may already be a signal.
                    inc *= switch_increment[s];
                    cur = switch_targets[s, 1];
                    phase = 2;
                    steps = 0;
                    if (cur != b && station_border[cur] != 0) break;
                }
                if (phase == 2 && IsSignal(cur))
                {
                    int sp = SwitchBehindSignal(cur, inc, walk);
                    switch_to_station_type_3[is_switch[sp]] = 1;
                    break;
                }
            }
        }
    }

    /// <summary>Kind 2: switches marked as a junction or widening point.</summary>
    public void Find_Switches_To_Razvyazki_And_Rasshireniya()
    {
        for (int i = 0; i < N; i++)
        {
            if (special_point[i] != 1) continue;
            int s = is_switch[i];
            if (s == no_switch)
                throw new TrackCompileException("junction marks", $"point {i} is marked as a junction but is no switch", i);
            // Replaces a kind 1 set by the station search, which runs earlier.
            switch_to_station_type_3[s] = 2;
            switch_in_same_direction[s] = true;
        }
    }

    /// <summary>Kinds 3 and 4: switches whose branches differ in overhead power.</summary>
    public void Find_Switches_With_Power_Change()
    {
        for (int i = 0; i < N; i++)
        {
            int s = is_switch[i];
            if (s == no_switch) continue;
            // 0 in no_electricity means powered. Both targets serve as indices, so a numbered
            // switch must have real points in both columns.
            bool straightPowered = no_electricity[switch_targets[s, 0]] == 0;
            bool divergingPowered = no_electricity[switch_targets[s, 1]] == 0;
            // Only a difference sets a kind, replacing 1 or 2; equal branches leave the earlier
            // kind. Straight 0 and diverging 1 give 3, the reverse gives 4.
            if (straightPowered && !divergingPowered)
            {
                switch_to_station_type_3[s] = 3;
                Log.Info("Perehod na puti bez electrichestva " + I(i));
            }
            else if (!straightPowered && divergingPowered)
            {
                switch_to_station_type_3[s] = 4;
                Log.Info("Perehod na puti s electrichestvom " + I(i));
            }
        }
    }
}
