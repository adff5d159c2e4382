using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// Goods work for the scripted player: fetching a wagon group (coupling), pushing it into a station
/// section and leaving it there (delivery), stopping the train inside a section, and taking over
/// another locomotive by tapping it on the driving view. The player plans its way over the whole
/// track: which way each switch it meets must lie, and where to stop and reverse (each reversal
/// turns which end of the consist leads). Wagon groups standing about and buffer stops are kept
/// out of the way; a group to deliver is always pushed in front, so it can be left in the section.
/// </summary>
public sealed partial class ScriptedPlayer
{
    /// <summary>What a stop to reverse costs the plan, in units of track.</summary>
    public float reverse_cost = 400f;
    /// <summary>How far short of a section's far end the leading axle stops.</summary>
    public float stop_margin = 5f;
    /// <summary>How many times its length a way against the traffic on the main line costs.</summary>
    public float contra_flow_cost = 50f;

    private sealed class Leg
    {
        public readonly List<int> pts = new();
        public readonly List<int> incs = new();
        /// <summary>The leg ends with a reversal (else with the goal).</summary>
        public bool reverse;
    }

    private List<Leg>? plan;
    private int planFor = int.MinValue;
    private int legPos;
    private int lastSwitchTap = -1000;
    private int stillFrames;

    private static int Node(int p, int inc, int parity) => (p * 2 + (inc == 1 ? 1 : 0)) * 2 + parity;

    /// <summary>The points under a rail follower, from its tail point to its head point.</summary>
    private static IEnumerable<int> PointsUnder(RailFollower f)
    {
        yield return f.cur;
        int j = f.points_passed_cur;
        for (int k = 0; k < RailFollower.ring_size - 1; k++)
        {
            yield return f.points_passed[j];
            if (j == f.sec_point) break;
            j = j == 0 ? RailFollower.ring_size - 1 : j - 1;
        }
    }

    /// <summary>Points the train must not run into: buffer stops and standing wagon groups and trains (but <paramref name="except"/>).</summary>
    private HashSet<int> Obstacles(GameObject? except)
    {
        var blocked = new HashSet<int>();
        foreach (var b in EngineObject.FindObjectsOfType<Blocker>())
            if (b.present) { blocked.Add(b.cur); blocked.Add(b.cur + 1); }
        foreach (var f in EngineObject.FindObjectsOfType<FreeTrain>())
        {
            if (!f.enabled || (except != null && f.gameObject == except)) continue;
            foreach (int p in PointsUnder(f)) blocked.Add(p);
        }
        return blocked;
    }

    /// <summary>Where the wagon groups and standing trains are: name, points under them, whether a switch or another group is among them.</summary>
    public string DescribeGroups()
    {
        var seen = new Dictionary<int, string>();
        var parts = new List<string>();
        foreach (var f in EngineObject.FindObjectsOfType<FreeTrain>())
        {
            if (!f.enabled) continue;
            var pts = PointsUnder(f).ToList();
            var notes = new List<string>();
            foreach (int p in pts)
            {
                if (pa.is_switch[p] != PathAnalizer.no_switch) notes.Add($"switch at {p}");
                if (seen.TryGetValue(p, out var o)) notes.Add($"shares {p} with {o}");
                seen[p] = f.name;
            }
            parts.Add($"{f.name}: {string.Join(",", pts)}{(notes.Count > 0 ? " (" + string.Join("; ", notes) + ")" : "")}");
        }
        return string.Join(" / ", parts);
    }

    /// <summary>The points of the main line that traffic runs on, 0 without traffic.</summary>
    private static int MainLinePoints => EngineObject.FindObjectOfType<DummyTrainGenerator>() is { } g && g.quantitys.Sum() > 0 ? g.points_in_main_line : 0;

    /// <summary>The coupled group leads the consist.</summary>
    private bool GroupLeads => train.connect_status && train.wagon[0] is { } w && w.transform.parent != train.transform;

    /// <summary>
    /// Plans from the train's place to a goal (point, direction, reversals made so far mod 2): the
    /// shortest way over the switches as they may be set, with reversals where the whole train
    /// stands clear beyond the last switch. Null when the goal cannot be reached.
    /// </summary>
    private List<Leg>? PlanRoute(Func<int, int, int, bool> goal, HashSet<int> blocked)
    {
        int n = pa.points.Length * 4;
        var dist = new float[n];
        var pred = new int[n];
        var byReverse = new bool[n];
        Array.Fill(dist, float.MaxValue);
        Array.Fill(pred, -1);
        float need = train.length + 15f;

        // the way the train came, newest first: continues the tail search behind the start
        var ring = new List<int>();
        var ringInc = new List<int>();
        for (int k = 0, j = train.points_passed_cur; k < RailFollower.ring_size - 1; k++)
        {
            ring.Add(train.points_passed[j]);
            ringInc.Add(train.points_passed_increment[j]);
            j = j == 0 ? RailFollower.ring_size - 1 : j - 1;
        }

        // traffic runs the main line in rising point order: running against it costs many times the way
        int mainLine = MainLinePoints;
        float Cost(int p, int q, int inc) => Vector3.Distance(pa.points[p], pa.points[q]) * (inc == -1 && p < mainLine && q < mainLine ? contra_flow_cost : 1f);

        int start = Node(train.cur, train.increment, 0);
        dist[start] = 0f;
        var queue = new PriorityQueue<int, float>();
        queue.Enqueue(start, 0f);
        int found = -1;
        while (queue.TryDequeue(out int u, out float du))
        {
            if (du > dist[u]) continue;
            int par = u & 1, inc = (u >> 1 & 1) == 1 ? 1 : -1, p = u >> 2;
            if (goal(p, inc, par)) { found = u; break; }

            void Relax(int v, float d, bool rev)
            {
                if (d >= dist[v]) return;
                dist[v] = d; pred[v] = u; byReverse[v] = rev;
                queue.Enqueue(v, d);
            }

            int s = pa.is_switch[p];
            if (s != PathAnalizer.no_switch && pa.switch_dir[s] == inc && pa.switch_switcheable[s])
            {
                for (int state = 0; state < 2; state++)
                {
                    int q = pa.switch_targets[s, state];
                    if (!pa.is_point(q) || blocked.Contains(q) && !goal(q, inc, par)) continue;
                    int qinc = state == 0 ? inc : inc * pa.switch_increment[s];
                    Relax(Node(q, qinc, par), du + Cost(p, q, inc), false);
                }
            }
            else
            {
                pa.get_next_point(p, inc, out int q, out int qinc);
                if (pa.is_point(q) && (!blocked.Contains(q) || goal(q, qinc, par)))
                    Relax(Node(q, qinc, par), du + Cost(p, q, inc), false);
            }

            // a reversal here: the tail, the length of the train back along the way it came, leads
            if (TailBehind(u, start, pred, byReverse, ring, ringInc, need, out int tp, out int tinc))
                Relax(Node(tp, -tinc, 1 - par), du + reverse_cost, true);
        }
        if (found < 0) return null;

        var nodes = new List<(int node, bool rev)>();
        for (int v = found; v >= 0; v = pred[v]) nodes.Add((v, byReverse[v]));
        nodes.Reverse();
        var legs = new List<Leg> { new() };
        foreach (var (v, rev) in nodes)
        {
            if (rev) { legs[^1].reverse = true; legs.Add(new Leg()); }
            legs[^1].pts.Add(v >> 2);
            legs[^1].incs.Add((v >> 1 & 1) == 1 ? 1 : -1);
        }
        return legs;
    }

    private bool TailBehind(int u, int start, int[] pred, bool[] byReverse, List<int> ring, List<int> ringInc, float need,
        out int tp, out int tinc)
    {
        tp = u >> 2; tinc = (u >> 1 & 1) == 1 ? 1 : -1;
        float d = 0f;
        int v = u;
        while (v != start)
        {
            if (byReverse[v] || pred[v] < 0) return false;
            int w = pred[v];
            d += Vector3.Distance(pa.points[v >> 2], pa.points[w >> 2]);
            tp = w >> 2; tinc = (w >> 1 & 1) == 1 ? 1 : -1;
            if (d >= need) return true;
            v = w;
        }
        int last = start >> 2;
        for (int k = 0; k < ring.Count; k++)
        {
            d += Vector3.Distance(pa.points[last], pa.points[ring[k]]);
            last = ring[k];
            tp = ring[k]; tinc = ringInc[k];
            if (d >= need) return true;
        }
        return false;
    }

    /// <summary>The section ends on the line between a station path's borders: the far end seen running from <paramref name="from"/> to <paramref name="to"/>, and its distance short of border <paramref name="to"/>.</summary>
    private float SectionGap(int station, int path, float start, float end, int farBorder)
    {
        if (!pa.station_path_range(station, path, out int lo, out int hi)) return 0f;
        float l = Vector3.Distance(pa.points[lo], pa.points[hi]);
        if (start < 1f && end > 99f) return 0f;
        return farBorder == hi ? l * (100f - end) * 0.01f : l * start * 0.01f;
    }

    /// <summary>The goal of a section: the head at the far border, having come through the path.</summary>
    private Func<int, int, int, bool> SectionGoal(int station, int path, Func<int, bool>? parityOk = null)
    {
        pa.station_path_range(station, path, out int lo, out int hi);
        return (p, inc, par) =>
        {
            if (p < lo || p > hi || parityOk != null && !parityOk(par)) return false;
            int q = pa.get_next_point(p, inc);
            int back = pa.get_prev_point(p, inc);
            return (q < lo || q > hi) && back >= lo && back <= hi;
        };
    }

    /// <summary>Where along the leg the head is, and the distance from the head to the leg's end; -1 when the head left the leg.</summary>
    private float RemainingOnLeg(Leg leg)
    {
        int i = -1;
        for (int k = legPos; k < leg.pts.Count && k < legPos + 60; k++)
            if (leg.pts[k] == train.cur && leg.incs[k] == train.increment) { i = k; break; }
        if (i < 0) return -1f;
        legPos = i;
        float d = Vector3.Distance(train.pos, pa.points[leg.pts[i]]);
        for (int k = i; k + 1 < leg.pts.Count; k++) d += Vector3.Distance(pa.points[leg.pts[k]], pa.points[leg.pts[k + 1]]);
        return d;
    }

    /// <summary>
    /// Sets the player's next switch the way the leg runs over it; answers the distance along the leg
    /// to that switch while it still lies the wrong way (a throw refused under a traffic train's way),
    /// else -1, so that the train stops short of it and throws again once the way is free.
    /// </summary>
    private float SetSwitchForLeg(Leg leg)
    {
        int s = pa.switch_num;
        if (!pa.is_switch_number(s)) return -1f;
        int sp = pa.switch_point_number[s];
        float dist = Vector3.Distance(train.pos, pa.points[leg.pts[legPos]]);
        for (int k = legPos; k + 1 < leg.pts.Count; k++)
        {
            if (k > legPos) dist += Vector3.Distance(pa.points[leg.pts[k - 1]], pa.points[leg.pts[k]]);
            if (leg.pts[k] != sp || leg.incs[k] != pa.switch_dir[s]) continue;
            int want = pa.switch_targets[s, 0] == leg.pts[k + 1] ? 0 : pa.switch_targets[s, 1] == leg.pts[k + 1] ? 1 : -1;
            if (want < 0 || pa.switch_state[s] == want) return -1f;
            if (frames - lastSwitchTap >= 10)
            {
                Tap("Image_SWITCH");
                lastSwitchTap = frames;
            }
            return pa.switch_state[s] == want ? -1f : dist;
        }
        return -1f;
    }

    private void Replan(string why, Func<int, int, int, bool> goal, GameObject? except)
    {
        plan = PlanRoute(goal, Obstacles(except));
        legPos = 0;
        stillFrames = 0;
        if (plan == null) log.Add($"{ctrl.timer:0.0}s no way found ({why}) from {train.cur}/{train.increment}");
        else log.Add($"{ctrl.timer:0.0}s plan ({why}) from {train.cur}/{train.increment}: "
            + string.Join(" | ", plan.Select(l => $"{l.pts[0]}..{l.pts[^1]}{(l.reverse ? " reverse" : "")}")));
    }

    /// <summary>
    /// Follows the plan's current leg: sets switches, drives so as to stop <paramref name="endAdjust"/>
    /// short of the leg's end (<paramref name="arrive"/>: the speed to arrive with), reverses at a
    /// leg's end. True when the last leg's end is reached (standing or arriving).
    /// </summary>
    private bool FollowPlan(Func<int, int, int, bool> goal, GameObject? except, Func<float> endAdjust, float arrive = 0f)
    {
        if (ctrl.currentTarget != planFor || plan == null)
        {
            planFor = ctrl.currentTarget;
            Replan("target " + planFor, goal, except);
            if (plan == null) { Hold(null); Step(25); return false; }
        }
        var leg = plan[0];
        float rem = RemainingOnLeg(leg);
        if (rem < 0f)
        {
            if (train.speed > 0.01f) { Drive(0f); Step(); return false; }
            Replan("left the way", goal, except);
            if (plan == null) { Hold(null); Step(25); return false; }
            return false;
        }
        float adjust = leg.reverse ? 3f : endAdjust();
        float left = rem - adjust;
        if (leg.reverse || arrive <= 0f)
        {
            if (left <= 0.5f)
            {
                if (train.speed > 0f) { Drive(0f); Step(); return false; }
                if (!leg.reverse) return true;
                Hold(null);
                Tap("Image_REVERSE");
                Replan("reversed", goal, except);
                return false;
            }
        }
        else if (left <= 0f) return true;
        float lockedSwitch = SetSwitchForLeg(leg);
        if (lockedSwitch >= 0f && lockedSwitch - 15f < left)
        {
            left = lockedSwitch - 15f;
            if (left <= 0f) { Drive(0f); Step(); return false; }
        }
        if (frames % 10 == 0) trafficAhead = TrafficAhead(leg, except);
        if (trafficAhead >= 0f && trafficAhead - 40f < left)
        {
            left = trafficAhead - 40f;
            if (left <= 0f) { Drive(0f); Step(); return false; }
        }
        float v = MathF.Min(cruise, MathF.Sqrt(2f * planned_brake * MathF.Max(0f, left)) + 0.5f);
        if (!leg.reverse && arrive > 0f) v = MathF.Min(cruise, MathF.Sqrt(2f * planned_brake * MathF.Max(0f, left - 30f)) + arrive);
        Drive(v);
        Step();
        // standing still without reason (a train in the way): think again
        stillFrames = train.speed < 0.05f ? stillFrames + 1 : 0;
        if (stillFrames > 750) Replan("standing", goal, except);
        if (frames % 500 == 0)
            log.Add($"{ctrl.timer:0.0}s on the way: head {train.cur}/{train.increment} speed {train.speed:0.0} left {left:0} legs {plan.Count} switch {pa.switch_num} fuel {train.fuel:0} touched {(train.collision_gameobject != null ? train.collision_gameobject.name : "-")} main line {MainLinePoints}");
        return false;
    }

    private float trafficAhead = -1f;

    /// <summary>The distance along the leg to the first point under a traffic train, -1 when none is on it.</summary>
    private float TrafficAhead(Leg leg, GameObject? except)
    {
        var under = new HashSet<int>();
        foreach (var d in EngineObject.FindObjectsOfType<DummyTrain>())
            if (d.enabled && d.gameObject != except) foreach (int p in PointsUnder(d)) under.Add(p);
        float dist = Vector3.Distance(train.pos, pa.points[leg.pts[legPos]]);
        for (int k = legPos; k < leg.pts.Count && dist < 600f; k++)
        {
            if (under.Contains(leg.pts[k])) return dist;
            if (k + 1 < leg.pts.Count) dist += Vector3.Distance(pa.points[leg.pts[k]], pa.points[leg.pts[k + 1]]);
        }
        return -1f;
    }

    private int standingTouched;

    private void DropPlan() { plan = null; planFor = int.MinValue; }

    /// <summary>One decision step for a coupling target: fetch the group by the planned way, buffer up, couple.</summary>
    public void Fetch(Targets t)
    {
        var g = t.gameobject != null ? t.gameobject.GetComponent<FreeTrain>() : null;
        if (g == null) { Hold(null); Step(); return; }
        if (train.connect_status || train.collision_gameobject != null && train.collision_gameobject.transform.parent == t.gameobject!.transform)
        {
            if (train.speed > 0f) { Drive(0f); Step(); standingTouched = 0; return; }
            Hold(null);
            // a moment at a stand, buffered up, before the coupling button (the help speaks then)
            if (!train.connect_status && standingTouched++ < 15) { Step(); return; }
            if (!train.connect_status) Tap("Image_CONNECT");
            Step(25);
            if (!train.connect_status)
                log.Add($"{ctrl.timer:0.0}s not coupled: touched {(train.collision_gameobject != null ? train.collision_gameobject.name : "none")} possible {train.connect_possibility_check()} allow {train.allow_connection} head {train.cur} at {Vector3.Distance(train.main_collision_pos, train.pos):0.00} group {g.cur}/{g.last_cur} at {Vector3.Distance(g.main_collision_pos, g.pos):0.00} tail {train.points_passed[train.sec_point]}");
            DropPlan();
            return;
        }
        var under = new HashSet<int>(PointsUnder(g));
        // at the group's end: creep on until the buffers touch
        if (FollowPlan((p, inc, par) => under.Contains(p), t.gameobject, () => 0f, arrive: 1.5f)) { Drive(1.5f); Step(); }
    }

    /// <summary>One decision step for a delivery: push the group into the section, stop, uncouple.</summary>
    public void Deliver(Targets t)
    {
        if (!train.connect_status)
        {
            // left in the section: draw back from it while the checker looks
            Hold(null); Step(); return;
        }
        bool leads = GroupLeads;
        var goal = SectionGoal(t.station, t.path, par => (par == 0) == leads);
        if (FollowPlan(goal, null, () => SectionGap(t.station, t.path, t.start, t.end, FarBorder(t.station, t.path)) + stop_margin))
        {
            Hold(null);
            // the doors are shut before the coupling is undone
            if (train.doors_status || train.doors_moving)
            {
                if (train.doors_status && !train.doors_moving) Tap("Image_OPEN_DOOR");
                Step();
                return;
            }
            log.Add($"{ctrl.timer:0.0}s leaving the group at {train.cur}");
            Tap("Image_CONNECT");
            Step(10);
            DropPlan();
        }
    }

    /// <summary>The far border of the station path seen the way the plan's last leg runs into it.</summary>
    private int FarBorder(int station, int path)
    {
        pa.station_path_range(station, path, out int lo, out int hi);
        if (plan == null || plan[^1].pts.Count == 0) return hi;
        return plan[^1].pts[^1] == lo ? lo : hi;
    }

    /// <summary>One decision step for a section stop: the whole train stands inside the section.</summary>
    public void SectionStop(Targets t)
    {
        // already standing wholly inside (the engine left behind the group it delivered): wait for the checker
        if (plan == null && train.speed <= 0.1f && pa.check_train_is_on_station(t.station, t.path, t.start, t.end)) { Hold(null); Step(); return; }
        if (FollowPlan(SectionGoal(t.station, t.path), null, () => SectionGap(t.station, t.path, t.start, t.end, FarBorder(t.station, t.path)) + stop_margin))
        { Hold(null); Step(); }
    }

    /// <summary>
    /// One decision step for a take-over: stop, then tap the other train on the driving view. While
    /// it is out of the picture, drag the view round the train (a tenth of the screen's width a time),
    /// or lower the view while it lies beyond the picture's top edge, until it comes in.
    /// </summary>
    public void TakeOver(Targets t)
    {
        if (t.gameobject == null) { Hold(null); Step(); return; }
        if (train.speed > 0f) { Drive(0f); Step(); return; }
        Hold(null);
        var cam = Camera.main;
        var other = t.gameobject.GetComponent<FreeTrain>();
        if (cam == null || other == null || other.Real_wagon_count == 0 || other.wagon[0] == null) { Step(); return; }
        var at = cam.WorldToScreenPoint(other.wagon[0]!.transform.position + new Vector3(0f, 2f, 0f));
        bool inView = at.z > 0f && at.x > 0.05f * Screen.width && at.x < 0.95f * Screen.width && at.y > 0.25f * Screen.height && at.y < 0.9f * Screen.height;
        if (!inView)
        {
            log.Add($"{ctrl.timer:0.0}s {t.gameobject.name} out of the picture at {at.x:0},{at.y:0} (depth {at.z:0}): turning the view");
            var from = new Vector2(0.45f * Screen.width, 0.6f * Screen.height);
            Input.Simulated.PressMouse(0, from);
            Step();
            // beside the picture: round the train; beyond its top edge: the view lowered
            bool beyondTop = at.z > 0f && at.x > 0f && at.x < Screen.width && at.y >= 0.9f * Screen.height;
            var by = beyondTop ? new Vector2(0f, 0.03f * Screen.height) : new Vector2(0.02f * Screen.width, 0f);
            for (int k = 1; k <= 5; k++) { Input.Simulated.MoveMouse(from + by * k); Step(); }
            Input.Simulated.ReleaseMouse(0);
            Step(75);
            return;
        }
        log.Add($"{ctrl.timer:0.0}s tapping {t.gameobject.name} at {at.x:0},{at.y:0} (depth {at.z:0})");
        Input.Simulated.PressMouse(0, new Vector2(at.x, at.y));
        Step();
        Input.Simulated.ReleaseMouse(0);
        Step(50);
        DropPlan();
    }
}
