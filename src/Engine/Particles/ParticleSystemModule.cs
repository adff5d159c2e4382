namespace Blockline.Engine;

/// <summary>
/// Advances every enabled particle system whose <c>autoUpdate</c> is set once a frame (scaled time,
/// after LateUpdate), and hands every system's live particles to the renderer as billboards.
/// </summary>
public sealed class ParticleSystemModule : IEngineModule
{
    private static ParticleSystemModule? instance;
    private readonly List<ParticleSystem> systems = new();
    private readonly List<ParticleBillboard> scratch = new();

    private static ParticleSystemModule Ensure()
    {
        if (instance is not null && EngineLoop.Modules.Contains(instance)) return instance;
        instance = new ParticleSystemModule();
        EngineLoop.AddModule(instance);
        return instance;
    }

    internal static void Register(ParticleSystem ps)
    {
        var m = Ensure();
        if (!m.systems.Contains(ps)) m.systems.Add(ps);
    }

    internal static void Unregister(ParticleSystem ps) => instance?.systems.Remove(ps);

    /// <summary>Enabled systems on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<ParticleSystem> Systems => (IReadOnlyList<ParticleSystem>?)instance?.systems ?? Array.Empty<ParticleSystem>();

    public void EndFrame()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        foreach (var ps in systems.ToArray())
            if (ps.autoUpdate && !ps.destroyed && ps.isActiveAndEnabled && (ps.isPlaying || ps.particleCount > 0))
                ps.Advance(dt);
    }

    public void Render()
    {
        if (EngineLoop.Headless) return;
        foreach (var ps in systems)
        {
            if (ps.destroyed || !ps.isActiveAndEnabled || ps.particleCount == 0) continue;
            scratch.Clear();
            ps.CollectBillboards(scratch, ParticleDrawing.ViewPosition());
            ParticleDrawing.Draw(ps, scratch);
        }
    }

    public void Shutdown()
    {
        systems.Clear();
        if (instance == this) instance = null;
    }
}

/// <summary>One particle as the renderer draws it: a camera-facing square at a world position.</summary>
internal struct ParticleBillboard
{
    public Vector3 position;
    public float size;
    public Color color;
}

public sealed partial class ParticleSystem
{
    /// <summary>The live particles in world space, farthest from the view point first (back to front).</summary>
    internal void CollectBillboards(List<ParticleBillboard> into, Vector3 viewPoint)
    {
        bool local = main.simulationSpace == ParticleSystemSimulationSpace.Local && owner is not null;
        int first = into.Count;
        foreach (ref readonly var p in Live)
        {
            into.Add(new ParticleBillboard
            {
                position = local ? transform.TransformPoint(p.position) : p.position,
                size = p.startSize,
                color = p.startColor,
            });
        }
        into.Sort(first, into.Count - first, Comparer<ParticleBillboard>.Create((a, b) =>
            (b.position - viewPoint).sqrMagnitude.CompareTo((a.position - viewPoint).sqrMagnitude)));
    }
}
