using System.Buffers.Binary;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RFont = Raylib_cs.Font;

namespace Blockline.Engine.Backend.Raylib;

/// <summary>
/// Glyph atlases of the widget fonts: one Raylib font per font face and pixel size, holding the
/// code points of the font's set that the face draws. Built on first use and rebuilt when the set
/// grows. Sizes come in steps, so a text drawn at 23 pixels uses the 24 pixel atlas scaled a little.
/// </summary>
public static class FontAtlas
{
    /// <summary>One loaded atlas with a code point to glyph index map.</summary>
    public sealed class Atlas
    {
        public RFont font;
        public int size;
        public int version;
        public readonly Dictionary<int, int> index = new();
        /// <summary>Baseline below the atlas line top, in atlas pixels (as Raylib places glyphs).</summary>
        public float ascentPx;
        /// <summary>Canvas-size em per atlas pixel factor: an em of E units is E × emScale atlas pixels... inverted below.</summary>
        public float emPx;
    }

    private static readonly int[] sizes = { 16, 24, 32, 48, 64, 96, 128 };
    private static readonly Dictionary<(Font font, FontFace face, int size), Atlas> atlases = new();
    private static readonly Dictionary<string, byte[]?> fileBytes = new();

    /// <summary>Raylib's pixel size at which an em of the face measures at least the given pixels.</summary>
    public static int SizeFor(FontFace face, float emPixels, int codePointCount)
    {
        float fh = face.ascender - face.descender;
        float need = emPixels * fh / face.unitsPerEm;
        int cap = codePointCount > 1500 ? 48 : codePointCount > 600 ? 64 : 128;
        foreach (var s in sizes) if (s >= need * 0.95f || s >= cap) return Math.Min(s, cap);
        return cap;
    }

    /// <summary>The atlas of a face of a font at a Raylib size (null when the face cannot be loaded).</summary>
    public static unsafe Atlas? Get(Font font, FontFace face, int size)
    {
        if (!face.valid) return null;
        var key = (font, face, size);
        if (atlases.TryGetValue(key, out var a) && a.version == font.version) return a;
        if (a is not null && a.font.Texture.Id != 0) RL.UnloadFont(a.font);
        atlases.Remove(key);
        var bytes = Bytes(face);
        if (bytes is null) return null;
        var cps = new List<int>();
        foreach (var cp in font.codePoints)
        {
            var (f, g) = font.Resolve(cp);
            if (g != 0 && ReferenceEquals(f, face)) cps.Add(cp);
        }
        if (cps.Count == 0) return null;
        cps.Sort();
        var rf = RL.LoadFontFromMemory(".ttf", bytes, size, cps.ToArray(), cps.Count);
        if (rf.Texture.Id == 0 || rf.GlyphCount <= 0)
        {
            Log.Warning($"font '{face.path}': Raylib could not build a glyph atlas at {size} px");
            return null;
        }
        RL.SetTextureFilter(rf.Texture, TextureFilter.Bilinear);
        a = new Atlas { font = rf, size = size, version = font.version };
        for (int i = 0; i < rf.GlyphCount; i++) a.index[rf.Glyphs[i].Value] = i;
        float scale = size / (float)(face.ascender - face.descender);
        a.ascentPx = MathF.Floor(face.ascender * scale);
        a.emPx = face.unitsPerEm * scale;
        atlases[key] = a;
        return a;
    }

    /// <summary>The font file as Raylib can read it: a collection's first font is given its own table directory at the start.</summary>
    private static byte[]? Bytes(FontFace face)
    {
        if (fileBytes.TryGetValue(face.path, out var b)) return b;
        try
        {
            b = File.ReadAllBytes(face.path);
            if (face.fontOffset != 0) b = FirstFontOfCollection(b, face.fontOffset);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"font '{face.path}': cannot be read ({ex.Message})");
            b = null;
        }
        fileBytes[face.path] = b;
        return b;
    }

    /// <summary>
    /// Copies a collection and writes the chosen font's table directory over the collection header.
    /// Table offsets in a collection count from the file start, so they stay valid, and the header
    /// and directories that get overwritten hold no table data.
    /// </summary>
    private static byte[] FirstFontOfCollection(byte[] src, uint offset)
    {
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(src.AsSpan((int)offset + 4, 2));
        int len = 12 + 16 * numTables;
        var copy = (byte[])src.Clone();
        Buffer.BlockCopy(src, (int)offset, copy, 0, len);
        return copy;
    }

    /// <summary>Frees every atlas (window closing).</summary>
    public static void UnloadAll()
    {
        foreach (var a in atlases.Values) if (a.font.Texture.Id != 0) RL.UnloadFont(a.font);
        atlases.Clear();
    }
}
