/*
 * Paints the menu's sprites pixel by pixel and registers them as factories, so the drawing waits
 * until a resource path is asked for. Register has to run before Load, which otherwise logs an
 * error and returns null. Icons pairs names with distance functions in 0..1 space, and Icon turns
 * such a distance into white pixels with a smooth alpha edge; Disc goes the same way. Rounded and
 * Button measure in pixels instead and return nine-sliced sprites. Logo uses no distances: it
 * stamps square cells from the PixelFont glyphs.
 */
using Blockline.Engine;
using static Blockline.Content.DistanceShapes;

namespace Blockline.Content.Menu;

/// <summary>
/// The menu's pictures, drawn in code: rounded panels and buttons (nine-sliced), white icons that the
/// widgets tint, and the title banner in each language. Shapes are drawn from distance functions so
/// their edges are smooth at any size.
/// </summary>
public static class MenuArt
{
    /// <summary>
    /// Load puts this prefix before the name it is given. The two title banners are registered
    /// outside the folder, so they have to be loaded by their full path.
    /// </summary>
    public const string Folder = "textures/menu/";

    /// <summary>Registers every menu picture under its resource path (made on first use).</summary>
    public static void Register()
    {
        Resources.RegisterFactory(Folder + "panel", () => Rounded(96, 96, 22, new Color(0.07f, 0.09f, 0.13f, 0.86f), new Color(1f, 1f, 1f, 0.14f), 2f, "panel"));
        // the dialogs' plate: the panel's colour without its see-through, so nothing behind runs into the message
        Resources.RegisterFactory(Folder + "panel_solid", () => Rounded(96, 96, 22, new Color(0.08f, 0.10f, 0.14f, 1f), new Color(1f, 1f, 1f, 0.22f), 2f, "panel_solid"));
        Resources.RegisterFactory(Folder + "button", () => Button("button"));
        Resources.RegisterFactory(Folder + "round", () => Disc(96, "round"));
        // With a border width of 0 the border weight in Rounded stays 0, so the transparent border
        // colour has no effect and the bar is plain white.
        Resources.RegisterFactory(Folder + "bar", () => Rounded(32, 32, 8, Color.white, new Color(0, 0, 0, 0), 0f, "bar"));
        Resources.RegisterFactory(Folder + "knob", () => Disc(48, "knob"));
        Resources.RegisterFactory(Folder + "picture", () => Placeholder("picture"));
        // The loop variables are new in each pass, so every factory keeps its own name and shape
        // although it runs later.
        foreach (var (name, shape) in Icons()) Resources.RegisterFactory(Folder + "icon_" + name, () => Icon(name, shape));
        Resources.RegisterFactory("textures/menu_logo_English", () => Logo("BLOCKLINE", "menu_logo_English"));
        Resources.RegisterFactory("textures/menu_logo_Russian", () => Logo("БЛОКЛАЙН", "menu_logo_Russian"));
    }

    public static Sprite? Load(string name)
    {
        var s = Resources.Load<Sprite>(Folder + name);
        if (s is null) Log.Error($"menu picture '{Folder + name}' is not registered");
        return s;
    }

    // ---- shapes (coordinates 0..1, y up; negative distance is inside) ----

    private delegate float Shape(float x, float y);

    /// <summary>
    /// The corners may be given clockwise or anticlockwise, because both sign patterns count as
    /// inside. The icons below use both orders.
    /// </summary>
    private static float Tri(float x, float y, float ax, float ay, float bx, float by, float cx, float cy)
    {
        // distance to a triangle: inside when on the same side of all three edges
        float e0 = Edge(x, y, ax, ay, bx, by), e1 = Edge(x, y, bx, by, cx, cy), e2 = Edge(x, y, cx, cy, ax, ay);
        // A point exactly on an edge counts as inside, which is harmless because its distance is 0
        // either way.
        bool inside = (e0 >= 0 && e1 >= 0 && e2 >= 0) || (e0 <= 0 && e1 <= 0 && e2 <= 0);
        float d = MathF.Min(Seg(x, y, ax, ay, bx, by), MathF.Min(Seg(x, y, bx, by, cx, cy), Seg(x, y, cx, cy, ax, ay)));
        return inside ? -d : d;
    }

    /// <summary>
    /// Cross product whose sign tells the side of the line a-b: for a (0,0), b (1,0) and the point
    /// (0,1) it is +1, the left side. It is not divided by the edge's length, so its size is no
    /// distance.
    /// </summary>
    private static float Edge(float x, float y, float ax, float ay, float bx, float by) => (bx - ax) * (y - ay) - (by - ay) * (x - ax);

    /// <summary>
    /// The nearest shape wins. Min throws on an empty array, so pass at least one distance.
    /// </summary>
    private static float Union(params float[] d) => d.Min();
    /// <summary>
    /// Inside a and outside b: with a = -0.1 and b = -0.05 the result is +0.05, so the point falls
    /// in the hole.
    /// </summary>
    private static float Cut(float a, float b) => MathF.Max(a, -b);

    private static IEnumerable<(string, Shape)> Icons()
    {
        yield return ("check", (x, y) => Union(
            Stroke(Seg(x, y, 0.24f, 0.52f, 0.43f, 0.33f), 0.075f), Stroke(Seg(x, y, 0.43f, 0.33f, 0.77f, 0.71f), 0.075f)));
        yield return ("play", (x, y) => Tri(x, y, 0.32f, 0.2f, 0.32f, 0.8f, 0.82f, 0.5f));
        yield return ("left", (x, y) => Tri(x, y, 0.66f, 0.18f, 0.66f, 0.82f, 0.26f, 0.5f));
        yield return ("right", (x, y) => Tri(x, y, 0.34f, 0.18f, 0.34f, 0.82f, 0.74f, 0.5f));
        yield return ("back", (x, y) => Union(Tri(x, y, 0.14f, 0.5f, 0.44f, 0.78f, 0.44f, 0.22f),
            Stroke(Seg(x, y, 0.4f, 0.5f, 0.84f, 0.5f), 0.085f)));
        // The first tip reaches x 0.5 while the second triangle starts at 0.48, so the two arrows
        // join without a gap.
        yield return ("skip", (x, y) => Union(Tri(x, y, 0.14f, 0.22f, 0.14f, 0.78f, 0.5f, 0.5f), Tri(x, y, 0.48f, 0.22f, 0.48f, 0.78f, 0.84f, 0.5f)));
        yield return ("gear", Gear);
        // Taking the smaller box out of the larger leaves a frame 0.08 thick (0.2 - 0.12 and 0.32
        // - 0.24); the arrow then crosses its right side.
        yield return ("exit", (x, y) => Union(
            Cut(Box(x, y, 0.36f, 0.5f, 0.2f, 0.32f, 0.04f), Box(x, y, 0.36f, 0.5f, 0.12f, 0.24f)),
            Stroke(Seg(x, y, 0.42f, 0.5f, 0.74f, 0.5f), 0.07f),
            Tri(x, y, 0.68f, 0.68f, 0.68f, 0.32f, 0.92f, 0.5f)));
        // The triangle's top edge lies at 0.52, just where the ring's hole ends (0.62 - 0.1), so
        // the point joins the ring without filling the hole.
        yield return ("map", (x, y) => Union(
            Cut(Circle(x, y, 0.5f, 0.62f, 0.24f), Circle(x, y, 0.5f, 0.62f, 0.1f)),
            Tri(x, y, 0.29f, 0.52f, 0.71f, 0.52f, 0.5f, 0.1f)));
        yield return ("train", Train);
        // MathF.Abs turns the disc's distance into the distance to its outline, which Stroke
        // thickens into a ring. The cut box reaches up to 0.56, the ring's centre, so the upper
        // half remains as the shackle.
        yield return ("lock", (x, y) => Union(Box(x, y, 0.5f, 0.34f, 0.26f, 0.2f, 0.04f),
            Cut(Stroke(MathF.Abs(Circle(x, y, 0.5f, 0.56f, 0.16f)), 0.06f), Box(x, y, 0.5f, 0.4f, 0.3f, 0.16f))));
        yield return ("star", Star);
        yield return ("language", (x, y) => Union(
            Stroke(MathF.Abs(Circle(x, y, 0.5f, 0.5f, 0.34f)), 0.045f),
            Stroke(MathF.Abs(Box(x, y, 0.5f, 0.5f, 0.13f, 0.34f, 0.13f)), 0.04f),
            Stroke(Seg(x, y, 0.16f, 0.5f, 0.84f, 0.5f), 0.04f),
            Stroke(Seg(x, y, 0.5f, 0.16f, 0.5f, 0.84f), 0.04f)));
    }

    private static float Gear(float x, float y)
    {
        float dx = x - 0.5f, dy = y - 0.5f;
        float a = MathF.Atan2(dy, dx), r = MathF.Sqrt(dx * dx + dy * dy);
        // Tripling the cosine and clamping it gives flat tips and valleys with steep flanks. There
        // are eight teeth: at angle 0 the radius is 0.37, at 22.5 degrees the cosine is -1 and the
        // radius 0.23.
        float teeth = 0.3f + 0.07f * Math.Clamp(MathF.Cos(a * 8f) * 3f, -1f, 1f);
        // This is measured along the radius, so on the tooth flanks it is larger than the true
        // distance and the edge there comes out sharper.
        float body = r - teeth;
        return Cut(body, Circle(x, y, 0.5f, 0.5f, 0.12f));
    }

    private static float Star(float x, float y)
    {
        // five-pointed star: fold the plane into one point's wedge, then measure to its edge
        const float r = 0.4f, rf = 0.45f;
        // Unit normals of the two fold lines, built from the cosine and sine of 36 degrees; k2 is
        // k1 mirrored in x.
        const float k1x = 0.809017f, k1y = -0.587785f, k2x = -k1x, k2y = k1y;
        float px = MathF.Abs(x - 0.5f), py = y - 0.47f;
        // Points on the positive side of the fold line are reflected across it and others stay,
        // since d1 is then 0. d1 must be computed before px changes, as both coordinates use it.
        float d1 = MathF.Max(k1x * px + k1y * py, 0f); px -= 2f * d1 * k1x; py -= 2f * d1 * k1y;
        float d2 = MathF.Max(k2x * px + k2y * py, 0f); px -= 2f * d2 * k2x; py -= 2f * d2 * k2y;
        // Moves the origin to the star's upper tip, so the edge can be measured as a segment
        // starting at zero.
        px = MathF.Abs(px); py -= r;
        // Direction from the tip to the neighbouring inner corner. Scaled by r it ends at radius r
        // * rf = 0.18 from the centre, so rf sets how deep the notches are.
        float bax = rf * -k1y, bay = rf * k1x - 1f;
        float h = Math.Clamp((px * bax + py * bay) / (bax * bax + bay * bay), 0f, r);
        float ex = px - bax * h, ey = py - bay * h;
        // The cross product gives the side of the edge. At the star's centre px is 0 and py is
        // -0.4, so the sign is negative, which means inside.
        return MathF.Sqrt(ex * ex + ey * ey) * MathF.Sign(py * bax - px * bay);
    }

    private static float Train(float x, float y)
    {
        // The body ends at y 0.3 and the wheels reach 0.32, so they overlap slightly and no gap
        // shows between them.
        float body = Box(x, y, 0.5f, 0.5f, 0.34f, 0.2f, 0.06f);
        body = Cut(body, Box(x, y, 0.34f, 0.56f, 0.08f, 0.07f, 0.02f));
        body = Cut(body, Box(x, y, 0.62f, 0.56f, 0.12f, 0.07f, 0.02f));
        return Union(body, Circle(x, y, 0.3f, 0.25f, 0.07f), Circle(x, y, 0.7f, 0.25f, 0.07f),
            Stroke(Seg(x, y, 0.08f, 0.14f, 0.92f, 0.14f), 0.025f));
    }

    // ---- textures ----

    private static Sprite Icon(string name, Shape shape, int size = 96)
    {
        var tex = new Texture2D(size, size) { name = "icon_" + name, wrapMode = TextureWrapMode.Clamp };
        var px = tex.PixelSpan;
        // Width of the soft edge: 1.2 pixels expressed in the shapes' 0..1 units, so it stays
        // equally crisp at any texture size.
        float aa = 1.2f / size;
        for (int j = 0; j < size; j++)
            for (int i = 0; i < size; i++)
            {
                // Samples at pixel centres. Row 0 is the bottom of the picture, matching the
                // shapes' upward y.
                float d = shape((i + 0.5f) / size, (j + 0.5f) / size);
                // Alpha is 0.5 right on the outline and reaches 1 or 0 at 0.6 pixels inside or
                // outside.
                float a = Math.Clamp(0.5f - d / aa, 0f, 1f);
                px[j * size + i] = new Color(1f, 1f, 1f, a);
            }
        tex.Apply();
        return Sprite.Whole(tex, name);
    }

    private static Sprite Rounded(int w, int h, int radius, Color fill, Color border, float borderWidth, string name)
    {
        var tex = new Texture2D(w, h) { name = name, wrapMode = TextureWrapMode.Clamp };
        var px = tex.PixelSpan;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                // Distance in pixels here, so the edge needs no scaling. The box is one pixel
                // smaller on each side to leave room for the half-pixel fade.
                float d = Box(i + 0.5f, j + 0.5f, w / 2f, h / 2f, w / 2f - 1f, h / 2f - 1f, radius);
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                // Border weight, growing towards the outline: for a width of 2 it is 0 up to d =
                // -2.5 and 1 from d = -1.5.
                float b = borderWidth > 0 ? Math.Clamp(d + borderWidth + 0.5f, 0f, 1f) : 0f;
                // The border's alpha is used as mixing strength, not as opacity: the panel's 0.14
                // moves red from 0.07 to about 0.20.
                var c = Color.Lerp(fill, new Color(border.r, border.g, border.b, 1f), b * border.a);
                // Taking the larger alpha keeps a faint border from making the rim more
                // see-through than the fill; the panel's rim stays at 0.86.
                c.a = (fill.a * (1 - b) + b * Math.Max(fill.a, border.a)) * a;
                px[j * w + i] = c;
            }
        tex.Apply();
        // The fixed slice must hold the whole corner: the radius, the one-pixel margin and one
        // spare. The 96-pixel panel keeps 24 on each side and stretches the middle 48.
        float s = radius + 2;
        return new Sprite(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), (s, s, s, s)) { name = name };
    }

    /// <summary>A white button with a soft top light, for tinting by the widget colour.</summary>
    private static Sprite Button(string name)
    {
        const int w = 96, h = 96, r = 24;
        var tex = new Texture2D(w, h) { name = name, wrapMode = TextureWrapMode.Clamp };
        var px = tex.PixelSpan;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                float d = Box(i + 0.5f, j + 0.5f, w / 2f, h / 2f, w / 2f - 1f, h / 2f - 1f, r);
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                // Runs from 0.8 at the bottom to almost 1 at the top. Without the cast, j / h
                // would be an integer division and always 0.
                float shade = 0.8f + 0.2f * (j / (float)h);
                // Lightens the outer band, starting 3.5 pixels inside the edge. The sum is clamped
                // to 1 below, so the rim stands out at the bottom and fades towards the bright
                // top.
                float rim = Math.Clamp(d + 3.5f, 0f, 1f) * 0.25f;
                float v = Math.Clamp(shade + rim, 0f, 1f);
                px[j * w + i] = new Color(v, v, v, a);
            }
        tex.Apply();
        float s = r + 2;
        return new Sprite(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), (s, s, s, s)) { name = name };
    }

    /// <summary>The stand-in for a map or train picture not drawn yet: a dark plate with a faint survey grid.</summary>
    private static Sprite Placeholder(string name)
    {
        const int w = 256, h = 160;
        var tex = new Texture2D(w, h) { name = name, wrapMode = TextureWrapMode.Clamp };
        var px = tex.PixelSpan;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                float v = 0.16f + 0.06f * (j / (float)h);
                // Lines fall on pixels 0, 32, 64 and so on, giving 8 by 5 squares; the right and
                // top borders get no line.
                bool grid = i % 32 == 0 || j % 32 == 0;
                float g = grid ? 0.07f : 0f;
                px[j * w + i] = new Color(v + g, v + 0.03f + g, v + 0.08f + g, 1f);
            }
        tex.Apply();
        return Sprite.Whole(tex, name);
    }

    /// <summary>
    /// Radius 0.48 leaves almost one pixel free at size 48, enough for the 0.6-pixel fade outside
    /// the outline.
    /// </summary>
    private static Sprite Disc(int size, string name) => Icon(name, (x, y) => Circle(x, y, 0.5f, 0.5f, 0.48f), size);

    /// <summary>The title banner: block letters with a shadow on a transparent strip.</summary>
    private static Sprite Logo(string word, string name)
    {
        const int cell = 8, gap = 2, pad = 12;
        // The last letter has no gap after it: nine letters take 9 * 7 - 2 = 61 columns, which
        // makes a texture 512 by 80.
        int cols = word.Length * (5 + gap) - gap;
        int w = cols * cell + pad * 2, h = 7 * cell + pad * 2;
        var tex = new Texture2D(w, h) { name = name, wrapMode = TextureWrapMode.Clamp };
        tex.Fill(new Color(0, 0, 0, 0));
        var face = new Color(1f, 0.85f, 0.25f, 1f);
        var shadow = new Color(0.1f, 0.05f, 0f, 0.7f);
        // The shadow pass comes first so that the letter faces overwrite it where they overlap.
        for (int pass = 0; pass < 2; pass++)
        {
            // The shadow is shifted 4 pixels right and down. This has to stay within pad, or it
            // would leave the texture.
            int ox = pad + (pass == 0 ? 4 : 0), oy = pad - (pass == 0 ? 4 : 0);
            for (int k = 0; k < word.Length; k++)
            {
                var g = PixelFont.Glyph(word[k]);
                for (int row = 0; row < 7; row++)
                    for (int col = 0; col < 5; col++)
                    {
                        if (g[row][col] != '#') continue;
                        // Glyph rows are listed from the top but y grows upwards, hence 6 - row.
                        // The second letter's top left cell starts at x 12 + 56 = 68, y 12 + 48 =
                        // 60.
                        int x0 = ox + (k * (5 + gap) + col) * cell, y0 = oy + (6 - row) * cell;
                        for (int y = 0; y < cell; y++)
                            for (int x = 0; x < cell; x++)
                            {
                                // The gradient restarts in each cell, from 0.82 at its bottom to
                                // about 0.98, so the letters appear made of separate blocks.
                                float light = pass == 0 ? 1f : 0.82f + 0.18f * (y / (float)cell);
                                tex.SetPixel(x0 + x, y0 + y, pass == 0 ? shadow : new Color(face.r * light, face.g * light, face.b * light, 1f));
                            }
                    }
            }
        }
        tex.Apply();
        return Sprite.Whole(tex, name);
    }
}

/// <summary>A 5 by 7 block font for the letters of the title banners.</summary>
internal static class PixelFont
{
    /// <summary>
    /// Logo indexes glyphs unchecked, so each needs seven rows of five characters, top row first.
    /// Cyrillic letters that resemble Latin ones are different characters and need their own
    /// entries.
    /// </summary>
    private static readonly Dictionary<char, string[]> glyphs = new()
    {
        ['B'] = new[] { "####.", "#...#", "#...#", "####.", "#...#", "#...#", "####." },
        ['L'] = new[] { "#....", "#....", "#....", "#....", "#....", "#....", "#####" },
        ['O'] = new[] { ".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['C'] = new[] { ".####", "#....", "#....", "#....", "#....", "#....", ".####" },
        ['K'] = new[] { "#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#" },
        ['I'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####" },
        ['N'] = new[] { "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#" },
        ['E'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#####" },
        ['Б'] = new[] { "#####", "#....", "#....", "####.", "#...#", "#...#", "####." },
        ['Л'] = new[] { "..###", ".#..#", ".#..#", ".#..#", ".#..#", "#...#", "#...#" },
        ['О'] = new[] { ".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['К'] = new[] { "#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#" },
        ['А'] = new[] { ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['Й'] = new[] { ".#.#.", "#...#", "#..##", "#.#.#", "##..#", "#...#", "#...#" },
        ['Н'] = new[] { "#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
    };

    /// <summary>
    /// Has the full 7 by 5 size so that Logo can index it like a letter; an unknown character
    /// becomes an empty space of letter width.
    /// </summary>
    private static readonly string[] blank = { ".....", ".....", ".....", ".....", ".....", ".....", "....." };

    /// <summary>
    /// Returns the shared array itself, so callers must not write to it.
    /// </summary>
    public static string[] Glyph(char c) => glyphs.TryGetValue(c, out var g) ? g : blank;
}
