namespace Blockline.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// A texture drawn by code into CPU pixels (row 0 is the bottom row, as texture coordinates run
/// upwards). The drawing backend uploads it when <see cref="version"/> changes.
/// </summary>
public class Texture2D
{
    public string name = "";
    public readonly int width, height;
    /// <summary>The pixels, 8 bits a channel (what the GPU keeps too), rows bottom-up.</summary>
    private readonly Color32[] pixels;
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    public bool mipmaps = true;
    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads on change.</summary>
    public int version { get; private set; }
    /// <summary>Backend data (the GPU texture); null headless.</summary>
    public object? backendHandle;

    public Texture2D(int width, int height)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        pixels = new Color32[this.width * this.height];
    }

    /// <summary>A texture whose pixels live on the GPU only (render targets): no CPU copy.</summary>
    protected Texture2D(int width, int height, bool gpuOnly)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        pixels = gpuOnly ? Array.Empty<Color32>() : new Color32[this.width * this.height];
    }

    public Color GetPixel(int x, int y)
    {
        if (pixels.Length == 0) return Color.clear;
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        return pixels[y * width + x];
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height || pixels.Length == 0) return;
        pixels[y * width + x] = c;
    }

    /// <summary>Bilinear sample at texture coordinates (0..1, wrapping).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * width - 0.5f, fy = v * height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color c00 = Wrapped(x0, y0), c10 = Wrapped(x0 + 1, y0), c01 = Wrapped(x0, y0 + 1), c11 = Wrapped(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, tx), Color.Lerp(c01, c11, tx), ty);
    }

    private Color Wrapped(int x, int y)
    {
        if (wrapMode == TextureWrapMode.Repeat) { x = ((x % width) + width) % width; y = ((y % height) + height) % height; }
        return GetPixel(x, y);
    }

    public Color[] GetPixels() => Array.ConvertAll(pixels, c => (Color)c);
    public void SetPixels(Color[] src)
    {
        int n = Math.Min(src.Length, pixels.Length);
        for (int i = 0; i < n; i++) pixels[i] = src[i];
    }
    /// <summary>Direct access to the pixel rows for fast drawing code.</summary>
    public Span<Color32> PixelSpan => pixels;

    public void Fill(Color c) => Array.Fill(pixels, (Color32)c);

    public void Apply() => version++;
}

/// <summary>A rectangle of a texture drawn as a 2-D picture, with a pivot and nine-slice borders.</summary>
public sealed class Sprite
{
    public string name = "";
    public Texture2D texture { get; }
    /// <summary>In texture pixels, origin bottom left.</summary>
    public Rect rect { get; }
    /// <summary>Normalised pivot (0.5, 0.5 is the centre).</summary>
    public Vector2 pivot { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public (float left, float bottom, float right, float top) border { get; }
    public float pixelsPerUnit { get; } = 100f;

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, (float, float, float, float) border = default)
    {
        this.texture = texture; this.rect = rect; this.pivot = pivot; this.border = border;
    }

    public static Sprite Create(Texture2D tex, Rect rect, Vector2 pivot) => new(tex, rect, pivot);

    /// <summary>A sprite covering a whole texture, pivot at the centre.</summary>
    public static Sprite Whole(Texture2D tex, string name = "") =>
        new(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f)) { name = name };
}
