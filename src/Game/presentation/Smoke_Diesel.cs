using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// Diesel exhaust of a drivable train's locomotive: a particle system advanced by hand once per
/// physics step. While the train is driven it emits more, bigger and shorter-lived puffs with
/// speed, and faster, denser ones with traction; handed to the free train it dies out and switches
/// itself off once its last puff is gone.
/// </summary>
public class Smoke_Diesel : Behaviour
{
    public delegate void delegate_update_particles();

    /// <summary>Particles per second at rest and at full speed.</summary>
    public float Rate_Min = 3f, Rate_Max = 30f;
    /// <summary>Start speed multiplier without and with full traction.</summary>
    public float Speed_Min = 4f, Speed_Max = 10f;
    /// <summary>Start size at rest and at full speed.</summary>
    public float Size_Min = 2f, Size_Max = 6f;
    /// <summary>Start lifetime in seconds at rest and at full speed (shorter at speed).</summary>
    public float Life_Min = 1f, Life_Max = 0.6f;
    /// <summary>Share of the wagon's velocity given to the particles.</summary>
    public float inheritMult = 0.5f;
    /// <summary>1 − <see cref="inheritMult"/>, computed when it starts.</summary>
    [NonSerialized] public float inheritMult_inv;
    /// <summary>Start colour without and with full traction.</summary>
    public Color Color_Min = new(1f, 1f, 1f, 120f / 255f);
    public Color Color_Max = new(1f, 1f, 1f, 1f);
    /// <summary>The driven train whose values drive the exhaust.</summary>
    [NonSerialized] public MainTrain? train;
    [NonSerialized] public ParticleSystem? particles;
    [NonSerialized] public ParticleSystem.EmissionModule? emission;
    [NonSerialized] public ParticleSystem.MainModule? main;
    [NonSerialized] public ParticleSystem.VelocityOverLifetimeModule? velovertime;
    /// <summary>The wagon's body, whose velocity the exhaust follows.</summary>
    [NonSerialized] public Rigidbody? rb;
    /// <summary>The last traction factor.</summary>
    public float koef;
    /// <summary>The emitter's local position when it started.</summary>
    public Vector3 pos;
    /// <summary>The emit step or the die-out step.</summary>
    [NonSerialized] public delegate_update_particles? update_particles;

    public override void Awake() => train = GetComponentInParent<MainTrain>();

    public override void Start()
    {
        update_particles = update_particles_full;
        particles = GetComponent<ParticleSystem>();
        if (particles != null)
        {
            particles.autoUpdate = false;
            main = particles.main;
            emission = particles.emission;
            velovertime = particles.velocityOverLifetime;
        }
        rb = GetComponentInParent<Rigidbody>();
        if (train != null && train.base_train) set_particles_to_emit();
        else
        {
            if (particles != null) particles.Stop();
            enabled = false;
        }
        pos = transform.localPosition;
        inheritMult_inv = 1f - inheritMult;
    }

    public override void FixedUpdate()
    {
        if (update_particles is not null) update_particles();
    }

    /// <summary>Quick restart: back to the train among its parents, empty; emitting on the player's starting train, else off.</summary>
    public void restart()
    {
        train = GetComponentInParent<MainTrain>();
        if (particles != null) particles.Clear();
        if (train != null && train.base_train) set_particles_to_emit();
        else
        {
            if (particles != null) particles.Stop();
            enabled = false;
        }
    }

    /// <summary>The train is handed to the free train: forget it and die out.</summary>
    public void set_particles_to_stop()
    {
        train = null;
        update_particles = update_particles_stop;
    }

    /// <summary>The train is driven again (the caller sets <see cref="train"/> first).</summary>
    public void set_particles_to_emit()
    {
        if (particles != null) particles.Play();
        enabled = true;
        update_particles = update_particles_full;
    }

    /// <summary>The emit step: rate, size and lifetime by speed, start speed and colour by speed × traction × power.</summary>
    public void update_particles_full()
    {
        if (particles == null || train == null) return;
        var m = particles.main;
        var em = particles.emission;
        float k = train.max_speed > 0f ? Mathf.Clamp01(train.speed / train.max_speed) : 0f;
        em.rateOverTime = Mathf.Lerp(Rate_Min, Rate_Max, k);
        m.startSize = Mathf.Lerp(Size_Min, Size_Max, k);
        m.startLifetime = Mathf.Lerp(Life_Min, Life_Max, k);
        koef = k * train.engine_force_mult * train.power_mult;
        m.startSpeedMultiplier = Mathf.Lerp(Speed_Min, Speed_Max, koef);
        m.startColor = Color.Lerp(Color_Min, Color_Max, koef);
        var v = rb != null ? rb.velocity : Vector3.zero;
        transform.localPosition = pos;
        transform.position += v * Time.fixedDeltaTime * inheritMult_inv;
        set_inherited_velocity(v);
        particles.Simulate(Time.fixedDeltaTime, true, false);
    }

    /// <summary>The die-out step: no new puffs; off once the last one is gone.</summary>
    public void update_particles_stop()
    {
        if (particles == null) return;
        particles.emission.rateOverTime = 0f;
        set_inherited_velocity(rb != null ? rb.velocity : Vector3.zero);
        particles.Simulate(Time.fixedDeltaTime, true, false);
        if (particles.particleCount == 0)
        {
            particles.Stop();
            enabled = false;
        }
    }

    private void set_inherited_velocity(Vector3 v)
    {
        var vol = particles!.velocityOverLifetime;
        vol.x = v.x * inheritMult;
        vol.y = v.y * inheritMult;
        vol.z = v.z * inheritMult;
    }
}
