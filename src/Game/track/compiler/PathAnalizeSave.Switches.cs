/*
 * Parses the raw track text into per-point arrays and derives the switch tables from the point
 * positions. ReadRawTrack rejects bad counts, fields and links, so a link is afterwards either a
 * valid point index or a value below -1. pathAnalizer then runs steps that build on each other:
 * coincident points get switch numbers, open chain ends are linked into the through chain, and
 * later steps walk those links. It needs freshly read arrays, because joining closes the open ends
 * that its search relies on. calc_dir_for_unswitheable_switch completes switch_dir once
 * findnextsemaphores has run.
 */
using Blockline.Engine;

namespace Blockline.Game;

// Reading the raw track and the switch geometry.
public partial class PathAnalizeSave
{
    public const string raw_track_file = "path.txt";
    public const string raw_station_file = "stations.txt";

    /// <summary>Reads "path.txt" from the raw data folder.</summary>
    public void readFile()
    {
        string file = Path.Combine(raw_folder, raw_track_file);
        if (!File.Exists(file)) throw new TrackCompileException(file, "the raw track file is missing");
        ReadRawTrack(File.ReadAllText(file, utf8));
    }

    /// <summary>Reads a raw track text: the point count, then one ':'-separated line per point.</summary>
    public void ReadRawTrack(string text)
    {
        const string file = raw_track_file;
        var lines = SplitLines(text);
        if (lines.Count == 0) throw new TrackCompileException(file, "the file is empty");
        int n = ParseInt(lines[0], file, 1, 0);
        if (n < 1) throw new TrackCompileException($"{file} line 1", $"point count {n} must be at least 1");
        // SplitLines has already dropped blank lines at the end, but a blank line between points
        // still counts and fails later for having too few fields.
        if (lines.Count - 1 != n)
            throw new TrackCompileException(file, $"line 1 announces {n} points but {lines.Count - 1} point lines follow");

        points = new Vector3[n];
        prev_point = new int[n]; next_point = new int[n];
        is_switch = new int[n]; switch_point = new int[n]; switch_point2 = new int[n];
        path = new int[n]; block = new int[n]; direction = new int[n];
        station_border = new int[n]; no_electricity = new int[n]; special_point = new int[n];
        station_type = new int[n]; station_side = new int[n]; station_number = new int[n]; station_path_number = new int[n];
        semaphore = new int[n];
        // Starting at -1 lets a track made only of signals end with max_block -1, which gives
        // blockAnalizer no blocks to loop over.
        max_block = -1; max_path = -1;

        for (int k = 0; k < n; k++)
        {
            int line = k + 2;
            var f = lines[k + 1].Split(':');
            if (f.Length < 15)
                throw new TrackCompileException($"{file} line {line}", $"point {k} has {f.Length} fields, at least 15 are needed", k);
            // The x coordinate changes sign on reading, which mirrors the track; the side test in
            // pathAnalizer works on these mirrored positions. Field 0 is not read.
            points[k] = new Vector3(-ParseFloat(f[1], file, line, 1), ParseFloat(f[2], file, line, 2), ParseFloat(f[3], file, line, 3));
            path[k] = ParseInt(f[4], file, line, 4);
            block[k] = ParseInt(f[5], file, line, 5);
            direction[k] = ParseInt(f[6], file, line, 6);
            no_electricity[k] = ParseInt(f[7], file, line, 7);
            special_point[k] = ParseInt(f[8], file, line, 8);
            station_border[k] = ParseInt(f[9], file, line, 9);
            station_type[k] = ParseInt(f[10], file, line, 10);
            station_side[k] = ParseInt(f[11], file, line, 11);
            station_number[k] = ParseInt(f[12], file, line, 12);
            station_path_number[k] = ParseInt(f[13], file, line, 13);
            prev_point[k] = ParseInt(f[14], file, line, 14);
            // Only the next link may be absent or blank, and it then becomes no_switch, which
            // reads as a missing neighbour. The previous link in field 14 must hold a number.
            next_point[k] = f.Length > 15 && f[15].Trim().Length > 0 ? ParseInt(f[15], file, line, 15) : no_switch;
            is_switch[k] = no_switch; switch_point[k] = no_switch; switch_point2[k] = no_switch;
            if (path[k] < 0) throw new TrackCompileException($"{file} line {line}", $"point {k} has path {path[k]}; paths start at 0", k);
            if (block[k] < -1) throw new TrackCompileException($"{file} line {line}", $"point {k} has block {block[k]}; -1 marks a signal", k);
            max_block = Math.Max(max_block, block[k]);
            max_path = Math.Max(max_path, path[k]);
        }
        for (int k = 0; k < n; k++)
        {
            // Values below -1 pass as no neighbour, while -1 itself is refused. With 10 points,
            // link 9 passes and link 10 fails.
            foreach (var (link, name, field) in new[] { (prev_point[k], "previous", 14), (next_point[k], "next", 15) })
                if (link == -1 || link >= n)
                    throw new TrackCompileException($"{file} line {k + 2}",
                        $"field {field}: point {k} links its {name} neighbour to {link}, which is no point (a value below -1 means none)", k);
        }
        // Blocks count from 0 and index tables of table_rows rows, so 9999 is the highest number
        // that fits.
        if (max_block + 1 > table_rows)
            throw new TrackCompileException(file, $"{max_block + 1} blocks; the compiler holds at most {table_rows}");
    }

    /// <summary>
    /// True for a point with at least one open side. A joined end stops being an end point once
    /// step 4 fills its link, so the answer depends on when it is asked.
    /// </summary>
    private bool IsEndPoint(int i) => prev_point[i] < -1 || next_point[i] < -1;

    /// <summary>Finds the switches, joins the chains and works out the switch geometry.</summary>
    public void pathAnalizer()
    {
        int n = N;

        // 1. Chains exported backwards are turned to run along rising indexes.
        for (int i = 0; i < n; i++)
        {
            // Point 5 with previous 6 and next 4 becomes previous 4 and next 6. The second test
            // does not swap it back, because next is then 6. Links to points that are not index
            // neighbours stay as they are.
            if (prev_point[i] == i + 1) (prev_point[i], next_point[i]) = (next_point[i], prev_point[i]);
            if (next_point[i] == i - 1) (prev_point[i], next_point[i]) = (next_point[i], prev_point[i]);
        }

        // 2. Coincidences of an end point with an inner point of another chain.
        int sw = 0;
        var repeated = new List<int>();
        for (int i = 0; i < n; i++)
        {
            bool iEnd = IsEndPoint(i);
            for (int j = 0; j < n; j++)
            {
                // Only an end point paired with an inner point makes a switch; two ends or two
                // inner points at the same place are passed over. Both orders of a pair are
                // visited, so a junction gets two numbers: for end 20 on inner point 7, point 7
                // gets 0 with partner 20, then point 20 gets 1 with partner 7.
                if (j == i || IsEndPoint(j) == iEnd) continue;
                if ((points[i] - points[j]).magnitude >= coincidence_distance) continue;
                if (switch_point[i] != no_switch && switch_point2[i] != no_switch)
                {
                    Log.Warning("!!!tripple switch " + I(i));
                    if (!repeated.Contains(i)) repeated.Add(i);
                }
                is_switch[i] = sw;
                if (switch_point[i] == no_switch) { switch_point[i] = j; sw++; }
                else if (switch_point2[i] == no_switch)
                {
                    Log.Warning("!!!double switch " + I(i));
                    switch_point2[i] = j; sw++;
                    if (!repeated.Contains(i)) repeated.Add(i);
                }
            }
        }
        // Thrown only after the full search, so that the message can list the affected points
        // together.
        if (repeated.Count > 0)
        {
            int p = repeated[0];
            throw new TrackCompileException("switch search",
                $"point {p} lies on more than one other point ({switch_point[p]} and {switch_point2[p]}); "
                + $"a switch joins exactly two chains (points: {string.Join(", ", repeated)})", p);
        }

        // 3. Switch records: one more than handed out; the last stays empty.
        switch_count = sw;
        int S = sw + 1;
        switch_increment = new int[S]; switch_switcheable = new bool[S]; switch_targets = new int[S, 2];
        switch_state = new byte[S]; switch_dir = new int[S];
        switch_pre_semaphore_point = new int[S]; switch_pre_semaphore_point_increment = new int[S];
        switch_point_number = new int[S]; switch_in_same_direction = new bool[S]; switch_next = new int[S, 2];
        switch_side = new int[S]; switch_next_path = new int[S]; switch_point_to_shock = new int[S];
        switch_block = new int[S]; switch_to_station_type_3 = new byte[S];

        // 4. Joining: the end point leads on along the through chain.
        for (int i = 0; i < n; i++)
        {
            int s = is_switch[i];
            if (s == no_switch) continue;
            // The inner point becomes the switchable record and its links stay untouched. The end
            // point gets its open link filled and becomes the unswitchable record.
            if (!IsEndPoint(i)) { switch_switcheable[s] = true; continue; }
            int E = i, I = switch_point[E];
            switch_switcheable[s] = false;
            Vector3 pe = points[E];
            // a1 and a2 lie one unit from the end point, towards the previous and next neighbour
            // of the inner point. Being equally far out, the one nearer to the end's own neighbour
            // is the one at the smaller angle, however widely the points are spaced.
            Vector3 a1 = pe + (points[prev_point[I]] - pe).normalized;
            Vector3 a2 = pe + (points[next_point[I]] - pe).normalized;
            if (next_point[E] < -1)
            {
                if (prev_point[E] < -1)
                    throw new TrackCompileException("switch joining", $"point {E} has no neighbour on either side", E);
                Vector3 q = points[prev_point[E]];
                // The joined chain must run on ahead, not turn back. With the end at the origin,
                // a1 at x = -1, a2 at x = 1 and q at x = -1, q is nearer a1, so the chain arrives
                // from the previous side and leads on to the next neighbour. Otherwise it leads to
                // the previous one, and increment -1 turns the walk round. A tie takes the second
                // case.
                if ((q - a1).magnitude < (q - a2).magnitude) { switch_increment[s] = 1; next_point[E] = next_point[I]; }
                else { switch_increment[s] = -1; next_point[E] = prev_point[I]; }
            }
            else
            {
                Vector3 q = points[next_point[E]];
                // The mirrored case, for a chain that starts here: its own neighbour lies on the
                // side it leaves towards, so the open previous link goes to the opposite side.
                if ((q - a2).magnitude < (q - a1).magnitude) { switch_increment[s] = 1; prev_point[E] = prev_point[I]; }
                else { switch_increment[s] = -1; prev_point[E] = next_point[I]; }
            }
        }

        // 5. Switch tables.
        for (int k = 0; k < n; k++)
        {
            int s = is_switch[k];
            if (s == no_switch) continue;
            switch_point_number[s] = k;
            // State 1 makes get_next_point apply switch_increment when a walk leaves a joined end.
            // Switchable points keep state 0, so a plain Step goes straight over them and only
            // StepOnSwitch diverges.
            if (!switch_switcheable[s]) { switch_state[s] = 1; continue; }
            switch_state[s] = 0;
            int E = switch_point[k];
            // After joining, the end point shares one neighbour with the switch point, and its
            // other link leads into the diverging chain.
            if (prev_point[E] == prev_point[k] || prev_point[E] == next_point[k]) switch_targets[s, 1] = next_point[E];
            else if (next_point[E] == prev_point[k] || next_point[E] == next_point[k]) switch_targets[s, 1] = prev_point[E];
            else throw new TrackCompileException("switch tables", $"switch {s} at point {k}: the joined chain at point {E} shares no neighbour with it", k);
            if (switch_targets[s, 1] < 0)
                throw new TrackCompileException("switch tables", $"switch {s} at point {k}: the diverging chain at point {E} has no second point", k);
            // The switch is faced when moving away from the shared neighbour. If point 7 has
            // neighbours 6 and 8, and end 20 has previous 19 and next 8, then 8 is shared: the
            // direction is -1, the straight target 6 and the diverging target 19.
            if (next_point[E] == next_point[k] || prev_point[E] == next_point[k]) { switch_dir[s] = -1; switch_targets[s, 0] = prev_point[k]; }
            else { switch_dir[s] = 1; switch_targets[s, 0] = next_point[k]; }
            // The increment is 1 if both points hold the shared neighbour in the same link, so
            // numbering runs the same way on both chains, and -1 if a walk must change sign on the
            // branch.
            switch_increment[s] = next_point[E] == next_point[k] || prev_point[E] == prev_point[k] ? 1 : -1;
        }

        // 6. Running direction behind the diverging branch.
        for (int k = 0; k < n; k++)
        {
            int s = is_switch[k];
            if (s == no_switch || !switch_switcheable[s]) continue;
            string walk = $"running-direction walk from switch {s} at point {k}";
            int cur = k, inc = switch_dir[s];
            StepOnSwitch(ref cur, ref inc, walk);
            // Points marked 0 carry no running direction, so the walk goes on to the first marked
            // one. A switch point that is itself marked 0 therefore gets false.
            for (int steps = 0; direction[cur] == 0; steps++)
            {
                CheckCap(steps, cur, walk, "point with a running-direction marker");
                Step(ref cur, ref inc, walk);
            }
            switch_in_same_direction[s] = direction[cur] == direction[k];
        }

        // 7. Side of the diverging branch, tested at the switch and two points out.
        for (int k = 0; k < n; k++)
        {
            int s = is_switch[k];
            if (s == no_switch || !switch_switcheable[s]) continue;
            string walk = $"side test of switch {s} at point {k}";
            Vector3 p = points[k];
            // The sign of the vertical part of the cross product tells on which side the branch
            // lies: straight along +z with the branch towards +x gives a positive y and side 1.
            // Parallel directions give 0.
            int side1 = Cross(points[switch_targets[s, 0]] - p, points[switch_targets[s, 1]] - p).y > 0 ? 1 : 0;
            int a = k, ai = switch_dir[s];
            // Two points out the branches have spread further, and this second result is the one
            // stored. Both branches must have those points, or the walk throws.
            Step(ref a, ref ai, walk); Step(ref a, ref ai, walk);
            int b = k, bi = switch_dir[s];
            StepOnSwitch(ref b, ref bi, walk); Step(ref b, ref bi, walk);
            int side2 = Cross(points[a] - p, points[b] - p).y > 0 ? 1 : 0;
            if (side2 != side1) Log.Warning("Found bad switch " + I(s) + " in point " + I(k) + " . Corrected...");
            switch_side[s] = side2;
        }

        // 8. Block of every switch; the first path of each diverging branch.
        for (int k = 0; k < n; k++)
        {
            int s = is_switch[k];
            if (s == no_switch) continue;
            switch_block[s] = block[k];
            if (!switch_switcheable[s]) continue;
            string walk = $"diverging-path walk from switch {s} at point {k}";
            int cur = k, inc = switch_dir[s];
            StepOnSwitch(ref cur, ref inc, walk);
            int onPath = path[cur];
            int last = cur;
            // The path compared is that of the branch's first point, not of the switch. If the
            // branch runs over points 19 to 15 on path 5 and then enters path 2, last is 15 and
            // the next path is 2. A branch that ends before its path changes throws.
            for (int steps = 0; path[cur] == onPath; steps++)
            {
                CheckCap(steps, cur, walk, "end of the branch's first path");
                last = cur;
                Step(ref cur, ref inc, walk);
            }
            switch_point_to_shock[s] = last;
            switch_next_path[s] = path[cur];
        }

        // 9. Station borders: +1 where the partner border lies 2 to 11 points ahead.
        for (int i = 0; i < n; i++)
        {
            if (station_border[i] == 0) continue;
            int p = next_point[i];
            if (p < 0) continue;
            // The point directly ahead is not tested. A border whose chain ends within two points
            // keeps its raw value. Overwriting in place is harmless to later borders, since they
            // test only for non-zero and both results are non-zero.
            for (int t = 0; t < 10; t++)
            {
                p = next_point[p];
                if (p < 0) break;
                if (station_border[p] != 0) { station_border[i] = 1; break; }
                station_border[i] = -1;
            }
        }
    }

    private static Vector3 Cross(Vector3 a, Vector3 b) => Vector3.Cross(a, b);

    /// <summary>The facing direction of every unswitchable switch (run after the signal routes).</summary>
    public void calc_dir_for_unswitheable_switch()
    {
        for (int e = 0; e < N; e++)
        {
            int s = is_switch[e];
            if (s == no_switch || switch_switcheable[s]) continue;
            int i = switch_point[e];
            // An end whose next link was joined is faced when moving with +1, otherwise with -1.
            // End 20 with next point 8, shared with inner point 7, gets 1.
            switch_dir[s] = next_point[e] == next_point[i] || next_point[e] == prev_point[i] ? 1 : -1;
        }
    }
}
