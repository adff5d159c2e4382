using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.Minimap;

/// <summary>
/// The minimap picture of a level, drawn from its track: a sheet of paper with a faint tile grid,
/// station paths as coloured bands (blue for passenger stations, amber for refuelling and cargo
/// stations), the rails as dark lines (brown where there is no overhead power), buffer stops as
/// short bars across the track end and signals as red dots. Dark lines on light paper, so the
/// minimap shader can thicken them when the view is zoomed out.
/// </summary>
public static class SchemePicture
{
    /// <summary>Paper around the track, in scene units.</summary>
    public const float margin = 150f;
    /// <summary>The longer side of the picture at most, in texels.</summary>
    public const int max_texels = 2048;
    /// <summary>The finest texel, in scene units.</summary>
    public const float min_texel = 1f;
    /// <summary>Tile grid spacing, in scene units (the tile size of the levels).</summary>
    public const float grid = 500f;

    public static readonly Color paper = new(0.93f, 0.92f, 0.87f);
    public static readonly Color grid_line = new(0.86f, 0.85f, 0.80f);
    public static readonly Color frame = new(0.55f, 0.55f, 0.52f);
    public static readonly Color rail_powered = new(0.13f, 0.15f, 0.22f);
    public static readonly Color rail_unpowered = new(0.42f, 0.29f, 0.17f);
    public static readonly Color station_passenger = new(0.50f, 0.66f, 0.90f);
    public static readonly Color station_cargo = new(0.93f, 0.66f, 0.33f);
    public static readonly Color signal = new(0.82f, 0.10f, 0.08f);
    public static readonly Color buffer_stop = new(0.15f, 0.12f, 0.12f);

    /// <summary>A drawn picture and the ground rectangle it covers.</summary>
    public sealed record Picture(Texture2D texture, float min_x, float min_z, float width, float depth, float ground_y);

    /// <summary>Draws the picture of a read track network.</summary>
    public static Picture Draw(TrackData d, string name)
    {
        var pts = d.points;
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue, y0 = float.MaxValue;
        foreach (var p in pts)
        {
            x0 = MathF.Min(x0, p.x); x1 = MathF.Max(x1, p.x);
            z0 = MathF.Min(z0, p.z); z1 = MathF.Max(z1, p.z);
            y0 = MathF.Min(y0, p.y);
        }
        if (pts.Length == 0) { x0 = z0 = x1 = z1 = y0 = 0f; }
        x0 -= margin; z0 -= margin; x1 += margin; z1 += margin;
        float w = x1 - x0, dpt = z1 - z0;
        float texel = MathF.Max(min_texel, MathF.Max(w, dpt) / max_texels);
        int tw = Math.Clamp((int)MathF.Ceiling(w / texel), 2, max_texels);
        int th = Math.Clamp((int)MathF.Ceiling(dpt / texel), 2, max_texels);
        // the picture covers exactly its texels
        w = tw * texel; dpt = th * texel;

        var tex = new Texture2D(tw, th)
        {
            name = name,
            wrapMode = TextureWrapMode.Clamp,
            filterMode = FilterMode.Bilinear,
            mipmaps = true,
        };
        var pen = new Pen(tex, x0, z0, texel);
        tex.Fill(paper);

        // the tile grid and a frame round the sheet
        for (float gx = MathF.Ceiling(x0 / grid) * grid; gx < x1; gx += grid) pen.Line(new(gx, z0), new(gx, z1), 0.5f, texels: true);
        for (float gz = MathF.Ceiling(z0 / grid) * grid; gz < z1; gz += grid) pen.Line(new(x0, gz), new(x1, gz), 0.5f, texels: true);
        pen.Ink(grid_line);
        pen.Frame(frame);

        DrawStations(d, pen);

        // rails: every link between neighbouring points, the unpowered ones first
        foreach (bool powered_pass in new[] { false, true })
        {
            for (int i = 0; i < pts.Length; i++)
            {
                foreach (int j in new[] { d.next_point[i], d.prev_point[i] })
                {
                    if (j < 0 || j >= pts.Length) continue;
                    if (j < i && (d.next_point[j] == i || d.prev_point[j] == i)) continue;
                    bool powered = d.electricity[i] > 0f && d.electricity[j] > 0f;
                    if (powered == powered_pass) pen.Line(Flat(pts[i]), Flat(pts[j]), 1.3f, texels: true);
                }
            }
            pen.Ink(powered_pass ? rail_powered : rail_unpowered);
        }

        // buffer stops: a bar across each track end
        for (int i = 0; i < pts.Length; i++)
        {
            int other = d.next_point[i] < 0 ? d.prev_point[i] : (d.prev_point[i] < 0 ? d.next_point[i] : -2);
            if (other < 0 || other >= pts.Length) continue;
            var dir = Flat(pts[i]) - Flat(pts[other]);
            if (dir.sqrMagnitude < 1e-6f) continue;
            var side = new Vector2(dir.y, -dir.x).normalized * (4.5f * texel);
            pen.Line(Flat(pts[i]) - side, Flat(pts[i]) + side, 1.4f, texels: true);
        }
        pen.Ink(buffer_stop);

        // signals: a dot at every semaphore point
        for (int i = 0; i < pts.Length; i++)
            if (d.points_block[i] == -1) pen.Dot(Flat(pts[i]), 2.6f);
        pen.Ink(signal);

        tex.Apply();
        return new Picture(tex, x0, z0, w, dpt, y0);
    }

    /// <summary>Each station path as a band along the track between its two border points.</summary>
    private static void DrawStations(TrackData d, Pen pen)
    {
        foreach (bool cargo in new[] { false, true })
        {
            DrawStations(d, pen, cargo);
            pen.Ink(cargo ? station_cargo : station_passenger);
        }
    }

    private static void DrawStations(TrackData d, Pen pen, bool cargo)
    {
        foreach (var borders in d.stations)
        {
            for (int k = 0; k + 1 < borders.Length; k += 2)
            {
                var run = Walk(d, borders[k], borders[k + 1]);
                if (run is null) continue;
                if ((StationType(d, borders[k]) == 3) != cargo) continue;
                for (int i = 0; i + 1 < run.Count; i++)
                    pen.Line(Flat(d.points[run[i]]), Flat(d.points[run[i + 1]]), 9f, texels: false);
                if (run.Count == 1) pen.Dot(Flat(d.points[run[0]]), 9f / pen.texel);
            }
        }
    }

    private static int StationType(TrackData d, int border)
    {
        if (border < 0 || border >= d.station_type.Length) return 0;
        var t = d.station_type[border];
        return t.Length > 0 ? t[0] : 0;
    }

    /// <summary>The points from a to b along the track in whichever direction reaches it within a station's length, or null.</summary>
    private static List<int>? Walk(TrackData d, int a, int b)
    {
        int n = d.points.Length;
        if (a < 0 || a >= n || b < 0 || b >= n) return null;
        foreach (var links in new[] { d.next_point, d.prev_point })
        {
            var run = new List<int> { a };
            int cur = a;
            for (int step = 0; step < 64 && cur != b; step++)
            {
                cur = links[cur];
                if (cur < 0 || cur >= n) break;
                run.Add(cur);
            }
            if (cur == b) return run;
        }
        return null;
    }

    private static Vector2 Flat(Vector3 p) => new(p.x, p.z);

    /// <summary>
    /// Soft-edged lines and dots drawn in ground coordinates. Shapes of one colour gather in a
    /// coverage layer first (the most covering shape wins at each texel), so lines joined end to end
    /// show no darker knots where their round ends overlap; <see cref="Ink"/> lays the layer down.
    /// </summary>
    private sealed class Pen
    {
        private readonly Texture2D tex;
        private readonly float x0, z0;
        public readonly float texel;
        private readonly float[] cover;

        public Pen(Texture2D tex, float x0, float z0, float texel)
        {
            this.tex = tex; this.x0 = x0; this.z0 = z0; this.texel = texel;
            cover = new float[tex.width * tex.height];
        }

        private Vector2 ToTexels(Vector2 g) => new((g.x - x0) / texel, (g.y - z0) / texel);

        /// <summary>A line with round ends; the half width is in texels or in scene units.</summary>
        public void Line(Vector2 a, Vector2 b, float half_width, bool texels)
        {
            float r = texels ? half_width : half_width / texel;
            Capsule(ToTexels(a), ToTexels(b), r);
        }

        /// <summary>A dot of a radius in texels.</summary>
        public void Dot(Vector2 at, float radius_texels)
        {
            var p = ToTexels(at);
            Capsule(p, p, radius_texels);
        }

        /// <summary>Lays the gathered shapes down in one colour and clears the layer.</summary>
        public void Ink(Color c)
        {
            var px = tex.PixelSpan;
            for (int i = 0; i < cover.Length; i++)
            {
                float k = cover[i];
                if (k <= 0f) continue;
                px[i] = Color.Lerp(px[i], c, k);
                cover[i] = 0f;
            }
        }

        public void Frame(Color c)
        {
            var px = tex.PixelSpan;
            for (int x = 0; x < tex.width; x++) { px[x] = c; px[(tex.height - 1) * tex.width + x] = c; }
            for (int y = 0; y < tex.height; y++) { px[y * tex.width] = c; px[y * tex.width + tex.width - 1] = c; }
        }

        private void Capsule(Vector2 a, Vector2 b, float r)
        {
            int w = tex.width, h = tex.height;
            int xa = Math.Max(0, (int)MathF.Floor(MathF.Min(a.x, b.x) - r - 1)), xb = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.x, b.x) + r + 1));
            int ya = Math.Max(0, (int)MathF.Floor(MathF.Min(a.y, b.y) - r - 1)), yb = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.y, b.y) + r + 1));
            Vector2 ab = b - a;
            float len2 = ab.sqrMagnitude;
            for (int y = ya; y <= yb; y++)
            {
                for (int x = xa; x <= xb; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float t = len2 > 0f ? Mathf.Clamp01(Vector2.Dot(p - a, ab) / len2) : 0f;
                    float dist = (p - (a + ab * t)).magnitude;
                    float k = Mathf.Clamp01(r + 0.5f - dist);
                    ref float dst = ref cover[y * w + x];
                    if (k > dst) dst = k;
                }
            }
        }
    }
}
