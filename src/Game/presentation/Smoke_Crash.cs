using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The driver of one explosion or dust system of the crash pool: it fades the system's start
/// colour over the effect's life (an explosion also slows its burst), stops emitting after 90 %
/// of the life and hands the system back to the pool once its last particle is gone.
/// </summary>
public class Smoke_Crash : Behaviour
{
    /// <summary>Its pool index.</summary>
    public int index;
    /// <summary>Crash kind: 0 fire, 1 explosion, 2 dust.</summary>
    public int type;
    /// <summary>Seconds the effect lives.</summary>
    public float life;
    /// <summary>Seconds since the effect began.</summary>
    public float time;
    /// <summary>The system's start colour.</summary>
    public Color color;
    [NonSerialized] public ParticleSystem? particles;
    [NonSerialized] public ParticleSystem.MainModule? main;
    [NonSerialized] public ParticleSystem.EmissionModule? emission;
    public bool return_to_pool_called;
    /// <summary>The start speed set for an explosion.</summary>
    public float startSpeed;
    /// <summary><see cref="time"/> / <see cref="life"/>.</summary>
    public float koef;

    public override void Start()
    {
        particles = GetComponent<ParticleSystem>();
        if (particles != null) color = particles.main.startColor;
    }

    public override void Update()
    {
        if (particles == null) return;
        main = particles.main;
        emission = particles.emission;
        time += Time.deltaTime;
        koef = time / life;
        float alpha;
        if (type == 1)
        {
            alpha = Mathf.Lerp(0.2f, 0f, koef);
            main.startSpeed = Mathf.Lerp(startSpeed, 5f, koef);
        }
        else alpha = Mathf.Lerp(1f, 0f, koef);
        var c = color;
        c.a = alpha;
        main.startColor = c;

        if (time > life * 0.9f)
        {
            emission.rateOverTime = 0f;
            if (particles.particleCount == 0 && !return_to_pool_called)
            {
                if (Crash_FX.FX != null) Crash_FX.FX.return_to_pool_invoker(index);
                return_to_pool_called = true;
            }
        }
    }

    /// <summary>Whenever it is switched off the system goes back to the pool (not when the pool itself has gone, as at scene unload).</summary>
    public override void OnDisable()
    {
        if (Crash_FX.FX != null) Crash_FX.FX.return_to_pool_invoker(index);
    }
}
