using Blockline.Content.Driving;
using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.Menu;

/// <summary>
/// The missions panel's map pictures "textures/mission_&lt;n&gt;_menu_map", drawn in code where a
/// mission brings none of its own. A mission the game ships is drawn on its level's own track map
/// (north up, as the free-play level picture): its start as a green disc and its targets in order as
/// small numbered amber markers, each at its station stretch, its wagon group or its train. Numbers
/// without a mission get a survey plate with a route sketch of their own. Both carry the number in a badge.
/// </summary>
public static class MissionArt
{
    /// <summary>Missions that get a drawn picture when nothing else is registered under their name.</summary>
    public const int Count = 40;

    public static string PicturePath(int n) => "textures/mission_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_menu_map";

    public static void Register()
    {
        var present = new HashSet<string>(Resources.List("textures"), StringComparer.Ordinal);
        for (int n = 1; n <= Count; n++)
        {
            string path = PicturePath(n);
            if (present.Contains(Resources.Normalize(path))) continue;
            int k = n;
            Resources.RegisterFactory(path, () => Picture(k));
        }
    }

    private static readonly Color Rail = new(0.96f, 0.86f, 0.55f, 1f);
    private static readonly Color Casing = new(0.03f, 0.05f, 0.06f, 0.85f);
    private static readonly Color Platform = new(0.36f, 0.78f, 1f, 1f);
    private static readonly Color Amber = new(1f, 0.74f, 0.22f, 1f);
    private static readonly Color Start = new(0.42f, 0.86f, 0.5f, 1f);

    private const int W = 640, H = 448;
    /// <summary>The strip on the left of a route picture kept clear of track for the number badge.</summary>
    internal const float BadgeStrip = 92f;

    /// <summary>The shipped missions by number.</summary>
    private static DrivingSetup? Shipped(int n)
    {
        string name = "mission_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (DrivingScenes.Mission1.scene_name == name) return DrivingScenes.Mission1;
        return Missions.All.FirstOrDefault(m => m.scene_name == name);
    }

    /// <summary>The picture of mission n: its route map when the game ships it, the generic card otherwise.</summary>
    public static Sprite Picture(int n)
    {
        var setup = Shipped(n);
        if (setup is null) return Card(n);
        var r = new PictureRaster(W, H);
        Route(r, setup);
        Badge(r, n, 8f);
        return r.ToSprite("mission_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_menu_map");
    }

    /// <summary>Where a mission starts and where its targets are, in picture pixels (targets with no place, a speed run, are left out).</summary>
    internal sealed record Layout((float x, float y) start, IReadOnlyList<(int number, float x, float y)> targets);

    /// <summary>The track map of the mission's level with its start and its numbered targets; null when the level's track cannot be read.</summary>
    internal static Layout? Route(PictureRaster r, DrivingSetup m)
    {
        FreePlayArt.MapPlate(r);
        TrackData d;
        try { d = TrackFile.LoadLevel(m.level_name); }
        catch (TrackFileException ex)
        {
            Log.Warning($"mission picture '{m.scene_name}': {ex.Message}; the picture shows no track");
            return null;
        }
        if (d.point_count < 2) return null;
        var at = FreePlayArt.DrawTrack(r, d, BadgeStrip);
        (float x, float y) Point(int i) => i >= 0 && i < d.point_count ? at(d.points[i].x, d.points[i].z) : (-1f, -1f);

        // the targets' places, following a group to where an earlier target leaves it
        var places = new List<(int number, float x, float y)>();
        var moved = new Dictionary<string, (float x, float y)>(StringComparer.Ordinal);
        string list = m.target_list;
        string text = Resources.Load<TextAsset>(list)?.text ?? "";
        var lines = controls.list_lines(text);
        for (int i = 0; i < lines.Count; i++)
        {
            var f = lines[i].text.Split(':');
            var t = controls.parse_target_line(lines[i].text, list, lines[i].number);
            if (t is null) continue;
            string name = f.Length > 3 ? f[3] : "";
            (float x, float y)? place = null;
            switch (t.type)
            {
                case Targets.passenger_transportation:
                case Targets.free_train_transportation:
                case Targets.section_stop:
                    var g = StationPlace(d, t.station, t.path, t.start, t.end);
                    if (g is { } gp)
                    {
                        place = at(gp.x, gp.z);
                        if (t.type == Targets.free_train_transportation && name.Length > 0) moved[name] = place.Value;
                    }
                    break;
                case Targets.free_train_connect:
                case Targets.rival_train:
                case Targets.crazy_train_stop:
                case Targets.train_switch:
                    if (moved.TryGetValue(name, out var mp)) place = mp;
                    else if (Missions.Places.TryGetValue(name, out int pt)) place = Point(pt);
                    break;
            }
            if (place is { } pl && pl.x >= 0f) places.Add((places.Count + 1, pl.x, pl.y));
        }
        var start = Point(m.start_point);

        // the start under the targets' dots, so a target where the train starts still shows
        if (start.x >= 0f)
        {
            r.Circle(start.x, start.y, 10f, Casing);
            r.Circle(start.x, start.y, 8f, Color.white);
            r.Circle(start.x, start.y, 6.5f, Start);
        }

        // markers: a dot at each place and the numbered disc beside it, moved off discs already drawn
        var taken = new List<(float x, float y)> { start };
        var discs = new List<(int number, float x, float y)>();
        foreach (var (num, px, py) in places)
        {
            float dx = px + 20f, dy = py - 20f;
            for (int k = 0; k < 12 && taken.Any(q => (q.x - dx) * (q.x - dx) + (q.y - dy) * (q.y - dy) < 29f * 29f); k++)
            {
                float ang = -0.785f + k * 0.9f, rad = 28f + 10f * (k / 6);
                dx = px + rad * MathF.Cos(ang); dy = py + rad * MathF.Sin(ang);
            }
            dx = Math.Clamp(dx, 16f, r.width - 16f); dy = Math.Clamp(dy, 16f, r.height - 16f);
            taken.Add((dx, dy));
            discs.Add((num, dx, dy));
            r.Line(px, py, dx, dy, 2.2f, Casing);
            r.Line(px, py, dx, dy, 1f, Amber);
            r.Circle(px, py, 5.5f, Casing);
            r.Circle(px, py, 4f, Amber);
        }
        foreach (var (num, dx, dy) in discs)
        {
            string label = num.ToString(System.Globalization.CultureInfo.InvariantCulture);
            float cell = label.Length > 1 ? 2f : 2.6f;
            r.Circle(dx, dy, 14.5f, Casing);
            r.Circle(dx, dy, 13f, Amber);
            r.BlockText(label, dx - PictureRaster.BlockTextWidth(label, cell) / 2f, dy - 3.5f * cell, cell, Casing);
        }
        return new Layout(start, places);
    }

    /// <summary>The middle of a station target's stretch on the ground, as the game's target marker finds it; null when the level lacks the station or track.</summary>
    private static Vector3? StationPlace(TrackData d, int station, int path, float start, float end)
    {
        if (station < 1 || station > d.station_count) return null;
        var st = d.stations[station - 1];
        if (st.Length < 2) return null;
        bool Ok(int p) => p >= 0 && p < d.point_count;
        if (st.Length == 2) path = 1;
        if (path == -1)
        {
            if (!Ok(st[0]) || !Ok(st[1]) || !Ok(st[^2]) || !Ok(st[^1])) return null;
            return (d.points[st[0]] + d.points[st[1]] + d.points[st[^2]] + d.points[st[^1]]) / 4f;
        }
        if (path < 1 || 2 * path > st.Length || !Ok(st[2 * (path - 1)]) || !Ok(st[2 * (path - 1) + 1])) return null;
        Vector3 a = d.points[st[2 * (path - 1)]], b = d.points[st[2 * (path - 1) + 1]];
        return a + (b - a) * ((start + end) / 200f);
    }

    /// <summary>The generic card of a number with no mission: a route sketch seeded by the number.</summary>
    public static Sprite Card(int n)
    {
        const int w = W, h = H;
        var r = new PictureRaster(w, h);
        FreePlayArt.MapPlate(r);
        var rnd = new System.Random(7919 * n + 13);
        float F(float a, float b) => a + (float)rnd.NextDouble() * (b - a);

        // the main line: a gentle curve across the plate
        float a1 = F(30f, 70f), ph = F(0f, 6.28f), fr = F(0.006f, 0.012f), mid = F(0.42f, 0.58f) * h;
        float Main(float x) => mid + a1 * MathF.Sin(x * fr + ph);
        var line = new List<(float x, float y)>();
        for (float x = -10f; x <= w + 10f; x += 8f) line.Add((x, Main(x)));
        Stroke(r, line, 3.6f, Casing);
        Stroke(r, line, 1.8f, Rail);

        // a passing loop beside the line, with the platform on it
        float l0 = F(0.14f, 0.36f) * w, l1 = l0 + F(0.26f, 0.36f) * w;
        float side = rnd.Next(2) == 0 ? 1f : -1f;
        var loop = new List<(float x, float y)>();
        for (float x = l0; x <= l1; x += 6f)
        {
            float t = (x - l0) / (l1 - l0);
            float off = 22f * MathF.Min(1f, MathF.Min(t, 1f - t) * 5f);
            loop.Add((x, Main(x) + side * off));
        }
        Stroke(r, loop, 3.6f, Casing);
        Stroke(r, loop, 1.8f, Rail);
        var plat = loop.Where(p => p.x > l0 + (l1 - l0) * 0.3f && p.x < l0 + (l1 - l0) * 0.7f).ToList();
        Stroke(r, plat, 4.6f, Casing);
        Stroke(r, plat, 3f, Platform);

        // a siding ending at a buffer stop
        float s0 = F(0.58f, 0.74f) * w;
        float sdir = -side;
        var siding = new List<(float x, float y)>();
        for (float t = 0f; t <= 1f; t += 0.05f)
        {
            float x = s0 + t * 120f;
            siding.Add((x, Main(x) + sdir * 46f * MathF.Min(1f, t * 1.8f)));
        }
        Stroke(r, siding, 3.6f, Casing);
        Stroke(r, siding, 1.8f, Rail);
        var end = siding[^1];
        r.Line(end.x, end.y - 7f, end.x, end.y + 7f, 2f, new Color(0.95f, 0.36f, 0.3f, 1f));

        // the start and the goal
        float sx = F(0.06f, 0.12f) * w;
        r.Circle(sx, Main(sx), 9f, Casing);
        r.Circle(sx, Main(sx), 6.5f, Start);
        var goal = n % 2 == 0 ? plat[plat.Count / 2] : (siding[^3].x, siding[^3].y);
        r.Ring(goal.x, goal.y, 13f, 2.4f, Casing);
        r.Ring(goal.x, goal.y, 13f, 1.4f, Amber);
        r.Circle(goal.x, goal.y, 4.5f, Amber);

        Badge(r, n, 11f);
        return r.ToSprite("mission_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_menu_map");
    }

    /// <summary>The mission's number in a badge at the lower left.</summary>
    private static void Badge(PictureRaster r, int n, float cell)
    {
        string num = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        float h = r.height;
        float tw = PictureRaster.BlockTextWidth(num, cell);
        float edge = cell >= 11f ? 22f : 1.5f * cell;
        float bx = edge, by = h - edge - 7 * cell - 28f;
        r.Rect(bx, by, bx + tw + 36f, by + 7 * cell + 28f, new Color(0f, 0f, 0f, 0.5f), 16f);
        r.Rect(bx + 2f, by + 2f, bx + tw + 34f, by + 7 * cell + 26f, new Color(0.12f, 0.15f, 0.2f, 0.95f), 14f);
        r.BlockText(num, bx + 18f, by + 14f, cell, Amber);
    }

    private static void Stroke(PictureRaster r, List<(float x, float y)> pts, float half, Color c)
    {
        for (int i = 0; i + 1 < pts.Count; i++) r.Line(pts[i].x, pts[i].y, pts[i + 1].x, pts[i + 1].y, half, c);
    }
}
