using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;

namespace Blockline.Engine.Backend.Raylib;

/// <summary>
/// Uploads code-drawn textures to the GPU once (and again when their version changes). Shared by
/// every part of the drawing backend, so one texture has one GPU copy.
/// </summary>
public static class TextureUpload
{
    private sealed class Handle
    {
        public RTexture texture;
        public int version = -1;
        /// <summary>The texture the GPU copy is of: when it has gone, so does the copy.</summary>
        public WeakReference<Texture2D>? owner;
    }

    private static readonly HashSet<Handle> live = new();

    /// <summary>The GPU texture of a texture (uploading it when new or changed). Only with a window open.</summary>
    public static unsafe RTexture Get(Texture2D tex)
    {
        if (tex is RenderTexture rt) return RenderTargets.Get(rt).Texture;
        var h = tex.backendHandle as Handle;
        if (h is not null && h.version == tex.version) return h.texture;
        var span = tex.PixelSpan;
        bool fresh = !(h is not null && h.texture.Width == tex.width && h.texture.Height == tex.height && h.texture.Id != 0);
        // a new texture's smaller levels are made here and go up with it in one call: the GPU
        // driver's own mipmap making is slow to start (tens of milliseconds under software GL)
        int levels = fresh && tex.mipmaps && tex.filterMode != FilterMode.Point ? MipLevels(tex.width, tex.height) : 1;
        var bytes = new byte[MipBytes(tex.width, tex.height, levels)];
        // our rows run bottom-up; GPU rows are uploaded top-down
        for (int y = 0; y < tex.height; y++)
        {
            int src = (tex.height - 1 - y) * tex.width;
            int dst = y * tex.width * 4;
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(span.Slice(src, tex.width)).CopyTo(bytes.AsSpan(dst, tex.width * 4));
        }
        if (levels > 1) MakeMips(bytes, tex.width, tex.height, levels);
        if (!fresh && h is not null)
        {
            fixed (byte* p = bytes) RL.UpdateTexture(h.texture, p);
        }
        else
        {
            if (h is not null && h.texture.Id != 0) RL.UnloadTexture(h.texture);
            var img = new Raylib_cs.Image
            {
                Width = tex.width,
                Height = tex.height,
                Mipmaps = levels,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            fixed (byte* p = bytes)
            {
                img.Data = p;
                var t = RL.LoadTextureFromImage(img);
                h ??= new Handle { owner = new WeakReference<Texture2D>(tex) };
                h.texture = t;
            }
            live.Add(h);
        }
        RL.SetTextureFilter(h.texture, tex.filterMode switch
        {
            FilterMode.Point => Raylib_cs.TextureFilter.Point,
            FilterMode.Bilinear => tex.mipmaps ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Bilinear,
            _ => Raylib_cs.TextureFilter.Trilinear,
        });
        RL.SetTextureWrap(h.texture, tex.wrapMode == TextureWrapMode.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        h.version = tex.version;
        tex.backendHandle = h;
        return h.texture;
    }

    /// <summary>Levels of a full mipmap chain down to one pixel (each level half the last, rounded down, at least 1).</summary>
    internal static int MipLevels(int w, int h)
    {
        int n = 1;
        while (w > 1 || h > 1) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); n++; }
        return n;
    }

    /// <summary>Bytes of <paramref name="levels"/> RGBA levels, one after the other.</summary>
    internal static int MipBytes(int w, int h, int levels)
    {
        int total = 0;
        for (int i = 0; i < levels; i++) { total += w * h * 4; w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); }
        return total;
    }

    /// <summary>
    /// Fills the levels after the first in <paramref name="data"/> (RGBA, the levels one after the
    /// other): each pixel the mean of the 2×2 pixels under it in the level above (the last row or
    /// column repeated where the level above is odd).
    /// </summary>
    internal static void MakeMips(byte[] data, int w, int h, int levels)
    {
        int src = 0;
        for (int l = 1; l < levels; l++)
        {
            int w2 = Math.Max(1, w / 2), h2 = Math.Max(1, h / 2);
            int dst = src + w * h * 4;
            for (int y = 0; y < h2; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < w2; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = src + (y0 * w + x0) * 4, b = src + (y0 * w + x1) * 4;
                    int c = src + (y1 * w + x0) * 4, d = src + (y1 * w + x1) * 4;
                    int o = dst + (y * w2 + x) * 4;
                    for (int k = 0; k < 4; k++)
                        data[o + k] = (byte)((data[a + k] + data[b + k] + data[c + k] + data[d + k] + 2) >> 2);
                }
            }
            src = dst;
            w = w2;
            h = h2;
        }
    }

    /// <summary>
    /// True for pictures drawn by a camera (render textures): their GPU rows run bottom-up, so a
    /// 2-D draw of one uses a negative source height.
    /// </summary>
    public static bool IsRenderTarget(Texture2D tex) => tex is RenderTexture;

    /// <summary>GPU copies of textures held now.</summary>
    internal static int LiveCount => live.Count;

    /// <summary>Frees the GPU copies of textures that are gone (after a collection, when a scene has gone); answers how many.</summary>
    public static int ReleaseUnreferenced()
    {
        int n = 0;
        live.RemoveWhere(h =>
        {
            if (h.owner is null || h.owner.TryGetTarget(out _)) return false;
            if (h.texture.Id != 0) RL.UnloadTexture(h.texture);
            h.texture = default;
            n++;
            return true;
        });
        return n;
    }

    /// <summary>Frees every GPU texture (at window close).</summary>
    public static void UnloadAll()
    {
        foreach (var h in live)
        {
            if (h.texture.Id != 0) RL.UnloadTexture(h.texture);
            h.texture = default;
            h.version = -1;
        }
        live.Clear();
        RenderTargets.UnloadAll();
    }
}
