using Blockline.Engine;

namespace Blockline.Content.Markers;

/// <summary>
/// The textures and materials of the trackside markers: the target strip's scrolling bands, the
/// spark sheet of the power-surge pickups (4 × 4 frames), and the plain colour materials of the
/// next-switch arrows, the route preview, the target arrow and the no-power icon. Each is made
/// once and shared.
/// </summary>
public static class MarkerArt
{
    public const int spark_frame_size = 64;
    public const int spark_columns = 4;
    public const int spark_rows = 4;

    public static readonly Color strip_colour = new(1f, 0.72f, 0.12f, 1f);
    public static readonly Color target_arrow_colour = new(1f, 0.62f, 0.08f, 1f);
    public static readonly Color preview_colour = new(0.55f, 0.9f, 1f, 0.75f);

    private static Texture2D? stripTexture;
    private static Texture2D? sparkSheet;
    private static Material? sparkMaterial;
    private static readonly object gate = new();

    /// <summary>
    /// The target strip's picture: bright borders along both long edges and soft bands across,
    /// repeating 16 times over the texture's height; the strip scrolls it by its texture offset.
    /// </summary>
    public static Texture2D StripTexture()
    {
        lock (gate)
        {
            if (stripTexture is not null) return stripTexture;
            const int w = 64, h = 256;
            var t = new Texture2D(w, h) { name = "target_strip", wrapMode = TextureWrapMode.Repeat };
            for (int y = 0; y < h; y++)
            {
                float v = (float)y / h;
                float band = 0.5f + 0.5f * MathF.Cos(v * 16f * 2f * MathF.PI);
                band = band * band;
                for (int x = 0; x < w; x++)
                {
                    float u = (x + 0.5f) / w;
                    float edge = MathF.Min(u, 1f - u);
                    float border = edge < 0.06f ? 1f : 0f;
                    float a = MathF.Max(border, 0.6f + 0.4f * band);
                    float light = 0.8f + 0.2f * MathF.Max(border, band);
                    t.SetPixel(x, y, new Color(light, light, light, a));
                }
            }
            t.Apply();
            return stripTexture = t;
        }
    }

    /// <summary>
    /// The spark sheet: 16 frames of a white glowing ball with jagged bolts that turn and flicker
    /// from frame to frame, laid out left to right along each row, rows from the top down (frame 0
    /// at the top left). The pickup tints it blue or red.
    /// </summary>
    public static Texture2D SparkSheet()
    {
        lock (gate)
        {
            if (sparkSheet is not null) return sparkSheet;
            int fs = spark_frame_size;
            var t = new Texture2D(fs * spark_columns, fs * spark_rows) { name = "spark_sheet", wrapMode = TextureWrapMode.Clamp, mipmaps = false };
            t.Fill(Color.clear);
            for (int k = 0; k < spark_columns * spark_rows; k++)
            {
                int col = k % spark_columns, rowFromTop = k / spark_columns;
                int x0 = col * fs, y0 = (spark_rows - 1 - rowFromTop) * fs;
                DrawSparkFrame(t, x0, y0, fs, k);
            }
            t.Apply();
            return sparkSheet = t;
        }
    }

    private static void DrawSparkFrame(Texture2D t, int x0, int y0, int fs, int frame)
    {
        float c = fs * 0.5f;
        var rng = new System.Random(1234 + frame * 7919);
        float pulse = 0.75f + 0.25f * MathF.Sin(frame * 2f * MathF.PI / 16f * 3f);
        // glow
        for (int y = 0; y < fs; y++)
            for (int x = 0; x < fs; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float r = MathF.Sqrt(dx * dx + dy * dy) / c;
                float core = MathF.Max(0f, 1f - r / (0.32f * pulse));
                float halo = MathF.Max(0f, 1f - r) * 0.45f;
                float a = MathF.Min(1f, core * core * 1.6f + halo * halo);
                if (a > 0f) Blend(t, x0 + x, y0 + y, a);
            }
        // bolts
        int bolts = 5;
        float turn = frame * 0.41f;
        for (int b = 0; b < bolts; b++)
        {
            float ang = turn + b * 2f * MathF.PI / bolts + (float)(rng.NextDouble() - 0.5) * 0.5f;
            float len = c * (0.65f + 0.3f * (float)rng.NextDouble());
            float px = c, py = c;
            int segs = 5;
            for (int s = 1; s <= segs; s++)
            {
                float f = (float)s / segs;
                float jitter = (float)(rng.NextDouble() - 0.5) * 0.6f;
                float qx = c + MathF.Cos(ang + jitter) * len * f;
                float qy = c + MathF.Sin(ang + jitter) * len * f;
                Line(t, x0, y0, fs, px, py, qx, qy, 1.6f * (1f - f * 0.6f));
                px = qx; py = qy;
            }
        }
    }

    private static void Line(Texture2D t, int x0, int y0, int fs, float ax, float ay, float bx, float by, float radius)
    {
        float len = MathF.Max(1f, MathF.Sqrt((bx - ax) * (bx - ax) + (by - ay) * (by - ay)));
        int steps = (int)(len * 2f);
        for (int i = 0; i <= steps; i++)
        {
            float f = (float)i / steps;
            float x = ax + (bx - ax) * f, y = ay + (by - ay) * f;
            int r = (int)MathF.Ceiling(radius) + 1;
            for (int oy = -r; oy <= r; oy++)
                for (int ox = -r; ox <= r; ox++)
                {
                    int px = (int)x + ox, py = (int)y + oy;
                    if (px < 1 || py < 1 || px >= fs - 1 || py >= fs - 1) continue;
                    float d = MathF.Sqrt((px + 0.5f - x) * (px + 0.5f - x) + (py + 0.5f - y) * (py + 0.5f - y));
                    float a = Mathf.Clamp01(radius + 0.5f - d);
                    if (a > 0f) Blend(t, x0 + px, y0 + py, a);
                }
        }
    }

    private static void Blend(Texture2D t, int x, int y, float a)
    {
        var old = t.GetPixel(x, y);
        float na = MathF.Max(old.a, a);
        t.SetPixel(x, y, new Color(1f, 1f, 1f, na));
    }

    /// <summary>The material every pickup's sprite shares (its frame offset and scale are animated on it).</summary>
    public static Material SparkMaterial()
    {
        lock (gate)
        {
            if (sparkMaterial is not null) return sparkMaterial;
            var m = new Material(Shader.SpriteSheet) { name = "electric_shock", renderQueue = 3000 };
            m.mainTexture = SparkSheet();
            m.SetColor("_TintColor", Color.white);
            m.mainTextureScale = new Vector2(1f / spark_columns, 1f / spark_rows);
            m.mainTextureOffset = new Vector2(0f, 1f - 1f / spark_rows);
            return sparkMaterial = m;
        }
    }

    /// <summary>An alpha-blended single-colour material (each use gets its own: the arrows change their render queues).</summary>
    public static Material Transparent(string name, Color c, int queue = 3000)
    {
        var m = new Material(Shader.Transparent) { name = name, renderQueue = queue };
        m.color = c;
        m.SetFloat("_Opacity", 1f);
        return m;
    }

    /// <summary>The target strip's material: the scrolling bands in the strip colour.</summary>
    public static Material StripMaterial()
    {
        var m = new Material(Shader.ScrollStrip) { name = "target_strip", renderQueue = 3000 };
        m.mainTexture = StripTexture();
        m.color = strip_colour;
        m.SetFloat("_Opacity", 0.5f);
        return m;
    }
}
