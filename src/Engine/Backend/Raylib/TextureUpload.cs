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
        var bytes = new byte[tex.width * tex.height * 4];
        // our rows run bottom-up; GPU rows are uploaded top-down
        for (int y = 0; y < tex.height; y++)
        {
            int src = (tex.height - 1 - y) * tex.width;
            int dst = y * tex.width * 4;
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(span.Slice(src, tex.width)).CopyTo(bytes.AsSpan(dst, tex.width * 4));
        }
        if (h is not null && h.texture.Width == tex.width && h.texture.Height == tex.height && h.texture.Id != 0)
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
                Mipmaps = 1,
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
            if (tex.mipmaps && tex.filterMode != FilterMode.Point) RL.GenTextureMipmaps(ref h.texture);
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
