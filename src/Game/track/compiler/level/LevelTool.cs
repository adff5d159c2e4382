using System.Text;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>What the level tool made of one description: the files it writes (paths relative to the
/// source tree's root) or the problems that stopped it.</summary>
public sealed class LevelToolResult
{
    public string Level = "";
    public List<LevelProblem> Problems { get; } = new();
    public LevelModel? Model;
    /// <summary>The compiler after compiling the raw files in memory (for checks and tests).</summary>
    public PathAnalizeSave? Compiler;
    /// <summary>Every file the tool writes, by path relative to the root, in writing order.</summary>
    public Dictionary<string, string> Files { get; } = new(StringComparer.Ordinal);
    public bool Ok => Problems.Count == 0;
}

/// <summary>
/// The level tool: reads levels/&lt;Level&gt;/&lt;Level&gt;.level, lays the level out, checks it, and writes
/// levels/&lt;Level&gt;/path.txt, stations.txt and marks.txt, data/streaming/&lt;Level&gt;_coords.txt and
/// _coords_semaphores.txt, data/resources/terrain/&lt;Level&gt;_terrain.txt, and the compiled
/// data/resources/terrain/&lt;Level&gt;_path.txt and _stations.txt.
/// </summary>
public static class LevelTool
{
    private static readonly UTF8Encoding utf8 = new(false);

    public static string DescriptionPath(string level) => $"levels/{level}/{level}.level";
    public static string RawFolder(string level) => $"levels/{level}";
    public const string TerrainFolder = "data/resources/terrain";
    public const string StreamingFolder = "data/streaming";

    /// <summary>Level names become file names: letters, digits, '_' and '-' only.</summary>
    public static bool IsValidLevelName(string name) =>
        name.Length is > 0 and <= 64 && name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-');

    /// <summary>The source tree's root: the nearest folder at or above start that holds Blockline.slnx.</summary>
    public static string? FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Blockline.slnx"))) return dir.FullName;
        return null;
    }

    /// <summary>Builds the level whose description lies in the source tree at root; writes nothing.</summary>
    public static LevelToolResult Build(string root, string level)
    {
        var r = new LevelToolResult { Level = level };
        string rel = DescriptionPath(level);
        if (!IsValidLevelName(level))
        {
            r.Problems.Add(new LevelProblem(level, 0, "level", "a level name holds only letters, digits, '_' and '-'"));
            return r;
        }
        string file = Path.Combine(root, rel);
        if (!File.Exists(file))
        {
            r.Problems.Add(new LevelProblem(rel, 0, "level", "the level description is missing"));
            return r;
        }
        return BuildText(File.ReadAllText(file, utf8), rel, level);
    }

    /// <summary>Builds a level from description text; file names the description in messages.</summary>
    public static LevelToolResult BuildText(string description, string file, string? expectedName = null)
    {
        var r = new LevelToolResult();
        var d = LevelDescription.Parse(description, file, r.Problems);
        r.Level = d.Name;
        if (r.Problems.Count > 0) return r;
        if (expectedName is not null && d.Name != expectedName)
        {
            r.Problems.Add(new LevelProblem(file, d.NameLine, "level", $"the description names level '{d.Name}' but lies in the folder of '{expectedName}'"));
            return r;
        }
        if (!IsValidLevelName(d.Name))
        {
            r.Problems.Add(new LevelProblem(file, d.NameLine, "level", $"'{d.Name}': a level name holds only letters, digits, '_' and '-'"));
            return r;
        }
        var m = new LevelBuilder(d, r.Problems).Build();
        if (m is null || r.Problems.Count > 0) return r;
        r.Model = m;

        string rawTrack = LevelWriter.RawTrack(m);
        string rawStations = LevelWriter.RawStations(m);
        var c = new PathAnalizeSave { Level_name = m.Name };
        bool logWas = Log.Enabled;
        Log.Enabled = false;
        string track, stations;
        try
        {
            (track, stations) = c.CompileTexts(rawTrack, rawStations);
        }
        catch (TrackCompileException e)
        {
            r.Problems.Add(m.At(e.Point, e.Message));
            return r;
        }
        finally { Log.Enabled = logWas; }
        r.Compiler = c;
        LevelChecks.Run(m, c, r.Problems);
        if (r.Problems.Count > 0) return r;

        var signals = LevelWriter.Signals(m);
        var scenery = LevelWriter.Scenery(m);
        // what the level build can load: so many placement records, so many terrain tiles
        foreach (var (what, count) in new[] { ("scenery", scenery.Count), ("signal placement", signals.Count) })
            if (count > LevelLimits.max_placement_records)
                r.Problems.Add(new LevelProblem(file, m.NameLine, "level", $"the {what} file would hold {count} records; "
                                                                      + $"a level holds at most {LevelLimits.max_placement_records}"));
        var (xmin, xmax, zmin, zmax) = LevelWriter.TerrainBounds(m, scenery);
        string? terrain = LevelLimits.check_terrain_bounds(xmin, xmax, zmin, zmax);
        if (terrain is not null)
        {
            int line = m.MarginLine > 0 ? m.MarginLine : m.TileLine > 0 ? m.TileLine : m.NameLine;
            string element = m.MarginLine > 0 ? "terrain_margin" : m.TileLine > 0 ? "tile" : "level";
            r.Problems.Add(new LevelProblem(file, line, element, $"the terrain bounds {xmin}:{xmax}:{zmin}:{zmax} (tiles of {m.TileUnit} units, "
                                                                  + $"a margin of {m.TerrainMargin.ToString(System.Globalization.CultureInfo.InvariantCulture)}): {terrain}"));
        }
        if (r.Problems.Count > 0) return r;
        string name = m.Name;
        r.Files[$"{RawFolder(name)}/{PathAnalizeSave.raw_track_file}"] = rawTrack;
        r.Files[$"{RawFolder(name)}/{PathAnalizeSave.raw_station_file}"] = rawStations;
        r.Files[$"{RawFolder(name)}/marks.txt"] = LevelWriter.Marks(m, Path.GetFileName(file));
        r.Files[$"{StreamingFolder}/{name}_coords.txt"] = LevelWriter.Placement(scenery);
        r.Files[$"{StreamingFolder}/{name}_coords_semaphores.txt"] = LevelWriter.Placement(signals);
        r.Files[$"{TerrainFolder}/{name}_terrain.txt"] = LevelWriter.Terrain(m, scenery);
        r.Files[$"{TerrainFolder}/{name}_path.txt"] = track;
        r.Files[$"{TerrainFolder}/{name}_stations.txt"] = stations;
        return r;
    }

    /// <summary>Lays a description out and writes its raw track and raw stations only: no compiling and no
    /// checks beyond the layout's own (for tests of the compiler on described tracks).</summary>
    internal static (LevelModel? model, string rawTrack, string rawStations) Layout(string description, string file, List<LevelProblem> problems)
    {
        var d = LevelDescription.Parse(description, file, problems);
        if (problems.Count > 0) return (null, "", "");
        var m = new LevelBuilder(d, problems).Build();
        if (m is null || problems.Count > 0) return (null, "", "");
        return (m, LevelWriter.RawTrack(m), LevelWriter.RawStations(m));
    }

    /// <summary>Writes every file of a result below root.</summary>
    public static void Write(string root, LevelToolResult r)
    {
        foreach (var (rel, text) in r.Files)
        {
            string path = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text, utf8);
        }
    }

    /// <summary>The level folders under root/levels that hold a description.</summary>
    public static IEnumerable<string> Levels(string root)
    {
        string dir = Path.Combine(root, "levels");
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetDirectories(dir).Select(Path.GetFileName).OfType<string>()
            .Where(n => File.Exists(Path.Combine(root, DescriptionPath(n)))).OrderBy(n => n, StringComparer.Ordinal);
    }

    /// <summary>Runs the compiler on the raw files of a level in the source tree at root.</summary>
    public static bool Compile(string root, string level)
    {
        if (!IsValidLevelName(level))
        {
            Log.Error($"compile-track: '{level}' is no level name (letters, digits, '_' and '-')");
            return false;
        }
        var c = new PathAnalizeSave
        {
            Level_name = level,
            raw_folder = Path.Combine(root, RawFolder(level)),
            output_folder = Path.Combine(root, TerrainFolder),
        };
        return c.MakeAll();
    }
}
