using System.Collections;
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
            add_shock_score(true);
            engine_force_cur = engine_force * (1f + shock_positive_amplitude);
            if (sound) TrainLinks.play_positional_sound?.Invoke("bonus_speed_up", averagePos, max_sound_distance, 0.7f);
        }
        else
        {
            add_shock_score(false);
            engine_force_cur = engine_force * (1f - shock_negative_amplitude);
            if (sound) TrainLinks.play_positional_sound?.Invoke("bonus_speed_down", averagePos, max_sound_distance, 0.7f);
        }
        shock_type_last = type;
        if (running) return;

        shock_cur_speed_amplitude = type == 1 ? shock_positive_speed_amplitude : shock_negative_speed_amplitude;
        shock_cur_speed_mult = type == 1 ? 1f : -1f;
        set_shock_info(1f);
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
            if (enabled) set_shock_info(shock_time / shock_time_max);
            shock_time -= 0.5f;
            yield return shock_check_delay;
        }
        if (!train_collided)
        {
            shock_type = 0;
            engine_force_cur = engine_force;
        }
        if (enabled) set_shock_info(0f);
        shock_coroutine = null;
    }

    /// <summary>The in-game controller on "Interface Camera", when the scene has one.</summary>
    private controls? shock_controller() => ctrl != null ? ctrl.GetComponent<controls>() : null;

    /// <summary>The shock bar of the interface (nothing without a controller).</summary>
    private void set_shock_info(float value)
    {
        var c = shock_controller();
        if (c != null) c.set_shock_info(value);
    }

    /// <summary>The surge's bonus or penalty into the controller's points still to come.</summary>
    private void add_shock_score(bool positive)
    {
        var c = shock_controller();
        if (c != null) c.score_add += positive ? c.score_positive_shock : c.score_negative_shock;
    }

    /// <summary>On the train just taken over: the shock bar shows what is left of its surge, or is cleared.</summary>
    public void set_shock_after_switch()
    {
        if (shock_time > 0f && shock_type != 0)
            set_shock_info(shock_time / shock_time_max);
        else
        {
            shock_time = 0f;
            shock_type = 0;
            set_shock_info(0f);
        }
    }
}
