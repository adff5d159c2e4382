namespace Blockline.Game;

/// <summary>
/// Checks a compiled level the way the game will drive it: every route ends on a signal, every ladder
/// switch can be thrown, from every point in both directions a train finds a signal and a facing switch it
/// can throw (with all switches straight and with all thrown), the route preview finds its signal, and the
/// station borders came out the way the description meant them.
/// </summary>
internal static class LevelChecks
{
    /// <summary>Limits of the track network in the game.</summary>
    public const int max_blocks = 5000, max_semaphores = 3000, max_preview_points = 100;

    public static void Run(LevelModel m, PathAnalizeSave c, List<LevelProblem> problems)
    {
        int n = c.points.Length;
        void Problem(int point, string message) => problems.Add(m.At(point, message));

        // Every switch the compiler found is one the description asked for, and the other way round.
        for (int q = 0; q < n; q++)
        {
            bool found = c.is_switch[q] != PathAnalizeSave.no_switch;
            if (found && !m.Points[q].IsSwitchPoint)
                Problem(q, $"lies on point {c.switch_point[q]} of chain '{m.Points[c.switch_point[q]].Chain}', which makes a switch the description does not ask for");
            else if (!found && m.Points[q].IsSwitchPoint)
                Problem(q, "should be a switch but the compiler found no point of another chain on it");
        }

        if (c.max_block + 1 > max_blocks) Problem(-1, $"{c.max_block + 1} blocks; the game holds at most {max_blocks}");
        if (c.semaphore_count > max_semaphores) Problem(-1, $"{c.semaphore_count} signals; the game holds at most {max_semaphores}");

        foreach (var (point, dir) in c.incomplete_routes)
            Problem(point, $"the route ladder of this signal in direction {Sign(dir)} has two facing switches with no signal between them; "
                           + "put a signal after the first one (on its straight track) so each way has its own route");

        for (int k = 0; k < c.semaphore_count; k++)
        {
            int sp = Array.IndexOf(c.semaphore, k);
            foreach (var (ends, bps, ladder, dir) in new[]
                     {
                         (c.semaphore_next[k], c.semaphore_next_block_point[k], c.semaphore_switches_next[k], 1),
                         (c.semaphore_prev[k], c.semaphore_prev_block_point[k], c.semaphore_switches_prev[k], -1),
                     })
            {
                for (int r = 0; r < ends.Length; r++)
                {
                    if (c.block[ends[r]] != -1) Problem(sp, $"route {r} in direction {Sign(dir)} ends at point {ends[r]}, which is no signal");
                    else if (bps[r] < 0 || c.block[bps[r]] < 0) Problem(sp, $"route {r} in direction {Sign(dir)} has no block beyond its end signal");
                }
                foreach (int s in ladder)
                    if (!c.switch_switcheable[s]) Problem(sp, $"route ladder in direction {Sign(dir)} holds switch {s}, which cannot be thrown");
            }
        }

        // Walks as the trains make them: from every point, both ways, with all switches straight and all thrown.
        foreach (bool thrown in new[] { false, true })
        {
            var next = (int[])c.next_point.Clone();
            var prev = (int[])c.prev_point.Clone();
            var state = (byte[])c.switch_state.Clone();
            if (thrown)
                for (int s = 0; s < c.switch_count; s++)
                {
                    if (!c.switch_switcheable[s]) continue;
                    state[s] = 1;
                    int k = c.switch_point_number[s];
                    if (c.switch_dir[s] == 1) next[k] = c.switch_targets[s, 1]; else prev[k] = c.switch_targets[s, 1];
                }
            string how = thrown ? "with every switch thrown" : "with every switch straight";
            int reported = 0;
            for (int p = 0; p < n && reported < 5; p++)
                foreach (int d in new[] { 1, -1 })
                {
                    string? trouble = Walk(c, next, prev, state, p, d, n);
                    if (trouble is null) continue;
                    Problem(p, $"a train here running {Sign(d)} {how} {trouble}");
                    reported++;
                    break;
                }
        }

        // The next-switch indicator moves on along switch_next: a switch that names itself there (the only
        // switch facing its way on a loop) would be moved on to again and again while the train is at it.
        for (int s = 0; s < c.switch_count; s++)
        {
            if (!c.switch_switcheable[s]) continue;
            int k = c.switch_point_number[s];
            foreach (int branch in new[] { 0, 1 })
                if (c.switch_next[s, branch] == k)
                    Problem(k, $"switch {s}: past its {(branch == 0 ? "straight" : "diverging")} branch the next switch facing direction "
                               + $"{Sign(c.switch_dir[s])} is this switch itself (it is the only one facing that way on its loop); "
                               + "give that loop a second switch facing the same way");
        }

        // The route preview walks from a switch of a simple block with several switches to the next signal.
        for (int s = 0; s < c.switch_count; s++)
        {
            if (!c.switch_switcheable[s]) continue;
            int b = c.switch_block[s];
            if (b < 0 || !c.block_simple[b] || c.block_switches[b].Length < 2) continue;
            int k = c.switch_point_number[s];
            foreach (int branch in new[] { 0, 1 })
            {
                int cur = c.switch_targets[s, branch], inc = branch == 0 ? c.switch_dir[s] : c.switch_dir[s] * c.switch_increment[s];
                int count = 2;
                while (cur >= 0 && c.block[cur] != -1 && count <= max_preview_points)
                {
                    int sw = c.is_switch[cur];
                    int o = inc == 1 ? c.next_point[cur] : c.prev_point[cur];
                    if (sw != PathAnalizeSave.no_switch && c.switch_state[sw] != 0 && inc == c.switch_dir[sw]) inc *= c.switch_increment[sw];
                    cur = o;
                    count++;
                }
                if (count > max_preview_points)
                    Problem(k, $"switch {s}: the next signal past its {(branch == 0 ? "straight" : "diverging")} branch lies more than "
                               + $"{max_preview_points - 1} points away; the route preview cannot reach it");
            }
        }

        foreach (var st in m.Stations)
            foreach (var sp in st.Paths)
            {
                if (c.station_border[sp.Lo] != 1)
                    Problem(sp.Lo, $"station '{st.Name}' path {sp.Number}: the first border came out as {c.station_border[sp.Lo]} instead of +1");
                if (c.station_border[sp.Hi] != -1)
                    Problem(sp.Hi, $"station '{st.Name}' path {sp.Number}: another station border lies 2 to 11 points ahead of the second border, "
                                   + "so the game would take it for the start of a station path; move the stations further apart");
            }
    }

    private static string Sign(int d) => d > 0 ? "+1" : "-1";

    /// <summary>Steps as the game does; null when the walk finds both a signal and a facing switchable switch.</summary>
    private static string? Walk(PathAnalizeSave c, int[] next, int[] prev, byte[] state, int start, int inc, int n)
    {
        bool signal = false, facing = false;
        int cur = start;
        for (int steps = 0; steps <= n; steps++)
        {
            int s = c.is_switch[cur];
            if (s != PathAnalizeSave.no_switch && c.switch_switcheable[s] && c.switch_dir[s] == inc) facing = true;
            if (steps > 0 && c.block[cur] == -1) signal = true;
            if (signal && facing) return null;
            int o = inc == 1 ? next[cur] : prev[cur];
            if (s != PathAnalizeSave.no_switch && state[s] != 0 && inc == c.switch_dir[s]) inc *= c.switch_increment[s];
            if (o < 0) return $"runs off a track end after point {cur}";
            cur = o;
        }
        return signal ? "never meets a facing switch it could throw" : "never meets a signal";
    }
}
