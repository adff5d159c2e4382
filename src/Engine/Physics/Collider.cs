namespace Blockline.Engine;

/// <summary>Base of the colliders (box colliders are what the game uses).</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
}

/// <summary>What a contact notification carries.</summary>
public sealed class Collision
{
    public Collider collider = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Vector3 relativeVelocity;
    public Vector3 impulse;
}
