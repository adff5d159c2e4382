using Blockline.Content.Trains;
using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.Effects;

/// <summary>
/// The exhaust of diesel locomotives: a particle system on the roof stack, puffing upwards, its
/// puffs left behind in the world as the locomotive runs on. Drivable trains carry
/// <see cref="Smoke_Diesel"/>, traffic trains <see cref="Smoke_Diesel_Dummy"/>; both advance the
/// system by hand once per physics step.
/// </summary>
public static class DieselExhaust
{
    public const string object_name = "exhaust";

    /// <summary>Top of the roof stack in the locomotive model's space.</summary>
    public static Vector3 StackTop(WagonDesign d) => new(0f, 4.85f, d.second_axis * 0.35f);

    /// <summary>Puts an exhaust on every wagon of the train made from the given locomotive design (named after it), under its model.</summary>
    public static void FitTo(GameObject train, WagonDesign locomotive, bool traffic)
    {
        foreach (var child in train.transform.Children.ToArray())
        {
            var wagon = child.gameObject;
            if (!wagon.name.StartsWith(locomotive.wagon_name + "_", StringComparison.Ordinal)) continue;
            var model = child.Find("parent");
            Attach(model == null ? child : model, StackTop(locomotive), traffic);
        }
    }

    /// <summary>An exhaust at a local position of the given object.</summary>
    public static GameObject Attach(Transform parent, Vector3 localPosition, bool traffic)
    {
        var go = new GameObject(object_name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.transform.localRotation = Quaternion.Euler(-90f, 0f, 0f); // the emitter's +z points up
        var ps = go.AddComponent<ParticleSystem>();
        ps.material = ParticleArt.Exhaust;
        ps.autoUpdate = false;
        ps.main.playOnAwake = false;
        ps.main.loop = true;
        ps.main.duration = 1f;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.main.startSize = 2f;
        ps.main.startSpeed = 4f;
        ps.main.startLifetime = 1f;
        ps.main.maxParticles = 100;
        ps.emission.rateOverTime = 3f;
        ps.shape.shapeType = ParticleSystemShapeType.Cone;
        ps.shape.radius = 0.2f;
        ps.shape.angle = 12f;
        if (traffic) go.AddComponent<Smoke_Diesel_Dummy>();
        else go.AddComponent<Smoke_Diesel>();
        return go;
    }
}
