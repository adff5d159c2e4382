namespace Blockline.Engine;

/// <summary>
/// Where moving things are drawn between two physics steps. The world moves 50 times a second and
/// the screen shows 60 or more pictures a second, so a picture drawn at the stepped poses would
/// stand still every few frames. Every transform that a physics step moves (bodies written back
/// by the physics world, wagons the trains pose, the cameras that follow them) remembers where it
/// stood before the step; a picture draws it between that pose and the stepped one by the share of
/// a step that the frame clock has run past the last step. Game logic keeps reading the stepped
/// poses: only drawing asks for these.
///
/// A transform moved outside a physics step (a snap, a teleport by the frame step) is drawn where
/// it stands; so is one that jumped further in one step than anything drives.
/// </summary>
public static class DrawnPoses
{
    /// <summary>Further than this in one step is a teleport, not motion (units; 1,250 units/s).</summary>
    public const float TeleportDistance = 25f;

    private static readonly List<Transform> moving = new();
    private static long preparedStep = -1;

    /// <summary>Off: every picture shows the stepped poses.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>The share of a physics step past the last step that the coming picture shows (0..1).</summary>
    public static float Alpha { get; private set; } = 1f;

    /// <summary>Counts prepared pictures; a transform's drawn pose is worked out once per picture.</summary>
    internal static int Epoch { get; private set; }

    /// <summary>Transforms moved by the last physics step (drawn between poses this picture).</summary>
    internal static int MovingCount => moving.Count;

    internal static void Reset()
    {
        foreach (var t in moving) if (t.drawn is not null) { t.drawn.listed = false; t.drawn.step = -1; }
        moving.Clear();
        preparedStep = -1;
        Alpha = 1f;
        Epoch++;
    }

    /// <summary>Called by a transform before its local pose changes.</summary>
    internal static void BeforeChange(Transform t, Vector3 p, Quaternion r, Vector3 s)
    {
        var d = t.drawn;
        if (d is not null) d.doneEpoch = -1;
        if (!Time.inFixedStep)
        {
            // moved by the frame step: drawn where it now stands
            if (d is not null) d.step = -1;
            return;
        }
        long step = Time.fixedStepCount;
        if (d is null)
        {
            // the first move of a transform places it (a new copy set up by its step): nothing to draw between
            d = t.drawn = new DrawnPose { born = step };
        }
        if (d.step == step) return;
        d.prevP = p; d.prevR = r; d.prevS = s;
        d.step = step;
        if (!d.listed) { d.listed = true; moving.Add(t); }
    }

    /// <summary>Forgets the pose before the step (a transform that changed parents).</summary>
    internal static void Forget(Transform t)
    {
        if (t.drawn is not null) t.drawn.step = -1;
    }

    /// <summary>Before drawing a picture: the share of a step to show, and which transforms are drawn between poses.</summary>
    internal static void Prepare(float alpha)
    {
        Epoch++;
        Alpha = Math.Clamp(float.IsFinite(alpha) ? alpha : 1f, 0f, 1f);
        long step = Time.fixedStepCount;
        preparedStep = step;
        float far = TeleportDistance * TeleportDistance;
        for (int i = moving.Count - 1; i >= 0; i--)
        {
            var t = moving[i];
            var d = t.drawn!;
            if (!Enabled || t.destroyed || d.step != step)
            {
                d.listed = false;
                d.step = -1;
                moving[i] = moving[^1];
                moving.RemoveAt(moving.Count - 1);
                continue;
            }
            if (d.born == step || (t.localPosition - d.prevP).sqrMagnitude > far) d.step = -1;
        }
    }

    /// <summary>Whether anything is drawn between poses in this picture (else every drawn pose is the stepped one).</summary>
    internal static bool AnyBetween => moving.Count > 0;

    /// <summary>Whether the transform or one of its parents is drawn between poses in this picture.</summary>
    internal static bool MovesInPicture(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.parentInternal)
            if (p.drawn is { } d && Between(d)) return true;
        return false;
    }

    /// <summary>Whether the transform is drawn between its two poses in this picture.</summary>
    internal static bool Between(DrawnPose d) => d.step == preparedStep && d.step >= 0;
}

/// <summary>A transform's pose before the last physics step and its drawn pose in the current picture.</summary>
internal sealed class DrawnPose
{
    public Vector3 prevP, prevS;
    public Quaternion prevR;
    /// <summary>The physics step that last moved the transform (-1: drawn where it stands).</summary>
    public long step = -1;
    /// <summary>The physics step that first moved it.</summary>
    public long born = -1;
    public bool listed;
    public int doneEpoch = -1;
    public Matrix4x4 world;
    public Quaternion worldRotation;
}
