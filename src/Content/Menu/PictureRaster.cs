/*
 * Draws small pictures pixel by pixel in memory and turns them into sprites. Fill sets the whole
 * buffer, while the shape methods build a distance function with its bounds and end in Paint,
 * which blends into that same buffer. Call order is paint order, so a later shape covers an
 * earlier one. ToSprite comes last because it copies the buffer as it stands. BlockText takes its
 * letter patterns from BlockGlyphs, which turns to PixelFont for characters outside its own table.
 */
using Blockline.Engine;
using static Blockline.Content.DistanceShapes;

namespace Blockline.Content.Menu;

/// <summary>
/// A small painter for the menu's pictures: pixels in a colour buffer (y up), shapes given by signed
/// distance (negative inside) and painted with a one-pixel soft edge over their bounding box.
/// </summary>
internal sealed class PictureRaster
{
    public readonly int width, height;
    private readonly Color[] px;

    public PictureRaster(int width, int height)
    {
        this.width = width;
        this.height = height;
        px = new Color[width * height];
    }

    /// <summary>
    /// Distances must be in pixels, since Paint turns them straight into edge coverage.
    /// </summary>
    public delegate float Sdf(float x, float y);

    /// <summary>
    /// Callers keep x below width: at width 10, (10, 0) reads index 10, the first pixel of the next
    /// row.
    /// </summary>
    public Color this[int x, int y] => px[y * width + x];

    /// <summary>Every pixel from a function of its centre (x, y in pixels).</summary>
    public void Fill(Func<float, float, Color> f)
    {
        // Assigns without blending, alpha included, so anything painted earlier is lost.
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
                px[j * width + i] = f(i + 0.5f, j + 0.5f);
    }

    /// <summary>Paints a shape over the box (x0, y0)-(x1, y1) with a colour, blended by coverage.</summary>
    public void Paint(Sdf shape, Color c, float x0, float y0, float x1, float y1, float soft = 1f)
    {
        // The two extra pixels leave room for the fade, which reaches soft / 2 beyond the edge; a
        // soft above 4 can be cut off at the box. Clamping lets shapes hang over the picture's
        // border.
        int i0 = Math.Max(0, (int)MathF.Floor(x0 - 2)), i1 = Math.Min(width - 1, (int)MathF.Ceiling(x1 + 2));
        int j0 = Math.Max(0, (int)MathF.Floor(y0 - 2)), j1 = Math.Min(height - 1, (int)MathF.Ceiling(y1 + 2));
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                float d = shape(i + 0.5f, j + 0.5f);
                // With soft 1, a distance of -0.5 gives full coverage, 0 gives half and 0.5 none.
                float a = Math.Clamp(0.5f - d / soft, 0f, 1f) * c.a;
                if (a <= 0f) continue;
                ref var p = ref px[j * width + i];
                p = new Color(p.r + (c.r - p.r) * a, p.g + (c.g - p.g) * a, p.b + (c.b - p.b) * a, p.a + (1f - p.a) * a);
            }
    }

    public void Rect(float x0, float y0, float x1, float y1, Color c, float radius = 0f)
    {
        // Absolute half sizes let the corners come in either order.
        float cx = (x0 + x1) / 2f, cy = (y0 + y1) / 2f, hw = MathF.Abs(x1 - x0) / 2f, hh = MathF.Abs(y1 - y0) / 2f;
        // The radius stops at half the shorter side: a 10 by 4 box asked for 5 gets 2.
        float r = MathF.Min(radius, MathF.Min(hw, hh));
        Paint((x, y) => Box(x, y, cx, cy, hw, hh, r), c, cx - hw, cy - hh, cx + hw, cy + hh);
    }

    public void Circle(float cx, float cy, float r, Color c) =>
        Paint((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, c, cx - r, cy - r, cx + r, cy + r);

    public void Ring(float cx, float cy, float r, float halfWidth, Color c) =>
        Paint((x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - halfWidth, c,
            cx - r - halfWidth, cy - r - halfWidth, cx + r + halfWidth, cy + r + halfWidth);

    /// <summary>
    /// Subtracting the half width from the segment distance gives round ends; equal end points give
    /// a dot.
    /// </summary>
    public void Line(float ax, float ay, float bx, float by, float halfWidth, Color c) =>
        Paint((x, y) => Seg(x, y, ax, ay, bx, by) - halfWidth, c,
            MathF.Min(ax, bx) - halfWidth, MathF.Min(ay, by) - halfWidth, MathF.Max(ax, bx) + halfWidth, MathF.Max(ay, by) + halfWidth);

    /// <summary>A filled convex or concave polygon (even-odd), soft edged.</summary>
    public void Polygon(Color c, params (float x, float y)[] pts)
    {
        // Needs at least one corner, as Min and Max throw on an empty array.
        float x0 = pts.Min(p => p.x), x1 = pts.Max(p => p.x), y0 = pts.Min(p => p.y), y1 = pts.Max(p => p.y);
        Paint((x, y) =>
        {
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var (xi, yi) = pts[i];
                var (xj, yj) = pts[j];
                d = MathF.Min(d, Seg(x, y, xi, yi, xj, yj));
                // An edge counts only when its ends lie on different sides of y, so a horizontal
                // edge never reaches the division by yj - yi.
                if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
            }
            return inside ? -d : d;
        }, c, x0, y0, x1, y1);
    }

    /// <summary>Block letters and digits of the 5 × 7 pixel font, cell pixels per font pixel, left bottom at (x, y).</summary>
    public void BlockText(string s, float x, float y, float cell, Color c)
    {
        for (int k = 0; k < s.Length; k++)
        {
            var g = BlockGlyphs.Of(s[k]);
            for (int row = 0; row < 7; row++)
                for (int col = 0; col < 5; col++)
                {
                    if (g[row][col] != '#') continue;
                    // Six cells per letter leave a one-cell gap. Glyph rows run from the top while
                    // y runs up, hence 6 - row.
                    float gx = x + (k * 6 + col) * cell, gy = y + (6 - row) * cell;
                    Rect(gx, gy, gx + cell, gy + cell, c, cell * 0.18f);
                }
        }
    }

    /// <summary>
    /// The last letter has no gap after it: three letters take 17 cells.
    /// </summary>
    public static float BlockTextWidth(string s, float cell) => s.Length == 0 ? 0f : (s.Length * 6 - 1) * cell;

    /// <summary>Distance to a segment; a segment of no length counts as its point.</summary>
    public static float Seg(float x, float y, float ax, float ay, float bx, float by)
    {
        float pxv = x - ax, pyv = y - ay, dx = bx - ax, dy = by - ay;
        float l2 = dx * dx + dy * dy;
        // Clamping holds the nearest point on the segment: from (0, 0) to (10, 0), the point (13,
        // 4) gives 1.3, cut to 1, and a distance of 5.
        float h = l2 <= 1e-9f ? 0f : Math.Clamp((pxv * dx + pyv * dy) / l2, 0f, 1f);
        float ex = pxv - dx * h, ey = pyv - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    public Sprite ToSprite(string name)
    {
        var tex = new Texture2D(width, height) { name = name, wrapMode = TextureWrapMode.Clamp };
        var span = tex.PixelSpan;
        for (int i = 0; i < px.Length; i++) span[i] = px[i];
        tex.Apply();
        return Sprite.Whole(tex, name);
    }
}

/// <summary>Digits and capitals of a 5 × 7 block font.</summary>
internal static class BlockGlyphs
{
    private static readonly Dictionary<char, string[]> glyphs = new()
    {
        ['0'] = new[] { ".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###." },
        ['1'] = new[] { "..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###." },
        ['2'] = new[] { ".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####" },
        ['3'] = new[] { "####.", "....#", "....#", ".###.", "....#", "....#", "####." },
        ['4'] = new[] { "...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#." },
        ['5'] = new[] { "#####", "#....", "####.", "....#", "....#", "#...#", ".###." },
        ['6'] = new[] { ".###.", "#....", "#....", "####.", "#...#", "#...#", ".###." },
        ['7'] = new[] { "#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..." },
        ['8'] = new[] { ".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###." },
        ['9'] = new[] { ".###.", "#...#", "#...#", ".####", "....#", "....#", ".###." },
    };

    /// <summary>
    /// Returns the stored array itself, so callers must not alter it. BlockText needs seven rows of
    /// at least five characters from either source.
    /// </summary>
    public static string[] Of(char c) => glyphs.TryGetValue(c, out var g) ? g : PixelFont.Glyph(c);
}
