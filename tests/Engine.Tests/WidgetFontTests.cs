/*
 * Checks how font files become usable faces: a plain file, the same font inside a collection, and
 * files that are missing or damaged. It also covers the set of code points a Font holds and the
 * choice of a face for each character. FontFace.Load gives the raw face, and Font builds on one or
 * more faces. The tests read the shipped font from disk and write their own files to TempDir.
 */
using System.Buffers.Binary;
using Xunit.Abstractions;

namespace Blockline.Engine.Tests;

public class WidgetFontTests : EngineTest
{
    private readonly ITestOutputHelper output;
    public WidgetFontTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Throws when the font is not found, because FontFace.Load would only warn about a bad path
    /// and the tests would then compare fallback metrics.
    /// </summary>
    private static string Shipped => Font.FindDataFile("fonts/" + Font.DefaultFile) ?? throw new InvalidOperationException("shipped font missing");

    /// <summary>The shipped font wrapped as the only font of a collection (table offsets moved by the header).</summary>
    private string MakeCollection()
    {
        var ttf = File.ReadAllBytes(Shipped);
        // The collection header is four fields of four bytes: tag, version, font count, and the
        // offset of the one font, which is 16 itself.
        const int header = 16;
        var ttc = new byte[header + ttf.Length];
        "ttcf"u8.CopyTo(ttc);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), header);
        ttf.CopyTo(ttc, header);
        // The table count is a 16-bit number at byte 4 of the font.
        int n = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            // Skips the collection header, the 12-byte font header and i records of 16 bytes, then
            // 8 bytes into the record to its offset field; the first lands at 16 + 12 + 8 = 36.
            // Offsets in a collection count from the start of the file, so each grows by 16.
            int at = header + 12 + i * 16 + 8;
            uint off = BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(at), off + header);
        }
        var path = Path.Combine(TempDir, "wrapped.ttc");
        File.WriteAllBytes(path, ttc);
        return path;
    }

    [Fact]
    public void FontCollectionIsReadAtItsFirstFont()
    {
        var plain = FontFace.Load(Shipped);
        var coll = FontFace.Load(MakeCollection());
        Assert.True(coll.valid);
        Assert.Equal(16u, coll.fontOffset);
        Assert.Equal(plain.unitsPerEm, coll.unitsPerEm);
        Assert.Equal((plain.ascender, plain.descender), (coll.ascender, coll.descender));
        foreach (var ch in "Hamburg Вокзал ё №")
        {
            Assert.Equal(plain.GlyphIndex(ch), coll.GlyphIndex(ch));
            Assert.Equal(plain.GlyphAdvanceEm(plain.GlyphIndex(ch)), coll.GlyphAdvanceEm(coll.GlyphIndex(ch)));
        }
    }

    [Theory]
    [InlineData("missing.ttf", null)]
    [InlineData("empty.ttf", "")]
    [InlineData("garbage.ttf", "this is not a font file at all, just words")]
    public void DamagedOrMissingFontFallsBackToApproximateMetrics(string file, string? content)
    {
        var path = Path.Combine(TempDir, file);
        // Null content leaves the file unwritten, which is the missing case; an empty string
        // writes a file of zero bytes.
        if (content is not null) File.WriteAllText(path, content);
        var face = FontFace.Load(path);
        Assert.False(face.valid);
        Assert.Contains(Log.Warnings, w => w.Contains(file));
        var font = new Font("broken", face);
        Assert.False(font.HasCharacter('A'));
        Assert.Equal(FontFace.FallbackAdvanceEm * 20, font.GetAdvance('A', 20), 4);

        var go = new GameObject("Canvas");
        go.AddComponent<Canvas>();
        var t = RectTransform.Create("t", go.transform).gameObject.AddComponent<Text>();
        t.font = font; t.fontSize = 20; t.text = "Abc";
        Assert.Equal(3 * FontFace.FallbackAdvanceEm * 20, t.preferredWidth, 3);
        Assert.Equal(3, t.Layout().Count);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void CodePointsAskedForGrowTheSetOnce()
    {
        var font = Font.FromFile("test", Shipped);
        int v = font.version;
        font.RequestCharacters("Hello, Привет"); // Latin and Cyrillic are in the set from the start
        Assert.Equal(v, font.version);
        font.RequestCharacters("Ω ∑ 中");
        // The version rises once per call that adds something, not once per character.
        Assert.Equal(v + 1, font.version);
        font.RequestCharacters("中 ∑");
        Assert.Equal(v + 1, font.version);
        Assert.Contains((int)'中', font.codePoints);
        font.AddCodePoints(new[] { 0x1F600, 10 }); // a control character is never added
        // Only the first code point counts here; the line feed is dropped.
        Assert.Equal(v + 2, font.version);
        Assert.DoesNotContain(10, font.codePoints);
    }

    [Fact]
    public void CjkComesFromASystemFontWhenOneIsInstalled()
    {
        var cjk = Font.SystemCjkFonts();
        if (cjk.Count == 0)
        {
            // nothing installed: CJK code points resolve to no glyph and measure as the main face's missing glyph
            Assert.False(Font.Default.HasCharacter('中'));
            output.WriteLine("no CJK font on this system: fallback checked only");
            return;
        }
        output.WriteLine("CJK font: " + cjk[0]);
        var f = Font.Default;
        Assert.True(f.HasCharacter('中'));
        Assert.True(f.HasCharacter('日'));
        var (face, glyph) = f.Resolve('中');
        Assert.NotEqual(0, glyph);
        // The glyph must come from a face other than the main one.
        Assert.NotEqual(f.faces[0].path, face.path);
        Assert.Same(f.faces[0], f.Resolve('A').face); // Latin stays with the shipped font
    }
}
