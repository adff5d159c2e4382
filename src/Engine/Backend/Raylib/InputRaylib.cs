/*
 * Copies the window's pointer, wheel, key and focus state into a RawInputState, one frame per call
 * to Poll. The keys to ask about come from a table of engine and Raylib key pairs, built once by
 * BuildKeyMap when the class is first used. Poll then walks that table and adds a code for each
 * key that is down or was pressed since the last frame.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Blockline.Engine.Backend.Raylib;

/// <summary>
/// Reads the window's mouse, wheel and keyboard for the input module. A press and a release that
/// both fall between two frames count as held for one frame, so a quick click still begins and ends.
/// Positions are turned into y-up screen pixels.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (KeyCode code, KeyboardKey key)[] keyMap = BuildKeyMap();

    public void Poll(RawInputState s)
    {
        // Without a ready window the state is left exactly as the caller passed it.
        if (!RL.IsWindowReady()) return;
        var mp = RL.GetMousePosition();
        int h = Screen.height > 0 ? Screen.height : RL.GetScreenHeight();
        // Raylib counts y down from the top, so in a 720 pixel high window a pointer at y 20
        // becomes 700.
        s.mousePosition = new Vector2(mp.X, h - mp.Y);
        s.mousePresent = true;
        s.mouseButtons[0] = RL.IsMouseButtonDown(MouseButton.Left) || RL.IsMouseButtonPressed(MouseButton.Left);
        s.mouseButtons[1] = RL.IsMouseButtonDown(MouseButton.Right) || RL.IsMouseButtonPressed(MouseButton.Right);
        s.mouseButtons[2] = RL.IsMouseButtonDown(MouseButton.Middle) || RL.IsMouseButtonPressed(MouseButton.Middle);
        s.wheel = RL.GetMouseWheelMove();
        // Codes are only added here, so the set must be emptied between polls or released keys
        // stay in it.
        foreach (var (code, key) in keyMap)
            if (RL.IsKeyDown(key) || RL.IsKeyPressed(key)) s.keys.Add(code);
        s.focused = RL.IsWindowFocused();
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        };
        // These three loops rely on both enums numbering each run without gaps: i = 3 pairs Alpha0
        // + 3 with Zero + 3.
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
