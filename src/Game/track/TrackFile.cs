/*
 * Turns the colon-separated text of a level's track and station resources into the arrays of one
 * TrackData. LoadLevel fetches both texts, ParseTrack reads points, switches, blocks and
 * semaphores in file order, and ParseStations then adds the station rows. Reader hands out one
 * line at a time as a Fields value, which converts single fields and throws TrackFileException on
 * the first one it can't accept. ParseTrack checks references between tables only after all tables
 * are read, because a point can name a switch or semaphore that comes later in the text.
 * ParseStations must run after ParseTrack, since it tests border points against the point count
 * already stored.
 */
using System.Globalization;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// A damaged track or station file: names the file, the line (1-based; 0 for the file as a
/// whole) and the field (0-based index and name) that could not be read.
/// </summary>
public sealed class TrackFileException : Exception
{
    public string File { get; }
    public int Line { get; }
    public int FieldIndex { get; }
    public string Field { get; }
    public string Problem { get; }

    public TrackFileException(string file, int line, int fieldIndex, string field, string problem)
        : base(Describe(file, line, fieldIndex, field, problem))
    {
        File = file; Line = line; FieldIndex = fieldIndex; Field = field; Problem = problem;
    }

    private static string Describe(string file, int line, int fieldIndex, string field, string problem)
    {
        if (line <= 0) return $"{file}: {problem}";
        if (fieldIndex < 0) return $"{file}, line {line}: {problem}";
        return $"{file}, line {line}, field {fieldIndex} ({field}): {problem}";
    }
}

/// <summary>
/// The track network of one level as the compiled track file and station file describe it.
/// Every array is complete: a reader either fills all of them or throws.
/// </summary>
public sealed class TrackData
{
    // points
    public Vector3[] points = Array.Empty<Vector3>();
    /// <summary>
    /// Indexed by point, like the other point arrays. The reader checks only the upper bound here
    /// and in next_point, so a negative value can occur and must be tested before it is used as an
    /// index.
    /// </summary>
    public int[] prev_point = Array.Empty<int>();
    public int[] next_point = Array.Empty<int>();
    /// <summary>
    /// Holds either PathAnalizer.no_switch or a valid index into the switch arrays, so compare with
    /// no_switch before indexing.
    /// </summary>
    public int[] is_switch = Array.Empty<int>();
    public int[] points_path = Array.Empty<int>();
    /// <summary>
    /// Index of a block, or -1 for none. A point with -1 here is guaranteed to have a semaphore
    /// index of 0 or more.
    /// </summary>
    public int[] points_block = Array.Empty<int>();
    public int[] semaphore = Array.Empty<int>();
    public float[] electricity = Array.Empty<float>();
    /// <summary>
    /// One of -1, 0 or 1. It decides the shape of the four station rows below: one element each
    /// when it is not 0, an empty array when it is 0.
    /// </summary>
    public int[] station_border = Array.Empty<int>();
    public int[][] station_type = Array.Empty<int[]>();
    public int[][] station_side = Array.Empty<int[]>();
    public int[][] station_number = Array.Empty<int[]>();
    public int[][] station_path_number = Array.Empty<int[]>();

    // switches
    public int[] switch_point_number = Array.Empty<int>();
    public int[] switch_increment = Array.Empty<int>();
    public bool[] switch_switcheable = Array.Empty<bool>();
    public byte[] switch_state = Array.Empty<byte>();
    public bool[] switch_in_same_direction = Array.Empty<bool>();
    public int[] switch_side = Array.Empty<int>();
    /// <summary>
    /// One row per switch with two columns. Values below the point count are accepted, negative
    /// ones included, so a target needs a sign test before use.
    /// </summary>
    public int[,] switch_targets = new int[0, 2];
    public int[] switch_dir = Array.Empty<int>();
    /// <summary>
    /// Both entries are checked to be real points only for switches marked switcheable. For the
    /// others this array, the pre-semaphore point, the next path and the point to shock hold
    /// whatever integers the file states.
    /// </summary>
    public int[,] switch_next = new int[0, 2];
    public int[] switch_pre_semaphore_point = Array.Empty<int>();
    public int[] switch_pre_semaphore_point_increment = Array.Empty<int>();
    public int[] switch_next_path = Array.Empty<int>();
    public int[] switch_point_to_shock = Array.Empty<int>();
    public int[] switch_block = Array.Empty<int>();
    public byte[] switch_to_station_type_3 = Array.Empty<byte>();

    // blocks and paths
    public int block_count;
    public int path_count;
    public bool[] block_simple = Array.Empty<bool>();
    /// <summary>
    /// For a simple block only the row's length carries information, because the file states a
    /// switch count without the numbers. Its elements stay 0 and must not be read as switch 0.
    /// </summary>
    public int[][] block_switches = Array.Empty<int[]>();
    public int[][] block_paths = Array.Empty<int[]>();

    // signal routes, one row per semaphore
    public int[][] semaphore_prev = Array.Empty<int[]>();
    public bool[][] semaphore_increment_change_prev = Array.Empty<bool[]>();
    public int[][] semaphore_prev_block_point = Array.Empty<int[]>();
    /// <summary>
    /// One element shorter than the route rows: a semaphore with 3 routes back has 2 entries, and
    /// one with a single route has none.
    /// </summary>
    public int[][] semaphore_switches_prev = Array.Empty<int[]>();
    public int[][] semaphore_next = Array.Empty<int[]>();
    public bool[][] semaphore_increment_change_next = Array.Empty<bool[]>();
    public int[][] semaphore_next_block_point = Array.Empty<int[]>();
    public int[][] semaphore_switches_next = Array.Empty<int[]>();

    // stations, index = station number - 1
    public int[][] stations = Array.Empty<int[]>();

    /// <summary>
    /// The counts are taken from array lengths, so they follow the arrays and need no update of
    /// their own. Blocks and paths have stored counts instead.
    /// </summary>
    public int point_count => points.Length;
    public int switch_count => switch_point_number.Length;
    public int semaphore_count => semaphore_next.Length;
    public int station_count => stations.Length;
}

/// <summary>
/// Reader of the compiled track file ("terrain/&lt;Level&gt;_path") and station file
/// ("terrain/&lt;Level&gt;_stations"): ':'-separated records, numbers in the invariant culture.
/// The block and route tables get exactly as many rows as the file declares; a damaged file
/// throws one <see cref="TrackFileException"/> naming file, line and field, and nothing is kept.
/// </summary>
public static class TrackFile
{
    public static string TrackResourcePath(string level) => $"terrain/{level}_path";
    public static string StationResourcePath(string level) => $"terrain/{level}_stations";

    /// <summary>Loads both files of a level through the resource loader.</summary>
    public static TrackData LoadLevel(string level)
    {
        // Checked before the paths are built, since a blank name would otherwise be reported as a
        // missing file under a meaningless path.
        if (string.IsNullOrWhiteSpace(level))
            throw new TrackFileException("track file", 0, -1, "", "no level name is set");
        string trackPath = TrackResourcePath(level);
        string stationPath = StationResourcePath(level);
        var track = Resources.Load<TextAsset>(trackPath)
            ?? throw new TrackFileException(trackPath, 0, -1, "", "the track file is missing");
        var stationsText = Resources.Load<TextAsset>(stationPath)
            ?? throw new TrackFileException(stationPath, 0, -1, "", "the station file is missing");
        var data = ParseTrack(track.text, trackPath);
        // Needs the finished track data, because each border point is compared with its point
        // count. A failure here throws out of LoadLevel, so the caller gets no object with tracks
        // but no stations.
        ParseStations(stationsText.text, stationPath, data);
        return data;
    }

    // ---------------------------------------------------------------- track file

    public static TrackData ParseTrack(string text, string file)
    {
        var r = new Reader(text, file);
        var d = new TrackData();

        // The arrays can be sized from this number at once, because Count has already compared it
        // with the lines that are left.
        int n = r.Count("point count");
        var points = new Vector3[n];
        var prev = new int[n];
        var next = new int[n];
        var isSwitch = new int[n];
        var path = new int[n];
        var block = new int[n];
        var sem = new int[n];
        var elec = new float[n];
        var border = new int[n];
        var stType = new int[n][];
        var stSide = new int[n][];
        var stNum = new int[n][];
        var stPath = new int[n][];
        for (int i = 0; i < n; i++)
        {
            var f = r.Record("point");
            // Read before the length check because this field decides how long the record must be.
            // A line too short to hold it fails as a missing field 11.
            border[i] = f.Int(11, "station_border");
            if (border[i] < -1 || border[i] > 1) f.Fail(11, "station_border", "must be -1, 0 or 1");
            // A border point carries four more fields: 16 with station data, 12 without. Field 0
            // is not read in any record; an element's index comes from its position in the file.
            f.Expect(border[i] != 0 ? 16 : 12);
            points[i] = new Vector3(f.Float(1, "x"), f.Float(2, "y"), f.Float(3, "z"));
            prev[i] = f.Int(4, "prev");
            next[i] = f.Int(5, "next");
            isSwitch[i] = f.Int(6, "is_switch");
            path[i] = f.Int(7, "path");
            block[i] = f.Int(8, "block");
            sem[i] = f.Int(9, "semaphore");
            int e = f.Int(10, "electricity");
            if (e != 0 && e != 1) f.Fail(10, "electricity", "must be 0 or 1");
            elec[i] = e;
            if (border[i] != 0)
            {
                stType[i] = new[] { f.Int(12, "station_type") };
                stSide[i] = new[] { f.Int(13, "station_side") };
                stNum[i] = new[] { f.Int(14, "station_number") };
                stPath[i] = new[] { f.Int(15, "station_path_number") };
            }
            else
            {
                // All four rows share one empty array, so code that loops over a row's length
                // needs no null test at ordinary points.
                stType[i] = stSide[i] = stNum[i] = stPath[i] = Array.Empty<int>();
            }
        }
        int pointsFirstLine = 2;

        int s = r.Count("switch count");
        // LineNumber is still the line of the count at this moment, so the first switch is one
        // further on. It must be taken before the loop moves the reader on.
        int switchesFirstLine = r.LineNumber + 1;
        var swPoint = new int[s];
        var swInc = new int[s];
        var swable = new bool[s];
        var swState = new byte[s];
        var swSame = new bool[s];
        var swSide = new int[s];
        var swTargets = new int[s, 2];
        var swDir = new int[s];
        var swNext = new int[s, 2];
        var swPre = new int[s];
        var swPreInc = new int[s];
        var swNextPath = new int[s];
        var swShock = new int[s];
        var swBlock = new int[s];
        var swKind = new byte[s];
        for (int k = 0; k < s; k++)
        {
            var f = r.Record("switch");
            f.Expect(18);
            swPoint[k] = f.Int(1, "point");
            swInc[k] = f.Int(2, "increment");
            swable[k] = f.Bool(3, "switcheable");
            swState[k] = f.Byte(4, "state");
            swSame[k] = f.Bool(5, "in_same_direction");
            swSide[k] = f.Int(6, "side");
            swTargets[k, 0] = f.Int(7, "target0");
            swTargets[k, 1] = f.Int(8, "target1");
            swDir[k] = f.Int(9, "dir");
            swNext[k, 0] = f.Int(10, "next0");
            swNext[k, 1] = f.Int(11, "next1");
            swPre[k] = f.Int(12, "pre_semaphore_point");
            swPreInc[k] = f.Int(13, "pre_semaphore_point_increment");
            swNextPath[k] = f.Int(14, "next_path");
            swShock[k] = f.Int(15, "point_to_shock");
            swBlock[k] = f.Int(16, "block");
            swKind[k] = f.Byte(17, "kind");
        }

        int b = r.Count("block count");
        // No path records follow in the text, as paths are only numbered. The number may therefore
        // exceed the lines left, and the usual limit is switched off.
        int p = r.Count("path count", allowBeyondText: true);
        int blocksFirstLine = r.LineNumber + 1;
        var simple = new bool[b];
        var blockSwitches = new int[b][];
        var blockPaths = new int[b][];
        for (int k = 0; k < b; k++)
        {
            var f = r.Record("block");
            simple[k] = f.Bool(1, "simple");
            int nsw = f.NonNegative(2, "switch count");
            if (simple[k])
            {
                // A simple block ends after its switch count, so its record has exactly three
                // fields and lists no paths.
                f.Expect(3);
                blockSwitches[k] = new int[nsw];
                blockPaths[k] = Array.Empty<int>();
            }
            else
            {
                // Makes sure the switch numbers and the path count after them exist before they
                // are read; the full length is known only once that path count has been read.
                f.AtLeast(3 + nsw + 1);
                var sw = new int[nsw];
                for (int j = 0; j < nsw; j++) sw[j] = f.Int(3 + j, "switch");
                int at = 3 + nsw;
                int m = f.NonNegative(at, "path count");
                // Example: "0:False:2:4:5:1:3" has nsw = 2, so the path count sits at field 5 and
                // is 1. The record must then have 5 + 1 + 1 = 7 fields.
                f.Expect(at + 1 + m);
                var ps = new int[m];
                for (int j = 0; j < m; j++) ps[j] = f.Int(at + 1 + j, "path");
                blockSwitches[k] = sw;
                blockPaths[k] = ps;
            }
        }

        int msem = r.Count("semaphore count");
        int semsFirstLine = r.LineNumber + 1;
        var semPrev = new int[msem][];
        var semPrevChange = new bool[msem][];
        var semPrevBp = new int[msem][];
        var semPrevSw = new int[msem][];
        var semNext = new int[msem][];
        var semNextChange = new bool[msem][];
        var semNextBp = new int[msem][];
        var semNextSw = new int[msem][];
        for (int k = 0; k < msem; k++)
        {
            var f = r.Record("semaphore");
            f.AtLeast(3);
            int rr = f.Int(1, "routes back");
            int qq = f.Int(2, "routes ahead");
            // ReadRoutes makes a ladder of routes - 1 elements, so zero routes would ask for an
            // array of negative length.
            if (rr < 1) f.Fail(1, "routes back", "must be at least 1");
            if (qq < 1) f.Fail(2, "routes ahead", "must be at least 1");
            // A side with r routes takes 3 fields per route and r - 1 ladder switches, which is 4r
            // - 1. With 2 routes back and 1 ahead this gives 3 + 7 + 3 = 13 fields.
            f.Expect(3 + 4 * rr - 1 + 4 * qq - 1);
            int at = 3;
            // The position is passed by reference, so the routes ahead begin where the back ladder
            // ended. The two calls must keep this order.
            ReadRoutes(f, ref at, rr, "back", out semPrev[k], out semPrevChange[k], out semPrevBp[k], out semPrevSw[k]);
            ReadRoutes(f, ref at, qq, "ahead", out semNext[k], out semNextChange[k], out semNextBp[k], out semNextSw[k]);
        }
        r.WarnAboutTrailingLines();

        // Cross references: every index the play-time operations follow must lie inside its table.
        for (int i = 0; i < n; i++)
        {
            int line = pointsFirstLine + i;
            // Negative neighbours pass on purpose of the check's one-sided form; the loops in
            // TrackStepTiming, for one, test for a negative point after each step and start again.
            if (prev[i] >= n) Bad(file, line, 4, "prev", prev[i], "no such point");
            if (next[i] >= n) Bad(file, line, 5, "next", next[i], "no such point");
            // The no_switch marker is compared first, so it is accepted even though it need not
            // lie inside the switch table.
            if (isSwitch[i] != PathAnalizer.no_switch && (isSwitch[i] < 0 || isSwitch[i] >= s)) Bad(file, line, 6, "is_switch", isSwitch[i], "no such switch");
            if (path[i] < 0 || path[i] >= p) Bad(file, line, 7, "path", path[i], "no such path");
            if (block[i] < -1 || block[i] >= b) Bad(file, line, 8, "block", block[i], "no such block");
            if (sem[i] < -1 || sem[i] >= msem) Bad(file, line, 9, "semaphore", sem[i], "no such semaphore");
            // Both values were range-checked just above, so -1 in each is the one remaining case
            // in which the point belongs to neither table.
            if (block[i] == -1 && sem[i] == -1) Bad(file, line, 9, "semaphore", sem[i], "a point in no block must carry a semaphore");
        }
        for (int k = 0; k < s; k++)
        {
            int line = switchesFirstLine + k;
            if (swPoint[k] < 0 || swPoint[k] >= n) Bad(file, line, 1, "point", swPoint[k], "no such point");
            if (swTargets[k, 0] >= n) Bad(file, line, 7, "target0", swTargets[k, 0], "no such point");
            if (swTargets[k, 1] >= n) Bad(file, line, 8, "target1", swTargets[k, 1], "no such point");
            if (swBlock[k] < -1 || swBlock[k] >= b) Bad(file, line, 16, "block", swBlock[k], "no such block");
            // The fields below are checked only for switches that can be thrown. Point, targets
            // and block come before this line because they are checked for each switch.
            if (!swable[k]) continue;
            if (swNext[k, 0] < 0 || swNext[k, 0] >= n) Bad(file, line, 10, "next0", swNext[k, 0], "no such point");
            if (swNext[k, 1] < 0 || swNext[k, 1] >= n) Bad(file, line, 11, "next1", swNext[k, 1], "no such point");
            if (swPre[k] < 0 || swPre[k] >= n) Bad(file, line, 12, "pre_semaphore_point", swPre[k], "no such point");
            // Unlike the point references around it, the next path may be -1, so users of
            // switch_next_path must allow for that value.
            if (swNextPath[k] < -1 || swNextPath[k] >= p) Bad(file, line, 14, "next_path", swNextPath[k], "no such path");
            if (swShock[k] < 0 || swShock[k] >= n) Bad(file, line, 15, "point_to_shock", swShock[k], "no such point");
        }
        for (int k = 0; k < b; k++)
        {
            int line = blocksFirstLine + k;
            // A simple block's switch row is only zeros that stand for a length. Checking it would
            // reject a valid file that has no switches in its table.
            if (simple[k]) continue;
            for (int j = 0; j < blockSwitches[k].Length; j++)
                if (blockSwitches[k][j] < 0 || blockSwitches[k][j] >= s) Bad(file, line, 3 + j, "switch", blockSwitches[k][j], "no such switch");
            // Same position as in the reading loop: 3 leading fields, the switch numbers, then the
            // path count, which puts path j at 4 + nsw + j.
            for (int j = 0; j < blockPaths[k].Length; j++)
                if (blockPaths[k][j] < 0 || blockPaths[k][j] >= p) Bad(file, line, 4 + blockSwitches[k].Length + j, "path", blockPaths[k][j], "no such path");
        }
        for (int k = 0; k < msem; k++)
        {
            int line = semsFirstLine + k;
            // Walks the field positions again exactly as ReadRoutes did, so that an error names
            // the right field. A change of the record layout must be made in both helpers.
            int at = 3;
            CheckRoutes(file, line, ref at, semPrev[k], semPrevBp[k], semPrevSw[k], n, s);
            CheckRoutes(file, line, ref at, semNext[k], semNextBp[k], semNextSw[k], n, s);
        }

        // The result is filled only here, after the last check has passed. Until then the values
        // live in local arrays, and an exception leaves nothing half filled.
        d.points = points; d.prev_point = prev; d.next_point = next; d.is_switch = isSwitch;
        d.points_path = path; d.points_block = block; d.semaphore = sem; d.electricity = elec;
        d.station_border = border; d.station_type = stType; d.station_side = stSide;
        d.station_number = stNum; d.station_path_number = stPath;
        d.switch_point_number = swPoint; d.switch_increment = swInc; d.switch_switcheable = swable;
        d.switch_state = swState; d.switch_in_same_direction = swSame; d.switch_side = swSide;
        d.switch_targets = swTargets; d.switch_dir = swDir; d.switch_next = swNext;
        d.switch_pre_semaphore_point = swPre; d.switch_pre_semaphore_point_increment = swPreInc;
        d.switch_next_path = swNextPath; d.switch_point_to_shock = swShock; d.switch_block = swBlock;
        d.switch_to_station_type_3 = swKind;
        d.block_count = b; d.path_count = p;
        d.block_simple = simple; d.block_switches = blockSwitches; d.block_paths = blockPaths;
        d.semaphore_prev = semPrev; d.semaphore_increment_change_prev = semPrevChange;
        d.semaphore_prev_block_point = semPrevBp; d.semaphore_switches_prev = semPrevSw;
        d.semaphore_next = semNext; d.semaphore_increment_change_next = semNextChange;
        d.semaphore_next_block_point = semNextBp; d.semaphore_switches_next = semNextSw;
        return d;
    }

    /// <summary>
    /// Reads one side of a semaphore: a group of end point, change flag and block point for each
    /// route, then the ladder switches. On return the position is the first field after this side.
    /// </summary>
    private static void ReadRoutes(Fields f, ref int at, int routes, string side,
        out int[] ends, out bool[] change, out int[] blockPoints, out int[] ladder)
    {
        ends = new int[routes];
        change = new bool[routes];
        blockPoints = new int[routes];
        for (int r = 0; r < routes; r++)
        {
            ends[r] = f.Int(at++, $"route {r} {side} end point");
            change[r] = f.Bool(at++, $"route {r} {side} change");
            blockPoints[r] = f.Int(at++, $"route {r} {side} block point");
        }
        ladder = new int[routes - 1];
        for (int r = 0; r < routes - 1; r++) ladder[r] = f.Int(at++, $"ladder {side} switch {r}");
    }

    /// <summary>
    /// Checks one side's indices against n points and s switches. The caller's position moves over
    /// the same fields that ReadRoutes consumed, whether or not a field is checked.
    /// </summary>
    private static void CheckRoutes(string file, int line, ref int at, int[] ends, int[] blockPoints, int[] ladder, int n, int s)
    {
        for (int r = 0; r < ends.Length; r++)
        {
            if (ends[r] < 0 || ends[r] >= n) Bad(file, line, at, "route end point", ends[r], "no such point");
            // The change flag lies between the two points at position + 1. It is already a parsed
            // bool and has no range to check, hence the step to + 2.
            if (blockPoints[r] < 0 || blockPoints[r] >= n) Bad(file, line, at + 2, "route block point", blockPoints[r], "no such point");
            at += 3;
        }
        for (int r = 0; r < ladder.Length; r++, at++)
            if (ladder[r] < 0 || ladder[r] >= s) Bad(file, line, at, "ladder switch", ladder[r], "no such switch");
    }

    /// <summary>
    /// Counterpart of Fields.Fail for checks made on stored values, when the record itself is no
    /// longer at hand. The caller supplies the line, and the bad value is put in front of the
    /// problem.
    /// </summary>
    private static void Bad(string file, int line, int field, string name, int value, string problem) =>
        throw new TrackFileException(file, line, field, name, $"{value}: {problem}");

    // ---------------------------------------------------------------- station file

    /// <summary>Reads the station file into <paramref name="data"/>.stations: exactly the stated count of records.</summary>
    public static void ParseStations(string text, string file, TrackData data)
    {
        var r = new Reader(text, file);
        int c = r.Count("station count");
        var stations = new int[c][];
        int firstLine = r.LineNumber + 1;
        for (int k = 0; k < c; k++)
        {
            var f = r.Record("station");
            f.AtLeast(2);
            int l = f.NonNegative(1, "value count");
            // Values are used in pairs, so an odd count would leave the last station path with one
            // border.
            if (l % 2 != 0) f.Fail(1, "value count", "must be even (two border points per station path)");
            f.Expect(2 + l);
            var row = new int[l];
            for (int j = 0; j < l; j++)
            {
                // Names the value by pair: j = 0 is path 1 border 1, and j = 3 is path 2 border 2.
                row[j] = f.Int(2 + j, $"path {j / 2 + 1} border {j % 2 + 1}");
                if (row[j] < 0 || row[j] >= data.point_count)
                    Bad(file, firstLine + k, 2 + j, $"path {j / 2 + 1} border {j % 2 + 1}", row[j], "no such point");
            }
            stations[k] = row;
        }
        r.WarnAboutTrailingLines();
        // Set only after the last row is accepted, so a failure leaves the stations of the passed
        // object as they were.
        data.stations = stations;
    }

    // ---------------------------------------------------------------- tokenising

    private sealed class Reader
    {
        private readonly string[] lines;
        private readonly int count;
        /// <summary>
        /// Serves two purposes: the 0-based index of the line to read next is also the 1-based
        /// number of the line read last.
        /// </summary>
        private int next;
        public readonly string File;

        public Reader(string text, string file)
        {
            File = file;
            // A leading byte order mark would stick to the first count and make it fail as a
            // non-integer.
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            // The pair must be replaced before the single carriage return. The other way round,
            // each Windows line end would become two breaks and put an empty line between records.
            lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
            count = lines.Length;
            while (count > 0 && lines[count - 1].Trim().Length == 0) count--; // a final line break is no record
        }

        /// <summary>1-based number of the line read last.</summary>
        public int LineNumber => next;

        /// <summary>
        /// Returns the next line split at the colons. Blank lines at the end were cut off in the
        /// constructor, so one met here lies between records and is an error, not something to
        /// skip.
        /// </summary>
        public Fields Record(string what)
        {
            if (next >= count) throw new TrackFileException(File, next + 1, -1, "", $"the file ends where a {what} record was expected");
            string line = lines[next++];
            if (line.Trim().Length == 0) throw new TrackFileException(File, next, -1, "", $"empty line where a {what} record was expected");
            // Only the ends of the line are trimmed. Blanks next to an inner colon stay in the
            // field and make the number and True/False conversions fail.
            return new Fields(File, next, line.Trim().Split(':'));
        }

        /// <summary>
        /// Reads a line that consists of one non-negative number. Unless told otherwise it also
        /// compares the number with the lines left, so callers do not allocate arrays for records
        /// that can't exist: 5 lines with the count on the first allow at most 4.
        /// </summary>
        public int Count(string what, bool allowBeyondText = false)
        {
            var f = Record(what);
            f.Expect(1);
            int v = f.NonNegative(0, what);
            // a count can never promise more records than the file has lines left
            if (!allowBeyondText && v > count - next) f.Fail(0, what, $"{v} records are stated but only {count - next} lines follow");
            return v;
        }

        /// <summary>
        /// Surplus lines only cause a warning, while too few lines stop the load. Call it after the
        /// last record.
        /// </summary>
        public void WarnAboutTrailingLines()
        {
            if (next < count)
                Log.Warning($"{File}, line {next + 1}: {count - next} line(s) after the last record are ignored");
        }
    }

    private readonly struct Fields
    {
        private readonly string file;
        private readonly int line;
        private readonly string[] f;

        public Fields(string file, int line, string[] fields) { this.file = file; this.line = line; f = fields; }

        /// <summary>
        /// Does not return. The conversion methods below rely on this: after a failed parse the
        /// value in v is not handed back.
        /// </summary>
        public void Fail(int index, string name, string problem) => throw new TrackFileException(file, line, index, name, problem);

        public void Expect(int n)
        {
            if (f.Length != n) throw new TrackFileException(file, line, -1, "", $"{n} fields expected, {f.Length} found");
        }

        public void AtLeast(int n)
        {
            if (f.Length < n) throw new TrackFileException(file, line, -1, "", $"at least {n} fields expected, {f.Length} found");
        }

        /// <summary>
        /// Turns a field beyond the end of the record into a TrackFileException naming that field,
        /// in place of an index error.
        /// </summary>
        private string At(int index, string name)
        {
            if (index >= f.Length) Fail(index, name, "missing");
            return f[index];
        }

        public int Int(int index, string name)
        {
            string t = At(index, name);
            // Accepts digits with an optional sign, no blanks and no separators. A number outside
            // the int range takes the same path and is reported as not an integer.
            if (!int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
                Fail(index, name, $"'{t}' is not an integer");
            return v;
        }

        public int NonNegative(int index, string name)
        {
            int v = Int(index, name);
            if (v < 0) Fail(index, name, $"{v} is negative");
            return v;
        }

        public byte Byte(int index, string name)
        {
            string t = At(index, name);
            // Digits only, 0 to 255: "256", "-1" and an empty field are all refused.
            if (!byte.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out byte v))
                Fail(index, name, $"'{t}' is not a byte");
            return v;
        }

        public float Float(int index, string name)
        {
            string t = At(index, name);
            if (!float.TryParse(t, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                    CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                Fail(index, name, $"'{t}' is not a number");
            return v;
        }

        public bool Bool(int index, string name)
        {
            string t = At(index, name);
            if (string.Equals(t, "True", StringComparison.OrdinalIgnoreCase)) return true;
            if (string.Equals(t, "False", StringComparison.OrdinalIgnoreCase)) return false;
            Fail(index, name, $"'{t}' is not True or False");
            // Not reached, because Fail throws; the compiler can't know that and demands a value.
            return false;
        }
    }
}
