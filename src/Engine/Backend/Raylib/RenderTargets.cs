/*
 * Gives each render texture a framebuffer the first time it is asked for and keeps it in the
 * texture's backendHandle. The same handle also goes into a shared list, so UnloadAll can free
 * every framebuffer without knowing the textures. An id of 0 marks a handle whose framebuffer is
 * gone.
 */
using RL = Raylib_cs.Raylib;
using RRenderTexture = Raylib_cs.RenderTexture2D;

namespace Blockline.Engine.Backend.Raylib;

/// <summary>The GPU framebuffers behind render textures.</summary>
internal static class RenderTargets
{
    internal sealed class Handle
    {
        public RRenderTexture target;
    }

    private static readonly List<Handle> live = new();

    public static RRenderTexture Get(RenderTexture rt)
    {
        // A handle emptied by UnloadAll is still on its texture, with id 0, so it falls through
        // here and a new framebuffer is made.
        if (rt.backendHandle is Handle h && h.target.Id != 0) return h.target;
        h = new Handle { target = RL.LoadRenderTexture(rt.width, rt.height) };
        RL.SetTextureFilter(h.target.Texture, rt.filterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        RL.SetTextureWrap(h.target.Texture, rt.wrapMode == TextureWrapMode.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        rt.backendHandle = h;
        live.Add(h);
        return h.target;
    }

    /// <summary>Applies a changed <see cref="RenderTexture.filterMode"/> to a picture already made.</summary>
    public static void ApplyFilter(RenderTexture rt)
    {
        if (rt.backendHandle is not Handle h || h.target.Id == 0) return;
        RL.SetTextureFilter(h.target.Texture, rt.filterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
    }

    public static void Release(RenderTexture rt)
    {
        if (rt.backendHandle is not Handle h) return;
        if (h.target.Id != 0) RL.UnloadRenderTexture(h.target);
        live.Remove(h);
        rt.backendHandle = null;
    }

    public static void UnloadAll()
    {
        foreach (var h in live)
        {
            if (h.target.Id != 0) RL.UnloadRenderTexture(h.target);
            // Textures still hold this handle, so its id must be zeroed or Get would return a
            // freed framebuffer.
            h.target = default;
        }
        live.Clear();
    }
}
