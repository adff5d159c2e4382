using Blockline.Content.Scenes;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// A careless player for long runs: seeded random touches, most of them on the driving buttons
/// (power held for seconds, brake, reverse, switch, horn, cameras, map, doors, coupling, now and
/// then restart, pause, the menu and the back key), the rest drags, pinches and taps anywhere; in
/// the menu, taps on whatever menu button is showing. It only touches the screen as a person does:
/// it never calls the game. Frames are 1/60 s.
/// </summary>
public sealed class SoakPlayer
{
    public const float Frame = 1f / 60f;

    /// <summary>Driving buttons and how often a touch goes to each (only those showing are touched).</summary>
    private static readonly (string name, float weight)[] DrivingButtons =
    {
        ("Image_GO", 9f), ("Image_STOP", 3f), ("Image_REVERSE", 1.5f), ("Image_SWITCH", 2.5f), ("Image_HORN", 1f),
        ("Image_CAMERA_v2", 1f), ("Image_CAMERA_POINT", 1f), ("Image_MAP", 0.6f), ("Image_MAP_OFF", 0.8f),
        ("Image_FOLLOW_TRAIN", 0.4f), ("Image_OPEN_DOOR", 1.5f), ("Image_CONNECT", 1.5f), ("Image_SIGNAL", 0.4f),
        ("Image_RESTART", 1f), ("Image_PAUSE", 0.06f), ("Image_MENU", 0.25f), ("Image_FXSOUND", 0.1f), ("Image_MUSIC", 0.1f),
        ("Button_1", 1.5f), ("Button_2", 0.3f),
    };

    private static readonly string[] MenuButtons =
    {
        "Button_Missions", "Button_FreePlay", "Button_Settings", "Button_Exit", "Button_Ad", "Button_Prev", "Button_Next",
        "Button_Back", "Button_Skip", "Button_Start", "Button_Prev_FreePlay", "Button_Next_FreePlay", "Button_Prev_Task",
        "Button_Next_Task", "Button_Prev_Train", "Button_Next_Train", "Button_Easy", "Button_Medium", "Button_Hard",
        "Button_Back_from_FreePlay", "Button_Start_FreePlay", "Button_Prev_Language", "Button_Next_Language",
        "Button_Back_from_Settings", "Button_1", "Button_2",
    };

    private readonly System.Random rnd;
    private readonly bool quiet;
    private Scene? cachedScene;
    private readonly Dictionary<string, List<GameObject>> buttons = new();
    private readonly List<(string name, float weight)> showing = new();
    private Camera? uiCamera;
    private readonly int uiLayer = 1 << LayerMask.NameToLayer("UI");

    // finger 0 (the mouse): held for holdLeft more frames, moving by drift each frame
    private int holdLeft, idleLeft;
    private bool down;
    private Vector2 at, drift;
    // a second finger (a pinch, or a tap while power is held)
    private int secondLeft;
    private Vector2 secondAt, secondDrift;

    /// <summary>The last touches, newest last (for failure messages).</summary>
    public readonly Queue<string> recent = new();
    /// <summary>How many times each button was touched.</summary>
    public readonly Dictionary<string, int> touched = new();

    /// <param name="quiet">No pause, menu, restart or back key: the player stays in its scene.</param>
    public SoakPlayer(System.Random rnd, bool quiet = false)
    {
        this.rnd = rnd;
        this.quiet = quiet;
    }

    public int Touched(string name) => touched.TryGetValue(name, out int n) ? n : 0;

    /// <summary>One frame: the player's fingers, then the engine.</summary>
    public void Step()
    {
        Fingers();
        EngineLoop.Frame(Frame);
    }

    /// <summary>Lets go of everything (before a scene is changed under the player's fingers).</summary>
    public void LetGo()
    {
        Input.Simulated.ReleaseAll();
        down = false;
        holdLeft = idleLeft = secondLeft = 0;
    }

    /// <summary>A short tap on a showing button, as a person makes it (down one frame, up the next).</summary>
    public bool Tap(string name)
    {
        LetGo();
        EngineLoop.Frame(Frame);
        var p = ScreenOf(name);
        if (p is null) return false;
        Note(name);
        Input.Simulated.PressMouse(0, p.Value);
        EngineLoop.Frame(Frame);
        Input.Simulated.ReleaseMouse(0);
        EngineLoop.Frame(Frame);
        return true;
    }

    private void Note(string what)
    {
        touched[what] = Touched(what) + 1;
        recent.Enqueue($"{Time.unscaledTime:F2}s {SceneManager.GetActiveScene().name}: {what}");
        while (recent.Count > 16) recent.Dequeue();
    }

    private void Refresh()
    {
        var scene = SceneManager.GetActiveScene();
        if (ReferenceEquals(scene, cachedScene)) return;
        cachedScene = scene;
        buttons.Clear();
        var ic = GameObject.Find("Interface Camera");
        uiCamera = ic != null ? ic.GetComponent<Camera>() : null;
        var wanted = new HashSet<string>(DrivingButtons.Select(b => b.name).Concat(MenuButtons));
        foreach (var g in SceneManager.AllObjects())
            if (wanted.Contains(g.name))
            {
                if (!buttons.TryGetValue(g.name, out var list)) buttons[g.name] = list = new List<GameObject>();
                list.Add(g);
            }
    }

    /// <summary>
    /// The screen point of the named button when one of that name is there for a finger: shown, and
    /// on top where its centre is (not behind a window or the open minimap).
    /// </summary>
    private Vector2? ScreenOf(string name)
    {
        Refresh();
        if (!buttons.TryGetValue(name, out var list)) return null;
        foreach (var g in list)
        {
            if (g == null || !g.activeInHierarchy || CanvasGroup.AlphaAt(g) < 0.1f) continue;
            var rt = g.GetComponent<RectTransform>();
            if (rt == null) continue;
            var c = rt.GetScreenRect().center;
            if (c.x < 0f || c.y < 0f || c.x >= Screen.width || c.y >= Screen.height) continue;
            var widget = g.GetComponent<Selectable>();
            if (widget != null ? WidgetSystem.HandlerAt(c) == widget : uiCamera != null && UiHit.Nearest(uiCamera, c, uiLayer) == g) return c;
        }
        return null;
    }

    private Vector2 Anywhere() => new(rnd.Next(Screen.width), rnd.Next(Screen.height));

    private Vector2 Drift(float most) => new(((float)rnd.NextDouble() * 2f - 1f) * most, ((float)rnd.NextDouble() * 2f - 1f) * most);

    private bool InMenu => SceneManager.GetActiveScene().name == MenuScene.Name;

    private void Fingers()
    {
        if (AdSdk.showing is not null)
        {
            // an advert over the game: wait a little (now and then till its countdown is over), then its close control
            if (down || secondLeft > 0) { LetGo(); idleLeft = rnd.Next(30, 400); return; }
            if (idleLeft > 0) { idleLeft--; return; }
            Press(AdScreen.CloseButton(Screen.width, Screen.height).center, rnd.Next(1, 4), Vector2.zero, "advert close");
            return;
        }
        if (secondLeft > 0)
        {
            secondAt += secondDrift;
            if (--secondLeft == 0) Input.Simulated.FingerUp(1);
            else Input.Simulated.FingerMove(1, secondAt);
        }
        if (down)
        {
            if (drift != Vector2.zero) { at += drift; Input.Simulated.MoveMouse(at); }
            if (--holdLeft <= 0)
            {
                Input.Simulated.ReleaseMouse(0);
                down = false;
                idleLeft = AdSdk.showing is not null ? rnd.Next(30, 200) : rnd.Next(0, 30);
            }
            else if (secondLeft == 0 && rnd.Next(150) == 0) SecondTap();
            return;
        }
        if (idleLeft > 0) { idleLeft--; return; }
        if (InMenu) MenuTouch(); else DrivingTouch();
    }

    private void Press(Vector2 p, int frames, Vector2 move, string what)
    {
        Note(what);
        at = p;
        drift = move;
        holdLeft = Math.Max(1, frames);
        down = true;
        Input.Simulated.PressMouse(0, at);
    }

    /// <summary>A second finger taps a driving button (or anywhere) while the first one holds.</summary>
    private void SecondTap()
    {
        var (name, _) = DrivingButtons[rnd.Next(6)];
        var p = ScreenOf(name);
        secondAt = p ?? Anywhere();
        secondDrift = Vector2.zero;
        secondLeft = rnd.Next(2, 6);
        Note("second finger " + (p is null ? "anywhere" : name));
        Input.Simulated.FingerDown(1, secondAt);
    }

    private void DrivingTouch()
    {
        int roll = rnd.Next(100);
        if (roll < 76)
        {
            Refresh();
            showing.Clear();
            float total = 0f;
            foreach (var b in DrivingButtons)
            {
                if (quiet && b.name is "Image_RESTART" or "Image_PAUSE" or "Image_MENU" or "Button_1" or "Button_2") continue;
                if (ScreenOf(b.name) is null) continue;
                showing.Add(b);
                total += b.weight;
            }
            if (showing.Count > 0)
            {
                float pick = (float)rnd.NextDouble() * total;
                var chosen = showing[^1].name;
                foreach (var b in showing) { pick -= b.weight; if (pick <= 0f) { chosen = b.name; break; } }
                int frames = chosen switch
                {
                    "Image_GO" => rnd.Next(20, 600),
                    "Image_STOP" => rnd.Next(10, 180),
                    "Image_HORN" => rnd.Next(1, 40),
                    _ => rnd.Next(1, 4),
                };
                Press(ScreenOf(chosen)!.Value, frames, Vector2.zero, chosen);
                return;
            }
        }
        if (roll < 90) { Press(Anywhere(), rnd.Next(5, 90), Drift(12f), "drag"); return; }
        if (roll < 95)
        {
            // two fingers spreading or closing
            var c = Anywhere();
            var d = Drift(200f);
            Press(c - d, rnd.Next(10, 60), Drift(6f), "pinch");
            secondAt = c + d;
            secondDrift = -drift;
            secondLeft = holdLeft;
            Input.Simulated.FingerDown(1, secondAt);
            return;
        }
        if (roll < 97 && !quiet)
        {
            Note("back key");
            Input.Simulated.TapKey(KeyCode.Escape);
            idleLeft = 10;
            return;
        }
        Press(Anywhere(), rnd.Next(1, 4), Vector2.zero, "tap");
    }

    private void MenuTouch()
    {
        if (rnd.Next(100) < 75)
        {
            var names = MenuButtons.Where(n => ScreenOf(n) is not null).ToList();
            if (names.Count > 0)
            {
                var n = names[rnd.Next(names.Count)];
                Press(ScreenOf(n)!.Value, rnd.Next(1, 4), Vector2.zero, n);
                idleLeft = rnd.Next(10, 60);
                return;
            }
        }
        Press(Anywhere(), rnd.Next(1, 30), Drift(8f), "menu tap");
    }
}
