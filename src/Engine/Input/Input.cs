namespace Blockline.Engine;

/// <summary>
/// Touches, mouse and keys as the game reads them each frame. Screen positions are pixels, y up,
/// origin at the bottom left. The mouse's left button is touch 0 (finger 0); the mouse wheel makes
/// a short two-finger pinch around the cursor; Escape is the back key.
/// The state is taken once per frame, at the start of the frame, from <see cref="source"/>.
/// </summary>
public static class Input
{
    private static readonly RawInputState raw = new();
    private static readonly bool[] buttonsNow = new bool[3], buttonsBefore = new bool[3];
    private static readonly HashSet<KeyCode> keysNow = new(), keysBefore = new();
    private static readonly Dictionary<int, Vector2> pointersBefore = new();
    private static readonly Dictionary<int, Vector2> pointerStarts = new();
    private static readonly List<Touch> touchList = new();
    private static Touch[] touchArray = Array.Empty<Touch>();
    private static Vector2 mousePos;
    private static Vector2 scroll;
    private static bool mousePresent_;
    private static int processedFrame = -1;
    private static IInputSource source_ = new SimulatedInput();

    /// <summary>Sees each poll first; when it returns true the poll is its alone (the advertising stand-in's full-screen adverts).</summary>
    internal static Func<RawInputState, bool>? interceptor;

    // the wheel's pinch: two synthetic fingers placed left and right of the cursor
    private static bool pinchActive;
    private static Vector2 pinchCentre;
    private static float pinchHalf;
    private static float pinchPending;
    private static Vector2 pinchLeftStart, pinchRightStart;

    /// <summary>Half the distance between the two pinch fingers when a wheel pinch begins, as a share of the screen width.</summary>
    public const float PinchStartHalfSpan = 0.15f;
    /// <summary>How far each pinch finger moves per wheel notch, as a share of the screen width.</summary>
    public const float PinchStepPerNotch = 0.025f;
    /// <summary>The pinch fingers never come closer than this share of the screen width to the centre.</summary>
    public const float PinchMinHalfSpan = 0.02f;

    /// <summary>Where the raw state comes from: the window's devices, or a <see cref="SimulatedInput"/> (the default).</summary>
    public static IInputSource source
    {
        get => source_;
        set { source_ = value ?? new SimulatedInput(); EnsureModule(); }
    }

    /// <summary>
    /// The code-driven source for tests and headless runs; installs a fresh one when another source is in use.
    /// Changes made through it are seen at the next frame.
    /// </summary>
    public static SimulatedInput Simulated
    {
        get
        {
            EnsureModule();
            if (source_ is SimulatedInput s) return s;
            var n = new SimulatedInput();
            source_ = n;
            return n;
        }
    }

    public static int touchCount { get { return touchArray.Length; } }
    public static Touch[] touches => (Touch[])touchArray.Clone();

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchArray.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"there are {touchArray.Length} touches");
        return touchArray[index];
    }

    public static bool touchSupported => true;
    public static bool mousePresent => mousePresent_;

    /// <summary>Mouse position in screen pixels (y up, origin bottom left); z is 0.</summary>
    public static Vector3 mousePosition => new(mousePos.x, mousePos.y, 0f);
    /// <summary>Wheel notches this frame in y.</summary>
    public static Vector2 mouseScrollDelta => scroll;

    public static bool GetMouseButton(int button) => (uint)button < 3 && buttonsNow[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && buttonsNow[button] && !buttonsBefore[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && !buttonsNow[button] && buttonsBefore[button];

    public static bool GetKey(KeyCode key) => MouseKey(key, out int b) ? GetMouseButton(b) : keysNow.Contains(key);
    public static bool GetKeyDown(KeyCode key) => MouseKey(key, out int b) ? GetMouseButtonDown(b) : keysNow.Contains(key) && !keysBefore.Contains(key);
    public static bool GetKeyUp(KeyCode key) => MouseKey(key, out int b) ? GetMouseButtonUp(b) : !keysNow.Contains(key) && keysBefore.Contains(key);

    public static bool anyKey => keysNow.Count > 0 || buttonsNow[0] || buttonsNow[1] || buttonsNow[2];
    public static bool anyKeyDown
    {
        get
        {
            foreach (var k in keysNow) if (!keysBefore.Contains(k)) return true;
            for (int i = 0; i < 3; i++) if (buttonsNow[i] && !buttonsBefore[i]) return true;
            return false;
        }
    }

    /// <summary>The back key (Escape) was released this frame.</summary>
    public static bool backKeyUp => GetKeyUp(KeyCode.Escape);

    private static bool MouseKey(KeyCode k, out int button)
    {
        button = k switch { KeyCode.Mouse0 => 0, KeyCode.Mouse1 => 1, KeyCode.Mouse2 => 2, _ => -1 };
        return button >= 0;
    }

    /// <summary>Registers the input module with the frame loop (idempotent).</summary>
    public static void EnsureModule()
    {
        if (EngineLoop.GetModule<InputModule>() is null) EngineLoop.AddModule(new InputModule());
    }

    /// <summary>Takes this frame's state once (the input module calls it first thing in the frame; widgets may call it too).</summary>
    public static void Update()
    {
        if (processedFrame == Time.frameCount) return;
        processedFrame = Time.frameCount;
        raw.Clear();
        try { source_.Poll(raw); }
        catch (Exception ex) { Log.Exception(ex, "reading the input devices"); raw.Clear(); }
        // a full-screen advert takes the devices: the game sees its touches cancelled and no keys
        if (interceptor is not null && interceptor(raw))
        {
            raw.Clear();
            raw.focused = false;
        }
        Process(raw, Time.unscaledDeltaTime);
    }

    private static void Process(RawInputState s, float dt)
    {
        Array.Copy(buttonsNow, buttonsBefore, 3);
        Array.Copy(s.mouseButtons, buttonsNow, 3);
        keysBefore.Clear();
        foreach (var k in keysNow) keysBefore.Add(k);
        keysNow.Clear();
        foreach (var k in s.keys) keysNow.Add(k);
        mousePos = s.mousePosition;
        mousePresent_ = s.mousePresent;
        scroll = new Vector2(0f, s.wheel);

        touchList.Clear();
        if (ProcessPinch(s, dt)) { Publish(); return; }

        // fingers held now: the mouse's left button is finger 0, then any touch-screen fingers
        var now = new Dictionary<int, Vector2>();
        if (s.mouseButtons[0] && s.focused) now[0] = s.mousePosition;
        foreach (var (id, p) in s.fingers)
            if (s.focused && !now.ContainsKey(id)) now[id] = p;

        var ids = new SortedSet<int>(now.Keys);
        foreach (var id in pointersBefore.Keys) ids.Add(id);
        foreach (int id in ids)
        {
            bool was = pointersBefore.TryGetValue(id, out var before);
            bool isDown = now.TryGetValue(id, out var p);
            if (isDown && !was)
            {
                pointerStarts[id] = p;
                touchList.Add(MakeTouch(id, p, Vector2.zero, TouchPhase.Began, dt));
            }
            else if (isDown)
            {
                var d = p - before;
                touchList.Add(MakeTouch(id, p, d, d == Vector2.zero ? TouchPhase.Stationary : TouchPhase.Moved, dt));
            }
            else
            {
                bool cancel = !s.focused || s.canceledFingers.Contains(id);
                // the mouse reports where it was let go; a lifted finger ends where it was last seen
                Vector2 end = id == 0 && !cancel && s.mousePresent && !s.fingers.Exists(f => f.id == 0) ? s.mousePosition : before;
                touchList.Add(MakeTouch(id, end, end - before, cancel ? TouchPhase.Canceled : TouchPhase.Ended, dt));
                pointerStarts.Remove(id);
            }
        }
        pointersBefore.Clear();
        foreach (var (id, p) in now) pointersBefore[id] = p;
        Publish();
    }

    private static Touch MakeTouch(int id, Vector2 p, Vector2 delta, TouchPhase phase, float dt, bool synthetic = false) => new()
    {
        fingerId = id,
        position = p,
        rawPosition = pointerStarts.TryGetValue(id, out var st) ? st : p,
        deltaPosition = delta,
        deltaTime = dt,
        tapCount = 1,
        phase = phase,
        synthetic = synthetic,
    };

    /// <summary>
    /// The wheel's pinch. A notch while no finger is down puts two fingers down left and right of the
    /// cursor (began); the next frame moves them apart (wheel up) or together (wheel down) by
    /// <see cref="PinchStepPerNotch"/> per notch (moved); further notches keep moving them; the first
    /// frame without a notch lifts them (ended). While the pinch lasts the real fingers count as up.
    /// Returns true while the pinch owns the touches of this frame.
    /// </summary>
    private static bool ProcessPinch(RawInputState s, float dt)
    {
        float w = Math.Max(1, Screen.width);
        if (!pinchActive)
        {
            bool anyDown = s.mouseButtons[0] || s.fingers.Count > 0 || pointersBefore.Count > 0;
            if (s.wheel == 0f || anyDown || !s.focused) return false;
            pinchActive = true;
            pinchCentre = s.mousePosition;
            pinchHalf = PinchStartHalfSpan * w;
            pinchPending = s.wheel;
            pinchLeftStart = PinchFinger(-1);
            pinchRightStart = PinchFinger(1);
            touchList.Add(PinchTouch(0, pinchLeftStart, Vector2.zero, TouchPhase.Began, dt));
            touchList.Add(PinchTouch(1, pinchRightStart, Vector2.zero, TouchPhase.Began, dt));
            return true;
        }
        float notches = pinchPending + s.wheel;
        pinchPending = 0f;
        Vector2 l0 = PinchFinger(-1), r0 = PinchFinger(1);
        if (notches != 0f && s.focused)
        {
            pinchHalf = Math.Max(PinchMinHalfSpan * w, pinchHalf + notches * PinchStepPerNotch * w);
            Vector2 l1 = PinchFinger(-1), r1 = PinchFinger(1);
            touchList.Add(PinchTouch(0, l1, l1 - l0, l1 == l0 ? TouchPhase.Stationary : TouchPhase.Moved, dt));
            touchList.Add(PinchTouch(1, r1, r1 - r0, r1 == r0 ? TouchPhase.Stationary : TouchPhase.Moved, dt));
            return true;
        }
        var phase = s.focused ? TouchPhase.Ended : TouchPhase.Canceled;
        touchList.Add(PinchTouch(0, l0, Vector2.zero, phase, dt));
        touchList.Add(PinchTouch(1, r0, Vector2.zero, phase, dt));
        pinchActive = false;
        return true;
    }

    private static Vector2 PinchFinger(int side)
    {
        float x = pinchCentre.x + side * pinchHalf;
        x = Math.Clamp(x, 0f, Math.Max(0, Screen.width - 1));
        return new Vector2(x, pinchCentre.y);
    }

    private static Touch PinchTouch(int id, Vector2 p, Vector2 d, TouchPhase phase, float dt)
    {
        var t = MakeTouch(id, p, d, phase, dt, synthetic: true);
        t.rawPosition = id == 0 ? pinchLeftStart : pinchRightStart;
        return t;
    }

    private static void Publish() => touchArray = touchList.ToArray();

    /// <summary>Forgets every state (engine reset).</summary>
    internal static void ResetAll()
    {
        raw.Clear();
        Array.Clear(buttonsNow); Array.Clear(buttonsBefore);
        keysNow.Clear(); keysBefore.Clear();
        pointersBefore.Clear(); pointerStarts.Clear();
        touchList.Clear();
        touchArray = Array.Empty<Touch>();
        mousePos = Vector2.zero; scroll = Vector2.zero;
        pinchActive = false; pinchPending = 0f;
        processedFrame = -1;
        source_ = new SimulatedInput();
    }
}

/// <summary>Takes the input state at the start of every frame.</summary>
public sealed class InputModule : IEngineModule
{
    public void BeginFrame() => Input.Update();
    public void Shutdown() => Input.ResetAll();
}
