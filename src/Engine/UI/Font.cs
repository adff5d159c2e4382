using System.Diagnostics;

namespace Blockline.Engine;

/// <summary>
/// A font asset: a name, the TrueType file it is drawn from, further files that supply code points
/// the first one lacks (a system CJK font), and the set of code points the game has asked for.
/// The drawing backend builds glyph atlases from the set at the sizes it needs and rebuilds them
/// when <see cref="version"/> changes. Measuring uses the files' own metrics, with or without a window.
/// </summary>
public sealed class Font
{
    public string name;
    /// <summary>The main file (first face).</summary>
    public string sourceFile => faces_[0].path;
    /// <summary>Replaced whole when the fallbacks come in, so a reader on another thread sees one list or the other.</summary>
    private List<FontFace> faces_ = new();
    private readonly HashSet<int> codePoints_ = new();
    /// <summary>Bumped whenever code points are added; the backend rebuilds its atlases then.</summary>
    public int version { get; private set; }

    /// <summary>The faces in order: the main file first, then the fallbacks (read when first asked for).</summary>
    public IReadOnlyList<FontFace> faces
    {
        get
        {
            LoadFallbacks();
            return faces_;
        }
    }
    public IReadOnlyCollection<int> codePoints => codePoints_;

    /// <summary>File of the shipped regular font, in data/fonts.</summary>
    public const string DefaultFile = "DejaVuSans.ttf";
    public const string DefaultBoldFile = "DejaVuSans-Bold.ttf";

    private static Font? s_default, s_defaultBold;
    private static List<string>? s_cjk;

    /// <summary>Fallback faces not read yet: read the first time a code point is missing from the faces there are.</summary>
    private Func<IEnumerable<FontFace>>? pendingFallbacks;
    private readonly object fallbackGate = new();

    public Font(string name, FontFace main, IEnumerable<FontFace>? fallbacks = null)
    {
        this.name = name;
        faces_.Add(main);
        if (fallbacks is not null) faces_.AddRange(fallbacks);
        InitCodePoints();
    }

    /// <summary>A font whose fallback faces are looked for and read only when a code point needs them.</summary>
    private Font(string name, FontFace main, Func<IEnumerable<FontFace>> fallbacks)
    {
        this.name = name;
        faces_.Add(main);
        pendingFallbacks = fallbacks;
        InitCodePoints();
    }

    /// <summary>Reads the fallback faces now if they are still to come; true when some were added.</summary>
    private bool LoadFallbacks()
    {
        lock (fallbackGate)
        {
            var pending = pendingFallbacks;
            if (pending is null) return false;
            pendingFallbacks = null;
            var next = new List<FontFace>(faces_);
            next.AddRange(pending());
            bool added = next.Count > faces_.Count;
            faces_ = next;
            return added;
        }
    }

    private void InitCodePoints()
    {
        // Latin, Latin-1 and Cyrillic are always there, so the usual texts never rebuild an atlas
        for (int c = 32; c < 127; c++) codePoints_.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) codePoints_.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) codePoints_.Add(c);
        codePoints_.Add(0x2116); codePoints_.Add(0x2013); codePoints_.Add(0x2014); codePoints_.Add(0x2026);
        codePoints_.Add(0x201C); codePoints_.Add(0x201D); codePoints_.Add(0x201E); codePoints_.Add(0x2019);
    }

    /// <summary>A font from a file (and optional fallback files for code points it lacks).</summary>
    public static Font FromFile(string name, string path, params string[] fallbackFiles) =>
        new(name, FontFace.Load(path), fallbackFiles.Select(FontFace.Load));

    /// <summary>The game's regular font: DejaVu Sans, with a system CJK font behind it when one is installed.</summary>
    public static Font Default => s_default ??= MakeShipped("DejaVu Sans", DefaultFile);

    /// <summary>The bold face of the game's font.</summary>
    public static Font DefaultBold => s_defaultBold ??= MakeShipped("DejaVu Sans Bold", DefaultBoldFile);

    private static Font MakeShipped(string name, string file)
    {
        var path = FindDataFile("fonts/" + file);
        FontFace main;
        if (path is null)
        {
            Log.Warning($"font file 'data/fonts/{file}' is missing; text is measured approximately and not drawn");
            main = FontFace.Approximate(file);
        }
        else main = FontFace.Load(path);
        // the system's CJK fonts are looked for (a search that may start other programs) and read
        // only once a text needs a code point the shipped font lacks
        return new Font(name, main, () => SystemCjkFonts().Select(FontFace.Load).Where(f => f.valid).ToList());
    }

    /// <summary>Adds the code points of a text to the set (the atlas follows at the next draw).</summary>
    public void RequestCharacters(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        bool added = false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp < 32) continue;
            if (codePoints_.Add(cp)) added = true;
        }
        if (added) version++;
    }

    /// <summary>Adds code points (for example every character of a dictionary).</summary>
    public void AddCodePoints(IEnumerable<int> cps)
    {
        bool added = false;
        foreach (var cp in cps) if (cp >= 32 && codePoints_.Add(cp)) added = true;
        if (added) version++;
    }

    /// <summary>Whether some face of the font can draw the code point.</summary>
    public bool HasCharacter(int codePoint) => Resolve(codePoint).glyph != 0;

    /// <summary>The face and glyph that draw a code point: the first face that has it; glyph 0 when none does.</summary>
    public (FontFace face, int glyph) Resolve(int codePoint)
    {
        while (true)
        {
            var list = faces_;
            foreach (var f in list)
            {
                if (!f.valid) continue;
                int g = f.GlyphIndex(codePoint);
                if (g != 0) return (f, g);
            }
            if (!LoadFallbacks()) return (list[0], 0);
        }
    }

    /// <summary>Advance of a code point at a font size, in the same units as the size.</summary>
    public float GetAdvance(int codePoint, float size)
    {
        var (face, glyph) = Resolve(codePoint);
        return face.GlyphAdvanceEm(glyph) * size;
    }

    /// <summary>Baseline-to-baseline distance at a size (from the main face).</summary>
    public float LineHeight(float size) => faces_[0].LineHeightEm * size;
    public float Ascent(float size) => faces_[0].AscentEm * size;

    public override string ToString() => name;

    /// <summary>A file below the data folder, also found from a source tree (tools and tests run from their build folder).</summary>
    public static string? FindDataFile(string relative)
    {
        var p = Path.Combine(DataPaths.DataFolder, relative);
        if (File.Exists(p)) return p;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        for (int i = 0; i < 8 && dir is not null; i++, dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "data", relative);
            if (File.Exists(c)) return c;
        }
        return null;
    }

    /// <summary>
    /// CJK fonts of the system, best first: BLOCKLINE_CJK_FONT, the usual install paths of Noto CJK
    /// and other common CJK fonts, then what fontconfig lists for Chinese, Japanese or Korean.
    /// Empty when the system has none (CJK code points then draw nothing).
    /// </summary>
    public static IReadOnlyList<string> SystemCjkFonts()
    {
        if (s_cjk is not null) return s_cjk;
        var list = new List<string>();
        var env = Environment.GetEnvironmentVariable("BLOCKLINE_CJK_FONT");
        if (!string.IsNullOrEmpty(env) && File.Exists(env)) list.Add(env);
        string[] known =
        {
            "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
            "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
            "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
            "/usr/share/fonts/truetype/noto/NotoSansCJK-Regular.ttc",
            "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf",
            "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
            "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
            "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
            "/usr/share/fonts/opentype/ipafont-gothic/ipag.ttf",
            "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",
            @"C:\Windows\Fonts\msyh.ttc",
            @"C:\Windows\Fonts\YuGothM.ttc",
            @"C:\Windows\Fonts\malgun.ttf",
            "/System/Library/Fonts/Hiragino Sans GB.ttc",
            "/Library/Fonts/Arial Unicode.ttf",
        };
        foreach (var k in known) if (File.Exists(k) && !list.Contains(k)) list.Add(k);
        if (list.Count == 0) list.AddRange(FontConfigCjk());
        s_cjk = list.Take(3).ToList();
        if (s_cjk.Count > 0) Log.Info($"CJK font: {s_cjk[0]}");
        return s_cjk;
    }

    private static IEnumerable<string> FontConfigCjk()
    {
        if (OperatingSystem.IsWindows()) return Array.Empty<string>();
        var found = new List<string>();
        foreach (var lang in new[] { "zh", "ja", "ko" })
        {
            try
            {
                var psi = new ProcessStartInfo("fc-list") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                psi.ArgumentList.Add(":lang=" + lang);
                psi.ArgumentList.Add("file");
                using var p = Process.Start(psi);
                if (p is null) break;
                var text = p.StandardOutput.ReadToEnd();
                if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } }
                foreach (var line in text.Split('\n'))
                {
                    var f = line.Trim().TrimEnd(':').Trim();
                    if (f.Length == 0 || found.Contains(f)) continue;
                    var ext = Path.GetExtension(f).ToLowerInvariant();
                    if (ext is ".ttf" or ".otf" or ".ttc" && File.Exists(f)) found.Add(f);
                }
            }
            catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                break; // no fontconfig: no CJK font
            }
        }
        return found;
    }
}
