using System.Buffers.Binary;

namespace Blockline.Engine;

/// <summary>
/// The metrics of one font file, read by a small reader of its 'head', 'hhea', 'maxp', 'hmtx' and
/// 'cmap' tables: which code points it has and how far each one advances. Text is measured with
/// these numbers with or without a window, so a text's preferred width is the same headless and
/// on screen. A font collection (.ttc) is read at its first font.
/// </summary>
public sealed class FontFace
{
    public string path { get; }
    public int unitsPerEm { get; private set; } = 1000;
    /// <summary>Font units above the baseline (positive) and below it (negative), as 'hhea' gives them.</summary>
    public int ascender { get; private set; } = 800;
    public int descender { get; private set; } = -200;
    public int lineGap { get; private set; }
    public int glyphCount { get; private set; }
    /// <summary>False when the file could not be read: every code point then measures 0.55 em and none is drawn.</summary>
    public bool valid { get; private set; }
    /// <summary>Byte offset of the font inside a collection file (0 for a plain font file).</summary>
    public uint fontOffset { get; private set; }

    private ushort[] advances = Array.Empty<ushort>();
    // cmap as sorted ranges: code points start..end map to glyph = delta + cp (delta form),
    // or to glyphIds[index + cp - start] (array form, index >= 0)
    private int[] rangeStart = Array.Empty<int>(), rangeEnd = Array.Empty<int>(), rangeDelta = Array.Empty<int>(), rangeIndex = Array.Empty<int>();
    private ushort[] glyphIds = Array.Empty<ushort>();

    /// <summary>Advance of a code point the file lacks when the file itself could not be read.</summary>
    public const float FallbackAdvanceEm = 0.55f;

    private FontFace(string path) { this.path = path; }

    /// <summary>Reads a font file; a missing or damaged file gives an invalid face and one warning.</summary>
    public static FontFace Load(string path)
    {
        var f = new FontFace(path);
        try
        {
            using var fs = File.OpenRead(path);
            f.Read(fs);
            f.valid = f.glyphCount > 0 && f.advances.Length > 0 && f.unitsPerEm > 0;
            if (!f.valid) Log.Warning($"font '{path}': no usable glyph metrics; text is measured approximately");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or IndexOutOfRangeException or EndOfStreamException)
        {
            Log.Warning($"font '{path}': cannot be read ({ex.Message}); text is measured approximately");
            f.valid = false;
        }
        return f;
    }

    /// <summary>A face with the approximate metrics only (no file).</summary>
    public static FontFace Approximate(string name) => new(name) { valid = false };

    /// <summary>The glyph index of a code point, 0 when the font lacks it.</summary>
    public int GlyphIndex(int codePoint)
    {
        int lo = 0, hi = rangeStart.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (codePoint < rangeStart[mid]) hi = mid - 1;
            else if (codePoint > rangeEnd[mid]) lo = mid + 1;
            else
            {
                int g;
                if (rangeIndex[mid] < 0) g = (codePoint + rangeDelta[mid]) & 0xFFFF;
                else
                {
                    int i = rangeIndex[mid] + codePoint - rangeStart[mid];
                    if ((uint)i >= (uint)glyphIds.Length) return 0;
                    g = glyphIds[i];
                    if (g != 0 && rangeDelta[mid] != int.MinValue) g = (g + rangeDelta[mid]) & 0xFFFF;
                }
                return g < glyphCount ? g : 0;
            }
        }
        return 0;
    }

    public bool HasGlyph(int codePoint) => valid && GlyphIndex(codePoint) != 0;

    /// <summary>Advance width of a glyph in em (1 = the font size).</summary>
    public float GlyphAdvanceEm(int glyph)
    {
        if (!valid || advances.Length == 0) return FallbackAdvanceEm;
        int i = Math.Min(glyph, advances.Length - 1);
        return advances[i] / (float)unitsPerEm;
    }

    public float AscentEm => ascender / (float)unitsPerEm;
    public float DescentEm => descender / (float)unitsPerEm;
    /// <summary>Baseline to baseline distance in em.</summary>
    public float LineHeightEm => (ascender - descender + lineGap) / (float)unitsPerEm;

    // ---- reading ----

    private void Read(Stream s)
    {
        var head4 = ReadAt(s, 0, 12);
        uint tag = BE32(head4, 0);
        fontOffset = 0;
        if (tag == 0x74746366) // 'ttcf': take the first font of the collection
            fontOffset = BE32(ReadAt(s, 12, 4), 0);
        var dirHead = ReadAt(s, fontOffset, 12);
        int numTables = BE16(dirHead, 4);
        if (numTables <= 0 || numTables > 200) throw new InvalidDataException("bad table directory");
        var dir = ReadAt(s, fontOffset + 12, 16 * numTables);
        var tables = new Dictionary<string, (uint off, uint len)>();
        for (int i = 0; i < numTables; i++)
        {
            string name = System.Text.Encoding.ASCII.GetString(dir, i * 16, 4);
            tables[name] = (BE32(dir, i * 16 + 8), BE32(dir, i * 16 + 12));
        }
        byte[] Table(string n, int min)
        {
            if (!tables.TryGetValue(n, out var t)) throw new InvalidDataException($"no '{n}' table");
            if (t.len < min || t.len > 64 * 1024 * 1024) throw new InvalidDataException($"bad '{n}' table");
            return ReadAt(s, t.off, (int)t.len);
        }
        var head = Table("head", 54);
        unitsPerEm = BE16(head, 18);
        var hhea = Table("hhea", 36);
        ascender = (short)BE16(hhea, 4);
        descender = (short)BE16(hhea, 6);
        lineGap = (short)BE16(hhea, 8);
        int numHMetrics = BE16(hhea, 34);
        var maxp = Table("maxp", 6);
        glyphCount = BE16(maxp, 4);
        var hmtx = Table("hmtx", 4 * Math.Max(1, numHMetrics));
        numHMetrics = Math.Clamp(numHMetrics, 1, hmtx.Length / 4);
        advances = new ushort[Math.Max(numHMetrics, glyphCount)];
        for (int i = 0; i < numHMetrics; i++) advances[i] = BE16(hmtx, i * 4);
        for (int i = numHMetrics; i < advances.Length; i++) advances[i] = advances[numHMetrics - 1];
        ReadCmap(Table("cmap", 4));
    }

    private void ReadCmap(byte[] c)
    {
        int n = BE16(c, 2);
        int best = -1, bestScore = -1;
        for (int i = 0; i < n; i++)
        {
            int pid = BE16(c, 4 + i * 8), eid = BE16(c, 6 + i * 8);
            int off = (int)BE32(c, 8 + i * 8);
            if (off < 0 || off + 2 > c.Length) continue;
            int format = BE16(c, off);
            int score = (pid, eid, format) switch
            {
                (3, 10, 12) => 5,
                (0, _, 12) => 4,
                (3, 1, 4) => 3,
                (0, _, 4) => 2,
                _ => -1,
            };
            if (score > bestScore) { bestScore = score; best = off; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        int fmt = BE16(c, best);
        var starts = new List<int>(); var ends = new List<int>(); var deltas = new List<int>(); var idx = new List<int>();
        var ids = new List<ushort>();
        if (fmt == 12)
        {
            int groups = (int)BE32(c, best + 12);
            for (int g = 0; g < groups; g++)
            {
                int o = best + 16 + g * 12;
                int st = (int)BE32(c, o), en = (int)BE32(c, o + 4), gl = (int)BE32(c, o + 8);
                starts.Add(st); ends.Add(en); deltas.Add(gl - st); idx.Add(-1);
            }
        }
        else
        {
            int segX2 = BE16(c, best + 6);
            int segs = segX2 / 2;
            int endO = best + 14, startO = endO + segX2 + 2, deltaO = startO + segX2, rangeO = deltaO + segX2;
            for (int i = 0; i < segs; i++)
            {
                int en = BE16(c, endO + i * 2), st = BE16(c, startO + i * 2);
                short delta = (short)BE16(c, deltaO + i * 2);
                int ro = BE16(c, rangeO + i * 2);
                if (st == 0xFFFF) continue;
                if (ro == 0) { starts.Add(st); ends.Add(en); deltas.Add(delta); idx.Add(-1); continue; }
                // the glyph ids of this segment sit at rangeOffset bytes from the rangeOffset entry itself
                int first = rangeO + i * 2 + ro;
                int baseIndex = ids.Count;
                for (int cp = st; cp <= en; cp++)
                {
                    int o = first + (cp - st) * 2;
                    ids.Add(o + 1 < c.Length ? BE16(c, o) : (ushort)0);
                }
                starts.Add(st); ends.Add(en); deltas.Add(delta); idx.Add(baseIndex);
            }
        }
        var order = Enumerable.Range(0, starts.Count).OrderBy(i => starts[i]).ToArray();
        rangeStart = order.Select(i => starts[i]).ToArray();
        rangeEnd = order.Select(i => ends[i]).ToArray();
        rangeDelta = order.Select(i => deltas[i]).ToArray();
        rangeIndex = order.Select(i => idx[i]).ToArray();
        glyphIds = ids.ToArray();
    }

    private static byte[] ReadAt(Stream s, long offset, int count)
    {
        if (offset < 0 || count < 0 || offset + count > s.Length) throw new InvalidDataException("table outside the file");
        var b = new byte[count];
        s.Position = offset;
        s.ReadExactly(b);
        return b;
    }

    private static ushort BE16(byte[] b, int o) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(o, 2));
    private static uint BE32(byte[] b, int o) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(o, 4));
}
