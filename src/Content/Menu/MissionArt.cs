using Blockline.Engine;

namespace Blockline.Content.Menu;

/// <summary>
/// The missions panel's map pictures "textures/mission_&lt;n&gt;_menu_map", drawn in code where a
/// mission brings none of its own: a survey plate with a route sketch of its own for each number
/// (a line with a passing loop and a siding, a platform, the start and the goal) and the number
/// in a badge.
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
            Resources.RegisterFactory(path, () => Card(k));
        }
    }

    private static readonly Color Rail = new(0.96f, 0.86f, 0.55f, 1f);
    private static readonly Color Casing = new(0.03f, 0.05f, 0.06f, 0.85f);
    private static readonly Color Platform = new(0.36f, 0.78f, 1f, 1f);
    private static readonly Color Amber = new(1f, 0.74f, 0.22f, 1f);
    private static readonly Color Start = new(0.42f, 0.86f, 0.5f, 1f);

    public static Sprite Card(int n)
    {
        const int w = 640, h = 448;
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

        // the number badge
        string num = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        float cell = 11f;
        float tw = PictureRaster.BlockTextWidth(num, cell);
        float bx = 22f, by = h - 22f - 7 * cell - 28f;
        r.Rect(bx, by, bx + tw + 36f, by + 7 * cell + 28f, new Color(0f, 0f, 0f, 0.5f), 16f);
        r.Rect(bx + 2f, by + 2f, bx + tw + 34f, by + 7 * cell + 26f, new Color(0.12f, 0.15f, 0.2f, 0.95f), 14f);
        r.BlockText(num, bx + 18f, by + 14f, cell, Amber);
        return r.ToSprite("mission_" + num + "_menu_map");
    }

    private static void Stroke(PictureRaster r, List<(float x, float y)> pts, float half, Color c)
    {
        for (int i = 0; i + 1 < pts.Count; i++) r.Line(pts[i].x, pts[i].y, pts[i + 1].x, pts[i + 1].y, half, c);
    }
}
