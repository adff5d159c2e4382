namespace Blockline.Engine;

/// <summary>
/// Which interface object a screen point is on, found the way the driving interface finds it: a
/// ray from the interface camera through the point, the nearest collider on the given layers
/// (disabled colliders and inactive objects are never hit; the buttons are trigger boxes, so
/// triggers count).
/// </summary>
public static class UiHit
{
    /// <summary>The reach of the interface ray in front of the interface camera.</summary>
    public const float DefaultReach = 21f;

    /// <summary>The nearest hit along the camera's ray through a screen point (pixels, y up).</summary>
    public static bool Nearest(Camera cam, Vector2 screenPos, int layerMask, out RaycastHit hit, float maxDistance = DefaultReach)
    {
        hit = default;
        if (cam is null || !cam) return false;
        var ray = cam.ScreenPointToRay(new Vector3(screenPos.x, screenPos.y, 0f));
        return Physics.Raycast(ray, out hit, maxDistance, layerMask, QueryTriggerInteraction.Collide);
    }

    /// <summary>The nearest collider's object under a screen point, or null.</summary>
    public static GameObject? Nearest(Camera cam, Vector2 screenPos, int layerMask, float maxDistance = DefaultReach) =>
        Nearest(cam, screenPos, layerMask, out var hit, maxDistance) && hit.collider != null ? hit.collider.gameObject : null;
}
