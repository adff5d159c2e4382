/*
 * Turns a parsed level description into a LevelModel of linked, numbered track points. Build lays
 * the chains in the order written, samples them into points, links them, sets their attributes and
 * then numbers blocks and paths; each stage reads what the one before left in the Laid records and
 * the model. A Place object is shared between a chain and the chain it touches, which is how a
 * point number found while sampling one reaches the other. Stop makes an exception that ends the
 * build at once, while Problem only adds to the list, so several faults can be reported together.
 * Build returns null in both cases.
 */
using System.Globalization;

namespace Blockline.Game;

/// <summary>
/// Lays out a level description: draws every chain's centre line, places its points (regular spacing plus
/// a point at every signal, mark, station border and switch), links the chains where they start on or join
/// another, and numbers blocks and paths. Problems go to the list with the line and element they are about;
/// the builder stops at the first problem that later steps cannot work around.
/// </summary>
internal sealed class LevelBuilder
{
    /// <summary>How far a chain's end may lie from the chain it joins.</summary>
    public const double JoinTolerance = 0.5;
    /// <summary>Two places that each need a point must lie at least this far apart along a chain.</summary>
    public const double MinApart = 1.0;

    private readonly LevelDescription d;
    /// <summary>
    /// The caller's own list: Build adds to it and also reads its count to decide whether to go on.
    /// </summary>
    private readonly List<LevelProblem> problems;
    private readonly LevelModel model = new();
    /// <summary>
    /// Holds finished chains only. Lay adds a chain as its last act, so a chain cannot start on or
    /// join itself or one written below it.
    /// </summary>
    private readonly Dictionary<string, Laid> laid = new(StringComparer.Ordinal);
    /// <summary>
    /// The same chains in the order written, which fixes the order of point, station and path
    /// numbers.
    /// </summary>
    private readonly List<Laid> order = new();

    private static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Mark is the one soft kind: it can share a point with a neighbour, while the others claim a
    /// point of their own.
    /// </summary>
    private enum Need { Signal, Border, Mark, Switch, End }

    /// <summary>
    /// A spot at distance S along a chain that must get a point. Being a record, it compares by
    /// value, so code that needs this very object uses ReferenceEquals. Item is the description
    /// element, or null for switches and chain ends.
    /// </summary>
    private sealed record Place(double S, Need Kind, int Line, string What, object? Item = null)
    {
        /// <summary>
        /// Index into model.Points; -1 until Sample has run on the chain that holds the place.
        /// </summary>
        public int Point = -1;
    }

    /// <summary>
    /// Working state of one chain. Lay fills the geometry and places, and later chains may still
    /// add switch places to it, so sampling waits until the last chain is laid.
    /// </summary>
    private sealed class Laid
    {
        public ChainDef Def = null!;
        public ChainLine Line = null!;
        public bool Loop;
        public readonly List<Place> Places = new();
        /// <summary>
        /// Power changes and path breaks force no point; they take effect from the first point at
        /// or after their distance.
        /// </summary>
        public readonly List<(double s, bool on, int line)> Power = new();
        public readonly List<double> PathBreaks = new();
        public readonly Dictionary<string, double> Marks = new(StringComparer.Ordinal);
        /// <summary>Places on this chain where another chain starts or ends (its switch points).</summary>
        public readonly List<(Place place, Laid other, bool junction)> Inserts = new();
        public Place? FromOn;   // the insert on the target chain for this chain's start
        public Laid? FromTarget;
        public Place? JoinOn;   // the insert on the target chain for this chain's end
        public Laid? JoinTarget;
        public readonly List<(StationItem open, double s0, double s1, int line1)> Stations = new();
        /// <summary>
        /// The chain's points are the consecutive model.Points entries from First to First + Count
        /// - 1.
        /// </summary>
        public int First, Count;
        public double Step;
    }

    public LevelBuilder(LevelDescription description, List<LevelProblem> problems)
    {
        d = description; this.problems = problems;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write 'throw Stop(...)' and the
    /// compiler sees that the flow ends there.
    /// </summary>
    private LevelProblemException Stop(int line, string element, string message) =>
        new(new LevelProblem(d.File, line, element, message));

    /// <summary>
    /// For faults that still let the current stage finish; Build checks the list after sampling and
    /// after attributes.
    /// </summary>
    private void Problem(int line, string element, string message) =>
        problems.Add(new LevelProblem(d.File, line, element, message));

    /// <summary>
    /// At most two decimals with a point as separator, so 12.50 reads 12.5 in any locale.
    /// </summary>
    private static string N(double v) => v.ToString("0.##", inv);

    public LevelModel? Build()
    {
        model.Name = d.Name; model.File = d.File; model.TileUnit = d.TileUnit; model.TerrainMargin = d.TerrainMargin;
        model.NameLine = d.NameLine; model.TileLine = d.TileLine; model.MarginLine = d.MarginLine;
        model.Chains.AddRange(d.Chains);
        model.Scenery.AddRange(d.Scenery);
        model.Trees.AddRange(d.Trees);
        try
        {
            if (d.Chains.Count == 0) throw Stop(d.NameLine, "level", "the level has no chain of track");
            // Every chain is laid before the first is sampled, because a later chain can put a
            // switch place on an earlier one.
            foreach (var c in d.Chains) Lay(c);
            foreach (var l in order) Sample(l);
            if (problems.Count > 0) return null;
            // Needs every chain sampled, since a join uses point numbers from both chains.
            // Attributes then relies on the links and switch flags set here.
            Link();
            Attributes();
            if (problems.Count > 0) return null;
            // Runs last because blocks are cut at the signal flags that Attributes sets and merged
            // over the joins that Link sets.
            BlocksAndPaths();
            return model;
        }
        catch (LevelProblemException e)
        {
            problems.Add(e.Problem);
            return null;
        }
    }

    // ---- laying the centre lines ----

    private (Laid chain, double s) Resolve(TrackRef r, ChainDef from, int line, string element)
    {
        if (!laid.TryGetValue(r.Chain, out var t))
            throw Stop(line, element, d.Chains.Any(c => c.Name == r.Chain)
                ? $"chain '{r.Chain}' is defined below '{from.Name}'; a chain can only start on or join a chain defined above it"
                : $"there is no chain '{r.Chain}'");
        double s;
        // A mark takes precedence over a distance, and with neither the distance is 0. An open
        // chain rejects that 0 below, while a closed one accepts it.
        if (r.Mark is not null)
        {
            if (!t.Marks.TryGetValue(r.Mark, out s)) throw Stop(line, element, $"chain '{r.Chain}' has no mark '{r.Mark}'");
        }
        else s = r.Distance ?? 0;
        double len = t.Line.Length;
        // A closed chain wraps the distance: on a length of 100, 105 becomes 5 and -3 becomes 97,
        // and a value within 1e-6 of the end becomes 0. An open chain of that length takes 1 to
        // 99, so the switch never falls on an end point.
        if (t.Loop) { s %= len; if (s < 0) s += len; if (len - s < 1e-6) s = 0; }
        else if (s < MinApart || s > len - MinApart)
            throw Stop(line, element, $"{r} is {(s < 0 || s > len ? "off" : "at an end of")} chain '{r.Chain}' (0 to {N(len)}); a switch needs an inner point");
        return (t, s);
    }

    private void Lay(ChainDef c)
    {
        string el = $"chain '{c.Name}'";
        var l = new Laid { Def = c, Step = c.Spacing ?? d.Spacing };
        TrackPose start;
        // A fixed start wins over 'from' when both are given.
        if (c.Start is { } st) start = new TrackPose(st.x, st.y, st.z, TrackPose.Normalize(st.heading));
        else if (c.From is { } f)
        {
            var (t, s) = Resolve(f.Target, c, f.Line, el + ", from");
            var p = t.Line.At(s);
            // 'Back' leaves the target chain against its own direction, so the heading is turned
            // by 180 degrees.
            start = f.Back ? p with { Heading = TrackPose.Normalize(p.Heading + 180) } : p;
            var place = new Place(s, Need.Switch, f.Line, $"the start of chain '{c.Name}'");
            // The place goes on the target chain, which forces a point exactly there. The new
            // chain keeps the same object in FromOn and reads the point number from it when
            // linking.
            t.Places.Add(place);
            t.Inserts.Add((place, l, f.Junction));
            l.FromOn = place; l.FromTarget = t;
        }
        else throw Stop(c.Line, el, "the chain has neither 'start' nor 'from'");

        l.Line = new ChainLine(start);
        var pose = start;
        StationItem? open = null;
        double openAt = 0;
        foreach (var item in c.Items)
        {
            // Length laid so far. Items without length, such as signals and marks, sit at this
            // distance.
            double here = l.Line.Length;
            switch (item)
            {
                case StraightItem s:
                    Add(l, new StraightPiece(pose, s.Length, s.Rise) { Step = s.Step ?? l.Step, Line = s.Line });
                    break;
                case ArcItem a:
                    Add(l, new ArcPiece(pose, a.Radius, a.Right, a.Angle, a.Rise) { Step = a.Step ?? l.Step, Line = a.Line });
                    break;
                case ShiftItem sh:
                {
                    // A shift is two equal arcs of opposite hand, so the heading ends as it began.
                    // For length 20 and offset 10, theta is 2·atan(0.5), about 53.13 degrees, and
                    // the radius is 20 / (2·0.8) = 12.5; the arcs then advance 2·12.5·0.8 = 20 and
                    // move sideways 2·12.5·(1 - 0.6) = 10.
                    double off = Math.Abs(sh.Offset);
                    double theta = 2 * Math.Atan(off / sh.Length);
                    double radius = sh.Length / (2 * Math.Sin(theta));
                    double deg = theta * 180 / Math.PI;
                    // A negative offset bends right first.
                    bool right = sh.Offset < 0;
                    Add(l, new ArcPiece(pose, radius, right, deg, sh.Rise / 2) { Step = sh.Step ?? l.Step, Line = sh.Line });
                    // Starts from the line's new end, because pose still holds the point before
                    // the first arc.
                    Add(l, new ArcPiece(l.Line.EndPose, radius, !right, deg, sh.Rise / 2) { Step = sh.Step ?? l.Step, Line = sh.Line });
                    break;
                }
                case SignalItem sg:
                    l.Places.Add(new Place(here, Need.Signal, sg.Line, "a signal", sg));
                    break;
                case MarkItem m:
                    // Mark names must be unique over the whole level, so the chains laid earlier
                    // are searched too. A duplicate is reported and laying goes on.
                    if (l.Marks.ContainsKey(m.Name) || model.Marks.Any(x => x.Name == m.Name) || order.Any(o => o.Marks.ContainsKey(m.Name)))
                        Problem(m.Line, $"{el}, {(m.Buffer ? "buffer" : "mark")}", $"the name '{m.Name}' is already used by another mark");
                    l.Marks[m.Name] = here;
                    l.Places.Add(new Place(here, Need.Mark, m.Line, $"{(m.Buffer ? "buffer" : "mark")} '{m.Name}'", m));
                    break;
                case PowerItem pw:
                    l.Power.Add((here, pw.On, pw.Line));
                    break;
                case PathItem:
                    l.PathBreaks.Add(here);
                    break;
                case StationItem so:
                    // Only one station can be open on a chain at a time, which lets 'station end'
                    // do without a name.
                    if (open is not null) throw Stop(so.Line, $"{el}, station", $"station '{open.Name}' path {open.PathNumber} (line {open.Line}) is still open; write 'station end' first");
                    if (so.PathNumber < 1 || so.PathNumber > PathAnalizeSave.max_station_paths)
                        Problem(so.Line, $"{el}, station", $"station path {so.PathNumber} is outside 1 to {PathAnalizeSave.max_station_paths}");
                    open = so; openAt = here;
                    l.Places.Add(new Place(here, Need.Border, so.Line, $"the first border of station '{so.Name}' path {so.PathNumber}", so));
                    break;
                case StationEndItem se:
                    if (open is null) throw Stop(se.Line, $"{el}, station end", "no station is open here");
                    // Carries the same item as the first border. Attributes finds the pair by that
                    // item and tells the two apart by their line.
                    l.Places.Add(new Place(here, Need.Border, se.Line, $"the second border of station '{open.Name}' path {open.PathNumber}", open));
                    l.Stations.Add((open, openAt, here, se.Line));
                    open = null;
                    break;
            }
            // The next piece starts where the line now ends, which keeps the chain continuous.
            pose = l.Line.EndPose;
        }
        if (open is not null) throw Stop(open.Line, $"{el}, station", $"station '{open.Name}' path {open.PathNumber} is never ended ('station end')");

        switch (c.End)
        {
            case null:
                throw Stop(c.Line, el, "free end: the chain neither closes on itself ('close') nor joins another chain ('join'); "
                                       + "the track network must be closed");
            case CloseEnd ce:
            {
                if (c.From is not null) throw Stop(ce.Line, $"{el}, close", "a chain that starts on another chain cannot close on itself; end it with 'join'");
                var e = l.Line.EndPose;
                double gap = Math.Sqrt((e.X - start.X) * (e.X - start.X) + (e.Z - start.Z) * (e.Z - start.Z) + (e.Y - start.Y) * (e.Y - start.Y));
                // Wraps the heading difference into -180 to 180 before taking its size: 359
                // against 1 gives 358, then 898 % 360 - 180 = -2, so a turn of 2, which is still
                // accepted.
                double turn = Math.Abs(((e.Heading - start.Heading) % 360 + 540) % 360 - 180);
                if (gap > JoinTolerance || turn > 2)
                    throw Stop(ce.Line, $"{el}, close", $"the chain ends {N(gap)} units from its start (at {N(e.X)}, {N(e.Z)}, heading {N(e.Heading)}; "
                                                         + $"the start is at {N(start.X)}, {N(start.Z)}, heading {N(start.Heading)}); it must come back within {N(JoinTolerance)}");
                if (l.Line.Length < 3 * l.Step) throw Stop(ce.Line, $"{el}, close", "a closed chain needs at least three points");
                // Set only after the geometry passes. A gap within the tolerance gets no piece of
                // its own; Link simply makes the last and first points neighbours.
                l.Loop = true;
                break;
            }
            case JoinEnd je:
            {
                string jel = $"{el}, join";
                // With no place named, the chain must already end on its target. Nearest works on
                // X and Z alone, so the height is compared separately; otherwise track passing
                // over or under could count as a join.
                if (je.Target.Distance is null && je.Target.Mark is null)
                {
                    if (!laid.TryGetValue(je.Target.Chain, out var t))
                        throw Stop(je.Line, jel, d.Chains.Any(x => x.Name == je.Target.Chain)
                            ? $"chain '{je.Target.Chain}' is defined below; a chain can only join a chain defined above it"
                            : $"there is no chain '{je.Target.Chain}'");
                    var e = l.Line.EndPose;
                    var (s, gap) = t.Line.Nearest(e.X, e.Z);
                    var on = t.Line.At(s);
                    if (gap > JoinTolerance || Math.Abs(on.Y - e.Y) > JoinTolerance)
                        throw Stop(je.Line, jel, $"the chain ends at ({N(e.X)}, {N(e.Y)}, {N(e.Z)}), {N(Math.Max(gap, Math.Abs(on.Y - e.Y)))} units from chain "
                                                 + $"'{t.Def.Name}' (nearest at {N(s)} along it); a join needs the end within {N(JoinTolerance)} "
                                                 + $"(or write join {t.Def.Name}@DISTANCE for a fitted curve)");
                    // Goes through Resolve again so that a spot on a closed chain is wrapped and
                    // one too near the end of an open chain is refused.
                    var (_, ss) = Resolve(new TrackRef(t.Def.Name, s, null), c, je.Line, jel);
                    AddJoin(l, t, ss, je);
                }
                else
                {
                    var (t, s) = Resolve(je.Target, c, je.Line, jel);
                    var target = t.Line.At(s);
                    var e = l.Line.EndPose;
                    // The curve should arrive in the direction of travel. A negative dot product
                    // means the target's heading points back towards this chain, so it is
                    // reversed: with dx 10, dz 0 and forward (-1, 0) the product is -10.
                    double dx = target.X - e.X, dz = target.Z - e.Z;
                    var (fx, fz) = target.Forward;
                    if (dx * fx + dz * fz < 0) target = target with { Heading = TrackPose.Normalize(target.Heading + 180) };
                    // Less than MinApart leaves no room for a fitted curve.
                    if (Math.Sqrt(dx * dx + dz * dz) < MinApart) throw Stop(je.Line, jel, $"the chain already ends on {je.Target}; write 'join {t.Def.Name}' instead");
                    Add(l, new CurvePiece(e, target) { Step = l.Step, Line = je.Line });
                    AddJoin(l, t, s, je);
                }
                break;
            }
        }
        if (l.Line.Length <= 0) throw Stop(c.Line, el, "the chain has no length");
        // Registered only once complete, so Resolve finds chains whose length and loop flag are
        // final.
        laid[c.Name] = l;
        order.Add(l);
    }

    private static void Add(Laid l, TrackPiece p) => l.Line.Add(p);

    private void AddJoin(Laid l, Laid t, double s, JoinEnd je)
    {
        // Mirrors the 'from' case: one Place object sits on the target chain and in this chain's
        // JoinOn, so both see the same point number.
        var place = new Place(s, Need.Switch, je.Line, $"the end of chain '{l.Def.Name}'");
        t.Places.Add(place);
        t.Inserts.Add((place, l, je.Junction));
        l.JoinOn = place; l.JoinTarget = t;
    }

    // ---- points ----

    private void Sample(Laid l)
    {
        string el = $"chain '{l.Def.Name}'";
        double len = l.Line.Length;
        // An open chain needs points exactly at both ends, because Link joins the first and last
        // points to other chains. A closed chain has no ends.
        if (!l.Loop)
        {
            l.Places.Add(new Place(0, Need.End, l.Def.From?.Line ?? l.Def.Start?.line ?? l.Def.Line, "the chain's first point"));
            l.Places.Add(new Place(len, Need.End, l.Def.End?.Line ?? l.Def.Line, "the chain's last point"));
        }
        // Places that need a point: those within MinApart of each other share one point only when all but one are marks.
        var places = l.Places.OrderBy(p => p.S).ToList();
        var groups = new List<List<Place>>();
        foreach (var p in places)
        {
            // Distance is measured from the group's first place, so a row of close places cannot
            // grow one endless group: 0, 0.6 and 1.2 give {0, 0.6} and {1.2}.
            var last = groups.Count > 0 ? groups[^1] : null;
            if (last is not null && p.S - last[0].S < MinApart) last.Add(p);
            else groups.Add(new List<Place> { p });
        }
        // On a closed chain the last group may be near the first across the seam. On a length of
        // 100, places at 0.2 and 99.7 are 0.5 apart and become one group.
        if (l.Loop && groups.Count > 1 && groups[0][0].S + len - groups[^1][0].S < MinApart)
        {
            groups[0].AddRange(groups[^1]);
            groups.RemoveAt(groups.Count - 1);
        }
        foreach (var g in groups)
        {
            var hard = g.Where(p => p.Kind != Need.Mark).ToList();
            // a station border may stand on the signal that closes its platform
            if (hard.Count == 2 && hard.Any(p => p.Kind == Need.Signal) && hard.Any(p => p.Kind == Need.Border)) continue;
            if (hard.Count > 1)
                Problem(hard[1].Line, el, $"{hard[1].What} at {N(hard[1].S)} and {hard[0].What} (line {hard[0].Line}) at {N(hard[0].S)} "
                                          + $"need their own points but lie less than {N(MinApart)} apart");
        }

        // Regular points on every piece, dropped where a needed point is near; a level holds only so many.
        long estimate = model.Points.Count + places.Count;
        foreach (var piece in l.Line.Pieces) estimate += (long)Math.Ceiling(piece.Length / piece.Step);
        // Checked before the point lists are built, so a tiny step on a long piece stops here
        // instead of filling memory. The figure is rounded up and ignores points dropped later.
        if (estimate > LevelLimits.max_points)
            throw Stop(l.Def.Line, el, $"the track has about {estimate} points up to the end of this chain; a level holds at most "
                                       + $"{LevelLimits.max_points} (use a larger spacing or step=, or less track)");
        var regular = new List<(double s, int line, double step)>();
        for (int i = 0; i < l.Line.Pieces.Count; i++)
        {
            var piece = l.Line.Pieces[i];
            double s0 = l.Line.PieceStart(i);
            // Rounding up keeps the spacing at or below the step, and the 1e-9 stops rounding
            // noise from adding an interval. A length of 10 with step 4 gives 3 intervals, at 0,
            // 3.33 and 6.67; the end is left to the next piece or to the end place.
            int n = Math.Max(1, (int)Math.Ceiling(piece.Length / piece.Step - 1e-9));
            for (int k = 0; k < n; k++) regular.Add((s0 + piece.Length * k / n, piece.Line, piece.Step));
        }
        var pts = new List<(double s, int line, Place? place)>();
        // One place stands for each group: the first that is not a mark, so that marks move to a
        // signal or switch and not the reverse.
        var needed = groups.Select(g => g.FirstOrDefault(p => p.Kind != Need.Mark) ?? g[0]).ToList();
        foreach (var r in regular)
        {
            double gap = double.MaxValue;
            foreach (var n in needed)
            {
                double dd = Math.Abs(n.S - r.s);
                // On a closed chain the shorter way round counts, so a place just before the seam
                // also clears regular points just after it.
                if (l.Loop) dd = Math.Min(dd, len - dd);
                gap = Math.Min(gap, dd);
            }
            // Drops a regular point nearer than 0.45 of its step to a needed one: with step 4,
            // anything within 1.8. The needed point takes over its part.
            if (gap >= 0.45 * r.step) pts.Add((r.s, r.line, null));
        }
        foreach (var n in needed) pts.Add((n.S, n.Line, n));
        pts.Sort((a, b) => a.s.CompareTo(b.s));

        l.First = model.Points.Count;
        l.Count = pts.Count;
        foreach (var (s, line, place) in pts)
        {
            var pose = l.Line.At(s);
            var lp = new LevelPoint
            {
                Index = model.Points.Count, Chain = l.Def.Name, Distance = s, Line = line,
                X = pose.X, Y = pose.Y, Z = pose.Z, Heading = pose.Heading, Dir = l.Def.Dir,
            };
            model.Points.Add(lp);
        }
        // Every place of a group names the group's point.
        foreach (var g in groups)
        {
            // Must choose the same place as the list of needed places above; another choice would
            // not be found among the points, and the index would come out one before the chain.
            var n = g.FirstOrDefault(p => p.Kind != Need.Mark) ?? g[0];
            int idx = l.First + pts.FindIndex(p => ReferenceEquals(p.place, n));
            foreach (var p in g) p.Point = idx;
        }
        if (l.Loop && l.Count < 3) Problem(l.Def.Line, el, "a closed chain needs at least three points");
    }

    // ---- links, joins and attributes ----

    private void Link()
    {
        foreach (var l in order)
        {
            for (int k = 0; k < l.Count; k++)
            {
                var p = model.Points[l.First + k];
                // A missing neighbour is no_switch, which is negative, so later code tests for
                // below 0. A closed chain links its last point to its first.
                p.Prev = k > 0 ? l.First + k - 1 : l.Loop ? l.First + l.Count - 1 : PathAnalizeSave.no_switch;
                p.Next = k < l.Count - 1 ? l.First + k + 1 : l.Loop ? l.First : PathAnalizeSave.no_switch;
            }
        }
        foreach (var l in order)
        {
            if (l.FromOn is { } f) Join(l.First, f.Point, l.Def.From!.Junction);
            if (l.JoinOn is { } j) Join(l.First + l.Count - 1, j.Point, ((JoinEnd)l.Def.End!).Junction);
        }
    }

    /// <summary>
    /// Ties a chain's end point to an inner point of its target. Only the end point records the
    /// tie, in JoinedTo; Prev and Next of both stay as they were.
    /// </summary>
    private void Join(int end, int inner, bool junction)
    {
        var e = model.Points[end];
        var i = model.Points[inner];
        e.JoinedTo = inner;
        // The end point lies exactly on the inner point, so the compiler finds the pair.
        e.X = i.X; e.Y = i.Y; e.Z = i.Z;
        e.IsSwitchPoint = true;
        i.IsSwitchPoint = true;
        if (junction) i.Junction = true;
    }

    private void Attributes()
    {
        foreach (var l in order)
        {
            string el = $"chain '{l.Def.Name}'";
            // The sort is stable, so of two power changes at one distance the later one written
            // wins.
            var power = l.Power.OrderBy(p => p.s).ToList();
            for (int k = 0; k < l.Count; k++)
            {
                var p = model.Points[l.First + k];
                bool on = !l.Def.PowerOff;
                // The last change at or before the point decides, and the 1e-6 lets a point at the
                // very spot count. With 'off' at 50, a point at 50 has no power and one at 49.9
                // still has. A closed chain does not carry its last state across the seam, since
                // each point starts from the chain's default.
                foreach (var (s, o, _) in power) if (s <= p.Distance + 1e-6) on = o;
                p.NoPower = !on;
            }
            foreach (var place in l.Places)
            {
                var p = model.Points[place.Point];
                switch (place.Item)
                {
                    case SignalItem sg:
                        // Relies on Link having set the switch flags on both points of a join and
                        // the negative neighbours at open ends.
                        if (p.IsSwitchPoint || p.JoinedTo >= 0)
                            Problem(sg.Line, $"{el}, signal", "a signal cannot stand on a switch point; move it at least one point away");
                        else if (p.Prev < 0 || p.Next < 0)
                            Problem(sg.Line, $"{el}, signal", "a signal cannot stand at the end of a chain");
                        p.Signal = true;
                        p.SignalFacing = sg.Facing;
                        break;
                    case MarkItem m:
                        // Marks enter the model only now because their point number is known only
                        // after sampling. That point may lie up to MinApart from the place
                        // written.
                        model.Marks.Add(new LevelMark(m.Name, m.Buffer, place.Point, l.Def.Name, m.Line));
                        break;
                }
            }
            foreach (var (open, s0, s1, line1) in l.Stations)
            {
                var a = l.Places.First(p => p.Kind == Need.Border && ReferenceEquals(p.Item, open) && p.Line == open.Line);
                var b = l.Places.First(p => p.Kind == Need.Border && ReferenceEquals(p.Item, open) && p.Line == line1);
                int lo = a.Point, hi = b.Point;
                string sel = $"{el}, station '{open.Name}' path {open.PathNumber}";
                // Points of a chain are numbered in a row, so the difference counts the steps
                // between borders: points 40 and 45 are 5 apart.
                int apart = hi - lo;
                if (apart < 2 || apart > 11)
                    Problem(open.Line, sel, $"its borders are {apart} points apart ({N(s1 - s0)} units); they must be 2 to 11 points apart "
                                            + "(change the platform's length or give its track pieces a step=)");
                // Paths with the same station name form one station, even across chains. Stations
                // are numbered from 1 in the order first met.
                var st = model.Stations.FirstOrDefault(x => x.Name == open.Name);
                if (st is null)
                {
                    st = new LevelStation(open.Name, model.Stations.Count + 1, new List<LevelStationPath>());
                    model.Stations.Add(st);
                    if (model.Stations.Count > PathAnalizeSave.max_stations)
                        Problem(open.Line, sel, $"more than {PathAnalizeSave.max_stations} stations");
                }
                if (st.Paths.Any(x => x.Number == open.PathNumber))
                    Problem(open.Line, sel, $"station '{open.Name}' already has a path {open.PathNumber}");
                st.Paths.Add(new LevelStationPath(open.PathNumber, open.Type, open.Side, lo, hi, open.Line));
                // Both border points get the station data. When a border shares its point with a
                // signal, that one point carries both.
                foreach (int q in new[] { lo, hi })
                {
                    var bp = model.Points[q];
                    bp.Border = open;
                    bp.StationNumber = st.Number;
                }
                // the borders may stand on the signals that close the platform, but no signal between them
                for (int q = lo + 1; q < hi; q++)
                    if (model.Points[q].Signal)
                        Problem(open.Line, sel, $"a signal (point {q}) stands between the borders; a station path lies within one block");
            }
        }
        // Paths were gathered in chain order, so they are put in order of path number here.
        foreach (var st in model.Stations) st.Paths.Sort((a, b) => a.Number.CompareTo(b.Number));
    }

    private void BlocksAndPaths()
    {
        var pts = model.Points;
        int n = pts.Count;
        // Disjoint sets over the points: those that can be reached from each other without
        // crossing a signal end up under one root.
        var parent = Enumerable.Range(0, n).ToArray();
        // Points each visited entry at its grandparent, which shortens the chain for later
        // lookups.
        int Find(int x) { while (parent[x] != x) x = parent[x] = parent[parent[x]]; return x; }
        // The lower index becomes the root, so the root of a set is its first point.
        void Union(int a, int b) { a = Find(a); b = Find(b); if (a != b) parent[Math.Max(a, b)] = Math.Min(a, b); }
        foreach (var p in pts)
        {
            // A signal joins nothing, which is what separates one block from the next.
            if (p.Signal) continue;
            // Next alone is enough, since the Prev link of a point is the Next link of its
            // neighbour.
            if (p.Next >= 0 && !pts[p.Next].Signal) Union(p.Index, p.Next);
            // A joining chain shares the block of the track it meets, unless a signal stands
            // between.
            if (p.JoinedTo >= 0 && !pts[p.JoinedTo].Signal) Union(p.Index, p.JoinedTo);
        }
        var blockOf = new Dictionary<int, int>();
        foreach (var p in pts)
        {
            if (p.Signal) { p.Block = -1; continue; }
            int r = Find(p.Index);
            // Blocks are numbered from 0 in the order their first points appear. On an open chain
            // of points 0 to 9 with a signal at 4 and no joins, 0 to 3 are block 0 and 5 to 9 are
            // block 1.
            if (!blockOf.TryGetValue(r, out int b)) blockOf[r] = b = blockOf.Count;
            p.Block = b;
        }

        // Runs on across chains, so no two chains share a path number.
        int nextPath = 0;
        foreach (var l in order)
        {
            int cur = -1;
            for (int k = 0; k < l.Count; k++)
            {
                var p = pts[l.First + k];
                // A signal point starts the path that runs on past it, so the path behind a switch's
                // diverging branch is the track beyond the branch's first signal.
                bool breakHere = k == 0 || p.Signal
                                 || l.PathBreaks.Any(s => s > pts[l.First + k - 1].Distance + 1e-6 && s <= p.Distance + 1e-6);
                // The first point of a chain starts a path without condition, so cur is set before
                // it is used. A break at 30 between points at 28 and 32 starts the new path at 32.
                if (breakHere) cur = nextPath++;
                p.Path = cur;
            }
            // A closed chain's last run goes on into its first one: one path, unless a signal or a break lies at the seam.
            if (l.Loop && l.Count > 1)
            {
                var first = pts[l.First];
                var last = pts[l.First + l.Count - 1];
                // A break written at distance 0 has no effect of its own in the loop above, as the
                // first point starts a path anyway; here it keeps the two runs apart.
                bool seamBreak = first.Signal || l.PathBreaks.Any(s => s < 1e-6);
                if (!seamBreak && last.Path != first.Path)
                {
                    int lastPath = last.Path;
                    // Renames the last run backwards until another path number appears. With paths
                    // 5, 6 and 7 on the chain, 7 becomes 5.
                    for (int k = l.Count - 1; k >= 0 && pts[l.First + k].Path == lastPath; k--) pts[l.First + k].Path = first.Path;
                    // Gives the freed number back, so path numbers stay without gaps and the next
                    // chain starts at 7 in that case.
                    if (lastPath == nextPath - 1) nextPath--;
                }
            }
        }
    }
}
