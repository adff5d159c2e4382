namespace Blockline.Engine;

/// <summary>
/// The raw state of the pointing devices and keys at one poll: what is held down now, not what
/// changed. The input module derives presses, releases and touch phases by comparing polls.
/// </summary>
public sealed class RawInputState
{
    /// <summary>Mouse position in screen pixels, y up, origin bottom left.</summary>
    public Vector2 mousePosition;
    public bool mousePresent = true;
    /// <summary>Left, right and middle button held (a press and release inside one poll counts as held once).</summary>
    public readonly bool[] mouseButtons = new bool[3];
    /// <summary>Wheel notches turned since the last poll (positive away from the user).</summary>
    public float wheel;
    public readonly HashSet<KeyCode> keys = new();
    /// <summary>Fingers of a touch screen (or of a test) held down now, beside the mouse.</summary>
    public readonly List<(int id, Vector2 position)> fingers = new();
    /// <summary>Fingers whose touch the system cancelled at this poll.</summary>
    public readonly List<int> canceledFingers = new();
    /// <summary>False when the window lost the focus: held touches are cancelled.</summary>
    public bool focused = true;

    public void Clear()
    {
        mousePosition = Vector2.zero;
        mousePresent = true;
        Array.Clear(mouseButtons);
        wheel = 0f;
        keys.Clear();
        fingers.Clear();
        canceledFingers.Clear();
        focused = true;
    }
}

/// <summary>Where the input module takes its raw state from each frame: the window, or a test.</summary>
public interface IInputSource
{
    /// <summary>Fills a cleared state with what is held now.</summary>
    void Poll(RawInputState state);
}

/// <summary>
/// An input source driven by code: tests and headless runs "send touches" and keys through it.
/// State changes take effect at the next frame's poll, exactly as a device's would.
/// </summary>
public sealed class SimulatedInput : IInputSource
{
    private readonly bool[] buttons = new bool[3];
    private readonly bool[] buttonsReleasePending = new bool[3];
    private readonly HashSet<KeyCode> held = new();
    private readonly HashSet<KeyCode> tapped = new();
    private readonly Dictionary<int, Vector2> fingers = new();
    private readonly List<int> canceled = new();
    private float wheel;

    public Vector2 mousePosition;
    public bool mousePresent = true;
    public bool focused = true;

    public void Poll(RawInputState s)
    {
        s.mousePosition = mousePosition;
        s.mousePresent = mousePresent;
        for (int i = 0; i < 3; i++)
        {
            s.mouseButtons[i] = buttons[i] || buttonsReleasePending[i];
            buttonsReleasePending[i] = false;
        }
        s.wheel = wheel;
        wheel = 0f;
        foreach (var k in held) s.keys.Add(k);
        foreach (var k in tapped) s.keys.Add(k);
        tapped.Clear();
        foreach (var (id, p) in fingers) s.fingers.Add((id, p));
        s.canceledFingers.AddRange(canceled);
        canceled.Clear();
        s.focused = focused;
    }

    /// <summary>Moves the mouse (a held button then makes the touch move).</summary>
    public void MoveMouse(Vector2 position) => mousePosition = position;

    /// <summary>Presses a mouse button (0 left: finger 0), optionally moving there first.</summary>
    public void PressMouse(int button = 0, Vector2? at = null)
    {
        if (at.HasValue) mousePosition = at.Value;
        buttons[button] = true;
    }

    public void ReleaseMouse(int button = 0, Vector2? at = null)
    {
        if (at.HasValue) mousePosition = at.Value;
        buttons[button] = false;
    }

    /// <summary>A press and release between two polls: the next frame sees the button down, the one after sees it up.</summary>
    public void ClickMouse(int button = 0, Vector2? at = null)
    {
        if (at.HasValue) mousePosition = at.Value;
        buttons[button] = false;
        buttonsReleasePending[button] = true;
    }

    /// <summary>Turns the wheel by some notches (positive spreads the pinch: zoom in).</summary>
    public void Scroll(float notches) => wheel += notches;

    public void KeyDown(KeyCode k) => held.Add(k);
    public void KeyUp(KeyCode k) => held.Remove(k);
    /// <summary>A key pressed and released between two polls.</summary>
    public void TapKey(KeyCode k) { held.Remove(k); tapped.Add(k); }

    /// <summary>Puts a finger down or moves it (ids other than the mouse's 0 for several fingers).</summary>
    public void FingerDown(int id, Vector2 position) => fingers[id] = position;
    public void FingerMove(int id, Vector2 position) { if (fingers.ContainsKey(id)) fingers[id] = position; }
    /// <summary>Lifts a finger: its touch ends where it was last seen.</summary>
    public void FingerUp(int id) => fingers.Remove(id);
    /// <summary>The system takes the finger away (its touch is cancelled).</summary>
    public void CancelFinger(int id) { fingers.Remove(id); canceled.Add(id); }

    /// <summary>Lets everything go.</summary>
    public void ReleaseAll()
    {
        Array.Clear(buttons);
        held.Clear();
        tapped.Clear();
        fingers.Clear();
        wheel = 0f;
    }
}
