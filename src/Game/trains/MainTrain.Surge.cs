using System.Collections;
using System.Reflection;
using Blockline.Engine;

namespace Blockline.Game;

// Power surges: a blue pickup gives the driven electric train 30 % more engine force for 10 s, a
// red one 20 % less, each with a short speed kick at the start, a score bonus or penalty, a sound
// and the shock bar of the interface.
public partial class MainTrain
{
    public const float shock_positive_amplitude = 0.3f;
    public const float shock_positive_speed_amplitude = 35f;
    public const float shock_negative_amplitude = 0.2f;
    public const float shock_negative_speed_amplitude = 20f;
    public const float shock_time_max = 10f;
    /// <summary>Length of the speed kick at the start of a surge.</summary>
    public const float shock_kick_time = 0.6f;

    /// <summary>The kick's rate of this train's running surge (35 or 20 units/s per second).</summary>
    public float shock_cur_speed_amplitude;
    /// <summary>+1 (blue) or -1 (red) for this train's running surge's kick.</summary>
    public float shock_cur_speed_mult;
    public float shock_speed_time;
    public int shock_type_last;
    [NonSerialized] public WaitForSeconds shock_check_delay = new(0.5f);

    /// <summary>A surge routine is running on this train.</summary>
    public bool shock_running => shock_coroutine != null && !shock_coroutine.IsDone;

    /// <summary>
    /// A pickup of kind <paramref name="type"/> (1 blue, else red) touched this train: the surge
    /// starts, or a running one restarts its 10 s with the new kind's force, without a new kick.
    /// Only a driven, electric, not crashed train takes surges.
    /// </summary>
    public void start_train_shock(int type)
    {
        if (!enabled || !is_electric || train_collided) return;
        shock_type = type;
        shock_time = shock_time_max;
        bool running = shock_running;
        bool sound = shock_type_last != type || !running;
        if (type == 1)
        {
            ControlsLink.add_shock_score(ctrl, true);
            engine_force_cur = engine_force * (1f + shock_positive_amplitude);
            if (sound) TrainLinks.play_positional_sound?.Invoke("bonus_speed_up", averagePos, max_sound_distance, 0.7f);
        }
        else
        {
            ControlsLink.add_shock_score(ctrl, false);
            engine_force_cur = engine_force * (1f - shock_negative_amplitude);
            if (sound) TrainLinks.play_positional_sound?.Invoke("bonus_speed_down", averagePos, max_sound_distance, 0.7f);
        }
        shock_type_last = type;
        if (running) return;

        shock_cur_speed_amplitude = type == 1 ? shock_positive_speed_amplitude : shock_negative_speed_amplitude;
        shock_cur_speed_mult = type == 1 ? 1f : -1f;
        ControlsLink.set_shock_info(ctrl, 1f);
        shock_coroutine = StartCoroutine(train_shock_coroutine(type));
    }

    /// <summary>
    /// The surge's timer: a 0.6 s speed kick, then the shock bar counts down in 0.5 s steps; at the
    /// end the force is back to normal (unless the train crashed meanwhile). It runs on when the
    /// player changes to another train, leaving the bar alone.
    /// </summary>
    public IEnumerator train_shock_coroutine(int type)
    {
        shock_speed_time = shock_kick_time;
        while (shock_speed_time > 0f)
        {
            speed += shock_cur_speed_mult * shock_cur_speed_amplitude * Time.deltaTime;
            shock_speed_time -= Time.deltaTime;
            if (speed < 0f) speed = 0f;
            yield return null;
        }
        while (shock_time > 0f)
        {
            if (enabled) ControlsLink.set_shock_info(ctrl, shock_time / shock_time_max);
            shock_time -= 0.5f;
            yield return shock_check_delay;
        }
        if (!train_collided)
        {
            shock_type = 0;
            engine_force_cur = engine_force;
        }
        if (enabled) ControlsLink.set_shock_info(ctrl, 0f);
        shock_coroutine = null;
    }

    /// <summary>On the train just taken over: the shock bar shows what is left of its surge, or is cleared.</summary>
    public void set_shock_after_switch()
    {
        if (shock_time > 0f && shock_type != 0)
            ControlsLink.set_shock_info(ctrl, shock_time / shock_time_max);
        else
        {
            shock_time = 0f;
            shock_type = 0;
            ControlsLink.set_shock_info(ctrl, 0f);
        }
    }
}

/// <summary>
/// The driven train's calls into the in-game controller on "Interface Camera" for surges: the
/// shock bar and the score. A scene without a controller goes on without them.
/// </summary>
internal static class ControlsLink
{
    public const string type_name = "controls";

    private static readonly Dictionary<(Type, string), MemberInfo?> members = new();

    private static Component? controller(GameObject? ctrl) => SceneLinks.FindComponent(ctrl, type_name, false);

    /// <summary><c>controls.set_shock_info</c>(value).</summary>
    public static void set_shock_info(GameObject? ctrl, float value)
    {
        var c = controller(ctrl);
        if (c == null) return;
        if (member(c.GetType(), "set_shock_info") is MethodInfo m) m.Invoke(c, new object[] { value });
    }

    /// <summary><c>controls.score_add</c> += <c>score_positive_shock</c> (blue) or <c>score_negative_shock</c> (red).</summary>
    public static void add_shock_score(GameObject? ctrl, bool positive)
    {
        var c = controller(ctrl);
        if (c == null) return;
        if (member(c.GetType(), "score_add") is not FieldInfo add) return;
        var amount = member(c.GetType(), positive ? "score_positive_shock" : "score_negative_shock") is FieldInfo f
            ? Convert.ToDouble(f.GetValue(c), System.Globalization.CultureInfo.InvariantCulture)
            : positive ? 10d : -10d;
        double now = Convert.ToDouble(add.GetValue(c), System.Globalization.CultureInfo.InvariantCulture);
        add.SetValue(c, Convert.ChangeType(now + amount, add.FieldType, System.Globalization.CultureInfo.InvariantCulture));
    }

    private static MemberInfo? member(Type t, string name)
    {
        lock (members)
        {
            if (members.TryGetValue((t, name), out var m)) return m;
            m = (MemberInfo?)t.GetField(name, BindingFlags.Public | BindingFlags.Instance)
                ?? t.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, new[] { typeof(float) });
            members[(t, name)] = m;
            return m;
        }
    }
}
