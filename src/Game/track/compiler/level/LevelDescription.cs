/*
 * Turns the text of a level into a LevelDescription, a model of what each statement said, without
 * laying out any track. LevelDescription.Parse hands the text to a LevelParser, which reads it
 * line by line and carries the currently open chain from one line to the next. ParseTop handles
 * statements while no chain is open and opens one at 'chain'; ParseChain then fills that ChainDef
 * until 'end' closes it. The helpers below them check words and ranges and throw FormatException,
 * which the line loop turns into a LevelProblem before it goes on with the next line.
 */
using System.Globalization;

namespace Blockline.Game;

/// <summary>
/// A level description: the compact, hand-written source from which the level tool writes a level's raw
/// track, raw stations, scenery, signal placement and terrain bounds. One statement per line, '#' starts a
/// comment, words separated by blanks, options written key=value. See levels/README.md for the language.
/// </summary>
public sealed class LevelDescription
{
    public string File { get; init; } = "";
    public string Name { get; set; } = "";
    /// <summary>
    /// Stays 0 until a 'level' line is accepted. TileLine and MarginLine work the same way, so 0
    /// there means the default value is in force.
    /// </summary>
    public int NameLine { get; set; }
    public double Spacing { get; set; } = 20;
    public int TileUnit { get; set; } = 500;
    public int TileLine { get; set; }
    public double TerrainMargin { get; set; } = 300;
    public int MarginLine { get; set; }
    public List<ChainDef> Chains { get; } = new();
    public List<SceneryDef> Scenery { get; } = new();
    public List<TreesDef> Trees { get; } = new();

    /// <summary>
    /// A bad statement does not throw out of here: it adds to problems and parsing goes on. The
    /// returned description may therefore be partial, and callers must look at problems before
    /// relying on it.
    /// </summary>
    public static LevelDescription Parse(string text, string file, List<LevelProblem> problems) =>
        new LevelParser(text, file, problems).Parse();
}

/// <summary>Where a chain starts, joins or refers to another: a chain and a distance along it or a mark on it.</summary>
public sealed record TrackRef(string Chain, double? Distance, string? Mark)
{
    public override string ToString() => Mark is not null ? $"{Chain}.{Mark}" :
        Distance is null ? Chain : $"{Chain}@{Distance.Value.ToString("0.###", CultureInfo.InvariantCulture)}";
}

public enum Facing { Forward, Back, Both, None }

/// <summary>
/// One chain as written, filled statement by statement while it is open. The parser lets at most
/// one of Start and From be set, and only before the first item; both stay null if the chain gives
/// neither.
/// </summary>
public sealed class ChainDef
{
    public string Name = "";
    public int Line;
    public int Dir = 1;
    /// <summary>
    /// Null means the chain line gave no spacing of its own, which keeps that case apart from an
    /// explicit value.
    /// </summary>
    public double? Spacing;
    public bool PowerOff;
    /// <summary>Side of the catenary poles relative to the chain's numbering direction: "right", "left" or "none".</summary>
    public string Poles = "right";
    public (double x, double y, double z, double heading, int line)? Start;
    public FromDef? From;
    /// <summary>
    /// Kept in source order, and that order carries meaning: signals, marks, power changes and
    /// station items hold no distance, so their place between the track pieces is all that locates
    /// them.
    /// </summary>
    public List<ChainItem> Items { get; } = new();
    /// <summary>
    /// Null when the chain has neither 'close' nor 'join'. Once it is set, the parser accepts
    /// nothing but 'end'.
    /// </summary>
    public EndDef? End;
}

/// <summary>
/// Target holds a distance or a mark here, because the parser refuses a bare chain name after
/// 'from'.
/// </summary>
public sealed record FromDef(TrackRef Target, bool Back, bool Junction, int Line);

public abstract record EndDef(int Line);
public sealed record CloseEnd(int Line) : EndDef(Line);
/// <summary>The chain's last point joins another chain: onto its nearest point (no distance or mark) or,
/// through a fitted curve, onto the given place.</summary>
public sealed record JoinEnd(TrackRef Target, bool Junction, int Line) : EndDef(Line);

/// <summary>
/// Each item keeps its source line, so a problem found after parsing can still point at the
/// statement.
/// </summary>
public abstract record ChainItem(int Line);
public sealed record StraightItem(int Line, double Length, double Rise, double? Step) : ChainItem(Line);
public sealed record ArcItem(int Line, double Radius, bool Right, double Angle, double Rise, double? Step) : ChainItem(Line);
/// <summary>
/// A positive Offset moves left. The parser ensures it is not zero and that its absolute value is
/// at most Length.
/// </summary>
public sealed record ShiftItem(int Line, double Offset, double Length, double Rise, double? Step) : ChainItem(Line);
public sealed record SignalItem(int Line, Facing Facing) : ChainItem(Line);
public sealed record MarkItem(int Line, string Name, bool Buffer) : ChainItem(Line);
public sealed record PowerItem(int Line, bool On) : ChainItem(Line);
public sealed record PathItem(int Line) : ChainItem(Line);
/// <summary>
/// Side is 1 for right and -1 for left; Type is 0 to 3, with 1 used when the option is missing.
/// </summary>
public sealed record StationItem(int Line, string Name, int PathNumber, int Type, int Side) : ChainItem(Line);
public sealed record StationEndItem(int Line) : ChainItem(Line);

/// <summary>
/// Z comes before Y here, following the statement's word order, in which Y is an option; take care
/// with positional arguments.
/// </summary>
public sealed record SceneryDef(int Line, string Template, double X, double Z, double Y, double Heading, double Scale);
public sealed record TreesDef(int Line, string Template, double X0, double Z0, double X1, double Z1, int Count, int Seed);

/// <summary>
/// Meant for one Parse call per instance. The fields line and element describe the statement being
/// read and supply the location for Problem, so they must be set before a statement is handled.
/// </summary>
internal sealed class LevelParser
{
    private readonly string text, file;
    private readonly List<LevelProblem> problems;
    private int line;
    private string element = "";

    public LevelParser(string text, string file, List<LevelProblem> problems)
    {
        this.text = text; this.file = file; this.problems = problems;
    }

    private void Problem(string message) => problems.Add(new LevelProblem(file, line, element, message));

    public LevelDescription Parse()
    {
        var d = new LevelDescription { File = file };
        ChainDef? chain = null;
        // "\r\n" has to be replaced before the lone '\r'; the other way round each Windows line
        // end would become two breaks and the reported line numbers would run ahead of the text.
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        for (int li = 0; li < lines.Length; li++)
        {
            line = li + 1;
            string raw = lines[li];
            int hash = raw.IndexOf('#');
            // The cut is made at the first '#' wherever it stands, even inside a word, so no name
            // or value can contain one.
            if (hash >= 0) raw = raw[..hash];
            var words = raw.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            var args = new List<string>();
            var opts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var w in words.Skip(1))
            {
                // Only the first '=' splits, so a=b=c gives key a with value b=c. A word that
                // starts with '=' has no key and counts as a plain argument. A repeated option
                // keeps its last value.
                int eq = w.IndexOf('=');
                if (eq > 0) opts[w[..eq]] = w[(eq + 1)..];
                else args.Add(w);
            }
            string cmd = words[0];
            // Built before the statement runs, so a problem on an 'end' line still names its
            // chain, while one on the opening 'chain' line says just "chain".
            element = chain is null ? cmd : $"chain '{chain.Name}', {cmd}";
            try
            {
                // The open chain decides which set of statements is valid. It is passed by ref
                // because 'chain' sets it and 'end' clears it.
                if (chain is null) ParseTop(d, cmd, args, opts, ref chain);
                else ParseChain(d, chain, cmd, args, opts, ref chain);
            }
            catch (FormatException e) { Problem(e.Message); }
        }
        // The text ran out with a chain still open. The location is moved back to the line that
        // opened it, since the last line read would tell the writer little.
        if (chain is not null)
        {
            line = chain.Line; element = $"chain '{chain.Name}'";
            Problem("has no 'end' line");
        }
        if (d.Name.Length == 0) { line = 0; element = "level"; Problem("the description names no level ('level NAME' line)"); }
        return d;
    }

    private void ParseTop(LevelDescription d, string cmd, List<string> a, Dictionary<string, string> o, ref ChainDef? chain)
    {
        switch (cmd)
        {
            case "level":
                Need(a, 1, "level NAME");
                d.Name = a[0]; d.NameLine = line;
                break;
            case "spacing":
                Need(a, 1, "spacing UNITS");
                d.Spacing = Step(a[0], "spacing");
                break;
            case "tile":
                Need(a, 1, "tile UNITS");
                d.TileUnit = Int(a[0], "tile", MinTile, MaxTile);
                d.TileLine = line;
                break;
            case "terrain_margin":
                Need(a, 1, "terrain_margin UNITS");
                d.TerrainMargin = Num(a[0], "margin", 0, MaxMargin);
                d.MarginLine = line;
                break;
            case "chain":
            {
                Need(a, 1, "chain NAME [dir=N] [spacing=S] [power=off] [poles=right|left|none]");
                if (d.Chains.Any(c => c.Name == a[0])) throw new FormatException($"a chain named '{a[0]}' is already defined");
                // Ref splits at these characters, so a chain named a.b could not be referred to:
                // it would be read as mark b on chain a.
                if (a[0].Contains('@') || a[0].Contains('.')) throw new FormatException($"chain name '{a[0]}' may not hold '@' or '.'");
                // The chain becomes the open one before its options are read. After a bad option
                // the following lines are thus still parsed as chain statements up to 'end',
                // although this chain is not added to d.Chains.
                chain = new ChainDef { Name = a[0], Line = line };
                foreach (var (k, v) in o)
                {
                    switch (k)
                    {
                        case "dir": chain.Dir = Int(v, "dir", -MaxDir, MaxDir); break;
                        case "spacing": chain.Spacing = Step(v, "spacing"); break;
                        case "power": chain.PowerOff = OnOff(v) == false; break;
                        case "poles":
                            if (v is not ("right" or "left" or "none")) throw new FormatException($"poles={v}: use right, left or none");
                            chain.Poles = v; break;
                        default: throw new FormatException($"unknown option '{k}'");
                    }
                }
                d.Chains.Add(chain);
                break;
            }
            case "scenery":
            {
                Need(a, 3, "scenery TEMPLATE X Z [y=Y] [heading=H] [scale=S]");
                NoUnknown(o, "y", "heading", "scale");
                var scale = Opt(o, "scale", 1, 0, MaxScale);
                // Opt's range includes its lower bound, so zero needs its own test.
                if (scale <= 0) throw new FormatException("scale must be above 0");
                d.Scenery.Add(new SceneryDef(line, a[0], Coord(a[1], "x"), Coord(a[2], "z"), Opt(o, "y", 0, -MaxHeight, MaxHeight),
                    Opt(o, "heading", 0, -MaxHeading, MaxHeading), scale));
                // Tested after the add, so the object that exceeds the limit is already in the
                // list, and each further scenery line is reported too.
                if (d.Scenery.Count > LevelLimits.max_placement_records)
                    throw new FormatException($"more than {LevelLimits.max_placement_records} scenery objects; a level holds at most that many");
                break;
            }
            case "trees":
            {
                Need(a, 6, "trees X0 Z0 X1 Z1 COUNT SEED [template=T]");
                NoUnknown(o, "template");
                int count = Int(a[4], "count", 0, LevelLimits.max_trees);
                // Summed over all 'trees' statements as long, so the total cannot overflow before
                // it is compared with the limit. Unlike scenery, a refused group is not added.
                long trees = d.Trees.Sum(t => (long)t.Count) + count;
                if (trees > LevelLimits.max_placement_records)
                    throw new FormatException($"these {count} trees make {trees} in all; a level holds at most {LevelLimits.max_placement_records} scenery objects");
                // The two corners are stored as written, without sorting, so X0 may be greater
                // than X1 and Z0 greater than Z1. The seed may be any int, including a negative
                // one.
                d.Trees.Add(new TreesDef(line, o.GetValueOrDefault("template", "scenery/tree"), Coord(a[0], "x0"), Coord(a[1], "z0"),
                    Coord(a[2], "x1"), Coord(a[3], "z1"), count, Int(a[5], "seed")));
                break;
            }
            default:
                throw new FormatException($"unknown statement '{cmd}' (outside a chain: level, spacing, tile, terrain_margin, chain, scenery, trees)");
        }
    }

    /// <summary>
    /// c and chain refer to the same object on entry. Statements write to c; chain is there only so
    /// that 'end' can clear the caller's variable.
    /// </summary>
    private void ParseChain(LevelDescription d, ChainDef c, string cmd, List<string> a, Dictionary<string, string> o, ref ChainDef? chain)
    {
        if (c.End is not null && cmd != "end")
            throw new FormatException($"'{cmd}' after the chain's close or join; only 'end' may follow");
        switch (cmd)
        {
            case "start":
                Need(a, 4, "start X Y Z HEADING");
                NoUnknown(o);
                // Items count as well, so a start placed after the first track piece or signal is
                // refused, not applied late.
                if (c.Start is not null || c.From is not null || c.Items.Count > 0) throw new FormatException("the chain already has a start");
                c.Start = (Coord(a[0], "x"), Num(a[1], "y", -MaxHeight, MaxHeight), Coord(a[2], "z"), Num(a[3], "heading", -MaxHeading, MaxHeading), line);
                break;
            case "from":
            {
                Need(a, 1, "from CHAIN@DIST|CHAIN.MARK [back] [junction]");
                NoUnknown(o);
                if (c.Start is not null || c.From is not null || c.Items.Count > 0) throw new FormatException("the chain already has a start");
                var flags = a.Skip(1).ToList();
                foreach (var f in flags) if (f is not ("back" or "junction")) throw new FormatException($"unknown word '{f}' (back, junction)");
                var r = Ref(a[0], true);
                c.From = new FromDef(r, flags.Contains("back"), flags.Contains("junction"), line);
                break;
            }
            case "straight":
                Need(a, 1, "straight LENGTH [rise=H] [step=S]");
                NoUnknown(o, "rise", "step");
                c.Items.Add(new StraightItem(line, Length(a[0], "length"), Rise(o), OptStep(o)));
                break;
            case "arc":
            {
                Need(a, 3, "arc RADIUS left|right ANGLE [rise=H] [step=S]");
                NoUnknown(o, "rise", "step");
                if (a[1] is not ("left" or "right")) throw new FormatException($"'{a[1]}': an arc turns left or right");
                c.Items.Add(new ArcItem(line, Length(a[0], "radius"), a[1] == "right", Angle(a[2]), Rise(o), OptStep(o)));
                break;
            }
            case "shift":
                Need(a, 2, "shift OFFSET LENGTH [rise=H] [step=S]   (offset > 0 moves left)");
                NoUnknown(o, "rise", "step");
                double off = Num(a[0], "offset", -MaxShift, MaxShift);
                if (off == 0) throw new FormatException("a shift needs a non-zero offset");
                double len = Length(a[1], "length");
                // The offset may equal the length but not exceed it: 'shift 20 20' passes, 'shift
                // -30 20' is refused.
                if (Math.Abs(off) > len) throw new FormatException($"offset {a[0]} is wider than the shift is long ({a[1]})");
                c.Items.Add(new ShiftItem(line, off, len, Rise(o), OptStep(o)));
                break;
            case "signal":
            {
                NoUnknown(o);
                // A bare 'signal' faces forward.
                Facing f = Facing.Forward;
                if (a.Count > 0)
                    f = a[0] switch
                    {
                        "fwd" => Facing.Forward, "back" => Facing.Back, "both" => Facing.Both, "none" => Facing.None,
                        _ => throw new FormatException($"'{a[0]}': a signal faces fwd, back, both or none"),
                    };
                c.Items.Add(new SignalItem(line, f));
                break;
            }
            case "mark":
            case "buffer":
                Need(a, 1, $"{cmd} NAME");
                NoUnknown(o);
                Name(a[0]);
                c.Items.Add(new MarkItem(line, a[0], cmd == "buffer"));
                break;
            case "power":
                Need(a, 1, "power on|off");
                c.Items.Add(new PowerItem(line, OnOff(a[0])));
                break;
            case "path":
                c.Items.Add(new PathItem(line));
                break;
            case "station":
            {
                // Tested before Need, which would demand a path number. Only the exact pair of
                // words closes a station: 'station end 2' opens path 2 of a station named end.
                if (a.Count == 1 && a[0] == "end") { c.Items.Add(new StationEndItem(line)); break; }
                Need(a, 2, "station NAME PATH [type=T] [side=left|right]  or  station end");
                NoUnknown(o, "type", "side");
                Name(a[0]);
                int pn = Int(a[1], "station path", 1, PathAnalizeSave.max_station_paths);
                int type = o.TryGetValue("type", out var t) ? Int(t, "type", 0, 3) : 1;
                int side = o.GetValueOrDefault("side", "right") switch
                {
                    "right" => 1, "left" => -1,
                    var s => throw new FormatException($"side={s}: use left or right"),
                };
                c.Items.Add(new StationItem(line, a[0], pn, type, side));
                break;
            }
            case "close":
                NoUnknown(o);
                c.End = new CloseEnd(line);
                break;
            case "join":
            {
                Need(a, 1, "join CHAIN | join CHAIN@DIST | join CHAIN.MARK  [junction]");
                NoUnknown(o);
                foreach (var f in a.Skip(1)) if (f != "junction") throw new FormatException($"unknown word '{f}' (junction)");
                // Unlike 'from', a bare chain name is allowed here and leaves both distance and
                // mark null, which JoinEnd takes as the nearest point.
                c.End = new JoinEnd(Ref(a[0], false), a.Skip(1).Contains("junction"), line);
                break;
            }
            case "end":
                chain = null;
                break;
            case "chain":
                // The unfinished chain stays open after this problem, so the statements that
                // follow are still added to it until an 'end' is found.
                throw new FormatException($"chain '{c.Name}' (line {c.Line}) is not ended; write 'end' before the next chain");
            default:
                throw new FormatException($"unknown chain statement '{cmd}' (start, from, straight, arc, shift, signal, mark, buffer, power, path, station, close, join, end)");
        }
    }

    /// <summary>
    /// Must come before a[0], a[1] and so on are read: a missing word would otherwise raise an
    /// index exception, which the line loop does not catch. It sets a minimum only and does not
    /// reject extra words.
    /// </summary>
    private static void Need(List<string> a, int n, string usage)
    {
        if (a.Count < n) throw new FormatException($"too few values; write: {usage}");
    }

    private static void NoUnknown(Dictionary<string, string> o, params string[] known)
    {
        foreach (var k in o.Keys) if (!known.Contains(k)) throw new FormatException($"unknown option '{k}'");
    }

    private static void Name(string s)
    {
        if (s.Contains(':') || s.Contains('@') || s.Contains('.')) throw new FormatException($"name '{s}' may not hold ':', '@' or '.'");
    }

    private static TrackRef Ref(string s, bool needPlace)
    {
        int at = s.IndexOf('@'), dot = s.IndexOf('.');
        if (at > 0) return new TrackRef(s[..at], Num(s[(at + 1)..], "distance"), null);
        if (dot > 0) return new TrackRef(s[..dot], null, s[(dot + 1)..]);
        if (needPlace) throw new FormatException($"'{s}': name a place as CHAIN@DISTANCE or CHAIN.MARK");
        return new TrackRef(s, null, null);
    }

    // What a level can hold, statement by statement (the level's own totals are checked as it is laid out).
    private const int MinTile = 100, MaxTile = 2000, MaxDir = 1000;
    private const double MaxMargin = 5000, MaxCoordinate = 100000, MaxHeight = 5000, MaxHeading = 3600, MaxScale = 100;
    /// <summary>
    /// MinStep is above zero, so steps and spacings need no separate zero test, unlike lengths and
    /// angles.
    /// </summary>
    private const double MinStep = 1, MaxStep = 1000, MaxLength = 100000, MaxRise = 1000, MaxShift = 1000;

    /// <summary>A number within lo..hi.</summary>
    private static double Num(string s, string what, double lo, double hi)
    {
        // The two-argument overload has already refused NaN. That matters here, because NaN is
        // neither below lo nor above hi and would pass the range test.
        double v = Num(s, what);
        if (v < lo || v > hi)
            throw new FormatException($"{what} {s} is out of range; use {lo.ToString(CultureInfo.InvariantCulture)} to {hi.ToString(CultureInfo.InvariantCulture)}");
        return v;
    }

    private static double Coord(string s, string what) => Num(s, what, -MaxCoordinate, MaxCoordinate);

    private static double Step(string s, string what) => Num(s, what, MinStep, MaxStep);

    /// <summary>
    /// Accepts values above 0 up to MaxLength. A negative value fails the range test in Num;
    /// exactly 0 passes that and is refused here.
    /// </summary>
    private static double Length(string s, string what)
    {
        double v = Num(s, what, 0, MaxLength);
        if (v <= 0) throw new FormatException($"{what} {s} must be above 0");
        return v;
    }

    private static double Angle(string s)
    {
        double v = Num(s, "angle", 0, 360);
        if (v <= 0) throw new FormatException($"angle {s} must be above 0");
        return v;
    }

    private static double Rise(Dictionary<string, string> o) => Opt(o, "rise", 0, -MaxRise, MaxRise);

    private static int Int(string s, string what, int lo, int hi)
    {
        int v = Int(s, what);
        if (v < lo || v > hi) throw new FormatException($"{what} {s} is out of range; use {lo} to {hi}");
        return v;
    }

    /// <summary>
    /// The key doubles as the name shown in error messages. The fallback is returned as it is,
    /// without a range check.
    /// </summary>
    private static double Opt(Dictionary<string, string> o, string key, double fallback, double lo, double hi) =>
        o.TryGetValue(key, out var v) ? Num(v, key, lo, hi) : fallback;

    private static double Num(string s, string what)
    {
        // The invariant culture makes '.' the decimal point on every machine. Exponents are
        // accepted, so 1e3 is 1000, but 1,5 is refused. IsFinite rejects the words NaN and
        // Infinity, and a value too large that parses as infinity.
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
            throw new FormatException($"{what} '{s}' is not a number");
        return v;
    }

    private static int Int(string s, string what)
    {
        // A value beyond the int range fails just like text does, so 3000000000 is reported as not
        // a whole number; so is 12.5.
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw new FormatException($"{what} '{s}' is not a whole number");
        return v;
    }

    /// <summary>
    /// Null records that the statement gave no step, so the choice of a default is left to whoever
    /// uses the item.
    /// </summary>
    private static double? OptStep(Dictionary<string, string> o) => o.TryGetValue("step", out var v) ? Step(v, "step") : null;

    private static bool OnOff(string v) => v switch
    {
        "on" => true, "off" => false,
        _ => throw new FormatException($"'{v}': use on or off"),
    };
}
