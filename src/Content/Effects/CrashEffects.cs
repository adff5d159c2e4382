using System.Globalization;
using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.Effects;

/// <summary>
/// The crash effects of a driving scene: the pool object "Crash_FX" with its 30 particle systems,
/// ten fires ("Fire Particle System"), ten explosions ("Explosion Particle System") and ten dust
/// clouds ("Dust Particle System"), each with its driver. The pool sets each effect's size, speed,
/// lifetime and rate when it is used; the templates give the shapes, looks and the rest.
/// </summary>
public static class CrashEffects
{
    public const string object_name = "Crash_FX";
    public const string fire_name = "Fire Particle System";

    /// <summary>Dust colour outside winter levels.</summary>
    public static readonly Color dust_colour = new(101f / 255f, 88f / 255f, 63f / 255f, 117f / 255f);

    /// <summary>Builds the pool in the scene being built.</summary>
    public static Crash_FX Build()
    {
        var pool = new GameObject(object_name);
        var fx = pool.AddComponent<Crash_FX>();
        for (int i = 0; i < Crash_FX.kind_size; i++) Fire(pool.transform, Numbered(fire_name, i));
        for (int i = 0; i < Crash_FX.kind_size; i++) Explosion(pool.transform, Numbered(Crash_FX.explosion_name, i));
        for (int i = 0; i < Crash_FX.kind_size; i++) Dust(pool.transform, Numbered(Crash_FX.dust_name, i));
        return fx;
    }

    private static string Numbered(string name, int i) => i == 0 ? name : name + " (" + i.ToString(CultureInfo.InvariantCulture) + ")";

    private static ParticleSystem System(Transform pool, string name, Material material)
    {
        var go = new GameObject(name);
        go.transform.SetParent(pool, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.material = material;
        ps.main.playOnAwake = false;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.main.maxParticles = 200;
        go.AddComponent<Smoke_Crash>();
        return ps;
    }

    /// <summary>A wreck burning down: one cycle of rising glowing puffs that then stops by itself.</summary>
    private static void Fire(Transform pool, string name)
    {
        var ps = System(pool, name, ParticleArt.Fire);
        ps.main.loop = false;
        ps.main.duration = 6f;
        ps.main.startSize = 5f;
        ps.main.startSpeed = 1f;
        ps.main.startLifetime = 4f;
        ps.emission.rateOverTime = 15f;
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 1.5f;
        ps.velocityOverLifetime.y = 1.6f;
    }

    /// <summary>A fireball bursting outwards while its driver runs.</summary>
    private static void Explosion(Transform pool, string name)
    {
        var ps = System(pool, name, ParticleArt.Explosion);
        ps.main.loop = true;
        ps.main.duration = 1f;
        ps.main.startSize = 10f;
        ps.main.startSpeed = 6f;
        ps.main.startLifetime = 1.5f;
        ps.main.startColor = Color.white;
        ps.emission.rateOverTime = 15f;
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 1f;
        ps.velocityOverLifetime.y = 2.5f;
    }

    /// <summary>A cloud of dust thrown out low and drifting up while its driver runs.</summary>
    private static void Dust(Transform pool, string name)
    {
        var ps = System(pool, name, ParticleArt.Dust);
        ps.main.loop = true;
        ps.main.duration = 1f;
        ps.main.startSize = 8f;
        ps.main.startSpeed = 6f;
        ps.main.startLifetime = 3f;
        ps.main.startColor = dust_colour;
        ps.emission.rateOverTime = 15f;
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 2f;
        ps.velocityOverLifetime.y = 0.6f;
    }
}
