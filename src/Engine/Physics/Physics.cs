namespace Blockline.Engine;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>What a ray cast found.</summary>
public struct RaycastHit
{
    public Collider collider;
    /// <summary>World point where the ray met the collider's surface.</summary>
    public Vector3 point;
    /// <summary>Outward surface normal at <see cref="point"/>.</summary>
    public Vector3 normal;
    /// <summary>Distance from the ray's origin to <see cref="point"/>.</summary>
    public float distance;

    public readonly Rigidbody? rigidbody => collider != null ? collider.attachedRigidbody : null;
    /// <summary>The transform of the hit rigid body, or of the collider when it is static.</summary>
    public readonly Transform? transform
    {
        get
        {
            if (collider == null) return null;
            var rb = collider.attachedRigidbody;
            return rb != null ? rb!.transform : collider.transform;
        }
    }
}

/// <summary>
/// The physics world as the game sees it: ray casts against layers, the layer collision
/// matrix, gravity. The world steps inside each physics step of the engine loop, after every
/// component's FixedUpdate, and then delivers contact and trigger notifications.
///
/// Ray casts never hit a collider that contains the ray's origin, nor colliders that are
/// disabled, on inactive objects or on bodies with collisions switched off. They hit triggers
/// unless told otherwise (<see cref="queriesHitTriggers"/>): the interface buttons are trigger
/// boxes on the layer "UI" and are found by ray.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>Whether ray casts see triggers when the call says <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public static bool queriesHitTriggers
    {
        get => PhysicsWorld.Instance.queriesHitTriggers;
        set => PhysicsWorld.Instance.queriesHitTriggers = value;
    }

    public static Vector3 gravity
    {
        get => PhysicsWorld.Instance.Gravity;
        set => PhysicsWorld.Instance.Gravity = value;
    }

    /// <summary>Layers a and b stop touching each other (or start again with ignore false).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        PhysicsWorld.Instance.IgnoreLayerCollision(layer1, layer2, ignore);

    /// <summary>
    /// Colliders on <paramref name="layer"/> touch only dynamic bodies under gravity (or touch every
    /// body again with false): static ground that falling wrecks land on while bodies posed by the
    /// game with gravity off run through it without a contact.
    /// </summary>
    public static void SetFallingOnlyLayer(int layer, bool fallingOnly = true) =>
        PhysicsWorld.Instance.SetFallingOnlyLayer(layer, fallingOnly);

    public static bool IsFallingOnlyLayer(int layer) => PhysicsWorld.Instance.IsFallingOnlyLayer(layer);

    /// <summary>Adds every rigid body now falling (dynamic and under gravity: a wreck) to <paramref name="into"/>.</summary>
    public static void GetFallingBodies(List<Rigidbody> into) => PhysicsWorld.Instance.GetFallingBodies(into);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        PhysicsWorld.Instance.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Hands transform changes made since the last step to the physics world now.</summary>
    public static void SyncTransforms() => PhysicsWorld.Instance.SyncTransforms();

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld.Instance.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out _);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld.Instance.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld.Instance.Raycast(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction, out _);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld.Instance.Raycast(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);
}
