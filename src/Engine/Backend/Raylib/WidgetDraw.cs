using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Blockline.Engine.Backend.Raylib;

/// <summary>
/// Draws every enabled root canvas over the screen with Raylib's 2-D drawing: images as textured
/// triangles (plain, nine-sliced and filled shapes alike, through the shared texture upload),
/// texts as glyph quads from the font atlases. Widgets follow their full transform (position,
/// rotation, scale); colours are the widget colour × fade colour × group alpha.
/// </summary>
public static class WidgetDraw
{
    private static bool installed;
    private static readonly WidgetMesh mesh = new();

    /// <summary>
    /// Hooks the widget layer and the input devices into an open window: the widget overlay pass,
    /// the window's mouse and keys as the input source, and Escape kept as the back key (not
    /// closing the window). Call once after the window is open.
    /// </summary>
    public static void Install()
    {
        OverlayPasses.Add(OverlayPasses.Widgets, DrawAll);
        if (RL.IsWindowReady())
        {
            RL.SetExitKey(KeyboardKey.Null);
            if (Input.source is not RaylibInputSource) Input.source = new RaylibInputSource();
        }
        WidgetSystem.EnsureModule();
        installed = true;
    }

    /// <summary>Unhooks and frees the glyph atlases (window closing).</summary>
    public static void Uninstall()
    {
        if (!installed) return;
        OverlayPasses.Remove(DrawAll);
        FontAtlas.UnloadAll();
        if (Input.source is RaylibInputSource) Input.source = new SimulatedInput();
        installed = false;
    }

    /// <summary>The widget overlay pass: every canvas in order, every widget in hierarchy order.</summary>
    public static void DrawAll()
    {
        if (!RL.IsWindowReady()) return;
        var canvases = Canvas.RootCanvasesInOrder();
        if (canvases.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        try
        {
            // under an opaque cover of the whole screen nothing needs drawing
            int first = Math.Max(0, Canvas.CoveringIndex(canvases));
            for (int i = first; i < canvases.Count; i++)
            {
                var c = canvases[i];
                var list = WidgetSystem.DrawList(c);
                foreach (var g in list)
                {
                    try
                    {
                        if (g is Image img) DrawImage(c, img);
                        else if (g is Text t) DrawText(c, t);
                    }
                    catch (Exception ex) when (ex is not OutOfMemoryException)
                    {
                        Log.Exception(ex, $"drawing widget '{g.name}'");
                    }
                }
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.EnableBackfaceCulling();
        }
    }

    private static (byte r, byte g, byte b, byte a) Bytes(Color c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return (B(c.r), B(c.g), B(c.b), B(c.a));
    }

    private static void DrawImage(Canvas c, Image img)
    {
        var col = img.drawColor;
        if (col.a <= 0.001f) return;
        img.PopulateMesh(mesh);
        if (mesh.positions.Count == 0) return;
        var m = c.WidgetToScreen(img.transform);
        uint tex = mesh.texture is not null ? TextureUpload.Get(mesh.texture).Id : Rlgl.GetTextureIdDefault();
        var (r, g, b, a) = Bytes(col);
        float h = Screen.height;
        // a widget with a material (the spotlight) draws through the material's screen shader
        bool shaded = img.material is not null && RaylibHost.IsOpen;
        if (shaded) RaylibHost.BeginMaterial2D(img.material!, PixelRect(m, img.rectTransform.rect, h), mesh.texture);
        // Raylib's batch keeps a texture only for quads, so each triangle goes as a quad with its
        // last corner twice; the texture is set after Begin because Begin may reset it
        Rlgl.CheckRenderBatchLimit(mesh.positions.Count / 3 * 4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(tex);
        for (int i = 0; i + 2 < mesh.positions.Count; i += 3)
        {
            for (int k = 0; k < 4; k++)
            {
                int j = i + Math.Min(k, 2);
                var p = m.MultiplyPoint3x4(new Vector3(mesh.positions[j].x, mesh.positions[j].y, 0f));
                var uv = mesh.uvs[j];
                Rlgl.Color4ub(r, g, b, a);
                Rlgl.TexCoord2f(uv.x, 1f - uv.y); // our textures run bottom-up, the GPU copy top-down
                Rlgl.Vertex2f(p.x, h - p.y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (shaded) RaylibHost.EndMaterial2D();
    }

    /// <summary>The screen rectangle (pixels, y down) around a widget's rectangle.</summary>
    private static Rect PixelRect(Matrix4x4 m, Rect r, float h)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in new[] { new Vector3(r.xMin, r.yMin, 0), new Vector3(r.xMax, r.yMin, 0), new Vector3(r.xMin, r.yMax, 0), new Vector3(r.xMax, r.yMax, 0) })
        {
            var p = m.MultiplyPoint3x4(c);
            x0 = MathF.Min(x0, p.x); x1 = MathF.Max(x1, p.x);
            y0 = MathF.Min(y0, h - p.y); y1 = MathF.Max(y1, h - p.y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static unsafe void DrawText(Canvas c, Text t)
    {
        var col = t.drawColor;
        if (col.a <= 0.001f || string.IsNullOrEmpty(t.text)) return;
        var glyphs = t.Layout();
        if (glyphs.Count == 0) return;
        var m = c.WidgetToScreen(t.transform);
        // pixels per canvas unit along the text's height
        var up = m.MultiplyVector(new Vector3(0, 1, 0));
        float pxPerUnit = MathF.Sqrt(up.x * up.x + up.y * up.y);
        var font = t.usedFont;
        var (r, g, b, a) = Bytes(col);
        float h = Screen.height;
        FontFace? curFace = null;
        FontAtlas.Atlas? atlas = null;
        foreach (var gp in glyphs)
        {
            if (gp.glyph == 0 || gp.codePoint == ' ') continue;
            if (!ReferenceEquals(gp.face, curFace))
            {
                curFace = gp.face;
                int size = FontAtlas.SizeFor(gp.face, gp.size * pxPerUnit, font.codePoints.Count);
                atlas = FontAtlas.Get(font, gp.face, size);
            }
            if (atlas is null || !atlas.index.TryGetValue(gp.codePoint, out int gi)) continue;
            var info = atlas.font.Glyphs[gi];
            var rec = atlas.font.Recs[gi];
            if (rec.Width <= 0 || rec.Height <= 0) continue;
            float pad = atlas.font.GlyphPadding;
            float k = gp.size / atlas.emPx; // canvas units per atlas pixel
            float x0 = gp.x + (info.OffsetX - pad) * k;
            float yTop = gp.baseline + (atlas.ascentPx - info.OffsetY + pad) * k;
            float w = (rec.Width + 2 * pad) * k, hh = (rec.Height + 2 * pad) * k;
            float tw = atlas.font.Texture.Width, th = atlas.font.Texture.Height;
            float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
            float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
            uint tex = atlas.font.Texture.Id;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(tex);
            var pTL = m.MultiplyPoint3x4(new Vector3(x0, yTop, 0));
            var pBL = m.MultiplyPoint3x4(new Vector3(x0, yTop - hh, 0));
            var pBR = m.MultiplyPoint3x4(new Vector3(x0 + w, yTop - hh, 0));
            var pTR = m.MultiplyPoint3x4(new Vector3(x0 + w, yTop, 0));
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(pTL.x, h - pTL.y);
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(pBL.x, h - pBL.y);
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(pBR.x, h - pBR.y);
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(pTR.x, h - pTR.y);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }
}
