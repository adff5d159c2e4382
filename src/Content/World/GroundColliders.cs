using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.World;

/// <summary>
/// The static ground of a driving scene for wrecks to land on: along every piece of track a box
/// under the ballast (its top at the ballast's crown) and on each side a box whose top is laid
/// through the terrain's heights at its corners (the formation, then the foot of a cutting or the
/// slope of an embankment). The boxes sit on <see cref="GroundLayer"/>, which only falling bodies
/// touch, so the wagons running on the rails never pay for contacts with them. They are built once
/// per scene under one object that tile streaming never switches off, so a wreck keeps its ground
/// wherever the camera goes.
/// </summary>
public static class GroundColliders
{
    public const string ObjectName = "ground";
    /// <summary>Depth of the ballast's crown under the rail head (the track mesh's ballast top).</summary>
    public const float bed_top = 0.3f;
    /// <summary>Half width of the bed box: the ballast with its shoulders.</summary>
    public const float bed_half_width = 2.4f;
    /// <summary>How far beside the track the terrain boxes reach.</summary>
    public const float side_reach = 13f;
    /// <summary>Thickness of every ground box (thick enough that nothing falls through in one step).</summary>
    public const float thickness = 3f;
    /// <summary>Boxes overlap their neighbours along the track by this much, so a wreck finds no seam.</summary>
    public const float overlap = 0.6f;

    /// <summary>Builds the ground of <paramref name="w"/>'s level under a new object "ground" (nothing for a level without track).</summary>
    public static GameObject Build(LevelWorld w)
    {
        GroundLayer.set_up();
        var root = new GameObject(ObjectName) { layer = GroundLayer.layer };
        foreach (var s in w.segments) AddSegment(w, s, root.transform);
        return root;
    }

    private static void AddSegment(LevelWorld w, in TrackSegment s, Transform parent)
    {
        var along = s.pb - s.pa;
        float len = along.magnitude;
        if (len < 0.05f) return;
        var fwd = along / len;
        var flat = new Vector3(fwd.x, 0f, fwd.z);
        if (flat.sqrMagnitude < 1e-6f) return;
        var right = Vector3.Cross(Vector3.up, flat).normalized;

        // the bed: along the rails, its top at the ballast's crown
        var bedRot = Quaternion.LookRotation(fwd, Vector3.up);
        var bedUp = bedRot * Vector3.up;
        Box(parent, s.mid - bedUp * (bed_top + thickness * 0.5f), bedRot, new Vector3(bed_half_width * 2f, thickness, len + overlap));

        // the terrain beside it, on both sides
        foreach (float side in new[] { -1f, 1f })
        {
            var ai = Ground(w, s.pa + right * (side * bed_half_width));
            var ao = Ground(w, s.pa + right * (side * side_reach));
            var bi = Ground(w, s.pb + right * (side * bed_half_width));
            var bo = Ground(w, s.pb + right * (side * side_reach));
            var centre = (ai + ao + bi + bo) * 0.25f;
            var a = ((bi + bo) - (ai + ao)) * 0.5f;
            var x = ((ao + bo) - (ai + bi)) * 0.5f;
            var up = Vector3.Cross(a, x);
            if (up.y < 0f) up = -up;
            if (up.sqrMagnitude < 1e-8f) continue;
            up = up.normalized;
            var f = (a - up * Vector3.Dot(a, up)).normalized;
            var rot = Quaternion.LookRotation(f, up);
            float width = (x - up * Vector3.Dot(x, up)).magnitude;
            Box(parent, centre - up * (thickness * 0.5f), rot, new Vector3(width, thickness, a.magnitude + overlap));
        }
    }

    /// <summary>The point of the terrain under (p.x, p.z).</summary>
    private static Vector3 Ground(LevelWorld w, Vector3 p) => new(p.x, w.Height(p.x, p.z), p.z);

    private static void Box(Transform parent, Vector3 centre, Quaternion rotation, Vector3 size)
    {
        var go = new GameObject("ground_box") { layer = GroundLayer.layer };
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(centre, rotation);
        go.AddComponent<BoxCollider>().size = size;
    }
}
