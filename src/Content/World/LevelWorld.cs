using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.World;

/// <summary>One piece of track between two neighbouring points.</summary>
public readonly record struct TrackSegment(int a, int b, Vector3 pa, Vector3 pb, bool powered, bool bridge)
{
    public Vector3 mid => (pa + pb) * 0.5f;
    public float length => Vector3.Distance(pa, pb);
}

/// <summary>A bridge: a deck along one straight crossing of a river, over every track that crosses there.</summary>
public sealed record Bridge(Vector3 start, Vector3 end, float half_width, float deck_top);

/// <summary>
/// The ground of a level, made from its track and its world values: the pieces of track (each
/// track piece once, however the point links repeat it), how far any place is from the nearest
/// track, the height of the ground (hills away from the line, a flat railway strip with
/// embankments and cuttings along it, river valleys), and the bridges where the track crosses a
/// river. Built once per level and kept.
/// </summary>
public sealed class LevelWorld
{
    /// <summary>Rail head height above the formation the ballast stands on.</summary>
    public const float formation_depth = 0.8f;
    /// <summary>Half width of the flat formation beside the track before a cutting rises.</summary>
    public const float cutting_start = 10.8f;
    /// <summary>Half width of the flat formation before an embankment falls.</summary>
    public const float embankment_start = 3.5f;
    public const float cutting_slope = 0.55f;
    public const float embankment_slope = 0.62f;
    /// <summary>Ground level of the railway land beside the track.</summary>
    public const float railway_land = -0.45f;
    public const float river_bed = -5.5f;
    public const float water_level = -4.0f;
    /// <summary>Track pieces whose middle lies within a river's half width plus this are bridge spans (the banks' reach).</summary>
    public const float bridge_reach = 20f;
    /// <summary>
    /// Track within this distance shapes the ground: beyond it the cutting and embankment slopes
    /// have risen (fallen) past any hill (valley), so the natural ground stands as it is.
    /// </summary>
    public const float near_track = 60f;

    private const float cell = 24f;
    private const float field_cell = 16f;

    public readonly string level;
    public readonly LevelInfo info;
    /// <summary>The level's track, or null when its files cannot be read (the ground is then plain).</summary>
    public readonly TrackData? track;
    public readonly List<TrackSegment> segments = new();
    public readonly List<Bridge> bridges = new();
    private readonly List<Vector3> station_points = new();
    /// <summary>The station border points in order along x.</summary>
    private readonly Vector3[] stations_by_x;
    /// <summary>The rivers' centre lines as plain arrays (every ground sample walks them).</summary>
    private readonly (Vector2[] line, float half_width)[] river_lines;
    /// <summary>Beyond this distance from every river the valleys leave the ground as it is (the widest bank, and a unit to spare).</summary>
    private readonly float river_reach;

    /// <summary>
    /// The track pieces of each square of the search grid (in piece order), the squares in one
    /// array over the track's extent: <c>grid[(cx - gx0) * gnz + (cz - gz0)]</c>, null for none.
    /// </summary>
    private int[]?[] grid = Array.Empty<int[]?>();
    private int gx0, gz0, gnx, gnz;
    private float[,] field = new float[0, 0];
    private float fx0, fz0;

    private static readonly Dictionary<string, LevelWorld> cache = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The world of a level, built on first use.</summary>
    public static LevelWorld For(string level)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(level, out var w))
            {
                w = new LevelWorld(level);
                cache[level] = w;
            }
            return w;
        }
    }

    /// <summary>Forgets every built world (tests that change the resource folder).</summary>
    public static void ClearCache()
    {
        lock (cache) cache.Clear();
        TerrainTiles.ForgetPrepared();
        Minimap.MinimapContent.ForgetPrepared();
        GroundColliders.ForgetPlans();
    }

    private LevelWorld(string level)
    {
        this.level = level;
        info = LevelCatalog.Get(level);
        river_lines = info.rivers.Select(r => (r.line.ToArray(), r.half_width)).ToArray();
        try { track = TrackFile.LoadLevel(level); }
        catch (TrackFileException ex)
        {
            Log.Warning($"the ground of '{level}' has no track: {ex.Message}");
            track = null;
        }
        if (track is not null)
        {
            collect_segments(track);
            for (int p = 0; p < track.points.Length; p++)
                if (track.station_border[p] != 0) station_points.Add(track.points[p]);
        }
        stations_by_x = station_points.OrderBy(p => p.x).ToArray();
        river_reach = 1f;
        foreach (var r in river_lines) river_reach = MathF.Max(river_reach, r.half_width + 20f + 1f);
        build_distance_field();
        find_bridges();
    }

    // ---------------------------------------------------------------- track pieces

    private static (long, long) Key(Vector3 p) =>
        ((long)MathF.Round(p.x * 20f) * 1_000_003L + (long)MathF.Round(p.z * 20f), (long)MathF.Round(p.y * 20f));

    private void collect_segments(TrackData t)
    {
        var seen = new HashSet<((long, long), (long, long))>();
        int n = t.points.Length;
        void Add(int a, int b)
        {
            if (a < 0 || b < 0 || a >= n || b >= n || a == b) return;
            var pa = t.points[a];
            var pb = t.points[b];
            if ((pb - pa).sqrMagnitude < 0.01f) return;
            var ka = Key(pa);
            var kb = Key(pb);
            var key = ka.CompareTo(kb) <= 0 ? (ka, kb) : (kb, ka);
            if (!seen.Add(key)) return;
            bool powered = t.electricity[a] >= 0.5f && t.electricity[b] >= 0.5f;
            segments.Add(new TrackSegment(a, b, pa, pb, powered, false));
        }
        for (int p = 0; p < n; p++)
        {
            Add(p, t.next_point[p]);
            Add(t.prev_point[p], p);
        }
        var cells = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < segments.Count; i++)
        {
            var s = segments[i];
            var (x0, z0) = CellOf(MathF.Min(s.pa.x, s.pb.x), MathF.Min(s.pa.z, s.pb.z));
            var (x1, z1) = CellOf(MathF.Max(s.pa.x, s.pb.x), MathF.Max(s.pa.z, s.pb.z));
            for (int cx = x0; cx <= x1; cx++)
                for (int cz = z0; cz <= z1; cz++)
                {
                    if (!cells.TryGetValue((cx, cz), out var list)) cells[(cx, cz)] = list = new List<int>();
                    list.Add(i);
                }
        }
        if (cells.Count == 0) return;
        int ax0 = int.MaxValue, az0 = int.MaxValue, ax1 = int.MinValue, az1 = int.MinValue;
        foreach (var (cx, cz) in cells.Keys)
        {
            ax0 = Math.Min(ax0, cx); ax1 = Math.Max(ax1, cx);
            az0 = Math.Min(az0, cz); az1 = Math.Max(az1, cz);
        }
        (gx0, gz0, gnx, gnz) = (ax0, az0, ax1 - ax0 + 1, az1 - az0 + 1);
        grid = new int[]?[gnx * gnz];
        foreach (var ((cx, cz), list) in cells) grid[(cx - gx0) * gnz + (cz - gz0)] = list.ToArray();
    }

    /// <summary>The track pieces of search square (cx, cz), or null.</summary>
    private int[]? Cell(int cx, int cz)
    {
        int i = cx - gx0, k = cz - gz0;
        return (uint)i < (uint)gnx && (uint)k < (uint)gnz ? grid[i * gnz + k] : null;
    }

    private static (int, int) CellOf(float x, float z) => ((int)MathF.Floor(x / cell), (int)MathF.Floor(z / cell));

    /// <summary>Squared horizontal distance from (x, z) to a segment, and the segment parameter of the nearest point.</summary>
    private static float SegmentDistSq(in TrackSegment s, float x, float z, out float t)
    {
        float dx = s.pb.x - s.pa.x, dz = s.pb.z - s.pa.z;
        float l2 = dx * dx + dz * dz;
        t = l2 > 0f ? Math.Clamp(((x - s.pa.x) * dx + (z - s.pa.z) * dz) / l2, 0f, 1f) : 0f;
        float ex = s.pa.x + dx * t - x, ez = s.pa.z + dz * t - z;
        return ex * ex + ez * ez;
    }

    /// <summary>The nearest track piece within <paramref name="max"/> units: its distance, the rail height there and its index (−1 for none).</summary>
    public (float dist, float height, int segment) Nearest(float x, float z, float max = near_track)
    {
        float best = max * max;
        int bi = -1;
        float bt = 0f;
        var (cx0, cz0) = CellOf(x - max, z - max);
        var (cx1, cz1) = CellOf(x + max, z + max);
        for (int cx = cx0; cx <= cx1; cx++)
            for (int cz = cz0; cz <= cz1; cz++)
            {
                var list = Cell(cx, cz);
                if (list is null) continue;
                foreach (int i in list)
                {
                    float d2 = SegmentDistSq(segments[i], x, z, out float t);
                    if (d2 < best) { best = d2; bi = i; bt = t; }
                }
            }
        if (bi < 0) return (float.PositiveInfinity, 0f, -1);
        var s = segments[bi];
        return (MathF.Sqrt(best), s.pa.y + (s.pb.y - s.pa.y) * bt, bi);
    }

    // ---------------------------------------------------------------- distance field

    /// <summary>A coarse field of the distance to the nearest track over the whole level, for the hills' fade.</summary>
    private void build_distance_field()
    {
        float x0 = -500f, x1 = 500f, z0 = -500f, z1 = 500f;
        foreach (var s in segments)
        {
            x0 = MathF.Min(x0, MathF.Min(s.pa.x, s.pb.x)); x1 = MathF.Max(x1, MathF.Max(s.pa.x, s.pb.x));
            z0 = MathF.Min(z0, MathF.Min(s.pa.z, s.pb.z)); z1 = MathF.Max(z1, MathF.Max(s.pa.z, s.pb.z));
        }
        const float margin = 1500f;
        fx0 = MathF.Floor((x0 - margin) / field_cell) * field_cell;
        fz0 = MathF.Floor((z0 - margin) / field_cell) * field_cell;
        int nx = (int)((x1 + margin - fx0) / field_cell) + 2;
        int nz = (int)((z1 + margin - fz0) / field_cell) + 2;
        var f = new float[nx, nz];
        for (int i = 0; i < nx; i++) for (int k = 0; k < nz; k++) f[i, k] = 1e9f;
        const float seed_reach = 3f * field_cell;
        foreach (var s in segments)
        {
            int i0 = Math.Max(0, (int)((MathF.Min(s.pa.x, s.pb.x) - seed_reach - fx0) / field_cell));
            int i1 = Math.Min(nx - 1, (int)((MathF.Max(s.pa.x, s.pb.x) + seed_reach - fx0) / field_cell) + 1);
            int k0 = Math.Max(0, (int)((MathF.Min(s.pa.z, s.pb.z) - seed_reach - fz0) / field_cell));
            int k1 = Math.Min(nz - 1, (int)((MathF.Max(s.pa.z, s.pb.z) + seed_reach - fz0) / field_cell) + 1);
            for (int i = i0; i <= i1; i++)
                for (int k = k0; k <= k1; k++)
                {
                    float d = MathF.Sqrt(SegmentDistSq(s, fx0 + i * field_cell, fz0 + k * field_cell, out _));
                    if (d < f[i, k]) f[i, k] = d;
                }
        }
        // two chamfer sweeps carry the distance out from the seeded band
        float a = field_cell, b = field_cell * 1.41421356f;
        for (int k = 0; k < nz; k++)
            for (int i = 0; i < nx; i++)
            {
                float v = f[i, k];
                if (i > 0) v = MathF.Min(v, f[i - 1, k] + a);
                if (k > 0) v = MathF.Min(v, f[i, k - 1] + a);
                if (i > 0 && k > 0) v = MathF.Min(v, f[i - 1, k - 1] + b);
                if (i < nx - 1 && k > 0) v = MathF.Min(v, f[i + 1, k - 1] + b);
                f[i, k] = v;
            }
        for (int k = nz - 1; k >= 0; k--)
            for (int i = nx - 1; i >= 0; i--)
            {
                float v = f[i, k];
                if (i < nx - 1) v = MathF.Min(v, f[i + 1, k] + a);
                if (k < nz - 1) v = MathF.Min(v, f[i, k + 1] + a);
                if (i < nx - 1 && k < nz - 1) v = MathF.Min(v, f[i + 1, k + 1] + b);
                if (i > 0 && k < nz - 1) v = MathF.Min(v, f[i - 1, k + 1] + b);
                f[i, k] = v;
            }
        field = f;
    }

    /// <summary>Distance to the nearest track from the coarse field (exact enough beyond a few tens of units).</summary>
    public float CoarseDistance(float x, float z)
    {
        int nx = field.GetLength(0), nz = field.GetLength(1);
        if (nx < 2 || nz < 2) return 1e9f;
        float u = (x - fx0) / field_cell, v = (z - fz0) / field_cell;
        if (u < 0f || v < 0f || u >= nx - 1 || v >= nz - 1) return 1e9f;
        int i = (int)u, k = (int)v;
        float fu = u - i, fv = v - k;
        float a = field[i, k] + (field[i + 1, k] - field[i, k]) * fu;
        float c = field[i, k + 1] + (field[i + 1, k + 1] - field[i, k + 1]) * fu;
        return a + (c - a) * fv;
    }

    // ---------------------------------------------------------------- rivers and bridges

    /// <summary>Distance from (x, z) to the nearest river centre line, and that river's half width.</summary>
    public (float dist, float half_width) RiverDistance(float x, float z) => RiverDistance(x, z, float.PositiveInfinity);

    /// <summary>
    /// <see cref="RiverDistance(float, float)"/> over only the river pieces that may lie within
    /// <paramref name="reach"/>: the same answer wherever a river is nearer than that, and farther
    /// than it (or none) elsewhere.
    /// </summary>
    private (float dist, float half_width) RiverDistance(float x, float z, float reach)
    {
        float best = float.PositiveInfinity, hw = 0f;
        foreach (var r in river_lines)
        {
            var line = r.line;
            for (int i = 0; i + 1 < line.Length; i++)
            {
                var a = line[i];
                var b = line[i + 1];
                if (x < MathF.Min(a.x, b.x) - reach || x > MathF.Max(a.x, b.x) + reach ||
                    z < MathF.Min(a.y, b.y) - reach || z > MathF.Max(a.y, b.y) + reach) continue;
                float dx = b.x - a.x, dz = b.y - a.y;
                float l2 = dx * dx + dz * dz;
                float t = l2 > 0f ? Math.Clamp(((x - a.x) * dx + (z - a.y) * dz) / l2, 0f, 1f) : 0f;
                float ex = a.x + dx * t - x, ez = a.y + dz * t - z;
                float d2 = ex * ex + ez * ez;
                if (d2 < best) { best = d2; hw = r.half_width; }
            }
        }
        return (MathF.Sqrt(best), hw);
    }

    /// <summary>
    /// Marks the track pieces over rivers as bridge spans and makes one deck per crossing, along the
    /// mean direction of the pieces there and wide enough for every track of the crossing.
    /// </summary>
    private void find_bridges()
    {
        var spans = new List<int>();
        for (int i = 0; i < segments.Count; i++)
        {
            var m = segments[i].mid;
            var (rd, hw) = RiverDistance(m.x, m.z);
            if (rd < hw + bridge_reach)
            {
                segments[i] = segments[i] with { bridge = true };
                spans.Add(i);
            }
        }
        // crossings: spans that lie within 20 units of each other
        var left = new HashSet<int>(spans);
        while (left.Count > 0)
        {
            var group = new List<int>();
            var queue = new Queue<int>();
            int first = left.First();
            left.Remove(first);
            queue.Enqueue(first);
            while (queue.Count > 0)
            {
                int s = queue.Dequeue();
                group.Add(s);
                foreach (int o in left.ToArray())
                {
                    if (Vector3.Distance(segments[o].mid, segments[s].mid) > 30f) continue;
                    left.Remove(o);
                    queue.Enqueue(o);
                }
            }
            // the deck's axis: the mean direction of the pieces (sign-aligned with the first)
            var d0 = (segments[group[0]].pb - segments[group[0]].pa).normalized;
            Vector3 axis = Vector3.zero, centre = Vector3.zero;
            foreach (int s in group)
            {
                var d = (segments[s].pb - segments[s].pa).normalized;
                axis += Vector3.Dot(d, d0) >= 0f ? d : -d;
                centre += segments[s].mid;
            }
            axis.y = 0f;
            axis = axis.normalized;
            centre /= group.Count;
            var side = new Vector3(axis.z, 0f, -axis.x);
            float amin = float.MaxValue, amax = float.MinValue, smin = float.MaxValue, smax = float.MinValue, top = float.MaxValue;
            foreach (int s in group)
                foreach (var p in new[] { segments[s].pa, segments[s].pb })
                {
                    var r = p - centre;
                    float along = Vector3.Dot(r, axis), across = Vector3.Dot(r, side);
                    amin = MathF.Min(amin, along); amax = MathF.Max(amax, along);
                    smin = MathF.Min(smin, across); smax = MathF.Max(smax, across);
                    top = MathF.Min(top, p.y);
                }
            var mid = centre + side * ((smin + smax) * 0.5f);
            mid.y = 0f;
            bridges.Add(new Bridge(mid + axis * amin, mid + axis * amax, (smax - smin) * 0.5f + 4.2f, top - 0.55f));
        }
    }

    // ---------------------------------------------------------------- ground height

    private static float SmoothStep01(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// How much the line runs through the hills here (0..1): in stretches of it the hills come right
    /// up to the track, which then runs in cuttings and on embankments; never near a station.
    /// </summary>
    public float CutZone(float x, float z)
    {
        float n = Noise.Fractal(x / 1600f, z / 1600f, info.seed + 3, 2);
        float zone = SmoothStep01(0.05f, 0.35f, n);
        if (zone <= 0f) return 0f;
        return zone * SmoothStep01(280f, 480f, StationDistance(x, z));
    }

    /// <summary>Distance to the nearest station border point.</summary>
    public float StationDistance(float x, float z)
    {
        // outwards from x both ways through the points in order along x, until they lie farther
        // along x alone than the nearest so far
        var s = stations_by_x;
        int lo = 0, hi = s.Length;
        while (lo < hi)
        {
            int m = (lo + hi) >>> 1;
            if (s[m].x < x) lo = m + 1; else hi = m;
        }
        float best = float.PositiveInfinity;
        for (int i = lo; i < s.Length; i++)
        {
            float dx = s[i].x - x, dz = s[i].z - z;
            if (dx * dx >= best) break;
            best = MathF.Min(best, dx * dx + dz * dz);
        }
        for (int i = lo - 1; i >= 0; i--)
        {
            float dx = s[i].x - x, dz = s[i].z - z;
            if (dx * dx >= best) break;
            best = MathF.Min(best, dx * dx + dz * dz);
        }
        return MathF.Sqrt(best);
    }

    /// <summary>
    /// The ground before the track shapes it: rolling hills that fade out towards the line, except
    /// where it runs through the hills (ridges and hollows right up to the track), and river valleys.
    /// </summary>
    public float Natural(float x, float z) => Natural(x, z, CoarseDistance(x, z));

    /// <summary><see cref="Natural(float, float)"/> with the coarse track distance <paramref name="far"/> there already looked up.</summary>
    private float Natural(float x, float z, float far)
    {
        float fade = SmoothStep01(18f, 130f, far);
        float zone = far < 400f ? CutZone(x, z) * (1f - SmoothStep01(200f, 400f, far)) : 0f;
        float rolling = fade * (1f - zone) > 0f ? (Noise.Fractal(x / 850f, z / 850f, info.seed, 3) * 0.8f + 0.25f) * info.hills : 0f;
        float ridges = zone > 0f ? Noise.Fractal(x / 420f, z / 420f, info.seed + 9, 2) * 0.8f * info.hills : 0f;
        float rippleFade = SmoothStep01(6f, 30f, far);
        float ripple = rippleFade > 0f ? Noise.Fractal(x / 70f, z / 70f, info.seed + 7, 2) * 0.35f * rippleFade : 0f;
        float h = railway_land + rolling * fade * (1f - zone) + ridges * zone + ripple;
        if (river_lines.Length > 0)
        {
            var (rd, hw) = RiverDistance(x, z, river_reach);
            float bank = hw + 20f;
            if (rd < bank)
            {
                float t = SmoothStep01(hw * 0.6f, bank, rd);
                h = river_bed + (h - river_bed) * t;
            }
        }
        return h;
    }

    /// <summary>The ground: the natural ground held down to a flat formation along the track, with cutting and embankment slopes.</summary>
    public float Height(float x, float z)
    {
        float far = CoarseDistance(x, z);
        float n = Natural(x, z, far);
        if (far > near_track + 2f * field_cell) return n;
        var (d, ht, seg) = Nearest(x, z, near_track);
        if (seg < 0) return n;
        float formation = ht - formation_depth;
        float upper = formation + MathF.Max(0f, d - cutting_start) * cutting_slope;
        float h = MathF.Min(n, upper);
        if (!segments[seg].bridge)
        {
            float lower = formation - MathF.Max(0f, d - embankment_start) * embankment_slope;
            h = MathF.Max(h, lower);
        }
        return h;
    }
}
