using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// Diesel exhaust of a traffic train's locomotive: simulated by hand once per physics step while
/// the traffic train is in the near zone, stopped and empty outside it.
/// </summary>
public class Smoke_Diesel_Dummy : Behaviour
{
    public float Rate_Min = 3f, Rate_Max = 30f;
    public float Speed_Min = 4f, Speed_Max = 10f;
    public float Size_Min = 2f, Size_Max = 6f;
    public float Life_Min = 1f, Life_Max = 0.6f;
    public float inheritMult = 0.5f;
    public Color Color_Min = new(1f, 1f, 1f, 120f / 255f);
    public Color Color_Max = new(1f, 1f, 1f, 1f);
    /// <summary>Reference speed; a negative value means the traffic train's top speed at start.</summary>
    public float train_speed_max = -1f;
    [NonSerialized] public DummyTrain? dtrain;
    [NonSerialized] public ParticleSystem? particles;
    [NonSerialized] public ParticleSystem.EmissionModule? emission;
    [NonSerialized] public ParticleSystem.MainModule? main;
    [NonSerialized] public ParticleSystem.VelocityOverLifetimeModule? velovertime;
    [NonSerialized] public Rigidbody? rb;
    public float koef;
    /// <summary>The near-zone state last seen.</summary>
    public bool last_status;
    public Vector3 pos;

    public override void Start()
    {
        dtrain = GetComponentInParent<DummyTrain>();
        if (train_speed_max < 0f && dtrain != null) train_speed_max = dtrain.speed_max;
        particles = GetComponent<ParticleSystem>();
        if (particles != null)
        {
            particles.autoUpdate = false;
            main = particles.main;
            emission = particles.emission;
            velovertime = particles.velocityOverLifetime;
        }
        rb = GetComponentInParent<Rigidbody>();
        last_status = dtrain != null && dtrain.near_main_status;
        if (particles != null)
        {
            if (last_status) particles.Play();
            else particles.Stop();
        }
        pos = transform.localPosition;
    }

    public override void FixedUpdate()
    {
        if (dtrain == null || particles == null) return;
        bool near = dtrain.near_main_status;
        if (near) emit();
        if (near != last_status)
        {
            if (near) particles.Play();
            else
            {
                particles.Stop(true);
                particles.Clear(true);
            }
            last_status = near;
        }
    }

    /// <summary>The emit step of the driven train's exhaust, by the traffic train's values; the emitter leads by the full velocity.</summary>
    private void emit()
    {
        var d = dtrain!;
        var m = particles!.main;
        var em = particles.emission;
        float k = train_speed_max > 0f ? Mathf.Clamp01(d.speed / train_speed_max) : 0f;
        em.rateOverTime = Mathf.Lerp(Rate_Min, Rate_Max, k);
        m.startSize = Mathf.Lerp(Size_Min, Size_Max, k);
        m.startLifetime = Mathf.Lerp(Life_Min, Life_Max, k);
        koef = k * d.engine_force_mult * d.power_mult;
        m.startSpeedMultiplier = Mathf.Lerp(Speed_Min, Speed_Max, koef);
        m.startColor = Color.Lerp(Color_Min, Color_Max, koef);
        var v = rb != null ? rb.velocity : Vector3.zero;
        transform.localPosition = pos;
        transform.position += v * Time.fixedDeltaTime;
        var vol = particles.velocityOverLifetime;
        vol.x = v.x * inheritMult;
        vol.y = v.y * inheritMult;
        vol.z = v.z * inheritMult;
        particles.Simulate(Time.fixedDeltaTime, true, false);
    }

    /// <summary>
    /// A traffic train leaving the near zone hides its wagon models, and with them this exhaust, in
    /// the same step: the exhaust is stopped and emptied then, so that it starts anew on return.
    /// </summary>
    public override void OnDisable()
    {
        if (particles == null) return;
        particles.Stop(true);
        particles.Clear(true);
        last_status = false;
    }

    /// <summary>Quick restart: empty.</summary>
    public void restart()
    {
        if (particles != null) particles.Clear(true);
    }
}
