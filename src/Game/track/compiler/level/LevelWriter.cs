using System.Globalization;
using System.Text;

namespace Blockline.Game;

/// <summary>Writes the texts of a laid-out level: the raw track and raw stations (the compiler's input), the
/// scenery and signal placement files, the terrain bounds and the list of named points.</summary>
internal static class LevelWriter
{
    private static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    /// <summary>Distance of a signal from the centre of its track, to the right of the trains it governs.</summary>
    public const double SignalOffset = 3.2;
    public const double PlatformOffset = 3.3;
    /// <summary>A platform whose end lies on a signal point stops this far short of it, clear of the signal.</summary>
    public const double PlatformSignalGap = 2;
    public const double PoleOffset = 3.6;
    public const double PoleSpacing = 50;
    /// <summary>Trees keep at least this far from the centre of any track.</summary>
    public const double TreeClearance = 12;
    /// <summary>Fuel tanks (9.5 units wide) stand at least this far from the centre of any track.</summary>
    public const double FuelTankClearance = 10;
    /// <summary>Trees keep at least this far from the description's own scenery objects.</summary>
    public const double BuildingClearance = 15;

    public const string SignalTemplate = "semaphore_lights";
    public const string PlatformTemplate = "scenery/platform";
    public const string PoleTemplate = "scenery/elekto_pole";
    public const string FuelTankTemplate = "scenery/fuel_tank";
    public const string RelayBoxTemplate = "scenery/relay_box";

    private static string P(double v) => Z(Math.Round(v, 3)).ToString("0.###", inv);
    private static string V(double v) => Z(Math.Round(v, 4)).ToString("0.####", inv);
    private static double Z(double v) => v == 0 ? 0 : v;
    private static string I(int v) => v.ToString(inv);

    /// <summary>"path.txt": the point count, then idx:x:y:z:path:block:dir:no power:junction:border:type:side:station:station path:prev:next,
    /// x negated.</summary>
    public static string RawTrack(LevelModel m)
    {
        var lines = new List<string> { I(m.Points.Count) };
        foreach (var p in m.Points)
        {
            var b = p.Border;
            lines.Add(string.Join(":", I(p.Index), P(-p.X), P(p.Y), P(p.Z), I(p.Path), I(p.Signal ? -1 : p.Block), I(p.Dir),
                I(p.NoPower ? 1 : 0), I(p.Junction ? 1 : 0), I(b is null ? 0 : 1), I(b?.Type ?? 0), I(b?.Side ?? 0),
                I(b is null ? 0 : p.StationNumber), I(b?.PathNumber ?? 0), I(p.Prev), I(p.Next)));
        }
        return string.Join("\n", lines);
    }

    /// <summary>"stations.txt": name:station path:border point, the two borders of a path one after the other.</summary>
    public static string RawStations(LevelModel m)
    {
        var lines = new List<string>();
        foreach (var s in m.Stations)
            foreach (var p in s.Paths)
            {
                lines.Add($"{s.Name}:{I(p.Number)}:{I(p.Lo)}");
                lines.Add($"{s.Name}:{I(p.Number)}:{I(p.Hi)}");
            }
        return string.Join("\n", lines);
    }

    private static string Record(string name, double x, double y, double z, double fx, double fy, double fz,
        double sx = 1, double sy = 1, double sz = 1) =>
        string.Join(":", name, P(-x), P(y), P(z), V(-fx), V(fy), V(fz), V(0), V(1), V(0), V(sx), V(sy), V(sz));

    private static (double x, double z) Unit(double x, double z)
    {
        double l = Math.Sqrt(x * x + z * z);
        return l > 1e-9 ? (x / l, z / l) : (0, 1);
    }

    /// <summary>Direction of travel at a point in the given direction along its chain.</summary>
    private static (double x, double z) Travel(LevelModel m, LevelPoint p, int increment)
    {
        int q = increment > 0 ? p.Next : p.Prev;
        if (q < 0) q = increment > 0 ? p.Prev : p.Next;
        var o = m.Points[q];
        var (x, z) = Unit(o.X - p.X, o.Z - p.Z);
        bool away = increment > 0 ? q == p.Next : q == p.Prev;
        return away ? (x, z) : (-x, -z);
    }

    private static (double x, double z) RightOf((double x, double z) f) => (f.z, -f.x);

    /// <summary>The signal placement records: one "semaphore_lights" per signal point and facing direction.</summary>
    public static List<(string record, double x, double z)> Signals(LevelModel m) =>
        SignalPlaces(m).Select(s => (s.record, s.x, s.z)).ToList();

    private static List<(string record, double x, double y, double z, double rx, double rz)> SignalPlaces(LevelModel m)
    {
        var list = new List<(string, double, double, double, double, double)>();
        foreach (var p in m.Points)
        {
            if (!p.Signal) continue;
            var dirs = p.SignalFacing switch
            {
                Facing.Forward => new[] { 1 }, Facing.Back => new[] { -1 }, Facing.Both => new[] { 1, -1 }, _ => Array.Empty<int>(),
            };
            foreach (int inc in dirs)
            {
                var f = Travel(m, p, inc);
                var r = RightOf(f);
                double x = p.X + r.x * SignalOffset, z = p.Z + r.z * SignalOffset;
                var bp = m.Points[inc > 0 ? p.Next : p.Prev];
                list.Add((Record(SignalTemplate, x, p.Y, z, f.x, 0, f.z) + $":{I(bp.Block)}:{I(bp.Path)}:{I(p.Index)}:{I(inc)}", x, p.Y, z, r.x, r.z));
            }
        }
        return list;
    }

    /// <summary>The scenery records: platforms along passenger station paths, catenary poles along powered
    /// track, the description's scenery and trees, and a relay box beside a signal in a square that has no
    /// other scenery (the level build hangs signals into the squares that scenery or terrain made).</summary>
    public static List<(string record, double x, double z)> Scenery(LevelModel m)
    {
        var list = new List<(string record, double x, double z)>();
        var tanks = new List<(double x, double z)>();
        foreach (var st in m.Stations)
            foreach (var sp in st.Paths)
            {
                if (sp.Type == 3)
                {
                    var mid = m.Points[(sp.Lo + sp.Hi) / 2];
                    var f = Travel(m, mid, 1);
                    var r = RightOf(f);
                    // the tanks stand clear of every track, nearest the station's side first; a depot
                    // whose tracks lie close together shares one set of tanks
                    for (double d = 9; d <= 40; d += 1.5)
                    {
                        double x = double.NaN, z = 0;
                        foreach (double side in new double[] { sp.Side, -sp.Side })
                        {
                            double cx = mid.X + r.x * side * d, cz = mid.Z + r.z * side * d;
                            if (!NearTrack(m, cx, cz, FuelTankClearance)) { x = cx; z = cz; break; }
                        }
                        if (double.IsNaN(x)) continue;
                        if (!tanks.Any(t => Math.Sqrt((t.x - x) * (t.x - x) + (t.z - z) * (t.z - z)) < 12))
                        {
                            tanks.Add((x, z));
                            list.Add((Record(FuelTankTemplate, x, mid.Y, z, f.x, 0, f.z), x, z));
                        }
                        break;
                    }
                }
                for (int q = sp.Lo; q < sp.Hi; q++)
                {
                    var a = m.Points[q];
                    var b = m.Points[q + 1];
                    var (fx, fz) = Unit(b.X - a.X, b.Z - a.Z);
                    double len = Math.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z));
                    // the platform ends short of a signal that stands at its end
                    double cutA = q == sp.Lo && a.Signal ? PlatformSignalGap : 0, cutB = q + 1 == sp.Hi && b.Signal ? PlatformSignalGap : 0;
                    double along = (cutA - cutB) / 2;
                    len -= cutA + cutB;
                    var r = RightOf((fx, fz));
                    double x = (a.X + b.X) / 2 + fx * along + r.x * sp.Side * PlatformOffset, z = (a.Z + b.Z) / 2 + fz * along + r.z * sp.Side * PlatformOffset;
                    list.Add((Record(PlatformTemplate, x, (a.Y + b.Y) / 2, z, fx, 0, fz, 1, 1, len), x, z));
                }
            }

        foreach (var chain in m.Chains)
        {
            if (chain.Poles == "none") continue;
            double side = chain.Poles == "left" ? -1 : 1;
            double since = double.MaxValue;
            LevelPoint? last = null;
            foreach (var p in m.Points.Where(q => q.Chain == chain.Name))
            {
                if (last is not null) since += Math.Sqrt((p.X - last.X) * (p.X - last.X) + (p.Z - last.Z) * (p.Z - last.Z));
                last = p;
                if (p.NoPower) { since = double.MaxValue; continue; }
                if (since < PoleSpacing) continue;
                since = 0;
                var f = Travel(m, p, 1);
                var r = RightOf(f);
                double x = p.X + r.x * side * PoleOffset, z = p.Z + r.z * side * PoleOffset;
                list.Add((Record(PoleTemplate, x, p.Y, z, f.x, 0, f.z), x, z));
            }
        }

        foreach (var s in m.Scenery)
        {
            double h = s.Heading * Math.PI / 180;
            list.Add((Record(s.Template, s.X, s.Y, s.Z, Math.Sin(h), 0, Math.Cos(h), s.Scale, s.Scale, s.Scale), s.X, s.Z));
        }

        foreach (var t in m.Trees)
        {
            var rng = new Lcg(t.Seed);
            int placed = 0;
            for (int attempt = 0; placed < t.Count && attempt < t.Count * 20; attempt++)
            {
                double x = t.X0 + (t.X1 - t.X0) * rng.Next(), z = t.Z0 + (t.Z1 - t.Z0) * rng.Next();
                double h = rng.Next() * 2 * Math.PI, sc = 0.8 + 0.5 * rng.Next();
                if (NearTrack(m, x, z, TreeClearance)) continue;
                if (m.Scenery.Any(s => (s.X - x) * (s.X - x) + (s.Z - z) * (s.Z - z) < BuildingClearance * BuildingClearance)) continue;
                list.Add((Record("tree!" + t.Template, x, 0, z, Math.Sin(h), 0, Math.Cos(h), sc, sc, sc), x, z));
                placed++;
            }
        }

        var squares = new HashSet<(int, int)>(list.Select(e => Square(m, e.x, e.z)));
        foreach (var (_, sx, sy, sz, rx, rz) in SignalPlaces(m))
        {
            if (!squares.Add(Square(m, sx, sz))) continue;
            // Further out than the signal, facing the track.
            double x = sx + rx * 1.5, z = sz + rz * 1.5;
            list.Add((Record(RelayBoxTemplate, x, sy, z, -rx, 0, -rz), x, z));
        }
        return list;
    }

    public static (int, int) Square(LevelModel m, double x, double z) =>
        ((int)Math.Floor(x / m.TileUnit), (int)Math.Floor(z / m.TileUnit));

    private static bool NearTrack(LevelModel m, double x, double z, double clearance)
    {
        foreach (var p in m.Points)
        {
            if (p.Next < 0) continue;
            var q = m.Points[p.Next];
            double dx = q.X - p.X, dz = q.Z - p.Z, len2 = dx * dx + dz * dz;
            double t = len2 > 0 ? Math.Clamp(((x - p.X) * dx + (z - p.Z) * dz) / len2, 0, 1) : 0;
            double ex = p.X + dx * t - x, ez = p.Z + dz * t - z;
            if (ex * ex + ez * ez < clearance * clearance) return true;
        }
        return false;
    }

    /// <summary>A placement file: the record count, then the records.</summary>
    public static string Placement(List<(string record, double x, double z)> records) =>
        string.Join("\n", new[] { I(records.Count) }.Concat(records.Select(r => r.record)));

    /// <summary>The terrain bounds: the squares around every point and scenery record, with a margin.</summary>
    public static string Terrain(LevelModel m, IEnumerable<(string record, double x, double z)> scenery)
    {
        var (a, b, c, e) = TerrainBounds(m, scenery);
        return $"{I(a)}:{I(b)}:{I(c)}:{I(e)}";
    }

    /// <summary>The terrain bounds xmin, xmax, zmin, zmax in tile indexes.</summary>
    public static (int xmin, int xmax, int zmin, int zmax) TerrainBounds(LevelModel m, IEnumerable<(string record, double x, double z)> scenery)
    {
        double x0 = double.MaxValue, x1 = double.MinValue, z0 = double.MaxValue, z1 = double.MinValue;
        foreach (var (x, z) in m.Points.Select(p => (p.X, p.Z)).Concat(scenery.Select(s => (s.x, s.z))))
        {
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); z0 = Math.Min(z0, z); z1 = Math.Max(z1, z);
        }
        double g = m.TerrainMargin;
        var (a, c) = Square(m, x0 - g, z0 - g);
        var (b, e) = Square(m, x1 + g, z1 + g);
        return (a, b, c, e);
    }

    /// <summary>The named points of the level for scene and mission authors.</summary>
    public static string Marks(LevelModel m, string source)
    {
        var lines = new List<string>
        {
            $"# Named points of {m.Name}, written by 'blockline build-level {m.Name}' from {source}; do not edit.",
            "# station:name:number:path:first border:second border:type:side   chain:name:first point:point count",
            "# mark:name:point   buffer:name:point",
        };
        foreach (var s in m.Stations)
            foreach (var p in s.Paths)
                lines.Add($"station:{s.Name}:{I(s.Number)}:{I(p.Number)}:{I(p.Lo)}:{I(p.Hi)}:{I(p.Type)}:{I(p.Side)}");
        foreach (var c in m.Chains)
        {
            var pts = m.Points.Where(p => p.Chain == c.Name).ToList();
            lines.Add($"chain:{c.Name}:{I(pts[0].Index)}:{I(pts.Count)}");
        }
        foreach (var k in m.Marks.OrderBy(k => k.Point))
            lines.Add($"{(k.Buffer ? "buffer" : "mark")}:{k.Name}:{I(k.Point)}");
        return string.Join("\n", lines);
    }

    /// <summary>A small seeded generator with the same sequence on every machine.</summary>
    private sealed class Lcg
    {
        private ulong state;
        public Lcg(int seed) => state = (ulong)(uint)seed * 6364136223846793005UL + 1442695040888963407UL;
        public double Next()
        {
            state = state * 6364136223846793005UL + 1442695040888963407UL;
            return (state >> 11) * (1.0 / (1UL << 53));
        }
    }
}
