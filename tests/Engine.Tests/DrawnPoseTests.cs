using Blockline.Engine;

namespace Blockline.Engine.Tests;

/// <summary>Moves its object in the physics step: by a step each time, or a jump, or nothing.</summary>
public class StepMover : Behaviour
{
    public Vector3 perStep = new(1f, 0f, 0f);
    public float turnPerStep = 6f;
    public Vector3? jumpTo;

    public override void FixedUpdate()
    {
        if (jumpTo is { } j) { transform.position = j; jumpTo = null; return; }
        transform.localPosition += perStep;
        transform.localRotation *= Quaternion.Euler(0f, turnPerStep, 0f);
    }
}

public class DrawnPoseTests : EngineTest
{
    private static (StepMover mover, Transform child) Rig()
    {
        var go = new GameObject("mover");
        var m = go.AddComponent<StepMover>();
        var child = new GameObject("child").transform;
        child.SetParent(go.transform, false);
        child.localPosition = new Vector3(0f, 0f, 2f);
        return (m, child);
    }

    [Fact]
    public void A_body_moved_by_the_step_is_drawn_between_its_last_two_poses_and_its_children_with_it()
    {
        var (m, child) = Rig();
        var t = m.transform;
        EngineLoop.Frame(0.02f); // the first move places it
        EngineLoop.Frame(0.02f);
        // frames of 0.015 s: the clock runs 0.015, 0.010, 0.005 past the last step ...
        for (int i = 0; i < 12; i++)
        {
            EngineLoop.Frame(0.015f);
            float a = DrawnPoses.Alpha;
            Vector3 expected = t.position - m.perStep * (1f - a);
            Assert.True(Vector3.Distance(expected, t.drawnPosition) < 1e-4f, $"frame {i}: {t.drawnPosition} against {expected}");
            var turn = Quaternion.Slerp(t.rotation * Quaternion.Euler(0f, -m.turnPerStep, 0f), t.rotation, a);
            Assert.True(Quaternion.Angle(turn, t.drawnRotation) < 0.01f);
            // the child rides on the drawn parent
            Vector3 c = t.drawnLocalToWorldMatrix.MultiplyPoint3x4(child.localPosition);
            Assert.True(Vector3.Distance(c, child.drawnPosition) < 1e-4f);
            // game logic still reads the stepped pose
            Assert.Equal(t.localToWorldMatrix.MultiplyPoint3x4(Vector3.zero), t.position);
        }
    }

    public static TheoryData<string> Snaps => new() { "jump", "moved by the frame step", "stopped", "new parent", "drawing off" };

    [Theory]
    [MemberData(nameof(Snaps))]
    public void What_did_not_move_smoothly_in_the_last_step_is_drawn_where_it_stands(string how)
    {
        var (m, _) = Rig();
        var t = m.transform;
        var other = new GameObject("other").transform;
        other.position = new Vector3(0f, 10f, 40f);
        for (int i = 0; i < 4; i++) EngineLoop.Frame(0.015f);
        var reparent = new GameObject("reparent").AddComponent<Reparent>();
        reparent.enabled = how == "new parent";
        reparent.what = t; reparent.to = other;
        if (how == "jump") m.jumpTo = new Vector3(500f, 0f, 0f);
        if (how is "stopped" or "new parent") m.enabled = false;
        if (how == "drawing off") DrawnPoses.Enabled = false;
        try
        {
            // until a step has run and the clock is part way past it
            do EngineLoop.Frame(0.015f); while (EngineLoop.LastFrameSteps == 0 || DrawnPoses.Alpha < 0.1f);
            if (how == "moved by the frame step")
            {
                t.position += new Vector3(0f, 3f, 0f);
                EngineLoop.Frame(0f);
            }
            // under a new parent it moved one step in the new parent's frame: drawn within that step
            float allowed = how == "new parent" ? reparent.perStep.magnitude + 1e-4f : 1e-4f;
            Assert.True(Vector3.Distance(t.position, t.drawnPosition) <= allowed, $"{how}: drawn at {t.drawnPosition}, stands at {t.position}");
            if (how == "new parent") Assert.True(reparent.done);
        }
        finally { DrawnPoses.Enabled = true; }
    }
}

/// <summary>Moves a transform under a new parent inside a physics step, then on by a step each step.</summary>
public class Reparent : Behaviour
{
    public Transform? what, to;
    public bool done;
    public Vector3 perStep = new(0f, 0f, 1f);

    public override void FixedUpdate()
    {
        if (what == null || to == null) return;
        if (!done) what.SetParent(to, true);
        done = true;
        what.localPosition += perStep;
    }
}
