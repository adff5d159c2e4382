namespace Blockline.Engine;

/// <summary>
/// At the end of each frame (after LateUpdate): advances every enabled particle system whose
/// <c>autoUpdate</c> is set by the frame's scaled time, then hands every system's live particles
/// to the renderer as billboards on its object's layer (the renderer sorts them far to near).
/// </summary>
public sealed class ParticleSystemModule : IEngineModule
{
    private static ParticleSystemModule? instance;
    private readonly List<ParticleSystem> systems = new();
    private readonly List<Billboard> scratch = new();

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

    /// <summary>Billboards handed to the renderer at the end of the last frame.</summary>
    public static int LastSubmitted { get; private set; }

    public void EndFrame()
    {
        float dt = Time.deltaTime;
        var list = systems.ToArray();
        if (dt > 0f)
            foreach (var ps in list)
                if (ps.autoUpdate && !ps.destroyed && ps.isActiveAndEnabled && (ps.isPlaying || ps.particleCount > 0))
                    ps.Advance(dt);
        int submitted = 0;
        foreach (var ps in list)
        {
            if (ps.destroyed || !ps.isActiveAndEnabled || ps.particleCount == 0) continue;
            scratch.Clear();
            ps.CollectBillboards(scratch);
            Graphics.DrawBillboards(ps.material ?? ParticleSystem.DefaultMaterial, scratch, ps.gameObject.layer);
            submitted += scratch.Count;
        }
        LastSubmitted = submitted;
    }

    public void Shutdown()
    {
        systems.Clear();
        LastSubmitted = 0;
        if (instance == this) instance = null;
    }
}

public sealed partial class ParticleSystem
{
    private static Material? defaultMaterial;

    /// <summary>What a system without a material draws with: a soft white puff, alpha blended.</summary>
    public static Material DefaultMaterial => defaultMaterial ??= MakeDefaultMaterial();

    private static Material MakeDefaultMaterial()
    {
        const int n = 32;
        var tex = new Texture2D(n, n) { name = "particle-puff", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Mathf.Clamp01(1f - d);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
            }
        tex.Apply();
        var m = new Material(Shader.Transparent) { name = "Default-Particle", renderQueue = 3000 };
        m.mainTexture = tex;
        return m;
    }

    /// <summary>The live particles as billboards in world space.</summary>
    internal void CollectBillboards(List<Billboard> into)
    {
        bool local = main.simulationSpace == ParticleSystemSimulationSpace.Local && owner is not null;
        foreach (ref readonly var p in Live)
            into.Add(new Billboard(local ? transform.TransformPoint(p.position) : p.position, p.startSize, p.startColor));
    }
}
