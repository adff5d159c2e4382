namespace Blockline.Engine;

/// <summary>
/// A CPU particle system drawn as camera-facing billboards. It emits at <c>emission.rateOverTime</c>
/// from its shape while it plays; each particle flies at its start speed plus the velocity over
/// lifetime until its lifetime runs out. By default it advances by itself once a frame in scaled
/// time; a component that clears <see cref="autoUpdate"/> advances it by hand with
/// <see cref="Simulate"/> (e.g. once per physics step). Advancing in one long step or in many short
/// ones gives the same particles: each new particle is born at its exact moment inside the step.
/// Its random draws come from its own generator, never from the game's shared one.
/// </summary>
public sealed partial class ParticleSystem : Behaviour
{
    public MainModule main = new();
    public EmissionModule emission = new();
    public ShapeModule shape = new();
    public VelocityOverLifetimeModule velocityOverLifetime = new();
    /// <summary>The billboard material (texture and blending); none draws the renderer's default particle.</summary>
    public Material? material;
    /// <summary>Advances once a frame by itself; cleared by components that call <see cref="Simulate"/>.</summary>
    public bool autoUpdate = true;
    /// <summary>Seed of the system's own generator; 0 takes a different one for every system.</summary>
    public uint randomSeed;

    [NonSerialized] private Particle[] particles = Array.Empty<Particle>();
    [NonSerialized] private int count;
    [NonSerialized] private bool playing;
    [NonSerialized] private bool emitting;
    [NonSerialized] private float systemTime;
    [NonSerialized] private double emitCarry;
    [NonSerialized] private uint rng;
    private static uint s_seedCounter = 0x9E3779B9u;

    /// <summary>Playing: emitting, or a finished cycle's particles still alive. False right after Stop.</summary>
    public bool isPlaying => playing;
    public bool isEmitting => emitting;
    public int particleCount => count;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float time => systemTime;

    public override void OnEnable()
    {
        ParticleSystemModule.Register(this);
        if (main.playOnAwake) Play(false);
    }

    public override void OnDisable() => ParticleSystemModule.Unregister(this);

    internal override void OnRemovedInternal()
    {
        ParticleSystemModule.Unregister(this);
        base.OnRemovedInternal();
    }

    private IEnumerable<ParticleSystem> Targets(bool withChildren) =>
        withChildren && owner is not null ? GetComponentsInChildren<ParticleSystem>(true) : new[] { this };

    /// <summary>Starts emitting (a stopped system starts a new cycle); already playing systems go on.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren))
        {
            if (ps.playing) continue;
            ps.playing = true;
            ps.emitting = true;
            ps.systemTime = 0f;
            ps.emitCarry = 0;
        }
    }

    /// <summary>Stops emitting; particles already out live on while the system is advanced.</summary>
    public void Stop(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren))
        {
            ps.playing = false;
            ps.emitting = false;
        }
    }

    /// <summary>Removes every particle at once.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren)) ps.count = 0;
    }

    /// <summary>
    /// Advances by t seconds by hand. With restart the system first clears and plays from the start
    /// of a cycle; without it the system goes on from where it is, emitting only when it plays.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = false)
    {
        foreach (var ps in Targets(withChildren))
        {
            if (restart)
            {
                ps.count = 0;
                ps.playing = false;
                ps.Play(false);
            }
            ps.Advance(t);
        }
    }

    /// <summary>Copies the live particles into the buffer; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        int n = Math.Min(buffer.Length, count);
        Array.Copy(particles, buffer, n);
        return n;
    }

    internal ReadOnlySpan<Particle> Live => particles.AsSpan(0, count);

    // ---- simulation ----

    internal void Advance(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        EnsureRandom();
        Vector3 extra = ExtraVelocity();

        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f) continue;
            p.position += (p.velocity + extra) * dt;
            particles[w++] = p;
        }
        count = w;

        if (emitting) Emit(dt, extra);
        else if (playing && count == 0 && !main.loop) playing = false;
    }

    private void Emit(float dt, Vector3 extra)
    {
        float span = dt;
        float duration = MathF.Max(1e-4f, main.duration);
        bool cycleEnds = false;
        if (!main.loop)
        {
            float left = duration - systemTime;
            if (left <= span) { span = MathF.Max(0f, left); cycleEnds = true; }
        }
        double rate = float.IsFinite(emission.rateOverTime) ? Math.Max(0f, emission.rateOverTime) : 0f;
        if (rate > 0)
        {
            double total = emitCarry + rate * span;
            // a hair of slack so that rate × time landing on a whole number counts that particle
            int n = (int)Math.Floor(total + 1e-6);
            for (int m = 1; m <= n; m++)
            {
                // born (total - m) / rate before the end of the emitting span, which ends dt - span before now
                float age = (float)Math.Max(0.0, (total - m) / rate) + (dt - span);
                Spawn(age, extra);
            }
            emitCarry = total - n;
        }
        if (cycleEnds)
        {
            systemTime = duration;
            emitting = false;
            if (count == 0) playing = false;
        }
        else
        {
            systemTime += dt;
            if (main.loop && systemTime >= duration) systemTime %= duration;
        }
    }

    private void Spawn(float age, Vector3 extra)
    {
        ShapePoint(out Vector3 pos, out Vector3 dir);
        float life = MathF.Max(0f, main.startLifetime);
        if (count >= Math.Max(0, main.maxParticles) || age >= life) return;
        if (main.simulationSpace == ParticleSystemSimulationSpace.World && owner is not null)
        {
            pos = transform.TransformPoint(pos);
            dir = transform.TransformDirection(dir);
        }
        var v = dir * main.startSpeed;
        if (count == particles.Length)
            Array.Resize(ref particles, Math.Max(16, Math.Min(Math.Max(1, main.maxParticles), particles.Length * 2)));
        particles[count++] = new Particle
        {
            position = pos + (v + extra) * age,
            velocity = v,
            remainingLifetime = life - age,
            startLifetime = life,
            startSize = main.startSize,
            startColor = main.startColor,
        };
    }

    /// <summary>The velocity over lifetime in the simulation space.</summary>
    private Vector3 ExtraVelocity()
    {
        var vol = velocityOverLifetime;
        var v = new Vector3(vol.x, vol.y, vol.z);
        if (!v.IsFinite()) return Vector3.zero;
        if (owner is null || vol.space == main.simulationSpace) return v;
        return vol.space == ParticleSystemSimulationSpace.Local ? transform.TransformDirection(v) : transform.InverseTransformDirection(v);
    }

    private void ShapePoint(out Vector3 pos, out Vector3 dir)
    {
        var s = shape;
        switch (s.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            {
                Vector3 u = UnitVector();
                float r = MathF.Max(0f, s.radius) * MathF.Cbrt(Next());
                pos = u * r;
                dir = u;
                break;
            }
            case ParticleSystemShapeType.Box:
                pos = new Vector3((Next() - 0.5f) * s.scale.x, (Next() - 0.5f) * s.scale.y, (Next() - 0.5f) * s.scale.z);
                dir = Vector3.forward;
                break;
            default:
            {
                float theta = Next() * 2f * MathF.PI;
                float u = MathF.Sqrt(Next());
                float radius = MathF.Max(0f, s.radius);
                float tilt = Math.Clamp(s.angle, 0f, 90f) * (MathF.PI / 180f) * u;
                float c = MathF.Cos(theta), sn = MathF.Sin(theta);
                pos = new Vector3(c * u * radius, sn * u * radius, 0f);
                dir = new Vector3(MathF.Sin(tilt) * c, MathF.Sin(tilt) * sn, MathF.Cos(tilt));
                break;
            }
        }
    }

    private Vector3 UnitVector()
    {
        float z = Next() * 2f - 1f;
        float a = Next() * 2f * MathF.PI;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private void EnsureRandom()
    {
        if (rng != 0) return;
        uint seed = randomSeed != 0 ? randomSeed : (s_seedCounter += 0x6D2B79F5u);
        rng = seed == 0 ? 1u : seed;
    }

    /// <summary>Uniform in [0, 1) from the system's own xorshift generator.</summary>
    private float Next()
    {
        uint x = rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    internal override void OnClonedInternal(Component original)
    {
        // a copy starts with its own generator and no particles
        rng = 0;
    }
}
