using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// A player for tests: it drives the loaded driving scene through the touches a person makes on the
/// named interface buttons ("Image_GO", "Image_STOP", "Image_SWITCH", "Image_OPEN_DOOR",
/// "Image_CONNECT"), found on screen through the interface camera. It looks at what a player sees:
/// the current target, where the train is on the track, its speed and doors, and steers by them.
/// Frames are 1/50 s.
/// </summary>
public sealed partial class ScriptedPlayer
{
    public const float Frame = 1f / 50f;
    /// <summary>Cruising speed between stops (the yellow-signal limit is well above).</summary>
    public float cruise = 16f;
    /// <summary>The braking the player plans with (units/s²), on the safe side of what the trains do.</summary>
    public float planned_brake = 0.5f;
    /// <summary>How far above the wanted speed the player lets the train run before it brakes.</summary>
    public const float Overspeed = 1.5f;

    public readonly controls ctrl;
    public readonly PathAnalizer pa;
    private readonly Camera uiCamera;
    private string? held;
    private int lastSwitch = PathAnalizer.no_switch;
    private int switchTried = -1;
    private int switchBaseDistance = -1;
    public readonly List<string> log = new();
    public int frames;

    public ScriptedPlayer()
    {
        var ic = GameObject.Find("Interface Camera")!;
        ctrl = ic.GetComponent<controls>()!;
        uiCamera = ic.GetComponent<Camera>()!;
        pa = GameObject.Find("path")!.GetComponent<PathAnalizer>()!;
    }

    public MainTrain train => ctrl.train!;
    public Targets? target => ctrl.targets is { Length: > 0 } t && ctrl.currentTarget >= 0 && ctrl.currentTarget < t.Length ? t[ctrl.currentTarget] : null;
    /// <summary>The result window is up (mission complete or failed).</summary>
    public bool finished => ctrl.timeMult == 0f;

    /// <summary>The screen point (pixels, y up) of a named interface button, seen through the interface camera.</summary>
    public Vector2 ScreenOf(string name)
    {
        var go = GameObject.Find(name);
        if (go == null) throw new InvalidOperationException($"no active interface button '{name}'");
        var rt = go.GetComponent<RectTransform>();
        if (rt != null) return rt.GetScreenRect().center;
        var p = uiCamera.WorldToScreenPoint(go.transform.position);
        return new Vector2(p.x, p.y);
    }

    /// <summary>The window the play is watched in, or none (headless).</summary>
    public PlayWindow? window;

    public void Step(int n = 1)
    {
        for (int i = 0; i < n; i++) { window?.BeforeFrame(frames); EngineLoop.Frame(Frame); frames++; WatchSignals(); }
    }

    /// <summary>Holds a button down (lets the one held go first, for a frame).</summary>
    public void Hold(string? name)
    {
        if (held == name) return;
        if (held != null) { Input.Simulated.ReleaseMouse(0); Step(); }
        held = name;
        if (name != null) Input.Simulated.PressMouse(0, ScreenOf(name));
    }

    /// <summary>A short tap on a button.</summary>
    public void Tap(string name)
    {
        Hold(null);
        Input.Simulated.PressMouse(0, ScreenOf(name));
        Step();
        Input.Simulated.ReleaseMouse(0);
        Step();
        log.Add($"{ctrl.timer:0.0}s tap {name} (target {ctrl.currentTarget}, point {train.cur}, speed {train.speed:0.0})");
    }

    /// <summary>Drives so as to reach the speed <paramref name="v"/> (or what the signal ahead allows): power below, brake above, coast near it.</summary>
    public void Drive(float v)
    {
        v = MathF.Min(v, SignalLimit());
        float s = train.speed;
        if (v <= 0.01f) Hold(s > 0f ? "Image_STOP" : null);
        else if (s > v + Overspeed) Hold("Image_STOP");
        else if (s < v - 0.5f) Hold("Image_GO");
        else Hold(null);
    }

    /// <summary>
    /// Walks the track ahead of the train's head the way the switches lie now: the distance (units)
    /// to the point where the head should stop in the station path, or -1 when the path is not
    /// reached within <paramref name="maxPoints"/> points.
    /// </summary>
    public float DistanceToStop(int station, int path, out int points, int maxPoints = 400)
    {
        points = -1;
        if (!pa.station_path_range(station, path, out int lo, out int hi)) return -1f;
        int p = train.cur, inc = train.increment;
        float d = 0f;
        bool inside = lo <= p && p <= hi;
        int lastInside = inside ? p : -1;
        float lastInsideD = 0f, prevInsideD = 0f;
        for (int k = 0; k < maxPoints; k++)
        {
            pa.get_next_point(p, inc, out int q, out int qinc);
            if (!pa.is_point(q)) break;
            d += Vector3.Distance(pa.points[p], pa.points[q]);
            p = q; inc = qinc;
            bool inNow = lo <= p && p <= hi;
            if (inNow) { prevInsideD = lastInsideD; lastInside = p; lastInsideD = d; inside = true; points = k; }
            else if (inside) break;
        }
        if (lastInside < 0) return -1f;
        // stop half a point short of the far border
        return MathF.Max(0f, prevInsideD + 0.5f * (lastInsideD - prevInsideD));
    }

    /// <summary>Plans for the player's next switch: throws it when the other way leads to the target sooner.</summary>
    private void ConsiderSwitch(int station, int path) => ConsiderSwitch(() => { DistanceToStop(station, path, out int n); return n; });

    private void ConsiderSwitch(Func<int> pointsAhead)
    {
        int s = pa.switch_num;
        if (s == lastSwitch && switchTried < 0) return;
        int now = pointsAhead();
        int nowOr = now < 0 ? int.MaxValue : now;
        if (s != lastSwitch)
        {
            lastSwitch = s;
            if (s < 0 || nowOr != int.MaxValue && nowOr < 60) { switchTried = -1; return; }
            switchBaseDistance = nowOr;
            switchTried = s;
            Tap("Image_SWITCH");
            return;
        }
        // the switch was thrown: keep it only when the way got shorter, else throw it back
        if (nowOr >= switchBaseDistance) Tap("Image_SWITCH");
        switchTried = -1;
    }

    /// <summary>One decision step for a station-stop target (passenger stop or section stop).</summary>
    public void StationStop(Targets t, bool doors)
    {
        if (t.path < 0) t = new Targets(t.type, t.station, NearestPath(t.station), t.gameobject, t.start, t.end, t.completeTime, t.timeLimit);
        ConsiderSwitch(t.station, t.path);
        bool there = pa.station_path_range(t.station, t.path, out int lo, out int hi) && lo <= train.cur && train.cur <= hi
            && lo <= train.points_passed[train.sec_point] && train.points_passed[train.sec_point] <= hi;
        float dist = DistanceToStop(t.station, t.path, out _);
        if (there && (dist < 25f || train.speed < 0.01f))
        {
            if (train.speed > 0f) { Drive(0f); Step(); return; }
            Hold(null);
            if (doors && !train.doors_status && !train.doors_moving) Tap("Image_OPEN_DOOR");
            Step();
            if (frames % 500 == 0)
                log.Add($"{ctrl.timer:0.0}s waiting: doors {train.doors_status} station {train.station_number_cur}/{train.station_path_number_cur} on {pa.check_train_is_on_station()} tail {train.points_passed[train.sec_point]} allow {train.allow_door_open}");
            return;
        }
        if (train.doors_status || train.doors_moving)
        {
            Hold(null);
            if (train.doors_status && !train.doors_moving) Tap("Image_OPEN_DOOR");
            Step();
            return;
        }
        float v = cruise;
        if (dist >= 0f) v = MathF.Min(cruise, MathF.Sqrt(2f * planned_brake * MathF.Max(0f, dist)) + 0.5f);
        Drive(v);
        Step();
    }

    /// <summary>
    /// Walks the track ahead of the train's head: the distance (units) and the number of points to
    /// the first point of the range lo..hi, or -1.
    /// </summary>
    public float DistanceToRange(int lo, int hi, out int points, int maxPoints = 400)
    {
        points = -1;
        int p = train.cur, inc = train.increment;
        float d = 0f;
        for (int k = 0; k < maxPoints; k++)
        {
            pa.get_next_point(p, inc, out int q, out int qinc);
            if (!pa.is_point(q)) break;
            d += Vector3.Distance(pa.points[p], pa.points[q]);
            p = q; inc = qinc;
            if (lo <= p && p <= hi) { points = k; return d; }
        }
        return -1f;
    }

    /// <summary>One decision step for a coupling target: drive up to the group, buffer up gently, couple.</summary>
    public void Couple(Targets t)
    {
        var g = t.gameobject != null ? t.gameobject.GetComponent<FreeTrain>() : null;
        if (g == null) { Hold(null); Step(); return; }
        int a = g.cur, b = g.points_passed[g.sec_point];
        int lo = Math.Min(a, b), hi = Math.Max(a, b);
        ConsiderSwitch(() => { DistanceToRange(lo, hi, out int n); return n; });
        if (train.connect_status || train.collision_gameobject != null)
        {
            if (train.speed > 0f) { Drive(0f); Step(); return; }
            Hold(null);
            if (!train.connect_status) Tap("Image_CONNECT");
            Step(25);
            if (frames % 250 < 26)
                log.Add($"{ctrl.timer:0.0}s coupling: status {train.connect_status} touched {(train.collision_gameobject != null ? train.collision_gameobject.name : "none")} possible {train.connect_possibility_check()} allow {train.allow_connection}");
            return;
        }
        float d = lo <= train.cur && train.cur <= hi ? 0f : DistanceToRange(lo, hi, out _);
        float v = d < 0f ? cruise : MathF.Min(cruise, MathF.Sqrt(2f * planned_brake * MathF.Max(0f, d - 40f)) + 1.5f);
        Drive(v);
        Step();
        if (frames % 500 == 0)
            log.Add($"{ctrl.timer:0.0}s to the group {lo}..{hi}: head {train.cur} inc {train.increment} speed {train.speed:0.0} distance {d:0} switch {pa.switch_num} power {train.is_electric} held {held}");
    }

    /// <summary>One decision step for a runaway: catch it up from behind, buffer up, then hold the brake until both stand.</summary>
    public void StopRunaway(Targets t)
    {
        var r = t.gameobject != null ? t.gameobject.GetComponent<RailFollower>() : null;
        if (r == null) { Hold(null); Step(); return; }
        int a = r.cur, b = r.points_passed[r.sec_point];
        int lo = Math.Min(a, b), hi = Math.Max(a, b);
        float d = lo <= train.cur && train.cur <= hi ? 0f : DistanceToRange(lo, hi, out _);
        float their = t.gameobject!.GetComponent<DummyTrain>() is { } dt ? dt.speed : 0f;
        // buffered up when it was touched and is still close; a bump that did not hold it is
        // followed by another catch
        bool touching = train.collision_gameobject != null && d >= 0f && d < 8f;
        if (touchedRunaway && !touching && their > 1f) touchedRunaway = false;
        if (touching || touchedRunaway)
        {
            touchedRunaway = true;
            Hold("Image_STOP");
            Step();
            return;
        }
        // close in faster than the runaway, the more the farther it is (it stands at its stations:
        // that is the time to catch it), and only a little faster once near
        float v = d < 0f ? cruise * 2f : their + MathF.Max(4f, MathF.Min(12f, MathF.Sqrt(2f * planned_brake * MathF.Max(0f, d - 10f))));
        Drive(v);
        Step();
        if (frames % 500 == 0)
            log.Add($"{ctrl.timer:0.0}s chasing: head {train.cur} speed {train.speed:0.0}, runaway {lo}..{hi} at {their:0.0}, distance {d:0}");
    }

    private bool touchedRunaway;

    /// <summary>For a target on any track of a station: the track the train stands on, else the one ahead it reaches first.</summary>
    public int NearestPath(int station)
    {
        int best = 1;
        float bestD = float.MaxValue;
        for (int path = 1; path <= 4; path++)
        {
            if (!pa.station_path_range(station, path, out int lo, out int hi)) continue;
            if (lo <= train.cur && train.cur <= hi) return path;
            float d = DistanceToStop(station, path, out _);
            if (d >= 0f && d < bestD) { bestD = d; best = path; }
        }
        return best;
    }

    /// <summary>A diesel standing at a fuel station stays until its tank is full again, as long as the fuel keeps coming.</summary>
    private bool Refuelling()
    {
        var t = train;
        if (t.is_electric || t.speed >= 0.1f || t.fuel >= 0.98f * t.fuel_start || t.station_type_cur != 3 || !t.check_train_point_is_on_station())
        {
            refuelWait = 0;
            return false;
        }
        if (t.fuel > refuelLast) { refuelLast = t.fuel; refuelWait = 0; }
        if (++refuelWait > 300) return false;
        if (frames % 250 == 0) log.Add($"{ctrl.timer:0.0}s refuelling: fuel {t.fuel:0} of {t.fuel_start:0}");
        return true;
    }

    private float refuelLast;
    private int refuelWait;

    /// <summary>Plays until the result window opens or the simulated time runs out; answers whether it opened.</summary>
    public bool Play(float maxSeconds, Func<bool>? until = null)
    {
        int limit = frames + (int)(maxSeconds / Frame);
        int lastTarget = int.MinValue;
        while (frames < limit && !finished && (until == null || !until()))
        {
            var t = target;
            if (ctrl.currentTarget != lastTarget)
            {
                lastTarget = ctrl.currentTarget;
                lastSwitch = PathAnalizer.no_switch; // the next switch is weighed again for the new target
                log.Add($"{ctrl.timer:0.0}s target {lastTarget}: type {t?.type} station {t?.station} path {t?.path}");
            }
            if (t == null || Refuelling()) { Hold(null); Step(); continue; }
            switch (t.type)
            {
                case 0: StationStop(t, doors: true); break;
                case 5: SectionStop(t); break;
                case 2: Fetch(t); break;
                case 1: Deliver(t); break;
                case 6: TakeOver(t); break;
                case 4: obey_signals = false; StopRunaway(t); break;
                case 7: Drive(t.end + 5f); Step(); break;
                default: Hold(null); Step(); break;
            }
        }
        Hold(null);
        Step();
        return finished || until != null && until();
    }
}
