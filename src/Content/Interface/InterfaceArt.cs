using Blockline.Engine;
using static Blockline.Content.DistanceShapes;

namespace Blockline.Content.Interface;

/// <summary>
/// The pictures of the driving interface, drawn in code from distance functions so their edges stay
/// smooth: touch buttons (a tinted rounded plate with a white icon and a soft shadow baked in), the
/// three looks of the next-signal lamp, lamps, door leaves, highlight rings, the button spotlight,
/// bars, panels and the target arrow. Registered as "textures/interface/&lt;name&gt;", made on first use.
/// </summary>
public static class InterfaceArt
{
    /// <summary>
    /// Register and Load both build their paths from this prefix, so changing it moves the two
    /// together, but a path written out elsewhere would not follow.
    /// </summary>
    public const string Folder = "textures/interface/";

    /// <summary>
    /// Slate and GoGreen also colour the two buttons of the result window. On touch buttons the
    /// plate colour is only a base, since Button darkens it towards the bottom and lightens it
    /// towards the top.
    /// </summary>
    public static readonly Color Slate = new(0.15f, 0.19f, 0.26f, 1f);
    public static readonly Color GoGreen = new(0.12f, 0.56f, 0.27f, 1f);
    public static readonly Color StopRed = new(0.74f, 0.15f, 0.13f, 1f);
    public static readonly Color HornAmber = new(0.66f, 0.45f, 0.08f, 1f);
    /// <summary>
    /// The body of the target arrow. InterfaceTemplate.FillAmber repeats these numbers for the bars
    /// and the door lamp, and does not follow a change made here.
    /// </summary>
    public static readonly Color Amber = new(1f, 0.74f, 0.22f, 1f);

    // ---- shapes: coordinates 0..1 (y up); negative distance is inside ----

    public delegate float Shape(float x, float y);

    /// <summary>Every picture by name.</summary>
    public static IEnumerable<(string name, Func<Sprite> make)> All()
    {
        yield return ("go", () => Button("go", GoGreen, Union(Chevron(0.30f, 0.26f), Chevron(0.30f, 0.50f))));
        yield return ("stop", () => Button("stop", StopRed, (x, y) => Box(x, y, 0.5f, 0.5f, 0.19f, 0.19f, 0.04f)));
        yield return ("reverse", () => Button("reverse", Slate, Union(
            Arrow(0.22f, 0.62f, 0.80f, 0.62f), Arrow(0.78f, 0.38f, 0.20f, 0.38f))));
        yield return ("horn", () => Button("horn", HornAmber, Horn));
        yield return ("switch", () => Button("switch", Slate, Switch));
        yield return ("door", () => Button("door", Slate, (x, y) => Stroke(MathF.Abs(Box(x, y, 0.5f, 0.5f, 0.3f, 0.32f, 0.03f)), 0.035f)));
        yield return ("connect_off", () => Button("connect_off", Slate, Union(Ring(0.28f, 0.5f, 0.15f, 0.045f), Ring(0.72f, 0.5f, 0.15f, 0.045f),
            (x, y) => Stroke(Seg(x, y, 0.45f, 0.5f, 0.55f, 0.5f), 0.03f))));
        yield return ("connect_on", () => Button("connect_on", new Color(0.2f, 0.42f, 0.3f, 1f), Union(Ring(0.38f, 0.5f, 0.17f, 0.05f), Ring(0.62f, 0.5f, 0.17f, 0.05f))));
        yield return ("camera", () => Button("camera", Slate, Camera));
        yield return ("camera_point", () => Button("camera_point", Slate, CameraPoint));
        yield return ("map", () => Button("map", Slate, Map));
        yield return ("pause", () => Button("pause", Slate, Union((x, y) => Box(x, y, 0.39f, 0.5f, 0.07f, 0.22f, 0.02f), (x, y) => Box(x, y, 0.61f, 0.5f, 0.07f, 0.22f, 0.02f))));
        yield return ("play", () => Button("play", GoGreen, Polygon(new[] { 0.36f, 0.26f, 0.36f, 0.74f, 0.76f, 0.5f })));
        yield return ("restart", () => Button("restart", Slate, Restart));
        yield return ("menu", () => Button("menu", Slate, House));
        yield return ("fx_on", () => Button("fx_on", Slate, Union(Speaker, Arc(0.5f, 0.5f, 0.13f, 0.035f), Arc(0.5f, 0.5f, 0.25f, 0.035f))));
        yield return ("fx_off", () => Button("fx_off", Slate, Union(Speaker, Cross(0.7f, 0.5f, 0.11f, 0.035f))));
        yield return ("music_on", () => Button("music_on", Slate, Note));
        yield return ("music_off", () => Button("music_off", Slate, Union(Cut(Note, (x, y) => Stroke(Seg(x, y, 0.22f, 0.2f, 0.78f, 0.8f), 0.07f)),
            (x, y) => Stroke(Seg(x, y, 0.22f, 0.2f, 0.78f, 0.8f), 0.035f))));
        yield return ("follow", () => Button("follow", Slate, Union(Ring(0.5f, 0.5f, 0.22f, 0.035f), (x, y) => Circle(x, y, 0.5f, 0.5f, 0.06f),
            (x, y) => Stroke(Seg(x, y, 0.5f, 0.14f, 0.5f, 0.3f), 0.035f), (x, y) => Stroke(Seg(x, y, 0.5f, 0.7f, 0.5f, 0.86f), 0.035f),
            (x, y) => Stroke(Seg(x, y, 0.14f, 0.5f, 0.3f, 0.5f), 0.035f), (x, y) => Stroke(Seg(x, y, 0.7f, 0.5f, 0.86f, 0.5f), 0.035f))));
        yield return ("close", () => Button("close", Slate, Cross(0.5f, 0.5f, 0.2f, 0.05f)));
        yield return ("signal_off", () => Signal("signal_off", -1));
        yield return ("signal_red", () => Signal("signal_red", 0));
        yield return ("signal_yellow", () => Signal("signal_yellow", 1));
        yield return ("signal_green", () => Signal("signal_green", 2));
        yield return ("lamp", () => Lamp("lamp"));
        yield return ("leaf", () => Leaf("leaf"));
        yield return ("ring", () => HighlightRing("ring"));
        yield return ("focus", () => Spotlight("focus"));
        yield return ("bar", () => Rounded("bar", 32, 8, Color.white, new Color(0, 0, 0, 0), 0f, true));
        yield return ("panel", () => Rounded("panel", 64, 18, new Color(0.05f, 0.07f, 0.1f, 0.78f), new Color(1f, 1f, 1f, 0.16f), 2f, true));
        yield return ("panel_solid", () => Rounded("panel_solid", 64, 18, new Color(0.07f, 0.09f, 0.12f, 1f), new Color(1f, 1f, 1f, 0.22f), 2f, true));
        yield return ("frame", () => Rounded("frame", 64, 18, new Color(0, 0, 0, 0), new Color(1f, 1f, 1f, 0.9f), 4f, true));
        yield return ("arrow", () => TargetArrow("arrow"));
        yield return ("star", () => IconOnly("star", StarShape()));
    }

    /// <summary>Registers every picture under its resource path.</summary>
    public static void Register()
    {
        // Walking through All only creates delegates. Nothing is painted until a registered
        // factory is called.
        foreach (var (name, make) in All())
        {
            // The factory outlives this pass of the loop, so it captures a local that belongs to
            // this pass and keeps its own maker.
            var m = make;
            Resources.RegisterFactory(Folder + name, () => m());
        }
    }

    /// <summary>A registered picture by name.</summary>
    public static Sprite? Load(string name)
    {
        var s = Resources.Load<Sprite>(Folder + name);
        // A missing picture is logged and handed on as null, so callers must accept a null sprite.
        // A misspelt name shows up in the log, not as an exception here.
        if (s is null) Log.Error($"interface picture '{Folder + name}' is not registered");
        return s;
    }

    // ---- distance functions ----

    public static Shape Union(params Shape[] shapes) => (x, y) =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(x, y));
        return d;
    };

    /// <summary>
    /// Negating b swaps its inside and outside, and taking the larger value demands both
    /// conditions: inside a and outside b. The order of the arguments therefore matters.
    /// </summary>
    public static Shape Cut(Shape a, Shape b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    /// <summary>A filled polygon from (x, y) pairs.</summary>
    public static Shape Polygon(float[] xy) => (x, y) =>
    {
        int n = xy.Length / 2;
        float d = float.MaxValue;
        bool inside = false;
        // j trails i by one corner and starts at the last one, so the closing edge is included
        // without repeating the first point in the list.
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float ax = xy[2 * i], ay = xy[2 * i + 1], bx = xy[2 * j], by = xy[2 * j + 1];
            d = MathF.Min(d, Seg(x, y, ax, ay, bx, by));
            // Counts the edges crossed by a ray to the right; an odd count means inside, whichever
            // way round the corners are listed. A level edge fails the first test, so by - ay is
            // never zero in the division. A corner lying exactly on the ray is not counted twice:
            // for the play triangle at (0.5, 0.5), the edge from the tip down to (0.36, 0.26) is
            // skipped, the one up to (0.36, 0.74) crosses at x 0.76 and flips once.
            if ((ay > y) != (by > y) && x < (bx - ax) * (y - ay) / (by - ay) + ax) inside = !inside;
        }
        return inside ? -d : d;
    };

    /// <summary>
    /// r is the radius of the band's middle, so the ring covers r - w to r + w.
    /// </summary>
    private static Shape Ring(float cx, float cy, float r, float w) => (x, y) => Stroke(MathF.Abs(Circle(x, y, cx, cy, r)), w);

    private static Shape Cross(float cx, float cy, float h, float w) => Union(
        (x, y) => Stroke(Seg(x, y, cx - h, cy - h, cx + h, cy + h), w),
        (x, y) => Stroke(Seg(x, y, cx - h, cy + h, cx + h, cy - h), w));

    /// <summary>An upward chevron with its tip at (0.5, y0 + h).</summary>
    private static Shape Chevron(float y0, float h) => Union(
        (x, y) => Stroke(Seg(x, y, 0.27f, y0, 0.5f, y0 + h * 0.9f), 0.065f),
        (x, y) => Stroke(Seg(x, y, 0.5f, y0 + h * 0.9f, 0.73f, y0), 0.065f));

    /// <summary>A thick arrow from (ax, ay) to its head at (bx, by), horizontal.</summary>
    private static Shape Arrow(float ax, float ay, float bx, float by)
    {
        // The shaft stops 0.16 short of the tip, on the side it comes from, so the head is not
        // blunted by the stroke's round cap. In the reverse icon, 0.22 to 0.80 puts the neck at
        // 0.64 and 0.78 to 0.20 puts it at 0.36.
        float dir = MathF.Sign(bx - ax);
        float neck = bx - dir * 0.16f;
        var head = Polygon(new[] { bx, by, neck, by + 0.12f, neck, by - 0.12f });
        return Union((x, y) => Stroke(Seg(x, y, ax, ay, neck, by), 0.045f), head);
    }

    /// <summary>Part of a ring to the right of its centre (sound waves).</summary>
    private static Shape Arc(float cx, float cy, float r, float w) => (x, y) =>
    {
        float ring = Stroke(MathF.Abs(Circle(x, y, cx, cy, r)), w);
        float a = MathF.Atan2(y - cy, x - cx);
        // Keeps the part within 0.8 radians on either side of the +x direction. Multiplying by r
        // turns the angle into a length along the ring, so it can be compared with the ring's
        // distance: 1.0 radian at r 0.25 gives 0.05 outside.
        float wedge = (MathF.Abs(a) - 0.8f) * r;
        return MathF.Max(ring, wedge);
    };

    private static float Horn(float x, float y) => Union(
        Polygon(new[] { 0.3f, 0.45f, 0.3f, 0.55f, 0.62f, 0.72f, 0.62f, 0.28f }),
        (px, py) => Box(px, py, 0.24f, 0.5f, 0.07f, 0.06f, 0.02f),
        (px, py) => Box(px, py, 0.645f, 0.5f, 0.035f, 0.24f, 0.015f),
        Arc(0.6f, 0.5f, 0.2f, 0.03f), Arc(0.6f, 0.5f, 0.3f, 0.03f))(x, y);

    /// <summary>
    /// Stem, straight track and branch share the point (0.4, 0.44), so their round ends fuse. The
    /// branch and the arrowhead's tip lie on the line y = x + 0.04; move them together or the head
    /// tilts off its shaft.
    /// </summary>
    private static float Switch(float x, float y)
    {
        float stem = Stroke(Seg(x, y, 0.4f, 0.14f, 0.4f, 0.44f), 0.055f);
        float straight = Stroke(Seg(x, y, 0.4f, 0.44f, 0.4f, 0.86f), 0.055f);
        float branch = Stroke(Seg(x, y, 0.4f, 0.44f, 0.66f, 0.7f), 0.055f);
        float head = Polygon(new[] { 0.78f, 0.82f, 0.56f, 0.76f, 0.72f, 0.6f })(x, y);
        return MathF.Min(MathF.Min(stem, straight), MathF.Min(branch, head));
    }

    private static float Camera(float x, float y)
    {
        float body = Box(x, y, 0.5f, 0.47f, 0.32f, 0.21f, 0.05f);
        float bump = Box(x, y, 0.38f, 0.7f, 0.09f, 0.05f, 0.02f);
        float shape = MathF.Min(body, bump);
        float lens = Circle(x, y, 0.52f, 0.47f, 0.14f);
        float inner = Circle(x, y, 0.52f, 0.47f, 0.075f);
        // The lens is cut out of the body before the inner disc is added. The other way round the
        // cut would swallow the disc; as it stands a clear ring remains between radius 0.075 and
        // 0.14.
        return MathF.Min(MathF.Max(shape, -lens), inner);
    }

    private static float CameraPoint(float x, float y)
    {
        float car = Box(x, y, 0.5f, 0.34f, 0.34f, 0.1f, 0.04f);
        float w1 = Circle(x, y, 0.3f, 0.2f, 0.055f), w2 = Circle(x, y, 0.7f, 0.2f, 0.055f);
        // The pin's point is at y 0.5 and the car's top edge at 0.34 + 0.1 = 0.44, so the two stay
        // visibly apart.
        float pin = Polygon(new[] { 0.5f, 0.5f, 0.37f, 0.7f, 0.63f, 0.7f })(x, y);
        float dot = Circle(x, y, 0.5f, 0.73f, 0.12f);
        return MathF.Min(MathF.Min(car, MathF.Min(w1, w2)), MathF.Min(pin, dot));
    }

    private static float Map(float x, float y)
    {
        var outline = Polygon(new[] { 0.16f, 0.24f, 0.39f, 0.32f, 0.61f, 0.24f, 0.84f, 0.32f, 0.84f, 0.78f, 0.61f, 0.7f, 0.39f, 0.78f, 0.16f, 0.7f });
        float d = outline(x, y);
        float fold1 = Stroke(Seg(x, y, 0.39f, 0.32f, 0.39f, 0.78f), 0.018f);
        float fold2 = Stroke(Seg(x, y, 0.61f, 0.24f, 0.61f, 0.7f), 0.018f);
        // The folds are clear slits running between corners of the outline at x 0.39 and 0.61, so
        // moving those corners means moving the fold ends too.
        return MathF.Max(d, -MathF.Min(fold1, fold2));
    }

    private static float Restart(float x, float y)
    {
        float ring = Stroke(MathF.Abs(Circle(x, y, 0.5f, 0.5f, 0.22f)), 0.05f);
        float a = MathF.Atan2(y - 0.5f, x - 0.5f);
        // a gap at the upper right where the head sits
        float gap = (0.55f - MathF.Abs(a - 0.95f)) * 0.22f;
        // gap is positive for angles within 0.55 of 0.95 radians, about 0.4 to 1.5, and the larger
        // value pushes that stretch of the ring outside. The factor 0.22 is the ring's radius,
        // turning the angle into a length. The range stays clear of the jump in Atan2 at plus and
        // minus pi.
        float arc = MathF.Max(ring, gap);
        float head = Polygon(new[] { 0.66f, 0.84f, 0.8f, 0.6f, 0.56f, 0.6f })(x, y);
        return MathF.Min(arc, head);
    }

    private static float House(float x, float y)
    {
        float roof = Polygon(new[] { 0.5f, 0.82f, 0.18f, 0.52f, 0.82f, 0.52f })(x, y);
        float body = Box(x, y, 0.5f, 0.36f, 0.23f, 0.17f, 0.02f);
        float door = Box(x, y, 0.5f, 0.28f, 0.06f, 0.1f);
        // The door is cut after roof and body are joined. It reaches down to 0.18, just below the
        // body's base at 0.19, so the doorway is open at the bottom with no white sill.
        return MathF.Max(MathF.Min(roof, body), -door);
    }

    private static float Speaker(float x, float y) => MathF.Min(
        Box(x, y, 0.27f, 0.5f, 0.07f, 0.09f, 0.01f),
        Polygon(new[] { 0.3f, 0.41f, 0.47f, 0.26f, 0.47f, 0.74f, 0.3f, 0.59f })(x, y));

    private static float Note(float x, float y)
    {
        float head1 = Circle(x, y, 0.34f, 0.3f, 0.09f), head2 = Circle(x, y, 0.66f, 0.36f, 0.09f);
        float stem1 = Box(x, y, 0.41f, 0.5f, 0.025f, 0.2f), stem2 = Box(x, y, 0.73f, 0.56f, 0.025f, 0.2f);
        // The beam runs from the first stem's left side (0.41 - 0.025 = 0.385) to the second's
        // right side (0.73 + 0.025 = 0.755), and its lower corners sit at the stem tops, 0.7 and
        // 0.76. Shifting a stem means shifting the beam.
        float beam = Polygon(new[] { 0.385f, 0.7f, 0.755f, 0.76f, 0.755f, 0.84f, 0.385f, 0.78f })(x, y);
        return MathF.Min(MathF.Min(MathF.Min(head1, head2), MathF.Min(stem1, stem2)), beam);
    }

    // ---- painting ----

    /// <summary>Antialiased coverage of a distance in unit coordinates on a texture of this many pixels per unit.</summary>
    private static float Coverage(float d, float pixelsPerUnit) => Math.Clamp(0.5f - d * pixelsPerUnit, 0f, 1f);

    /// <summary>
    /// Lays src over dst with src's alpha scaled by the coverage a. Colours are not premultiplied,
    /// so the weighted sum is divided by the resulting alpha: half-opaque over half-opaque gives
    /// alpha 0.75, with src weighing 0.5 / 0.75 = two thirds. Over a clear dst the colour of src
    /// comes through unchanged.
    /// </summary>
    private static Color Over(Color dst, Color src, float a)
    {
        float sa = src.a * a;
        float oa = sa + dst.a * (1f - sa);
        // Nothing visible in either layer would mean dividing by zero, so the result is plain
        // clear.
        if (oa <= 1e-6f) return new Color(0, 0, 0, 0);
        float r = (src.r * sa + dst.r * dst.a * (1f - sa)) / oa;
        float g = (src.g * sa + dst.g * dst.a * (1f - sa)) / oa;
        float b = (src.b * sa + dst.b * dst.a * (1f - sa)) / oa;
        return new Color(r, g, b, oa);
    }

    /// <summary>A clear texture with every pixel (column i, row j from the bottom) painted by the function.</summary>
    private static Texture2D PaintPixels(string name, int w, int h, Func<int, int, Color> pixel)
    {
        var tex = new Texture2D(w, h) { name = name, wrapMode = TextureWrapMode.Clamp };
        tex.Fill(new Color(0, 0, 0, 0));
        var px = tex.PixelSpan;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
                px[j * w + i] = pixel(i, j);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// A whole-texture picture painted in unit coordinates: x runs 0..1 over the width and y from the
    /// bottom at the same scale (so a picture twice as high as wide reaches y = 2).
    /// </summary>
    private static Sprite Paint(string name, int w, int h, Func<float, float, Color> at) =>
        Sprite.Whole(PaintPixels(name, w, h, (i, j) => at((i + 0.5f) / w, (j + 0.5f) / w)), name);

    /// <summary>A touch button: a tinted rounded plate with a light rim, and a white icon with a soft shadow.</summary>
    public static Sprite Button(string name, Color plate, Shape icon)
    {
        const int n = 128;
        return Paint(name, n, n, (x, y) =>
        {
            float d = Box(x, y, 0.5f, 0.5f, 0.46f, 0.46f, 0.2f);
            var c = new Color(0, 0, 0, 0);
            // a faint drop shadow under the plate
            c = Over(c, new Color(0, 0, 0, 0.35f), Math.Clamp(0.5f - (Box(x, y, 0.5f, 0.48f, 0.47f, 0.47f, 0.21f)) * 40f, 0f, 1f));
            float light = 0.82f + 0.36f * y;
            var fill = new Color(Math.Min(1f, plate.r * light), Math.Min(1f, plate.g * light), Math.Min(1f, plate.b * light), 1f);
            c = Over(c, fill, Coverage(d, n));
            float rim = Coverage(MathF.Abs(d + 0.018f) - 0.01f, n);
            c = Over(c, new Color(1f, 1f, 1f, 0.32f), rim);
            float di = icon(x, y);
            float ds = icon(x - 0.012f, y + 0.016f);
            c = Over(c, new Color(0f, 0f, 0f, 0.4f), Coverage(ds, n * 0.5f) * Coverage(d, n));
            // a dark edge keeps the icon readable over a bright view when the controls are faded
            c = Over(c, new Color(0.03f, 0.04f, 0.06f, 0.75f), Coverage(di - 0.022f, n) * Coverage(d, n));
            c = Over(c, Color.white, Coverage(di, n));
            return c;
        });
    }

    /// <summary>A signal head with three lamps (red top, yellow middle, green bottom), the given one lit (-1: none).</summary>
    private static Sprite Signal(string name, int lit)
    {
        const int w = 64, h = 128;
        Color[] on = { new(1f, 0.16f, 0.12f, 1f), new(1f, 0.8f, 0.12f, 1f), new(0.2f, 1f, 0.38f, 1f) };
        float[] cy = { 1.52f, 1.0f, 0.48f };
        // unit coordinates: x 0..1, y 0..2
        return Paint(name, w, h, (x, y) =>
        {
            float plate = Box(x, y, 0.5f, 1f, 0.44f, 0.94f, 0.3f);
            var c = Over(new Color(0, 0, 0, 0), new Color(0.06f, 0.07f, 0.08f, 0.95f), Coverage(plate, w));
            c = Over(c, new Color(1f, 1f, 1f, 0.3f), Coverage(MathF.Abs(plate + 0.03f) - 0.015f, w));
            for (int k = 0; k < 3; k++)
            {
                float dl = Circle(x, y, 0.5f, cy[k], 0.27f);
                var col = on[k];
                if (k == lit)
                {
                    float glow = Math.Clamp(1f - (dl + 0.27f) / 0.5f, 0f, 1f);
                    c = Over(c, new Color(col.r, col.g, col.b, 0.45f), glow * glow * Coverage(plate, w));
                    float core = Math.Clamp(1f - (dl + 0.27f) / 0.27f, 0f, 1f);
                    var face = Color.Lerp(col, Color.white, core * 0.55f);
                    c = Over(c, face, Coverage(dl, w));
                }
                else
                {
                    c = Over(c, new Color(col.r * 0.22f, col.g * 0.22f, col.b * 0.22f, 1f), Coverage(dl, w));
                }
            }
            return c;
        });
    }

    /// <summary>A white lamp with a soft glow, tinted by its widget.</summary>
    private static Sprite Lamp(string name)
    {
        const int n = 64;
        return Paint(name, n, n, (x, y) =>
        {
            float d = Circle(x, y, 0.5f, 0.5f, 0.24f);
            float glow = Math.Clamp(1f - (d + 0.24f) / 0.5f, 0f, 1f);
            var c = Over(new Color(0, 0, 0, 0), new Color(1, 1, 1, 0.55f), glow * glow);
            c = Over(c, Color.white, Coverage(d, n));
            return c;
        });
    }

    /// <summary>A door leaf with a window.</summary>
    private static Sprite Leaf(string name)
    {
        const int w = 32, h = 64;
        return Paint(name, w, h, (x, y) =>
        {
            float leaf = Box(x, y, 0.5f, 1f, 0.44f, 0.94f, 0.08f);
            float window = Box(x, y, 0.5f, 1.4f, 0.24f, 0.34f, 0.06f);
            var c = Over(new Color(0, 0, 0, 0), Color.white, Coverage(leaf, w));
            c = Over(c, new Color(0.55f, 0.75f, 0.95f, 1f), Coverage(window, w));
            return c;
        });
    }

    private static Sprite HighlightRing(string name)
    {
        const int n = 128;
        return Paint(name, n, n, (x, y) =>
        {
            float d = MathF.Abs(Box(x, y, 0.5f, 0.5f, 0.44f, 0.44f, 0.2f));
            float glow = Math.Clamp(1f - d / 0.06f, 0f, 1f);
            return new Color(1f, 1f, 1f, glow * glow);
        });
    }

    /// <summary>
    /// The spotlight's material: the "Spotlight" screen shader darkens the picture outside a clear
    /// circle of radius "_Radius" (1 reaching the middle of the picture's shorter edges), which the
    /// tutorial closes from 1 to 0.08 round the button it speaks of.
    /// </summary>
    public static Material SpotlightMaterial()
    {
        // Each call makes a new material, so animating "_Radius" on one does not affect another.
        // It starts at 1, the open end of the range.
        var m = new Material(Shader.Spotlight) { name = "button spotlight", renderQueue = 3000 };
        m.SetColor("_Color", Color.white);
        m.SetFloat("_Radius", 1f);
        return m;
    }

    /// <summary>A dark veil with a clear round hole in the middle (the image is far larger than the screen).</summary>
    private static Sprite Spotlight(string name)
    {
        const int n = 512;
        return Paint(name, n, n, (x, y) =>
        {
            float d = Circle(x, y, 0.5f, 0.5f, 0.035f);
            float a = Math.Clamp(d / 0.012f, 0f, 1f);
            return new Color(0f, 0f, 0f, 0.62f * a);
        });
    }

    /// <summary>A rounded rectangle for nine-slicing: fill, border colour and border width in pixels.</summary>
    private static Sprite Rounded(string name, int n, float radius, Color fill, Color border, float borderWidth, bool sliced)
    {
        var tex = PaintPixels(name, n, n, (i, j) =>
        {
            float d = Box(i + 0.5f, j + 0.5f, n / 2f, n / 2f, n / 2f - 1f, n / 2f - 1f, radius);
            var c = Over(new Color(0, 0, 0, 0), fill, Math.Clamp(0.5f - d, 0f, 1f));
            if (borderWidth > 0f) c = Over(c, border, Math.Clamp(0.5f - (MathF.Abs(d + borderWidth * 0.5f) - borderWidth * 0.5f), 0f, 1f));
            return c;
        });
        float s = sliced ? radius + 2f : 0f;
        return new Sprite(tex, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f), (s, s, s, s)) { name = name };
    }

    private static Shape StarShape()
    {
        // Ten corners, 36 degrees apart from straight up, alternate between an outer radius of
        // 0.46 and an inner one of 0.19. Corner 0 lands at (0.5, 0.94) and corner 5, an inner one,
        // at (0.5, 0.29).
        var xy = new float[20];
        for (int k = 0; k < 10; k++)
        {
            float r = k % 2 == 0 ? 0.46f : 0.19f;
            float a = MathF.PI / 2f + k * MathF.PI / 5f;
            xy[2 * k] = 0.5f + r * MathF.Cos(a);
            xy[2 * k + 1] = 0.48f + r * MathF.Sin(a);
        }
        return Polygon(xy);
    }

    /// <summary>A white icon alone on a clear square, tinted by its widget.</summary>
    private static Sprite IconOnly(string name, Shape icon)
    {
        const int n = 64;
        return Paint(name, n, n, (x, y) => new Color(1f, 1f, 1f, Coverage(icon(x, y), n)));
    }

    /// <summary>The target arrow, pointing up, amber with a dark edge.</summary>
    private static Sprite TargetArrow(string name)
    {
        const int n = 64;
        var shape = Polygon(new[] { 0.5f, 0.94f, 0.86f, 0.3f, 0.5f, 0.46f, 0.14f, 0.3f });
        return Paint(name, n, n, (x, y) =>
        {
            float d = shape(x, y);
            var c = Over(new Color(0, 0, 0, 0), new Color(0.1f, 0.07f, 0f, 0.85f), Coverage(d - 0.04f, n));
            c = Over(c, Amber, Coverage(d, n));
            return c;
        });
    }
}
