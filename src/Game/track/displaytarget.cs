using System.Collections;
using Blockline.Engine;

namespace Blockline.Game;

// The target markers: the station strip over a stretch of a station and the bobbing arrow over a
// train. A display fades the marker shown so far out, places the new one and fades it in; the
// in-game controller runs it as a routine on its own object whenever the target changes.
public partial class PathAnalizer
{
    /// <summary>Counts displays; a display that is no longer the latest stops at its next step.</summary>
    [NonSerialized] private int display_generation;
    /// <summary>A display began and has not completed (it is running, or was stopped part way).</summary>
    [NonSerialized] private bool display_in_progress;
    /// <summary>The marker that may be on show now (0 or 1 the strip, 2 the arrow, other values none).</summary>
    [NonSerialized] private int display_showing_type;

    /// <summary>
    /// Shows the marker of a target: <paramref name="type"/> 0 or 1 the strip over the stretch
    /// <paramref name="start"/>..<paramref name="end"/> (percent) of station path <paramref name="path"/>
    /// (-1: the whole station), 2 the arrow over <paramref name="train_to_display"/>, any other value
    /// none. The old marker fades out and the new one in over <paramref name="FadeTime"/> seconds of
    /// game time. A display started while another is still running takes over from it: the running
    /// one stops, and the marker it was showing fades out from where it stood.
    /// </summary>
    public IEnumerator displaytarget(int type, int station, int path, float start, float end, GameObject? train_to_display, float FadeTime)
    {
        int me = ++display_generation;
        bool cut_short = display_in_progress;
        display_in_progress = true;
        int old = cut_short ? display_showing_type : last_type;
        float fade = FadeTime;

        // the old marker fades out
        if ((old is 0 or 1) && signalline != null)
        {
            if (cut_short) fade = Mathf.Min(fade, signalline.opacity);
            while (fade > 0f)
            {
                fade -= Time.deltaTime;
                signalline.opacity = Mathf.Clamp01(fade);
                yield return null;
                if (me != display_generation) yield break;
            }
            signalline.opacity = 0f;
        }
        else if (old == 2 && signalarrow != null)
        {
            if (cut_short) fade = Mathf.Min(fade, signalarrow.opacity);
            while (fade > 0f)
            {
                fade -= Time.deltaTime;
                signalarrow.opacity = Mathf.Clamp01(fade);
                yield return null;
                if (me != display_generation) yield break;
            }
            signalarrow.opacity = 0f;
        }
        display_showing_type = -1;

        // the new marker is placed and fades in
        if (type is 0 or 1)
        {
            if (!valid_station(station))
            {
                Log.Warning($"track '{Level_name}': target marker for station {station}, which the level does not have");
            }
            else
            {
                if (stations[station - 1].Length == 2) path = 1;
                if (path != -1 && !valid_station_path(station, path))
                    Log.Warning($"track '{Level_name}': target marker for path {path} of station {station}, which the station does not have");
                else
                {
                    place_station_strip(station, path, start, end);
                    display_showing_type = type;
                    yield return null;
                    if (me != display_generation) yield break;
                    if (signalline != null)
                    {
                        fade = 0f;
                        while (fade < FadeTime)
                        {
                            fade += Time.deltaTime;
                            signalline.opacity = Mathf.Clamp01(fade);
                            yield return null;
                            if (me != display_generation) yield break;
                        }
                        signalline.opacity = 1f;
                    }
                }
            }
        }
        else if (type == 2)
        {
            if (signalarrow != null && train_to_display != null)
            {
                signalarrow.Set_Train_to_Display(train_to_display);
                display_showing_type = type;
                yield return null;
                if (me != display_generation) yield break;
                fade = 0f;
                while (fade < FadeTime)
                {
                    fade += Time.deltaTime;
                    signalarrow.opacity = Mathf.Clamp01(fade);
                    yield return null;
                    if (me != display_generation) yield break;
                }
                signalarrow.opacity = 1f;
            }
        }

        last_type = type;
        last_station = station;
        last_path = path;
        display_showing_type = type;
        display_in_progress = false;
    }

    /// <summary>The target position of a station stretch (the whole station for <paramref name="path"/> -1), without showing anything.</summary>
    public Vector3 targetpos(int station, int path, float start, float end)
    {
        if (!valid_station(station)) return target_pos_for_signal_arrow;
        if (path == -1) return whole_station_centre(stations[station - 1]);
        if (!valid_station_path(station, path)) return target_pos_for_signal_arrow;
        stretch(station, path, start, end, out var s, out var e, out _, out _);
        return (s + e) * 0.5f;
    }

    /// <summary>Moves the arrow's holder to a pose with a fade out (<paramref name="FadeTime1"/>) and, unless <paramref name="FadeTime2"/> is below 0, a fade in.</summary>
    public IEnumerator displaytargetArrow(Vector3 pos, Quaternion quat, float FadeTime1, float FadeTime2)
    {
        float fade = FadeTime1;
        while (fade > 0f)
        {
            fade -= Time.deltaTime;
            if (signalarrow != null) signalarrow.opacity = Mathf.Clamp01(fade);
            yield return null;
        }
        if (FadeTime2 < 0f)
        {
            if (signalarrow != null) signalarrow.opacity = 0f;
            yield break;
        }
        if (display_target_arrow != null) display_target_arrow.transform.SetPositionAndRotation(pos, quat);
        yield return null;
        fade = 0f;
        while (fade < FadeTime2)
        {
            fade += Time.deltaTime;
            if (signalarrow != null) signalarrow.opacity = Mathf.Clamp01(fade);
            yield return null;
        }
    }

    private bool valid_station(int station) => station >= 1 && station <= stations.Length && stations[station - 1].Length >= 2;

    private bool valid_station_path(int station, int path)
    {
        var st = stations[station - 1];
        return path >= 1 && 2 * path <= st.Length && is_point(st[2 * (path - 1)]) && is_point(st[2 * (path - 1) + 1]);
    }

    /// <summary>The stretch start..end (percent) of a station path: its ends S and E along the straight line between its borders A and B.</summary>
    private void stretch(int station, int path, float start, float end, out Vector3 S, out Vector3 E, out Vector3 A, out Vector3 B)
    {
        var st = stations[station - 1];
        A = points[st[2 * (path - 1)]];
        B = points[st[2 * (path - 1) + 1]];
        Vector3 d = B - A;
        float L = d.magnitude;
        Vector3 u = L > 0f ? d / L : Vector3.zero;
        S = A + u * (L * start / 100f);
        E = B - u * (L * (100f - end) / 100f);
    }

    private Vector3 whole_station_centre(int[] st)
    {
        int a1 = st[0], b1 = st[1], an = st[^2], bn = st[^1];
        return (points[a1] + points[bn] + points[b1] + points[an]) / 4f;
    }

    /// <summary>Lays the strip's holder over a station stretch, or over the whole station for <paramref name="path"/> -1, and records the target position.</summary>
    private void place_station_strip(int station, int path, float start, float end)
    {
        var holder = display_target_station != null ? display_target_station.transform : null;
        if (path == -1)
        {
            var st = stations[station - 1];
            int a1 = st[0], b1 = st[1], an = st[^2];
            target_pos_for_signal_arrow = whole_station_centre(st);
            if (holder == null) return;
            Vector3 A1 = points[a1], B1 = points[b1], AN = points[an];
            holder.position = A1;
            if ((B1 - A1).sqrMagnitude > 1e-10f) holder.LookAt(B1);
            holder.localScale = new Vector3(-4f - (B1 - AN).magnitude, 1f, (A1 - B1).magnitude);
            holder.position = A1 + (B1 - AN).normalized * 2f;
            return;
        }

        stretch(station, path, start, end, out var S, out var E, out var A, out var B);
        target_pos_for_signal_arrow = (S + E) * 0.5f;
        if (holder == null) return;
        Vector3 side = Vector3.Cross(B - A, Vector3.up).normalized;
        holder.position = S - side * 3f;
        if (side.sqrMagnitude > 0f) holder.LookAt(S + side);
        float L = (B - A).magnitude;
        holder.localScale = new Vector3(L * (end - start) * 0.01f, 1f, 6f);
    }
}
