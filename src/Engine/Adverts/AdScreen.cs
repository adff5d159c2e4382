namespace Blockline.Engine;

/// <summary>
/// A full-screen placeholder advert on screen: which advert, its countdown in real seconds, whether a
/// rewarded one has earned its reward, and the close control. Positions are screen pixels, y up,
/// origin at the bottom left, like the input. The close control closes on release of a click or a
/// touch that began on it, and Escape closes on release, so neither reaches the game afterwards.
/// </summary>
public sealed class AdScreen
{
    public readonly FullScreenAd ad;
    /// <summary>Length of the countdown, real seconds.</summary>
    public readonly float duration;
    private readonly double openedAt;

    /// <summary>A rewarded advert has run its countdown out (its reward event is queued).</summary>
    public bool rewardEarned { get; internal set; }
    public bool closed { get; private set; }

    // input seen so far
    private bool primed, escapeWas, downWas, pressOnClose, lastWasMouse;
    private Vector2 lastDown;

    internal AdScreen(FullScreenAd ad, float duration, double openedAt)
    {
        this.ad = ad;
        this.duration = duration;
        this.openedAt = openedAt;
    }

    public bool rewarded => ad is RewardedAd;

    /// <summary>Real seconds left of the countdown (0 once it has run out).</summary>
    public float remaining => MathF.Max(0f, duration - (float)(Time.realtimeSinceStartup - openedAt));

    /// <summary>Whole seconds shown on the countdown.</summary>
    public int secondsShown => (int)MathF.Ceiling(remaining - 1e-4f);

    /// <summary>The close control's square: at the top right corner, its side a share of the screen.</summary>
    public static Rect CloseButton(float screenWidth, float screenHeight)
    {
        float side = Math.Clamp(MathF.Min(screenWidth, screenHeight) * 0.085f, 40f, 88f);
        float margin = side * 0.35f;
        return new Rect(screenWidth - margin - side, screenHeight - margin - side, side, side);
    }

    /// <summary>The close control's square with a margin that still counts as a hit (fingers are wide).</summary>
    public static Rect CloseHitArea(float screenWidth, float screenHeight)
    {
        var r = CloseButton(screenWidth, screenHeight);
        float pad = r.width * 0.25f;
        return new Rect(r.x - pad, r.y - pad, r.width + 2 * pad, r.height + 2 * pad);
    }

    /// <summary>Closes the advert (the close control).</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        AdSdk.Closed(this);
    }

    internal void TakeInput(RawInputState raw, float screenWidth, float screenHeight)
    {
        bool esc = raw.keys.Contains(KeyCode.Escape);
        bool down = raw.focused && (raw.mouseButtons[0] || raw.fingers.Count > 0);
        var at = raw.fingers.Count > 0 ? raw.fingers[0].position : raw.mousePosition;
        if (!primed)
        {
            // what was already held when the advert opened belongs to no gesture on it
            primed = true;
            escapeWas = esc;
            downWas = down;
            pressOnClose = false;
            lastDown = at;
            lastWasMouse = raw.fingers.Count == 0;
            return;
        }
        var hit = CloseHitArea(screenWidth, screenHeight);
        if (escapeWas && !esc) Close();
        if (down && !downWas) pressOnClose = hit.Contains(at);
        if (down)
        {
            lastDown = at;
            lastWasMouse = raw.fingers.Count == 0;
        }
        if (!down && downWas)
        {
            // the mouse is let go where it is now; a lifted finger where it was last seen
            var end = lastWasMouse && raw.mousePresent ? raw.mousePosition : lastDown;
            if (pressOnClose && hit.Contains(end)) Close();
            pressOnClose = false;
        }
        escapeWas = esc;
        downWas = down;
    }
}
