using System.Globalization;
using System.Text;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The track compiler: turns a level's raw track ("path.txt") and raw stations ("stations.txt") into the
/// track file and the station file that the track network loads. An authoring tool, run by
/// `blockline compile-track LEVEL`; it does nothing in play.
///
/// The raw data comes from the level tool (or a 3-D export): chains of linked points. Where the end point
/// of one chain lies on an inner point of another, the compiler makes a switch, joins the chains, and then
/// works out blocks, signal routes, switch kinds and the station table.
///
/// Every walk along the track is capped at the point count and every failure names the walk and the point,
/// so a broken raw track stops with a message instead of hanging or writing a bad file.
/// </summary>
public partial class PathAnalizeSave : Behaviour
{
    /// <summary>Marks a point that is no switch, and a missing neighbour.</summary>
    public const int no_switch = -10;
    /// <summary>Rows of the per-block and per-signal tables: a level holds at most this many of each.</summary>
    public const int table_rows = 10000;
    /// <summary>Distance below which an end point and an inner point make a switch.</summary>
    public const float coincidence_distance = 0.015f;

    public string Level_name = "";
    public Vector3[] points = Array.Empty<Vector3>();
    public int[] prev_point = Array.Empty<int>();
    public int[] next_point = Array.Empty<int>();
    public int[] is_switch = Array.Empty<int>();
    public int[] switch_point = Array.Empty<int>();
    public int[] switch_point2 = Array.Empty<int>();
    public int[] switch_increment = Array.Empty<int>();
    public bool[] switch_switcheable = Array.Empty<bool>();
    public int[,] switch_targets = new int[0, 2];
    public byte[] switch_state = Array.Empty<byte>();
    public int[] switch_dir = Array.Empty<int>();
    public int[] switch_pre_semaphore_point = Array.Empty<int>();
    public int[] switch_pre_semaphore_point_increment = Array.Empty<int>();
    public int[] switch_point_number = Array.Empty<int>();
    public bool[] switch_in_same_direction = Array.Empty<bool>();
    public int[,] switch_next = new int[0, 2];
    public int[] switch_side = Array.Empty<int>();
    public int[] switch_next_path = Array.Empty<int>();
    public int[] switch_point_to_shock = Array.Empty<int>();
    public int[] switch_block = Array.Empty<int>();
    public byte[] switch_to_station_type_3 = Array.Empty<byte>();
    public int[] path = Array.Empty<int>();
    public int[] block = Array.Empty<int>();
    public int[] direction = Array.Empty<int>();
    public int[] station_border = Array.Empty<int>();
    public int[] no_electricity = Array.Empty<int>();
    public int[] special_point = Array.Empty<int>();
    public int[] station_type = Array.Empty<int>();
    public int[] station_side = Array.Empty<int>();
    public int[] station_number = Array.Empty<int>();
    public int[] station_path_number = Array.Empty<int>();
    public bool[] block_simple = Array.Empty<bool>();
    public int max_block = -1;
    public int max_path = -1;
    public int[][] block_switches = new int[table_rows][];
    public int[][] block_paths = new int[table_rows][];
    public int[] semaphore = Array.Empty<int>();
    public int[][] semaphore_next = new int[table_rows][];
    public int[][] semaphore_prev = new int[table_rows][];
    public int[][] semaphore_next_block_point = new int[table_rows][];
    public int[][] semaphore_prev_block_point = new int[table_rows][];
    public bool[][] semaphore_increment_change_next = new bool[table_rows][];
    public bool[][] semaphore_increment_change_prev = new bool[table_rows][];
    public int[][] semaphore_switches_next = new int[table_rows][];
    public int[][] semaphore_switches_prev = new int[table_rows][];
    public int semaphore_count;

    /// <summary>Folder holding "path.txt" and "stations.txt" (levels/&lt;Level&gt;).</summary>
    public string raw_folder = "";
    /// <summary>The game's resource folder "terrain" (data/resources/terrain).</summary>
    public string output_folder = "";

    /// <summary>Switch numbers handed out to points (the switch record count is one more).</summary>
    [NonSerialized] public int switch_count;

    private static readonly UTF8Encoding utf8 = new(false);

    public override void Start() { }
    public override void Update() { }

    /// <summary>Runs the whole compilation from <see cref="raw_folder"/> into <see cref="output_folder"/>.
    /// Returns false (after one error line) when the raw data cannot be compiled.</summary>
    public bool MakeAll()
    {
        try
        {
            // In a scene the level loader on "objects" names the level; the authoring command sets it directly.
            string? fromLoader = SceneLinks.ReadString(GameObject.Find("objects"), "ObjectsGenerator", "Level_name");
            if (!string.IsNullOrEmpty(fromLoader)) Level_name = fromLoader;
            if (string.IsNullOrEmpty(Level_name)) throw new TrackCompileException("track compiler", "no level name is set");
            readFile();
            RunPipeline();
            // both files are made before either is written, and then written together, so a bad
            // station file never leaves a new track file beside an old station file
            string track = TrackFileText();
            string stations = StationFileText(ReadRawStations());
            WriteBoth(track, stations);
            Log.Info("complete!");
            return true;
        }
        catch (TrackCompileException e)
        {
            Log.Error($"track compiler, level {Level_name}: {e.Message}");
            return false;
        }
        catch (IOException e)
        {
            Log.Error($"track compiler, level {Level_name}: {e.Message}");
            return false;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error($"track compiler, level {Level_name}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Compiles the two raw texts in memory and returns the track file and station file texts.
    /// Throws <see cref="TrackCompileException"/> when they cannot be compiled.
    /// </summary>
    public (string track, string stations) CompileTexts(string rawTrack, string rawStations)
    {
        ReadRawTrack(rawTrack);
        RunPipeline();
        return (TrackFileText(), StationFileText(rawStations));
    }

    /// <summary>Every step between reading and writing, in the compiler's order.</summary>
    internal void RunPipeline()
    {
        pathAnalizer();
        blockAnalizer();
        findnextsemaphores();
        calc_dir_for_unswitheable_switch();
        Find_Switches_To_Station_Type_3();
        Find_Switches_To_Razvyazki_And_Rasshireniya();
        Find_Switches_With_Power_Change();
    }

    // ---- stepping ----

    /// <summary>One step along the chains; leaving a switch whose state is not 0 multiplies the increment
    /// by its switch_increment, whatever the direction.</summary>
    public void get_next_point(int cur, int increment, out int outcur, out int outincrement)
    {
        outcur = increment == 1 ? next_point[cur] : prev_point[cur];
        outincrement = increment;
        int s = is_switch[cur];
        if (s != no_switch && switch_state[s] != 0) outincrement = increment * switch_increment[s];
    }

    /// <summary>Steps onto the diverging branch of the switch at cur.</summary>
    public void get_next_point_on_switch(int cur, int increment, out int outcur, out int outincrement)
    {
        int s = is_switch[cur];
        outcur = switch_targets[s, 1];
        outincrement = increment * switch_increment[s];
    }

    public int get_prev_point(int cur, int increment) => increment == 1 ? prev_point[cur] : next_point[cur];

    private int N => points.Length;

    /// <summary>A checked step: a step off a track end stops the compilation, naming the walk.</summary>
    private void Step(ref int cur, ref int increment, string walk)
    {
        get_next_point(cur, increment, out int oc, out int oi);
        if (oc < 0 || oc >= N)
            throw new TrackCompileException(walk, $"runs off a track end after point {cur}", cur);
        cur = oc;
        increment = oi;
    }

    /// <summary>A checked step onto the diverging branch of the switch at cur.</summary>
    private void StepOnSwitch(ref int cur, ref int increment, string walk)
    {
        int s = is_switch[cur];
        if (s == no_switch || !switch_switcheable[s])
            throw new TrackCompileException(walk, $"point {cur} has no switch to take", cur);
        get_next_point_on_switch(cur, increment, out int oc, out int oi);
        if (oc < 0 || oc >= N)
            throw new TrackCompileException(walk, $"switch {s} at point {cur} has no diverging branch", cur);
        cur = oc;
        increment = oi;
    }

    /// <summary>Stops a walk that has taken more steps than there are points: it goes round without end.</summary>
    private void CheckCap(int steps, int cur, string walk, string lookingFor)
    {
        if (steps > N)
            throw new TrackCompileException(walk, $"finds no {lookingFor} within {N} points (last at point {cur})", cur);
    }

    private bool IsSignal(int p) => block[p] == -1;

    private bool IsFacingSwitch(int p, int increment)
    {
        int s = is_switch[p];
        return s != no_switch && switch_dir[s] == increment;
    }

    // ---- number text ----

    internal static string F(float v) => (v == 0f ? 0f : v).ToString("G7", CultureInfo.InvariantCulture);
    internal static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
    internal static string B(bool v) => v ? "True" : "False";

    /// <summary>Lines of a text: LF, CR LF or CR; empty lines at the end are dropped.</summary>
    internal static List<string> SplitLines(string text)
    {
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n').ToList();
        while (lines.Count > 0 && lines[^1].Trim().Length == 0) lines.RemoveAt(lines.Count - 1);
        return lines;
    }

    internal static int ParseInt(string s, string file, int line, int field)
    {
        if (!int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw new TrackCompileException($"{file} line {line}", $"field {field} '{s}' is not a whole number");
        return v;
    }

    internal static float ParseFloat(string s, string file, int line, int field)
    {
        if (!float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new TrackCompileException($"{file} line {line}", $"field {field} '{s}' is not a number");
        return v;
    }
}
