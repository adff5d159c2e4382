using System.Collections;
using Blockline.Engine;

namespace Blockline.Game;

// The help scripts of the missions and of two free-play task kinds, and the button spotlight they
// use. A script is a fixed sequence: each step waits a time or polls a condition of the game every
// 0.1 s, then queues one text on the message plate and often spotlights the button the text speaks
// of. The scripts change nothing in the game but the texts, the spotlights and first_play.
public partial class controls
{
    // ---------------------------------------------------------------- level constants of the scripts

    /// <summary>Mission 1 on Level_small: Alder, Birch, Alder's loop, Birch, Alder.</summary>
    public static class Mission1Help
    {
        public const string level = "Level_small";
        /// <summary>The facing switch into Alder's loop ("loop_a_w"): near it the player is told to throw it.</summary>
        public const int tupik_point = 9;
        /// <summary>Squared distance from the switch at which the hint comes (about 187 units).</summary>
        public const float tupik_sqr_distance = 35000f;
    }

    /// <summary>
    /// Mission 3 on Level_small: the diesel, standing at Alder facing west, reverses, fetches the
    /// coaches from the bay beyond Birch ("sidings", from "bay_e") and leaves them on Alder's loop.
    /// </summary>
    public static class Mission3Help
    {
        public const string level = "Level_small";
        /// <summary>
        /// The station record the train carries when it reaches the coaches: the bay holds no
        /// station, so it is still Birch's track, the last one passed on the way.
        /// </summary>
        public const int wagons_station = 2;
        public const int wagons_path = 1;
    }

    /// <summary>Mission 5 (the diesel freight with the yard's tank wagons and the depot's cargo wagons) on Level_main.</summary>
    public static class Mission5Help
    {
        public const string level = "Level_main";
        /// <summary>
        /// The junction where the yard leaves the up line ("yard_e"), past Northfield: near it the
        /// player is told to take the yard track where the tank wagons stand.
        /// </summary>
        public const int p_point = 262;
        public const float p_sqr_distance = 100000f;
    }

    /// <summary>Mission 6 (catching a runaway on the down line) on Level_main.</summary>
    public static class Mission6Help
    {
        public const string level = "Level_main";
        /// <summary>
        /// Westhill's down platform ("start_westhill_down"), where the runaway slows for the station:
        /// near it the player is told to close in, then how to bring both trains to a stand.
        /// </summary>
        public const int p_point = 533;
        public const float p_sqr_distance = 120000f;
    }

    // ---------------------------------------------------------------- the spotlight

    /// <summary>Spotlight keys in the order of their cases.</summary>
    public static readonly string[] spotlight_keys =
        { "accelerate", "open_door", "connect", "reverse", "stop", "switch_switch", "target", "camera", "horn", "map" };

    /// <summary>The highlight picture a spotlight key names, or null for a key that names none.</summary>
    public Image? spotlight_picture(string key)
    {
        if (spotlight_cases is null)
        {
            var cases = new Dictionary<string, int>(spotlight_keys.Length, StringComparer.Ordinal);
            for (int i = 0; i < spotlight_keys.Length; i++) cases[spotlight_keys[i]] = i;
            spotlight_cases = cases;
        }
        if (key is null || !spotlight_cases.TryGetValue(key, out int c)) return null;
        return c switch
        {
            0 => go_image_hl,
            1 => opened_door_image_hl,
            2 => connect_image_hl,
            3 => reverse_image_hl,
            4 => stop_image_hl,
            5 => switch_image_hl,
            6 => target_image_hl,
            7 => camera_image_hl,
            8 => horn_image_hl,
            _ => map_image_hl,
        };
    }

    /// <summary>The spotlight's darkening at a moment: up to 0.3 in 0.3 s, held, faded out between 2 s and 3 s.</summary>
    public static float spotlight_alpha(float anim) => Mathf.Min(anim, 0.3f) * (1f - Mathf.Clamp01(anim - 2f));

    /// <summary>The radius of the spotlight's clear circle: it closes from 1 to 0.08 within the first second.</summary>
    public static float spotlight_radius(float anim) => Mathf.SmoothStep(1f, 0.08f, anim);

    /// <summary>The button highlight's alpha: rising from 0 to 1 twice a second.</summary>
    public static float spotlight_highlight_alpha(float anim)
    {
        float x = anim * 2f;
        return x - MathF.Floor(x);
    }

    /// <summary>A 3-second spotlight on the button that the key names (an unknown key keeps the last button).</summary>
    public IEnumerator Highlight_Button(string type)
    {
        var picture = spotlight_picture(type);
        if (picture != null) cur_image_hl = picture;
        if (focus_image != null)
        {
            focus_image.enabled = true;
            if (cur_image_hl != null) move_onto(focus_image.transform, cur_image_hl.transform);
        }
        focus_color.a = 0f;
        hl_color.a = 0f;
        float anim = 0f;
        while (anim < 3f)
        {
            anim += Time.deltaTime;
            focus_color.a = spotlight_alpha(anim);
            if (focus_image != null)
            {
                focus_image.color = focus_color;
                if (focus_image.material is not null) focus_image.material.SetFloat("_Radius", spotlight_radius(anim));
            }
            hl_color.a = spotlight_highlight_alpha(anim);
            if (cur_image_hl != null) cur_image_hl.color = hl_color;
            yield return null;
        }
        if (focus_image != null) focus_image.enabled = false;
        hl_color.a = 0f;
        if (cur_image_hl != null) cur_image_hl.color = hl_color;
    }

    /// <summary>
    /// Puts the spotlight over the button: the highlight pictures sit inside their buttons while the
    /// spotlight sits on the widget layer, so the button's place is carried over through the world.
    /// </summary>
    private static void move_onto(Transform spot, Transform target)
    {
        var parent = spot.parent;
        var p = parent != null ? parent.InverseTransformPoint(target.position) : target.position;
        spot.localPosition = new Vector3(p.x, p.y, spot.localPosition.z);
    }

    // ---------------------------------------------------------------- step forms

    /// <summary>Queues the dictionary text of a key on the message plate (a missing key shows as itself).</summary>
    private static void say(string key, float seconds, int type = 0)
    {
        if (ScreenMessages.SM != null) ScreenMessages.SM.AddScreenMessage(LocalDictionary.dictionary[key], type, seconds);
    }

    /// <summary>Starts a spotlight alongside the script.</summary>
    private void spot(string key) => StartCoroutine("Highlight_Button", key);

    /// <summary>The target distance in thousands of units (far away while there is no target arrow).</summary>
    private float target_distance() => signal_arrow_on_screen != null ? signal_arrow_on_screen.target_dist : float.PositiveInfinity;

    private bool target_index_at_least(int n) => currentTarget >= n;

    /// <summary>
    /// Stopped on the current target's station track: the train's own record of the station it
    /// entered, or, where that record lags (a station entered without a signal at its border), the
    /// train lying within the target's track.
    /// </summary>
    private bool stopped_at_target_station()
    {
        var t = current_target();
        if (train == null || t == null || pathanalizer == null || train.speed != 0f) return false;
        if (pathanalizer.check_train_is_on_station() && pathanalizer.check_train_is_near_right_station(t.station, t.path)) return true;
        return t.path >= 0 && pathanalizer.check_train_is_on_station(t.station, t.path, t.start, t.end);
    }

    private bool train_reversed() => train != null && train.reversed;

    /// <summary>How far the way ahead must run on for the train not to stand before a dead end.</summary>
    public const float dead_end_look_ahead = 1000f;

    /// <summary>
    /// The way ahead of the train's head ends soon (a track end or a buffer stop, whichever way the
    /// switches ahead lie): the player can only go on by reversing.
    /// </summary>
    private bool train_faces_dead_end()
    {
        if (train == null || pathanalizer == null || !pathanalizer.network_loaded) return false;
        return pathanalizer.way_ahead_ends(train.cur, train.increment, dead_end_look_ahead);
    }

    /// <summary>Coupled to the wagon group of the current target.</summary>
    private bool coupled_to_target_group()
    {
        var t = current_target();
        if (train == null || !train.connect_status || t == null || t.gameobject == null) return false;
        var ft = t.gameobject.GetComponent<FreeTrain>();
        return ft != null && train.freetrain == ft;
    }

    /// <summary>
    /// A track point of the script's level as a world position, or null (logged once) when the scene
    /// runs another level or the point is not there: such a step then goes on at once.
    /// </summary>
    private Vector3? level_point(string level, int point, string script)
    {
        string current = objgen != null ? objgen.Level_name : "";
        if (pathanalizer != null && current == level && point >= 0 && point < pathanalizer.points.Length)
            return pathanalizer.points[point];
        Log.Warning($"{script}: point {point} of {level} is not in this scene (level '{current}'); its step goes on at once");
        return null;
    }

    /// <summary>Whether the train is within a squared distance of a point (always, for a point the scene lacks).</summary>
    private bool train_near(Vector3? p, float sqr_distance) =>
        p is null || (train != null && (train.averagePos - p.Value).sqrMagnitude <= sqr_distance);

    // ---------------------------------------------------------------- mission 1

    public IEnumerator mission_1_help()
    {
        var tupik = level_point(Mission1Help.level, Mission1Help.tupik_point, "mission_1_help");
        var check_period = new WaitForSeconds(0.1f);

        if (first_play)
        {
            first_play = false;
            yield return new WaitForSeconds(1f);
            while (Time.deltaTime == 0f) yield return check_period;
            say("greeting", 3f, 1);
            yield return new WaitForSeconds(4.5f);
        }

        say("message_opendoor", 3f);
        spot("open_door");
        yield return new WaitForSeconds(3.1f);

        while (!target_index_at_least(1)) yield return check_period;
        say("message_closedoor", 3f);
        spot("open_door");
        yield return new WaitForSeconds(4f);

        say("message_gotonextstation", 4f);
        spot("accelerate");
        yield return new WaitForSeconds(5f);

        while (!(target_distance() <= 0.25f)) yield return check_period;
        say("message_stop", 3f);
        spot("stop");

        while (!stopped_at_target_station()) yield return check_period;
        say("message_opendoor", 3f);

        while (!target_index_at_least(2)) yield return check_period;
        say("message_closeandgotonext", 4f);

        while (!train_near(tupik, Mission1Help.tupik_sqr_distance)) yield return check_period;
        say("message_switchswitch", 3f);
        spot("switch_switch");
        yield return new WaitForSeconds(4f);

        while (!(target_distance() <= 0.3f)) yield return check_period;
        say("message_stopandopen", 3f);

        while (!target_index_at_least(3)) yield return check_period;
        say("message_closeandgotonext", 4f);
        yield return new WaitForSeconds(4f);

        while (!(target_distance() <= 0.3f)) yield return check_period;
        say("message_stopandopen", 3f);

        while (!target_index_at_least(4)) yield return check_period;
        say("message_closeandgotonext", 4f);
        yield return new WaitForSeconds(4f);

        while (!(target_distance() <= 0.3f)) yield return check_period;
        say("message_stopandopen", 3f);
    }

    // ---------------------------------------------------------------- mission 3

    public IEnumerator mission_3_help()
    {
        var check_period = new WaitForSeconds(0.1f);
        yield return new WaitForSeconds(0.5f);

        say("message_reversetrain", 4f);
        spot("reverse");
        yield return new WaitForSeconds(4.1f);

        while (!train_reversed()) yield return check_period;
        say("message_gototargetwagons", 4f);
        spot("accelerate");
        yield return new WaitForSeconds(7f);

        say("message_usemap", 7f);
        spot("map");
        yield return new WaitForSeconds(9f);

        while (!(target_distance() <= 0.55f)) yield return check_period;
        say("message_occupypathnearwagons", 3f);
        yield return new WaitForSeconds(4f);

        while (!(train != null && train.station_number_cur == Mission3Help.wagons_station
                 && train.station_path_number_cur == Mission3Help.wagons_path)) yield return check_period;
        say("message_pushwagonsandstop", 5f);
        yield return new WaitForSeconds(5f);

        while (!(train != null && train.connect_possibility_check())) yield return check_period;
        say("message_connectwagons", 4f);
        spot("connect");
        yield return new WaitForSeconds(4.1f);

        while (!(train != null && train.connect_status)) yield return check_period;
        if (train_reversed())
        {
            say("message_reversetrain", 4f);
            spot("reverse");
            yield return new WaitForSeconds(5.1f);
        }

        while (train_reversed()) yield return check_period;
        yield return new WaitForSeconds(1f);

        say("message_gototargetsiding", 5f);
        spot("target");
        yield return new WaitForSeconds(10f);

        while (!(target_distance() <= 0.55f)) yield return check_period;
        say("message_occupypath", 3f);
        yield return new WaitForSeconds(4f);

        while (!on_target_station_track()) yield return check_period;
        say("message_stopsiding", 3f);
        yield return new WaitForSeconds(3f);

        while (!stopped_at_target_station()) yield return check_period;
        say("message_disconnectwagons", 3f);
        spot("connect");
    }

    /// <summary>The train stands on (or runs over) the current target's station and track.</summary>
    private bool on_target_station_track()
    {
        var t = current_target();
        return train != null && t != null && t.station == train.station_number_cur && t.path == train.station_path_number_cur;
    }

    // ---------------------------------------------------------------- mission 5

    public IEnumerator mission_5_help()
    {
        var p = level_point(Mission5Help.level, Mission5Help.p_point, "mission_5_help");
        var check_period = new WaitForSeconds(0.1f);

        say("message_goforwardtobridge", 4f);

        while (!train_near(p, Mission5Help.p_sqr_distance)) yield return check_period;
        say("message_takeoncoming", 4f);

        while (!(target_distance() <= 0.3f)) yield return check_period;
        say("message_connecttrain", 4f);

        while (!coupled_to_target_group()) yield return check_period;
        // only where the coupled train cannot go on: a yard or depot track open at its far end lets it drive on
        if (!train_reversed() && train_faces_dead_end())
        {
            say("message_reversetrain", 4f);
            yield return new WaitForSeconds(5f);
        }
        say("message_movetorepair", 4f);
        yield return new WaitForSeconds(15f);
        say("message_usemap", 5f);
        yield return new WaitForSeconds(6f);

        while (!target_index_at_least(2)) yield return check_period;
        say("message_returnaccident", 5f);
        yield return new WaitForSeconds(6f);

        while (!(target_distance() <= 0.2f)) yield return check_period;
        say("message_connecttrain", 4f);

        while (!coupled_to_target_group()) yield return check_period;
        // only where the coupled train cannot go on: a yard or depot track open at its far end lets it drive on
        if (!train_reversed() && train_faces_dead_end())
        {
            say("message_reversetrain", 4f);
            yield return new WaitForSeconds(5f);
        }
        say("message_movetorepair", 4f);
        yield return new WaitForSeconds(5f);
        say("message_usemap", 5f);
    }

    // ---------------------------------------------------------------- mission 7

    public IEnumerator mission_7_help()
    {
        var check_period = new WaitForSeconds(0.1f);
        yield return new WaitForSeconds(1f);

        say("message_connectwagonsnexttrack", 5f);
        yield return new WaitForSeconds(5f);

        while (!target_index_at_least(1)) yield return check_period;
        if (train_reversed())
        {
            // the train runs reversed: turn it round first
            say("message_reversetrain", 4f);
            while (train_reversed()) yield return check_period;
        }
        say("message_gototargetstation", 4f);
        yield return new WaitForSeconds(15f);

        say("message_usemap", 5f);
        yield return new WaitForSeconds(15f);

        while (!(target_distance() <= 0.5f)) yield return check_period;
        say("message_stopandopen", 3f);

        while (!target_index_at_least(2)) yield return check_period;
        say("message_closeandgotonext", 4f);
        yield return new WaitForSeconds(4f);

        while (!(target_distance() <= 0.5f)) yield return check_period;
        say("message_stopandopen", 3f);

        while (!target_index_at_least(3)) yield return check_period;
        say("message_closeandgotonext", 4f);
        yield return new WaitForSeconds(4f);

        while (!(target_distance() <= 0.7f)) yield return check_period;
        say("message_farrighttrack", 4f);

        while (!(target_distance() <= 0.4f)) yield return check_period;
        say("message_stopandopen", 3f);

        while (!target_index_at_least(4)) yield return check_period;
        say("message_disconnectwagons", 4f);

        while (!target_index_at_least(5)) yield return check_period;
        say("message_lefttrack", 5f);
        yield return new WaitForSeconds(4f);

        while (!target_index_at_least(6)) yield return check_period;
        say("message_touchtrain", 5f);

        while (!target_index_at_least(7)) yield return check_period;
        if (train_reversed())
        {
            // the train runs reversed: turn it round first
            say("message_reversetrain", 4f);
            while (train_reversed()) yield return check_period;
        }
        say("message_occupypathnearwagonsandcouple", 6f);

        while (!target_index_at_least(8)) yield return check_period;
        if (train_reversed())
        {
            // the train runs reversed: turn it round first
            say("message_reversetrain", 4f);
            while (train_reversed()) yield return check_period;
        }
        say("message_closeandgotonext", 4f);
        yield return new WaitForSeconds(15f);

        say("message_usemap", 5f);

        while (!(target_distance() <= 0.5f)) yield return check_period;
        say("message_stopandopen", 3f);

        while (!target_index_at_least(9)) yield return check_period;
        say("message_closeandgotonext", 4f);

        while (!(target_distance() <= 0.5f)) yield return check_period;
        say("message_stopandopen", 3f);
    }

    // ---------------------------------------------------------------- the short scripts

    public IEnumerator mission_2_help()
    {
        yield return new WaitForSeconds(1f);
        say("message_usehighlightedstation", 4f);
    }

    public IEnumerator mission_4_help()
    {
        var check_period = new WaitForSeconds(0.1f);
        say("message_makepassengerload", 4f);
        while (!target_index_at_least(2)) yield return check_period;
        say("message_closeandfullgo", 4f);
    }

    public IEnumerator mission_6_help()
    {
        var p = level_point(Mission6Help.level, Mission6Help.p_point, "mission_6_help");
        var check_period = new WaitForSeconds(0.1f);
        say("message_goforward", 3f);
        yield return new WaitForSeconds(7f);
        while (!train_near(p, Mission6Help.p_sqr_distance)) yield return check_period;
        say("message_turnrightbridge", 3f);
        yield return new WaitForSeconds(4f);
        say("message_trystop", 5f);
    }

    public IEnumerator mission_8_help()
    {
        yield return new WaitForSeconds(1f);
        say("message_findplacetohighspeed", 4f);
    }

    public IEnumerator freehunt_help()
    {
        yield return new WaitForSeconds(1f);
        say("message_freehunt", 5f);
    }

    public IEnumerator sequence_help()
    {
        yield return new WaitForSeconds(1f);
        say("message_gototargetwagons", 5f);
        yield return new WaitForSeconds(6f);
        say("message_usemap", 5f);
    }
}
