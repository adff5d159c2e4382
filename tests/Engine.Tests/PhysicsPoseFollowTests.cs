/*
 * Checks that a Rigidbody's pose, as seen by ray casts and property reads, agrees with its
 * object's transform after direct posing, parent moves, sleep and hidden periods. The tests build
 * a scene through PhysicsScenes.Load, switch the wagon's RailDriver off, advance time with
 * PhysicsScenes.Steps and then probe the result. RestingPoser supplies the per-step pose writes,
 * and HitsAt turns a ray cast into a name check plus a distance. The driver has to be off before
 * the first step, because it would otherwise write its own railPosition over the pose under test.
 * Expected distances follow from the wagon's box, which spans local z from -2 to 18 and x from
 * -1.5 to 1.5.
 */
using Blockline.Engine;

namespace Blockline.Engine.Tests;

/// <summary>Poses its wagon every physics step by one position-and-rotation write, then puts the body to rest, as a hidden far train does.</summary>
public class RestingPoser : Behaviour
{
    public Vector3 target;
    public Quaternion turn = Quaternion.identity;
    /// <summary>
    /// Off at first, so steps leave the body alone until a test has chosen a target and switches
    /// this on.
    /// </summary>
    public bool posing;
    public bool sleepAfter = true;

    public override void FixedUpdate()
    {
        if (!posing) return;
        // Needs a Rigidbody on the same object; it is looked up only while posing.
        var rb = GetComponent<Rigidbody>()!;
        rb.SetPositionAndRotation(target, turn);
        // Sleep comes after the pose write, so the step's last request is rest, whatever the write
        // did to the sleep state.
        if (sleepAfter) rb.Sleep();
    }
}

/// <summary>Bodies are found where their objects stand, however the objects got there.</summary>
public class PhysicsPoseFollowTests : EngineTest
{
    private static readonly Vector3 Up2 = new(0, 2, 0);

    /// <summary>
    /// False when the ray meets nothing within 500 units or reports a collider of another name;
    /// distance is then 0 and means nothing.
    /// </summary>
    private static bool HitsAt(Vector3 origin, Vector3 dir, string name, out float distance)
    {
        distance = 0f;
        if (!Physics.Raycast(origin, dir, out var hit, 500f) || hit.collider.name != name) return false;
        distance = hit.distance;
        return true;
    }

    [Fact]
    public void A_resting_wagon_that_touches_nothing_is_found_where_it_was_posed_once_it_touches_again()
    {
        GameObject w = null!;
        // The builder runs inside Load, so w is set once this returns.
        PhysicsScenes.Load(() => w = PhysicsScenes.Wagon("w", new Vector3(0, 0, 0), Vector3.back, 0f));
        w.GetComponent<RailDriver>()!.driving = false;
        var rb = w.GetComponent<Rigidbody>()!;
        rb.detectCollisions = false;
        rb.Sleep();
        PhysicsScenes.Steps(3);
        Assert.True(rb.IsSleeping());

        // posed far away step after step while hidden: it keeps resting and nothing finds it
        var poser = w.AddComponent<RestingPoser>();
        poser.turn = Quaternion.LookRotation(Vector3.right);
        poser.posing = true;
        for (int i = 1; i <= 5; i++)
        {
            // The targets run from x = 110 to x = 150, so the checks below look at 150.
            poser.target = new Vector3(100 + 10 * i, 0, 0);
            PhysicsScenes.Steps(1);
            Assert.True(rb.IsSleeping(), $"the hidden wagon rests after pose {i}");
        }
        poser.posing = false;
        Assert.Equal(new Vector3(150, 0, 0), w.transform.position);
        // With detectCollisions off, even a ray straight through the last pose must miss.
        Assert.False(Physics.Raycast(new Vector3(150, 2, -50), Vector3.forward, 100f));

        // shown again: its box is at the last pose, none at the first place
        rb.detectCollisions = true;
        Assert.True(HitsAt(new Vector3(150, 2, -50), Vector3.forward, "w", out float d));
        // The turn points local z along world x, so the ray meets the 3-wide side at z = -1.5: 50
        // - 1.5 = 48.5.
        Assert.InRange(d, 48.4f, 48.6f);
        Assert.False(Physics.Raycast(Up2 + new Vector3(0, 0, -50), Vector3.forward, 100f));
        Assert.True((rb.position - new Vector3(150, 0, 0)).magnitude < 1e-3f);
        Assert.True(Quaternion.Dot(rb.rotation, poser.turn) > 0.99999f);
        var b = w.GetComponent<BoxCollider>()!.bounds;
        // The box centre lies 8 along local z, which is now world x: 150 + 8 = 158.
        Assert.InRange(b.center.x, 157.9f, 158.1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hidden_wagon_read_or_woken_before_it_is_shown_stands_at_its_last_pose(bool woken)
    {
        GameObject w = null!;
        PhysicsScenes.Load(() => w = PhysicsScenes.Wagon("w", Vector3.zero, Vector3.back, 0f));
        w.GetComponent<RailDriver>()!.driving = false;
        var rb = w.GetComponent<Rigidbody>()!;
        rb.detectCollisions = false;
        rb.Sleep();
        PhysicsScenes.Steps(2);
        var poser = w.AddComponent<RestingPoser>();
        poser.target = new Vector3(0, 0, 80);
        poser.posing = true;
        PhysicsScenes.Steps(1);
        poser.posing = false;
        if (!woken)
        {
            // Reading the position must give the last pose although collisions were never switched
            // back on.
            Assert.True((rb.position - new Vector3(0, 0, 80)).magnitude < 1e-3f);
            return;
        }
        // woken and left to the simulation with collisions still off: it starts from the last pose
        rb.WakeUp();
        rb.velocity = new Vector3(0, 0, 5);
        PhysicsScenes.Steps(10);
        // Starting from z = 80, ten steps at speed 5 must add 0.5 to 1.5; starting from the first
        // place would end near 0.
        Assert.InRange(w.transform.position.z, 80.5f, 81.5f);
    }

    [Fact]
    public void Bodies_follow_their_parents_however_often_the_parents_move_between_two_looks()
    {
        GameObject train = null!, holder = null!, faller = null!;
        PhysicsScenes.Load(() =>
        {
            train = PhysicsScenes.Train("t", (new Vector3(0, 0, 20), Vector3.back, 0f));
            holder = new GameObject("holder");
            var box = PhysicsScenes.StaticBox("box", new Vector3(-40, 2, 20), Vector3.one * 2);
            // Keeps the world position, so the box stays at z = 20 under a holder at the origin.
            box.transform.SetParent(holder.transform, true);
            var fallHolder = new GameObject("fall holder");
            faller = PhysicsScenes.Wagon("faller", new Vector3(40, 50, 0), Vector3.back, 0f);
            faller.transform.SetParent(fallHolder.transform, true);
        });
        var wagon = train.transform.GetChild(0).gameObject;
        wagon.GetComponent<RailDriver>()!.driving = false;
        faller.GetComponent<RailDriver>()!.driving = false;
        var fallRb = faller.GetComponent<Rigidbody>()!;
        fallRb.useGravity = true;
        PhysicsScenes.Steps(5);
        Assert.False(fallRb.IsSleeping());

        // the train object, the static box's holder and the falling body's holder each move twice with no look between
        for (int k = 0; k < 2; k++)
        {
            train.transform.position += new Vector3(0, 0, 100);
            holder.transform.position += new Vector3(0, 0, 100);
            faller.transform.parent!.position += new Vector3(0, 100, 0);
        }
        // Brings the moved transforms into the physics world without running a step, so gravity
        // adds nothing here.
        Physics.SyncTransforms();
        Assert.True(HitsAt(new Vector3(0, 2, 0), Vector3.forward, "t_wagon0", out float d));
        // The near face starts at 20 - 2 = 18, and two moves of 100 put it at 218.
        Assert.InRange(d, 217.9f, 218.1f);
        Assert.True(HitsAt(new Vector3(-40, 2, 0), Vector3.forward, "box", out d));
        // A box of size 2 centred at z = 20 has its near face at 19, hence 219.
        Assert.InRange(d, 218.9f, 219.1f);
        // 50 + 200 = 250 less the drop during five steps; one lost parent move would leave it near
        // 150.
        Assert.InRange(fallRb.position.y, 240f, 251f);

        // and once more after a step has written the falling body's pose back to its object
        PhysicsScenes.Steps(1);
        float y = faller.transform.position.y;
        faller.transform.parent!.position += new Vector3(0, 10, 0);
        faller.transform.parent!.position += new Vector3(0, 10, 0);
        Physics.SyncTransforms();
        // No step runs between reading y and here, so the difference is just the two moves of 10.
        Assert.InRange(fallRb.position.y - y, 19.99f, 20.01f);
    }

    [Fact]
    public void The_motion_stamp_stays_while_a_body_rests_and_moves_on_with_any_change()
    {
        GameObject w = null!;
        PhysicsScenes.Load(() => w = PhysicsScenes.Wagon("w", Vector3.zero, Vector3.back, 0f));
        w.GetComponent<RailDriver>()!.driving = false;
        var rb = w.GetComponent<Rigidbody>()!;
        rb.Sleep();
        PhysicsScenes.Steps(2);
        long s = rb.motionStamp;
        PhysicsScenes.Steps(3);
        // A read alone must not advance the stamp.
        _ = rb.position;
        Assert.Equal(s, rb.motionStamp);

        // Order matters: the step counts as a change because the entry before it wakes the body,
        // and the final sleep then acts on an awake one.
        var changes = new (string what, Action act)[]
        {
            ("a zero velocity written", () => rb.velocity = Vector3.zero),
            ("a pose written", () => rb.position = new Vector3(0, 0, 1)),
            ("woken", () => rb.WakeUp()),
            ("a step while awake", () => PhysicsScenes.Steps(1)),
            ("put to sleep", () => rb.Sleep()),
        };
        foreach (var (what, act) in changes)
        {
            // Read afresh for each entry, so an earlier change cannot make a later one pass.
            long before = rb.motionStamp;
            act();
            Assert.True(rb.motionStamp != before, $"the stamp moves on: {what}");
        }
        w.SetActive(false);
        // An inactive object's body reports -1 in place of a running stamp.
        Assert.Equal(-1, rb.motionStamp);
    }
}
