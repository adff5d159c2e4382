using System.Diagnostics;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// Developer timing of the stepping operation, placed on a scene object by hand: steps around
/// the network from point 1 with the track network's step, then with a bare local step that
/// applies every switch's increment factor regardless of its state, and logs both times.
/// No part of play.
/// </summary>
public class TrackStepTiming : Behaviour
{
    public long steps = 999_999_999;
    [NonSerialized] public double network_step_seconds;
    [NonSerialized] public double local_step_seconds;

    public override void Start()
    {
        var go = GameObject.Find("path");
        var pa = go != null ? go.GetComponent<PathAnalizer>() : null;
        if (pa == null || !pa.network_loaded || pa.point_count < 2) { Log.Warning("TrackStepTiming: no loaded track network on \"path\""); return; }
        int[] prev = pa.prev_point, next = pa.next_point, isSwitch = pa.is_switch, switchIncrement = pa.switch_increment;

        var watch = Stopwatch.StartNew();
        int cur = 1, inc = 1;
        for (long i = 0; i < steps; i++)
        {
            pa.get_next_point(cur, inc, out cur, out inc);
            if (cur < 0) { cur = 1; inc = 1; }
        }
        network_step_seconds = watch.Elapsed.TotalSeconds;
        Log.Info("2:" + network_step_seconds);

        watch.Restart();
        cur = 1; inc = 1;
        for (long i = 0; i < steps; i++)
        {
            int s = isSwitch[cur];
            int from = cur;
            cur = inc == 1 ? next[from] : prev[from];
            if (s != PathAnalizer.no_switch) inc *= switchIncrement[s];
            if (cur < 0) { cur = 1; inc = 1; }
        }
        local_step_seconds = watch.Elapsed.TotalSeconds;
        Log.Info("1:" + local_step_seconds);
    }
}
