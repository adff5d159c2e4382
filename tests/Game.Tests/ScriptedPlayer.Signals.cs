using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// The scripted player obeys signals the way a driver does: it looks at the interface's next-signal
/// lamp and at the semaphore line the interface lays on the track at the start of the next block,
/// stops short of the signal while the lamp shows red and waits there, and keeps to a lower speed
/// while it shows yellow.
/// </summary>
public sealed partial class ScriptedPlayer
{
    public enum Aspect { none, green, yellow, red }

    /// <summary>The speed kept while the lamp shows yellow.</summary>
    public float yellow_speed = 10f;
    /// <summary>How far short of a red signal the head comes to a stand (units).</summary>
    public float signal_margin = 8f;
    /// <summary>Whether the player heeds the lamp (a chase after a runaway runs into its block on purpose).</summary>
    public bool obey_signals = true;
    /// <summary>Signals the head passed while the lamp showed red.</summary>
    public int passed_at_danger;
    /// <summary>Frames spent standing at a red signal.</summary>
    public int frames_at_red;

    private int lastSignalPoint = int.MinValue;
    private int lastIncrement;
    /// <summary>The post of the signal ahead while its lamp shows red (-1 otherwise).</summary>
    private int redPost = -1;
    private MainTrain? watched;

    /// <summary>What the interface's next-signal lamp shows.</summary>
    public Aspect Lamp
    {
        get
        {
            var img = ctrl.cur_image;
            if (img == null || img.sprite == null) return Aspect.none;
            if (img.sprite == ctrl.red_sprite) return Aspect.red;
            if (img.sprite == ctrl.yellow_sprite) return Aspect.yellow;
            if (img.sprite == ctrl.green_sprite) return Aspect.green;
            return Aspect.none;
        }
    }

    /// <summary>
    /// The distance (units) from the train's head to where it passes the next signal, on the way the
    /// switches lie now, or -1 when the semaphore line is not met within <paramref name="maxPoints"/>
    /// points. The line lies one point past the signal post, and the train counts as past the signal
    /// once its head has reached the point before the post (the post is the point it runs to next).
    /// </summary>
    public float DistanceToSignal(int maxPoints = 200) => DistanceToSignal(out _, maxPoints);

    /// <summary>As <see cref="DistanceToSignal(int)"/>, with the signal post's point (-1 when not found).</summary>
    public float DistanceToSignal(out int post, int maxPoints = 200)
    {
        post = -1;
        int line = ctrl.point1;
        if (!pa.is_point(line) || !pa.is_point(train.cur)) return -1f;
        // the head runs towards the point cur; behind the line come the post and the point before it
        int p = train.cur, inc = train.increment;
        float d = Vector3.Distance(train.pos, pa.points[p]), last = 0f, before = 0f;
        for (int k = 0; k < maxPoints; k++)
        {
            pa.get_next_point(p, inc, out int q, out int qinc);
            if (!pa.is_point(q)) return -1f;
            before = last;
            last = Vector3.Distance(pa.points[p], pa.points[q]);
            d += last;
            if (q == line)
            {
                post = p;
                return MathF.Max(0f, d - last - before);
            }
            p = q; inc = qinc;
        }
        return -1f;
    }

    /// <summary>The highest speed the lamp allows now: a braking curve to a stand before a red signal, the yellow speed on yellow.</summary>
    public float SignalLimit()
    {
        if (!obey_signals) return float.MaxValue;
        switch (Lamp)
        {
            case Aspect.red when WagonsToCoupleHoldTheBlockAhead():
                return float.MaxValue; // a shunting move up to them: the coupling approach keeps it slow
            case Aspect.red:
                float d = DistanceToSignal();
                if (d < 0f) return float.MaxValue;
                // the braking curve is met from above: the player brakes once it runs faster
                float room = d - signal_margin;
                return room <= 0f ? 0f : MathF.Max(0f, MathF.Sqrt(2f * planned_brake * room) - Overspeed);
            case Aspect.yellow:
                return yellow_speed;
            default:
                return float.MaxValue;
        }
    }

    /// <summary>
    /// The red is for the wagons the player is sent to couple: the current target names a group
    /// that stands uncoupled in the block behind the signal ahead.
    /// </summary>
    private bool WagonsToCoupleHoldTheBlockAhead()
    {
        var t = target;
        if (t == null || t.gameobject == null || !pa.is_point(ctrl.point1)) return false;
        var g = t.gameobject.GetComponent<FreeTrain>();
        if (g == null || !g.enabled) return false;
        int block = pa.points_block[ctrl.point1];
        int head = g.cur, tail = g.points_passed[g.sec_point];
        return pa.is_point(head) && pa.points_block[head] == block || pa.is_point(tail) && pa.points_block[tail] == block;
    }

    /// <summary>Counts the signals the head passes at danger and the time spent standing at red; called every step.</summary>
    private void WatchSignals()
    {
        // another train taken over, or the scene restarted: nothing was passed
        if (!ReferenceEquals(watched, ctrl.train)) { watched = ctrl.train; redPost = -1; if (ctrl.train != null) lastIncrement = train.increment; }
        if (ctrl.train == null) return;
        int sp = train.block_point_to_check;
        bool reversed = train.increment != lastIncrement;
        lastIncrement = train.increment;
        if (sp != lastSignalPoint)
        {
            // running on takes the post that was ahead; a reversal turns to the signal behind,
            // which with no signal in between is that same post, and is no pass
            if (sp == redPost && obey_signals && !reversed)
            {
                passed_at_danger++;
                log.Add($"{ctrl.timer:0.0}s passed the signal at {sp} at danger (speed {train.speed:0.0})");
            }
            lastSignalPoint = sp;
        }
        var lamp = Lamp;
        redPost = -1;
        if (lamp == Aspect.red && !WagonsToCoupleHoldTheBlockAhead()) DistanceToSignal(out redPost);
        if (frames % 1000 == 0)
            log.Add($"{ctrl.timer:0.0}s head {train.cur} speed {train.speed:0.0} lamp {lamp}, signal in {DistanceToSignal():0}, holding {held ?? "nothing"}");
        if (lamp == Aspect.red && train.speed < 0.01f)
        {
            if (frames_at_red % 1500 == 0) log.Add($"{ctrl.timer:0.0}s standing with the lamp red, head {train.cur}, line {ctrl.point1}, distance {DistanceToSignal():0}");
            frames_at_red++;
        }
    }
}
