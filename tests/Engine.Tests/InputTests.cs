/*
 * Drives simulated mouse, finger, wheel and key events through engine frames and checks the touch
 * and key state that game code reads. Each test queues events on the simulated device, calls Step
 * to run one frame, then reads Input; events have no visible effect until that frame runs. The
 * mouse appears as touch 0, and the wheel as a pair of synthetic touches that pinch around the
 * cursor. Most rules concern phases, which describe one frame each, so the number and order of
 * Step calls is part of what is tested.
 */
namespace Blockline.Engine.Tests;

public class InputTests : EngineTest
{
    /// <summary>
    /// Advances one frame at 60 frames a second, which turns the queued events into the state that
    /// Input reports.
    /// </summary>
    private static void Step() => EngineLoop.Frame(1f / 60f);

    [Fact]
    public void MouseStateAcrossFramesGivesExactPhases()
    {
        var sim = Input.Simulated;
        Step();
        Assert.Equal(0, Input.touchCount);

        // frame by frame: (button held, position) -> expected phase of touch 0, or null for no touch
        var frames = new (bool down, Vector2 pos, TouchPhase? phase, Vector2 delta)[]
        {
            (false, new(10, 10), null, Vector2.zero),
            (true, new(100, 200), TouchPhase.Began, Vector2.zero),
            (true, new(100, 200), TouchPhase.Stationary, Vector2.zero),
            (true, new(130, 190), TouchPhase.Moved, new(30, -10)),
            (true, new(130, 190), TouchPhase.Stationary, Vector2.zero),
            (true, new(131, 190), TouchPhase.Moved, new(1, 0)),
            (false, new(140, 195), TouchPhase.Ended, new(9, 5)),
            (false, new(140, 195), null, Vector2.zero),
            (true, new(5, 6), TouchPhase.Began, Vector2.zero),
            (false, new(5, 6), TouchPhase.Ended, Vector2.zero),
        };
        int i = 0;
        foreach (var (down, pos, phase, delta) in frames)
        {
            // The position is set before the button, so a touch begins where the cursor now is. In
            // the second row the mouse jumps from (10, 10) to (100, 200), yet the delta is zero
            // because no touch existed before.
            sim.MoveMouse(pos);
            // The press is repeated on each held row; a repeated press must not begin a new touch.
            if (down) sim.PressMouse(); else sim.ReleaseMouse();
            Step();
            if (phase is null)
            {
                Assert.True(Input.touchCount == 0, $"frame {i}: no touch expected");
            }
            else
            {
                Assert.True(Input.touchCount == 1, $"frame {i}: one touch expected");
                var t = Input.GetTouch(0);
                Assert.Equal(0, t.fingerId);
                Assert.True(phase == t.phase, $"frame {i}: {phase} expected, got {t.phase}");
                Assert.Equal(pos, t.position);
                // Motion in the release frame still counts: going from (131, 190) to (140, 195)
                // ends the touch with a delta of (9, 5).
                Assert.Equal(delta, t.deltaPosition);
            }
            i++;
        }
    }

    [Fact]
    public void ClickInsideOneFrameStillBeginsAndEnds()
    {
        var sim = Input.Simulated;
        // Press and release both arrive before one frame. They must be spread over two, or the
        // click would go unseen by code that polls once a frame.
        sim.ClickMouse(0, new Vector2(50, 60));
        Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.True(Input.GetMouseButtonDown(0));
        Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Assert.True(Input.GetMouseButtonUp(0));
        Step();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void LosingFocusCancelsHeldTouch()
    {
        var sim = Input.Simulated;
        sim.PressMouse(0, new Vector2(20, 20));
        Step();
        // The button is still down here and no release is sent, so the loss of focus alone has to
        // end the touch, as Canceled and for one frame.
        sim.focused = false;
        Step();
        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(0).phase);
        Step();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void SeveralFingersKeepTheirIdsInOrder()
    {
        var sim = Input.Simulated;
        sim.FingerDown(1, new Vector2(10, 10));
        sim.FingerDown(2, new Vector2(300, 10));
        Step();
        Assert.Equal(2, Input.touchCount);
        Assert.Equal((1, TouchPhase.Began), (Input.GetTouch(0).fingerId, Input.GetTouch(0).phase));
        Assert.Equal((2, TouchPhase.Began), (Input.GetTouch(1).fingerId, Input.GetTouch(1).phase));
        sim.FingerMove(2, new Vector2(320, 10));
        // The lifted finger stays listed for its Ended frame, so finger 2 keeps index 1 until
        // then. Code must identify fingers by fingerId, since the index can shift afterwards.
        sim.FingerUp(1);
        Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Assert.Equal(new Vector2(10, 10), Input.GetTouch(0).position);
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(1).phase);
        Assert.Equal(new Vector2(20, 0), Input.GetTouch(1).deltaPosition);
        // The raw position stays where the finger first landed, while position moves on to (320,
        // 10).
        Assert.Equal(new Vector2(300, 10), Input.GetTouch(1).rawPosition);
    }

    /// <summary>The driving camera's pinch size: |(x1 - x2) + (y1 - y2)| of the two fingers in viewport units.</summary>
    private static float PinchSize(Touch a, Touch b) =>
        MathF.Abs((a.position.x - b.position.x) / Screen.width + (a.position.y - b.position.y) / Screen.height);

    [Theory]
    [InlineData(1f, true)]
    [InlineData(-1f, false)]
    [InlineData(3f, true)]
    public void WheelMakesTwoFingerPinchAroundTheCursor(float notches, bool apart)
    {
        // PinchSize divides by the screen size, so fixed dimensions keep the thresholds below
        // meaningful.
        Screen.width = 1280; Screen.height = 720;
        var sim = Input.Simulated;
        var cursor = new Vector2(600, 400);
        sim.MoveMouse(cursor);
        Step();
        sim.Scroll(notches);
        Step();
        Assert.Equal(2, Input.touchCount);
        var a0 = Input.GetTouch(0); var b0 = Input.GetTouch(1);
        Assert.Equal((TouchPhase.Began, TouchPhase.Began), (a0.phase, b0.phase));
        // The two fingers are placed symmetrically, so their midpoint is the cursor and a zoom
        // stays centred on it.
        Assert.Equal(cursor, (a0.position + b0.position) * 0.5f);
        Assert.True(a0.synthetic && b0.synthetic);
        float size0 = PinchSize(a0, b0);
        // The pair starts well apart, leaving room for a negative notch to bring the fingers
        // together. For a level pair, 0.1 of a 1280 pixel width is 128 pixels.
        Assert.True(size0 > 0.1f);

        Step();
        var a1 = Input.GetTouch(0); var b1 = Input.GetTouch(1);
        Assert.Equal((TouchPhase.Moved, TouchPhase.Moved), (a1.phase, b1.phase));
        float size1 = PinchSize(a1, b1);
        // A positive notch count spreads the fingers and a negative one closes them.
        Assert.Equal(apart, size1 > size0);
        Assert.Equal(cursor, (a1.position + b1.position) * 0.5f);
        // moved far enough that the end of the pinch is never taken for a tap (0.01 viewport units)
        Assert.True(MathF.Abs(a1.position.x - a0.position.x) / Screen.width > 0.01f);

        // With no further scrolling the pinch lasts three frames: Began, Moved, Ended.
        Step();
        Assert.Equal(2, Input.touchCount);
        Assert.Equal((TouchPhase.Ended, TouchPhase.Ended), (Input.GetTouch(0).phase, Input.GetTouch(1).phase));
        Step();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void WheelKeptTurningKeepsThePinchMoving()
    {
        var sim = Input.Simulated;
        sim.MoveMouse(new Vector2(640, 360));
        sim.Scroll(1);
        Step(); // began
        Step(); // moved by the first notch
        // A signed gap, which relies on touch 1 lying to the right of touch 0.
        float s1 = Input.GetTouch(1).position.x - Input.GetTouch(0).position.x;
        // This notch arrives just before the frame that would have ended the pinch, so it must
        // prolong the movement and widen the gap instead of starting a second pinch.
        sim.Scroll(1);
        Step();
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).phase);
        float s2 = Input.GetTouch(1).position.x - Input.GetTouch(0).position.x;
        Assert.True(s2 > s1);
        Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
    }

    [Fact]
    public void MouseHeldDuringPinchBeginsAfterIt()
    {
        var sim = Input.Simulated;
        sim.MoveMouse(new Vector2(640, 360));
        sim.Scroll(1);
        Step(); // pinch began
        // The press comes in the middle of a pinch. It is held back until both synthetic touches
        // have ended, so real and synthetic touches don't mix, and then it begins as an ordinary
        // touch.
        sim.PressMouse();
        Step(); // pinch moved; the press waits
        Assert.True(Input.GetTouch(0).synthetic);
        Step(); // pinch ended
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Step();
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.False(Input.GetTouch(0).synthetic);
    }

    [Fact]
    public void WheelWhileMouseHeldMakesNoPinch()
    {
        var sim = Input.Simulated;
        sim.PressMouse(0, new Vector2(100, 100));
        Step();
        // A real touch is already active, so the wheel adds no fingers; the scroll amount can
        // still be read directly.
        sim.Scroll(2);
        Step();
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(new Vector2(0, 2), Input.mouseScrollDelta);
    }

    [Fact]
    public void KeysGoDownStayAndComeUp()
    {
        var sim = Input.Simulated;
        sim.KeyDown(KeyCode.Escape);
        Step();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        Assert.False(Input.GetKeyUp(KeyCode.Escape));
        Step();
        // The down flag lasts for one frame, while the held state goes on until the release.
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        sim.KeyUp(KeyCode.Escape);
        Step();
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        // Releasing Escape also counts as the back key.
        Assert.True(Input.backKeyUp);
        Assert.False(Input.GetKey(KeyCode.Escape));

        // A tap queues down and up together; like a fast click, it is spread over two frames.
        sim.TapKey(KeyCode.Space);
        Step();
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Step();
        Assert.True(Input.GetKeyUp(KeyCode.Space));
    }

    [Fact]
    public void TouchesReadInAFrameAreTheSameEverywhereInIt()
    {
        var seen = new List<int>();
        var go = new GameObject("reader");
        // The list is handed over after the component is added but before the first frame, because
        // Update dereferences it without a check.
        go.AddComponent<TouchReader>().seen = seen;
        Input.Simulated.PressMouse(0, new Vector2(1, 1));
        Step();
        Step();
        // One entry per frame: the component's Update sees the held touch in both frames.
        Assert.Equal(new[] { 1, 1 }, seen);
    }

    private sealed class TouchReader : Behaviour
    {
        public List<int>? seen;
        public override void Update() => seen!.Add(Input.touchCount);
    }
}
