/*
 * Serializes the compiled track network to a text file, and turns hand-written station lines into
 * a second one, both named after the level. The track text comes straight from the class's shared
 * point, switch, block and signal arrays, so these must be filled before TrackFileText runs. The
 * station text comes from raw input, and the shared state it uses is the point count N, for a
 * range check. Texts are built completely in memory before a target is touched; writeFile and
 * StationProcessing each write one file directly, while WriteBoth takes two finished texts and
 * stages them beside their targets.
 */
using System.Text;
using Blockline.Engine;

namespace Blockline.Game;

// The track file and the station file.
public partial class PathAnalizeSave
{
    public const int max_stations = 50;
    /// <summary>
    /// Fixes the size of a station's slot array: path a owns slots 2a-2 and 2a-1, so 15 paths need
    /// 30 slots.
    /// </summary>
    public const int max_station_paths = 15;

    public string TrackFilePath => Path.Combine(output_folder, Level_name + "_path.txt");
    public string StationFilePath => Path.Combine(output_folder, Level_name + "_stations.txt");

    /// <summary>Writes "&lt;Level_name&gt;_path.txt" into the output folder.</summary>
    public void writeFile()
    {
        string file = TrackFilePath;
        // The path is made full first because a bare file name has an empty directory part, which
        // CreateDirectory refuses.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        File.WriteAllText(file, TrackFileText(), utf8);
        Log.Info(Path.GetFullPath(file));
    }

    /// <summary>The track file text: points, switches, blocks and signal routes; fields joined by ':',
    /// one record per line, invariant numbers, no empty line.</summary>
    public string TrackFileText()
    {
        // The capacity covers the records plus seven more lines: five count lines, and the extra
        // records for switch 0 and block 0.
        var lines = new List<string>(N + switch_count + max_block + semaphore_count + 8);
        var f = new StringBuilder();
        lines.Add(I(N));
        for (int i = 0; i < N; i++)
        {
            f.Clear();
            // Twelve fields for each point; the electricity flag is inverted, so no_electricity 1
            // is written as 0.
            f.Append(I(i)).Append(':').Append(F(points[i].x)).Append(':').Append(F(points[i].y)).Append(':').Append(F(points[i].z))
             .Append(':').Append(I(prev_point[i])).Append(':').Append(I(next_point[i])).Append(':').Append(I(is_switch[i]))
             .Append(':').Append(I(path[i])).Append(':').Append(I(block[i])).Append(':').Append(I(semaphore[i]))
             .Append(':').Append(I(1 - no_electricity[i])).Append(':').Append(I(station_border[i]));
            // Only border points carry the four station fields, so a record has 12 or 16 fields
            // and the twelfth tells which.
            if (station_border[i] != 0)
                f.Append(':').Append(I(station_type[i])).Append(':').Append(I(station_side[i]))
                 .Append(':').Append(I(station_number[i])).Append(':').Append(I(station_path_number[i]));
            lines.Add(f.ToString());
        }

        // Slot 0 is written as well: with switch_count 3 the header says 4 and records 0 to 3
        // follow.
        int S = switch_count + 1;
        lines.Add(I(S));
        for (int s = 0; s < S; s++)
        {
            lines.Add(string.Join(":", I(s), I(switch_point_number[s]), I(switch_increment[s]), B(switch_switcheable[s]),
                I(switch_state[s]), B(switch_in_same_direction[s]), I(switch_side[s]), I(switch_targets[s, 0]), I(switch_targets[s, 1]),
                I(switch_dir[s]), I(switch_next[s, 0]), I(switch_next[s, 1]), I(switch_pre_semaphore_point[s]),
                I(switch_pre_semaphore_point_increment[s]), I(switch_next_path[s]), I(switch_point_to_shock[s]), I(switch_block[s]),
                I(switch_to_station_type_3[s])));
        }

        lines.Add(I(max_block + 1));
        // Only the number of paths is written; no path records follow, and the next lines are the
        // block records.
        lines.Add(I(max_path + 1));
        for (int b = 0; b <= max_block; b++)
        {
            var sw = block_switches[b] ?? Array.Empty<int>();
            // A simple block gives its switch count without listing the switches, as in
            // "4:True:2"; another block lists both sets, as in "5:False:2:7:9:1:12" for switches 7
            // and 9 and path 12.
            if (block_simple[b]) { lines.Add(I(b) + ":True:" + I(sw.Length)); continue; }
            var ps = block_paths[b] ?? Array.Empty<int>();
            f.Clear();
            f.Append(I(b)).Append(":False:").Append(I(sw.Length));
            foreach (int s in sw) f.Append(':').Append(I(s));
            f.Append(':').Append(I(ps.Length));
            foreach (int p in ps) f.Append(':').Append(I(p));
            lines.Add(f.ToString());
        }

        lines.Add(I(semaphore_count));
        for (int k = 0; k < semaphore_count; k++)
        {
            f.Clear();
            // Both route counts come before any route, so the line states up front how many
            // three-field groups each direction has.
            f.Append(I(k)).Append(':').Append(I(semaphore_prev[k].Length)).Append(':').Append(I(semaphore_next[k].Length));
            AppendRoutes(f, semaphore_prev[k], semaphore_increment_change_prev[k], semaphore_prev_block_point[k], semaphore_switches_prev[k]);
            AppendRoutes(f, semaphore_next[k], semaphore_increment_change_next[k], semaphore_next_block_point[k], semaphore_switches_next[k]);
            lines.Add(f.ToString());
        }
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Appends one direction of a signal: three fields per route, then the ladder values without a
    /// length of their own. The first three arrays run in parallel, so changes and blockPoints need
    /// at least as many entries as ends.
    /// </summary>
    private static void AppendRoutes(StringBuilder f, int[] ends, bool[] changes, int[] blockPoints, int[] ladder)
    {
        for (int r = 0; r < ends.Length; r++)
            f.Append(':').Append(I(ends[r])).Append(':').Append(B(changes[r])).Append(':').Append(I(blockPoints[r]));
        foreach (int s in ladder) f.Append(':').Append(I(s));
    }

    /// <summary>Reads "stations.txt" from the raw folder and writes "&lt;Level_name&gt;_stations.txt".</summary>
    public void StationProcessing()
    {
        // A bad raw line throws here, before the existing station file is opened for writing.
        string text = StationFileText(ReadRawStations());
        string file = StationFilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        File.WriteAllText(file, text, utf8);
        Log.Info(Path.GetFullPath(file));
    }

    /// <summary>The text of "stations.txt" in the raw folder.</summary>
    private string ReadRawStations()
    {
        string raw = Path.Combine(raw_folder, raw_station_file);
        if (!File.Exists(raw)) throw new TrackCompileException(raw, "the raw station file is missing");
        return File.ReadAllText(raw, utf8);
    }

    /// <summary>
    /// Writes the track file and the station file as a pair: both texts go to files beside their
    /// targets first, and only when both are written do they replace the old pair. A failure on the
    /// way leaves the old pair as it was.
    /// </summary>
    private void WriteBoth(string track, string stations)
    {
        var pair = new[] { (file: TrackFilePath, text: track), (file: StationFilePath, text: stations) };
        var temps = new List<string>();
        try
        {
            foreach (var (file, text) in pair)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
                string temp = file + ".new";
                // Noted before the write, so that a half-written file is also removed in the
                // finally block.
                temps.Add(temp);
                File.WriteAllText(temp, text, utf8);
            }
            // Starts only after both texts are on disk; a failed write never reaches the first
            // replacement.
            foreach (var (file, _) in pair)
            {
                File.Move(file + ".new", file, true);
                Log.Info(Path.GetFullPath(file));
            }
        }
        finally
        {
            // After a successful move the temporary file is gone and nothing is deleted. Delete
            // errors are swallowed so that they don't replace the exception that led here.
            foreach (var t in temps)
                try { if (File.Exists(t)) File.Delete(t); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The station file text from the raw station lines "name:station path:border point".</summary>
    public string StationFileText(string rawStations)
    {
        const string file = raw_station_file;
        var stations = new List<int[]>();
        var counts = new List<int>();
        string? lastName = null;
        int lastSlot = -1;
        var rawLines = SplitLines(rawStations);
        for (int l = 0; l < rawLines.Count; l++)
        {
            var fields = rawLines[l].Split(':');
            // Fields after the third are accepted and ignored.
            if (fields.Length < 3)
                throw new TrackCompileException($"{file} line {l + 1}", $"{fields.Length} fields; a line is name:station path:border point");
            string name = fields[0];
            int a = ParseInt(fields[1], file, l + 1, 1);
            int point = ParseInt(fields[2], file, l + 1, 2);
            if (a < 1 || a > max_station_paths)
                throw new TrackCompileException($"{file} line {l + 1}", $"station path {a} of '{name}' is outside 1 to {max_station_paths}");
            // With no points loaded (N is 0) only negative numbers are refused, so station text
            // can be built without a track.
            if (point < 0 || (N > 0 && point >= N))
                throw new TrackCompileException($"{file} line {l + 1}", $"border point {point} of '{name}' is no point of the track");
            // Stations are runs of lines with the same name: a name that returns after another one
            // opens a new station.
            if (name != lastName)
            {
                if (stations.Count == max_stations)
                    throw new TrackCompileException($"{file} line {l + 1}", $"more than {max_stations} stations");
                stations.Add(new int[2 * max_station_paths]);
                counts.Add(0);
                lastName = name;
                lastSlot = -1;
            }
            int k = stations.Count - 1;
            // The highest path number decides the length, and skipped paths stay 0: a station with
            // only path 3 writes six values, the first four 0.
            counts[k] = Math.Max(counts[k], 2 * a);
            // The second of two successive lines for a path goes to its odd slot. For path 2 the
            // first line fills slot 2, and the next sees lastSlot 2 and fills slot 3. A line of
            // another path in between sends the later one to slot 2 again.
            int slot = lastSlot == 2 * a - 2 ? 2 * a - 1 : 2 * a - 2;
            stations[k][slot] = point;
            lastSlot = slot;
        }
        var lines = new List<string> { I(stations.Count) };
        for (int k = 0; k < stations.Count; k++)
        {
            var f = new StringBuilder();
            // Stations are numbered from 1 in the order they were opened; names are not written.
            f.Append(I(k + 1)).Append(':').Append(I(counts[k]));
            for (int v = 0; v < counts[k]; v++) f.Append(':').Append(I(stations[k][v]));
            lines.Add(f.ToString());
        }
        return string.Join("\n", lines);
    }
}
