/*
 * Draws the placeholder adverts held by AdSdk as one overlay pass, registered by Install and taken
 * off by Uninstall. On each pass DrawAll reads the current state and draws either the full-screen
 * advert or the banners, so a banner is hidden while a full-screen advert shows. Nothing here
 * changes the advert: the countdown, the reward state and the close rectangle are only read.
 * Layout is worked out afresh from the screen size on each pass, and lettering goes through Text,
 * which takes its glyph textures from FontAtlas.
 */
using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Blockline.Engine.Backend.Raylib;

/// <summary>
/// Draws the advertising stand-in over everything else: banners as a marked strip, and the
/// full-screen placeholder advert with its title, countdown ring, status line and close control.
/// Everything says plainly that it is a placeholder advertisement.
/// </summary>
public static class AdvertDraw
{
    private static bool installed;

    public static void Install()
    {
        OverlayPasses.Add(OverlayPasses.Adverts, DrawAll);
        installed = true;
    }

    public static void Uninstall()
    {
        // The flag makes a call without an earlier Install, or a second call, do nothing.
        if (!installed) return;
        OverlayPasses.Remove(DrawAll);
        installed = false;
    }

    public static void DrawAll()
    {
        if (!RL.IsWindowReady()) return;
        var banners = AdSdk.BannersOnScreen.ToArray();
        var screen = AdSdk.showing;
        if (banners.Length == 0 && screen is null) return;
        // Raylib queues its drawing, so what is already waiting must go out before the state
        // changes, or it would be drawn under the overlay's settings.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        try
        {
            int w = Screen.width, h = Screen.height;
            if (screen is null) foreach (var b in banners) DrawBanner(b, w, h);
            else DrawScreen(screen, w, h);
        }
        finally
        {
            // Flushes the overlay's own shapes while culling is still off, and only then restores
            // it; being in the finally block, this also runs when drawing throws.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.EnableBackfaceCulling();
        }
    }

    // ---------------------------------------------------------------- colours

    private static readonly RColor Night = new(22, 16, 40, 255);
    private static readonly RColor Deep = new(12, 38, 52, 255);
    private static readonly RColor Card = new(36, 28, 62, 245);
    private static readonly RColor CardEdge = new(255, 214, 64, 255);
    private static readonly RColor Gold = new(255, 214, 64, 255);
    private static readonly RColor Paper = new(244, 242, 236, 255);
    private static readonly RColor Muted = new(178, 172, 200, 255);
    private static readonly RColor Ink = new(24, 20, 36, 255);
    private static readonly RColor Green = new(88, 214, 120, 255);

    /// <summary>
    /// Scales only the alpha and cuts off the fraction: Paper at 0.92 gives 255 × 0.92 = 234.6,
    /// stored as 234.
    /// </summary>
    private static RColor Fade(RColor c, float a) => new(c.R, c.G, c.B, (byte)Math.Clamp((int)(c.A * a), 0, 255));

    // ---------------------------------------------------------------- full-screen advert

    private static void DrawScreen(AdScreen s, int w, int h)
    {
        RL.DrawRectangleGradientV(0, 0, w, h, Night, Deep);
        // placeholder hatching
        float step = MathF.Max(28f, w / 28f);
        // Each line leans right by the full height as it rises, so the first starts at -h;
        // starting at 0 would leave the upper left corner bare.
        for (float x = -h; x < w; x += step)
            RL.DrawLineEx(new System.Numerics.Vector2(x, h), new System.Numerics.Vector2(x + h, 0), 2f, new RColor(255, 255, 255, 10));

        // One layout unit is a pixel at 1280 × 720; the tighter side decides, so 1920 × 1080 gives
        // 1.5 but 1280 × 1440 stays at 1.
        float u = MathF.Min(w / 1280f, h / 720f);
        var bold = Font.DefaultBold;
        var regular = Font.Default;

        // the "Ad" badge at the top left
        float bs = 30f * u;
        var badge = new Rectangle(bs * 0.8f, bs * 0.8f, bs * 2.2f, bs * 1.3f);
        RL.DrawRectangleRounded(badge, 0.35f, 6, Gold);
        Text(bold, "Ad", badge.X + badge.Width / 2f, badge.Y + badge.Height / 2f, bs * 0.8f, Ink, 0.5f);
        Text(regular, "placeholder advert of the Blockline test build", badge.X + badge.Width + bs * 0.5f, badge.Y + badge.Height / 2f, bs * 0.6f, Muted, 0f);

        // the card
        float cw = MathF.Min(w * 0.78f, 940f * u), ch = MathF.Min(h * 0.7f, 470f * u);
        var card = new Rectangle((w - cw) / 2f, (h - ch) / 2f + 10f * u, cw, ch);
        RL.DrawRectangleRounded(card, 0.08f, 10, Card);
        RL.DrawRectangleRoundedLinesEx(card, 0.08f, 10, MathF.Max(2f, 3f * u), CardEdge);

        float cx = card.X + cw / 2f;
        Text(bold, "ADVERTISEMENT \u2014 placeholder", cx, card.Y + 62f * u, 46f * u, Gold, 0.5f);
        // The invariant culture keeps a point as the decimal sign on every machine, and the format
        // drops empty decimals: 10 shows as 10, 2.5 as 2.5.
        string kind = s.ad is RewardedAd r
            ? "Rewarded advert \u00b7 reward: " + r.reward.type + " \u00d7" + r.reward.amount.ToString("0.##", CultureInfo.InvariantCulture)
            : "Interstitial advert";
        Text(regular, kind, cx, card.Y + 112f * u, 26f * u, Paper, 0.5f);

        // countdown ring
        float ringR = 78f * u;
        var centre = new System.Numerics.Vector2(cx, card.Y + ch * 0.56f);
        // Share of the time still to run; a duration of zero counts as finished instead of
        // dividing by zero.
        float left = s.duration > 0f ? s.remaining / s.duration : 0f;
        RL.DrawRing(centre, ringR - 12f * u, ringR, 0f, 360f, 64, new RColor(255, 255, 255, 30));
        bool done = s.remaining <= 0f;
        // Angle -90 is the top of the ring, and angles grow clockwise because y points down. With
        // 5 of 20 seconds left the arc runs from -90 to 0, the upper right quarter.
        if (!done) RL.DrawRing(centre, ringR - 12f * u, ringR, -90f, -90f + 360f * left, 64, Gold);
        else RL.DrawRing(centre, ringR - 12f * u, ringR, 0f, 360f, 64, Green);
        string mid = done ? (s.rewarded ? "\u2713" : "0") : s.secondsShown.ToString(CultureInfo.InvariantCulture);
        Text(bold, mid, centre.X, centre.Y, 64f * u, done ? Green : Paper, 0.5f);

        string status = s.rewarded
            ? done ? "Reward earned \u2014 you may close the advert" : $"Reward in {s.secondsShown} s \u2014 closing now earns nothing"
            : done ? "Advert finished \u2014 close it to go on" : $"Advert ends in {s.secondsShown} s \u2014 you may close it at any time";
        Text(regular, status, cx, card.Y + ch - 76f * u, 24f * u, done ? Green : Paper, 0.5f);
        Text(regular, "ad unit " + s.ad.adUnitId + "   \u00b7   close: \u2715 or Esc", cx, card.Y + ch - 34f * u, 18f * u, Muted, 0.5f);

        DrawClose(w, h);
    }

    private static void DrawClose(int w, int h)
    {
        // The model gives the bottom edge, so the top edge in Raylib is h - r.y - r.height: with h
        // 720, y 650 and height 50 it is 20. Only the width sets the circle's size, so the
        // rectangle is taken to be square.
        var r = AdScreen.CloseButton(w, h);
        // the model's rectangles are y up; Raylib draws y down
        float x = r.x, y = h - r.y - r.height, side = r.width;
        var c = new System.Numerics.Vector2(x + side / 2f, y + side / 2f);
        RL.DrawCircleV(c, side / 2f, Fade(Paper, 0.92f));
        RL.DrawRing(c, side / 2f - 3f, side / 2f, 0f, 360f, 48, Gold);
        float k = side * 0.2f, t = MathF.Max(3f, side * 0.09f);
        RL.DrawLineEx(new(c.X - k, c.Y - k), new(c.X + k, c.Y + k), t, Ink);
        RL.DrawLineEx(new(c.X - k, c.Y + k), new(c.X + k, c.Y - k), t, Ink);
    }

    // ---------------------------------------------------------------- banner

    private static void DrawBanner(BannerView b, int w, int h)
    {
        // Banner scale: 1 up to 500 pixels of height, 2.5 from 1250; at 720 it is 1.44, a strip 72
        // pixels high.
        float s = Math.Clamp(h / 500f, 1f, 2.5f);
        float bw = MathF.Min(w - 8f, 320f * s), bh = 50f * s;
        float x = (w - bw) / 2f, y = b.position == AdPosition.Bottom ? h - bh : 0f;
        var rect = new Rectangle(x, y, bw, bh);
        RL.DrawRectangleRec(rect, new RColor(250, 246, 226, 255));
        RL.DrawRectangleLinesEx(rect, MathF.Max(1f, 2f * s / 1.5f), Gold);
        var badge = new Rectangle(x + 6f * s, y + bh / 2f - 9f * s, 24f * s, 18f * s);
        RL.DrawRectangleRounded(badge, 0.3f, 6, Gold);
        Text(Font.DefaultBold, "Ad", badge.X + badge.Width / 2f, badge.Y + badge.Height / 2f, 11f * s, Ink, 0.5f);
        // Centres the text in what the badge leaves free, from 36 units after the left edge to 6
        // before the right.
        Text(Font.DefaultBold, "ADVERTISEMENT \u2014 placeholder", x + 36f * s + (bw - 42f * s) / 2f, y + bh * 0.36f, 13f * s, Ink, 0.5f);
        Text(Font.Default, "banner " + b.adUnitId, x + 36f * s + (bw - 42f * s) / 2f, y + bh * 0.72f, 9f * s, new RColor(90, 84, 110, 255), 0.5f);
    }

    // ---------------------------------------------------------------- text

    internal static float Width(Font f, string text, float size)
    {
        float wsum = 0f;
        foreach (var cp in CodePoints(text)) wsum += f.GetAdvance(cp, size);
        return wsum;
    }

    private static IEnumerable<int> CodePoints(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            // A surrogate pair becomes one code point and its second half is skipped; an unpaired
            // half is passed on as its own value.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                yield return char.ConvertToUtf32(s[i], s[i + 1]);
                i++;
            }
            else yield return s[i];
        }
    }

    /// <summary>One line of text: its left end at x times the alignment (0 left, 0.5 centred), vertically centred on y (pixels, y down).</summary>
    internal static unsafe void Text(Font font, string text, float x, float y, float size, RColor color, float align)
    {
        if (string.IsNullOrEmpty(text) || size < 1f) return;
        // Must come before the atlas lookup, since FontAtlas builds from the font's code point set
        // and rebuilds when the font's version changes.
        font.RequestCharacters(text);
        // Moves the start left by the aligned share of the width: 100 pixels centred on 640 start
        // at 590.
        float pen = x - Width(font, text, size) * align;
        float baseline = y + (font.Ascent(size) - font.LineHeight(size) * 0.5f) * 0.92f;
        FontFace? face = null;
        FontAtlas.Atlas? atlas = null;
        foreach (int cp in CodePoints(text))
        {
            var (f, g) = font.Resolve(cp);
            float adv = f.GlyphAdvanceEm(g) * size;
            if (g == 0 || cp == ' ') { pen += adv; continue; }
            // Resolve may answer with a different face from one character to the next, so the
            // atlas is looked up again only when the face changes.
            if (!ReferenceEquals(f, face))
            {
                face = f;
                atlas = FontAtlas.Get(font, f, FontAtlas.SizeFor(f, size, font.codePoints.Count));
            }
            // A glyph that cannot be drawn still takes its width, so the following characters keep
            // their places.
            if (atlas is null || !atlas.index.TryGetValue(cp, out int gi)) { pen += adv; continue; }
            var info = atlas.font.Glyphs[gi];
            var rec = atlas.font.Recs[gi];
            if (rec.Width > 0 && rec.Height > 0)
            {
                float pad = atlas.font.GlyphPadding;
                float k = size / atlas.emPx;
                // The source grows by the padding on each side and the target shifts back by the
                // same amount, so the glyph's soft edge is kept without moving the glyph.
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                // OffsetY counts down from the atlas line top and ascentPx is the baseline's depth
                // there. With ascent 20, offset 5, padding 4 and k 1.2, the top lies 19 × 1.2 =
                // 22.8 pixels above the baseline.
                var dst = new Rectangle(pen + (info.OffsetX - pad) * k, baseline - (atlas.ascentPx - info.OffsetY + pad) * k,
                    src.Width * k, src.Height * k);
                RL.DrawTexturePro(atlas.font.Texture, src, dst, System.Numerics.Vector2.Zero, 0f, color);
            }
            pen += adv;
        }
    }
}
