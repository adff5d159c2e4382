/*
 * Tests what the physics world reports to game code: contact enter, stay and exit, impulses, ray
 * hits, and bodies coming and going with their objects. A test builds its objects inside
 * PhysicsScenes.Load, advances the world with PhysicsScenes.Steps and reads the ContactLog on the
 * objects. Wagons are posed by their RailDriver until its driving flag is cleared, after which the
 * simulation moves them. Layer rules are process-wide, so the tests that change them put them back
 * in a finally block.
 */
using Blockline.Engine;

namespace Blockline.Engine.Tests;

public class PhysicsContactTests : EngineTest
{
    /// <summary>
    /// Puts a moving wagon a and a standing wagon b nose to nose. A wagon's front end lies 2 ahead
    /// of its origin, so origins 4 + gap apart leave gap between the ends: 0.3 puts b's end at z =
    /// 2.3. A negative gap makes the boxes overlap from the start, which gives a contact without
    /// any motion.
    /// </summary>
    private static (GameObject a, GameObject b) HeadOn(float speed, float gap = 0.3f)
    {
        // Load runs the builder before it returns, so both variables are set by the time they are
        // handed back.
        GameObject a = null!, b = null!;
        PhysicsScenes.Load(() =>
        {
            a = PhysicsScenes.Wagon("a", Vector3.zero, Vector3.forward, speed);
            b = PhysicsScenes.Wagon("b", new Vector3(0, 0, 4f + gap), Vector3.back, 0f);
        });
        return (a, b);
    }

    [Fact]
    public void A_pushed_standing_wagon_reports_the_push_in_its_velocity()
    {
        var (a, b) = HeadOn(5f);
        var rb = b.GetComponent<Rigidbody>()!;
        var driver = b.GetComponent<RailDriver>()!;
        var log = b.GetComponent<ContactLog>()!;
        // Stops at the first contact. The limit of 50 steps turns a miss into a failed assertion
        // below instead of an endless loop.
        for (int i = 0; i < 50 && log.Count("enter") == 0; i++) PhysicsScenes.Steps(1);

        // read in the contact handler, as the train's soft hit does
        Assert.Single(log.velocityAtEnter);
        // Both wagons have the same mass, so a blow at 5 units/s should leave the struck one with
        // about half, 2.5, which is the middle of the accepted range.
        Vector3 v = log.velocityAtEnter[0];
        Assert.InRange(v.z, 1.5f, 3.5f);
        Assert.InRange(MathF.Abs(v.x) + MathF.Abs(v.y), 0f, 0.2f);
        // the soft-hit rule mixes the displacement since placement with the velocity
        Vector3 moved = (rb.position - driver.railPosition) / Time.fixedDeltaTime;
        Assert.True((moved + v).z / 2f > 1f, $"push read back {(moved + v) / 2f}");
        // the striker is slowed by the same push
        Assert.True(a.GetComponent<Rigidbody>()!.velocity.z < 4.5f);
    }

    [Fact]
    public void A_standing_wagon_that_fell_asleep_is_struck_like_an_awake_one()
    {
        GameObject a = null!, b = null!;
        PhysicsScenes.Load(() =>
        {
            // The striker waits 100 units away, so nothing disturbs b during the 150 steps it is
            // given to fall asleep.
            a = PhysicsScenes.Wagon("a", new Vector3(0, 0, -100), Vector3.forward, 0f);
            b = PhysicsScenes.Wagon("b", new Vector3(0, 0, 4.3f), Vector3.back, 0f);
        });
        PhysicsScenes.Steps(150);
        Assert.True(b.GetComponent<Rigidbody>()!.IsSleeping(), "a standing train posed in place every step falls asleep");
        var d = a.GetComponent<RailDriver>()!;
        // Moving the rail position brings the striker close: its front end is then at -1 and b's
        // at 2.3, so at 10 units/s they meet after about a third of a second.
        d.railPosition = new Vector3(0, 0, -3);
        d.speed = 10f;
        var log = b.GetComponent<ContactLog>()!;
        for (int i = 0; i < 100 && log.collisions.Count == 0; i++) PhysicsScenes.Steps(1);
        // With mass 160 the impulse is 80 x closing speed, here 800, and 800 / 160 gives the
        // struck wagon 5 units/s. A sleeping body that was not woken in time would miss these
        // ranges.
        Assert.InRange(log.collisions[0].impulse.magnitude, 760f, 840f);
        Assert.InRange(log.velocityAtEnter[0].z, 4f, 6f);
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_and_follows_its_transform()
    {
        GameObject k = null!, crate = null!;
        PhysicsScenes.Load(() =>
        {
            k = new GameObject("lift");
            // The lift's top is at 0.5 and the crate starts just above it, so it drops a little
            // and settles with its centre near 1.0.
            k.AddComponent<BoxCollider>().size = new Vector3(4, 1, 4);
            k.AddComponent<Rigidbody>().isKinematic = true;
            crate = new GameObject("crate");
            crate.transform.position = new Vector3(0, 1.2f, 0);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>();
            crate.AddComponent<ContactLog>();
        });
        PhysicsScenes.Steps(50);
        Assert.InRange(k.transform.position.y, -0.001f, 0.001f);
        Assert.InRange(crate.transform.position.y, 0.95f, 1.05f);
        Assert.Equal(1, crate.GetComponent<ContactLog>()!.Count("enter", "lift"));
        // Fifty moves of 0.02 raise the lift by 1 unit and should carry the crate from 1.0 to 2.0.
        // A step follows each move, so the crate is pushed up gradually.
        for (int i = 0; i < 50; i++) { k.transform.position += new Vector3(0, 0.02f, 0); PhysicsScenes.Steps(1); }
        Assert.InRange(crate.transform.position.y, 1.9f, 2.1f);
    }

    [Fact]
    public void First_contact_is_reported_once_then_continues_until_the_wagons_part()
    {
        var (a, b) = HeadOn(3f);
        var la = a.GetComponent<ContactLog>()!;
        var lb = b.GetComponent<ContactLog>()!;
        for (int i = 0; i < 50 && lb.Count("enter") == 0; i++) PhysicsScenes.Steps(1);
        // Five further steps in contact must add stay entries but no second enter, on either side.
        PhysicsScenes.Steps(5);
        Assert.Equal(1, lb.Count("enter", "a"));
        Assert.Equal(1, la.Count("enter", "b"));
        Assert.True(lb.Count("stay", "a") >= 4, "a continuing contact is reported every step");

        // In a collision received by b, gameObject, collider and rigidbody describe the other
        // party, the striker, while thisCollider on a contact point is b's own box.
        var c = lb.collisions[0];
        Assert.Equal("a", c.gameObject.name);
        Assert.True(c.collider == a.GetComponent<BoxCollider>());
        Assert.True(c.rigidbody == a.GetComponent<Rigidbody>());
        Assert.InRange(c.contactCount, 1, 4);
        // seen from the struck wagon the normal points from the striker towards it, and so does the impulse
        Assert.True(c.contacts[0].normal.z > 0.99f);
        Assert.True(c.impulse.z > 0f);
        Assert.True(c.contacts[0].thisCollider == b.GetComponent<BoxCollider>());
        // contact points lie on the meeting ends
        Assert.InRange(c.contacts[0].point.z, 1.8f, 2.6f);
        // the striker was closing at 3 before the step
        Assert.InRange(c.relativeVelocity.z, 2.9f, 3.1f);

        // Backing the striker away ends the contact, and both wagons must hear exactly one exit.
        a.GetComponent<RailDriver>()!.speed = -3f;
        PhysicsScenes.Steps(10);
        Assert.Equal(1, lb.Count("exit", "a"));
        Assert.Equal(1, la.Count("exit", "b"));
        // Once the wagons have parted, further steps may add neither stay nor enter entries.
        int stays = lb.Count("stay");
        PhysicsScenes.Steps(5);
        Assert.Equal(stays, lb.Count("stay"));
        Assert.Equal(1, lb.Count("enter"));
    }

    [Fact]
    public void Wagons_of_one_train_never_touch_until_they_belong_to_different_trains()
    {
        GameObject train = null!, other = null!;
        PhysicsScenes.Load(() =>
        {
            // two wagons overlapping by half a unit under one train object
            train = PhysicsScenes.Train("train", (Vector3.zero, Vector3.back, 0f), (new Vector3(0, 0, 19.5f), Vector3.back, 0f));
            other = new GameObject("other_train");
        });
        // The children come in the order in which the wagons were given to Train, so w0 is the
        // front wagon at the origin.
        var w0 = train.transform.GetChild(0).gameObject;
        var w1 = train.transform.GetChild(1).gameObject;
        PhysicsScenes.Steps(5);
        Assert.Empty(w0.GetComponent<ContactLog>()!.entries);

        // uncoupled: the rear wagon now belongs to another train object and touches the front one
        w1.transform.SetParent(other.transform, true);
        // The parent changed but the world position was kept, so the half unit of overlap is the
        // same as before. Belonging to different trains is what makes the contact begin.
        PhysicsScenes.Steps(2);
        Assert.Equal(1, w0.GetComponent<ContactLog>()!.Count("enter", w1.name));

        // coupled again: the contact ends and stays ended
        w1.transform.SetParent(train.transform, true);
        PhysicsScenes.Steps(3);
        var log = w0.GetComponent<ContactLog>()!;
        Assert.Equal(1, log.Count("exit", w1.name));
        // The boxes still overlap, so an unchanged entry count shows that wagons of one train
        // report nothing at all, not even stay.
        int n = log.entries.Count;
        PhysicsScenes.Steps(5);
        Assert.Equal(n, log.entries.Count);
    }

    [Fact]
    public void Ignored_layer_pairs_do_not_touch()
    {
        LayerMask.SetLayerName(9, "test_ghost");
        // The boxes overlap by 0.5 and stand still, so the layer rule alone decides whether they
        // touch.
        var (a, b) = HeadOn(0f, gap: -0.5f);
        b.layer = 9;
        Physics.IgnoreLayerCollision(0, 9);
        try
        {
            PhysicsScenes.Steps(5);
            Assert.Empty(a.GetComponent<ContactLog>()!.entries);
            // Lifting the rule must take effect on bodies already in the world: the overlap turns
            // into a contact within two steps.
            Physics.IgnoreLayerCollision(0, 9, false);
            PhysicsScenes.Steps(2);
            Assert.Equal(1, a.GetComponent<ContactLog>()!.Count("enter"));
        }
        finally { Physics.IgnoreLayerCollision(0, 9, false); LayerMask.SetLayerName(9, ""); }
    }

    [Fact]
    public void Ground_on_a_falling_only_layer_lets_rail_driven_wagons_through_and_catches_a_falling_one()
    {
        // The layer is marked before the scene is built, and the finally block unmarks it, since
        // the setting outlives the scene.
        const int ground = 12;
        Physics.SetFallingOnlyLayer(ground);
        try
        {
            GameObject runner = null!, faller = null!, floor = null!;
            PhysicsScenes.Load(() =>
            {
                // the floor reaches up into both wagons' boxes
                floor = PhysicsScenes.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(200, 2, 200), layer: ground);
                runner = PhysicsScenes.Wagon("runner", Vector3.zero, Vector3.forward, 10f);
                faller = PhysicsScenes.Wagon("faller", new Vector3(20, 3, 0), Vector3.forward, 0f);
                faller.GetComponent<RailDriver>()!.driving = false;
            });
            PhysicsScenes.Steps(50);
            // Neither side may log the runner passing through: the wagon's log and the floor's log
            // are both checked.
            Assert.Empty(runner.GetComponent<ContactLog>()!.entries);
            Assert.Empty(floor.GetComponent<ContactLog>()!.entries);

            // crashed: gravity on, left to the simulation; it lands on the floor and stays there
            faller.GetComponent<Rigidbody>()!.useGravity = true;
            PhysicsScenes.Steps(150);
            Assert.True(faller.GetComponent<ContactLog>()!.Count("enter") >= 1, "the falling wagon touched the floor");
            var box = faller.GetComponent<BoxCollider>()!.bounds;
            // The floor is 2 high around y = -0.5, so its top is at 0.5, and the fallen box must
            // rest with its underside within 0.2 of that.
            Assert.InRange(box.min.y, 0.3f, 0.7f);
            Assert.True(faller.GetComponent<Rigidbody>()!.velocity.magnitude < 0.1f, "it rests");
            Assert.Empty(runner.GetComponent<ContactLog>()!.entries);
        }
        finally { Physics.SetFallingOnlyLayer(ground, false); }
    }

    [Fact]
    public void Collisions_off_means_no_contacts_and_no_ray_hits()
    {
        var (a, b) = HeadOn(0f, gap: -0.5f);
        var la = a.GetComponent<ContactLog>()!;
        PhysicsScenes.Steps(3);
        Assert.Equal(1, la.Count("enter"));

        var rb = b.GetComponent<Rigidbody>()!;
        // Switching detection off in the middle of a contact must end it properly: the other wagon
        // gets its exit on the next step.
        rb.detectCollisions = false;
        PhysicsScenes.Steps(1);
        Assert.Equal(1, la.Count("exit"));
        int n = la.entries.Count;
        PhysicsScenes.Steps(5);
        Assert.Equal(n, la.entries.Count);
        // The ray runs from z = 40 down to z = 20. Wagon b, 20 long, reaches from 1.5 to 21.5 and
        // is the one box in range, as a ends at 2. A miss therefore means b is out of ray queries
        // too.
        Assert.False(Physics.Raycast(new Vector3(0, 2, 40), Vector3.back, 20f));
        // the first wagon stays where its train put it: nothing pushes it any more
        Assert.InRange(a.transform.position.z, -0.01f, 0.01f);

        // Switched on again, the overlap counts as a new contact, hence a second enter.
        rb.detectCollisions = true;
        PhysicsScenes.Steps(1);
        Assert.Equal(2, la.Count("enter"));
        Assert.True(Physics.Raycast(new Vector3(0, 2, 40), Vector3.back, out var hit, 20f));
        Assert.Equal("b", hit.collider.gameObject.name);
    }

    [Fact]
    public void A_crashed_wagon_with_gravity_on_falls_tumbles_and_rests_on_the_ground()
    {
        GameObject w = null!, ground = null!;
        PhysicsScenes.Load(() =>
        {
            ground = PhysicsScenes.StaticBox("ground", new Vector3(0, -1, 0), new Vector3(200, 2, 200));
            w = PhysicsScenes.Wagon("w", new Vector3(0, 3, 0), Vector3.forward, 12f);
        });
        var rb = w.GetComponent<Rigidbody>()!;
        // While the driver poses the wagon it must keep its height of 3.
        PhysicsScenes.Steps(10);
        Assert.InRange(w.transform.position.y, 2.99f, 3.01f);

        // the crash: the train stops posing the wagon, its speed drops and gravity takes it
        w.GetComponent<RailDriver>()!.driving = false;
        rb.velocity = rb.velocity * 0.1f + new Vector3(3f, 0, 0);
        rb.angularVelocity = new Vector3(0, 0, 2f);
        rb.useGravity = true;
        var box = w.GetComponent<BoxCollider>()!;
        // The box centre sits 2 above the wagon's origin, so a wagon at height 3 has it at 5. This
        // is the starting height for the fall checked below.
        Assert.InRange(box.bounds.center.y, 4.99f, 5.01f);
        PhysicsScenes.Steps(20);
        Assert.True(box.bounds.center.y < 4.4f, $"it falls: centre at {box.bounds.center.y}");
        // A wagon travelling along +z has its transform facing back, so the tumble is measured as
        // the turn away from that pose.
        Assert.True(Quaternion.Angle(w.transform.rotation, Quaternion.LookRotation(Vector3.back)) > 5f, "it tumbles");

        // Leaves ample time for the tumbling to die down, as the body must be both slow and asleep
        // afterwards.
        PhysicsScenes.Steps(600);
        Assert.True(rb.velocity.magnitude < 0.1f, $"at rest, v = {rb.velocity}");
        Assert.True(rb.IsSleeping());
        // resting on top of the ground: the box's lowest corner is at the ground surface
        var bounds = box.bounds;
        Assert.InRange(bounds.min.y, -0.1f, 0.05f);
        Assert.True(w.GetComponent<ContactLog>()!.Count("enter", "ground") >= 1);
    }

    [Fact]
    public void A_moved_body_leaves_no_stale_contacts_and_follows_its_object()
    {
        var (a, b) = HeadOn(0f, gap: -0.5f);
        var la = a.GetComponent<ContactLog>()!;
        PhysicsScenes.Steps(2);
        Assert.Equal(1, la.Count("enter"));
        var world = PhysicsWorld.Current!;
        // The baseline for the counts below, which must drop by one when b leaves the world and
        // return to this value when it comes back.
        int bodies = world.BodyCount;

        b.SetActive(false);
        // Deactivating removes the body at once: the count is read before any step.
        Assert.Equal(bodies - 1, world.BodyCount);
        PhysicsScenes.Steps(3);
        // A body taken out of the world this way sends no exit to its partner, unlike one whose
        // detectCollisions is cleared. Code that pairs enter with exit has to allow for that.
        Assert.Equal(0, la.Count("exit"));
        Assert.False(Physics.Raycast(new Vector3(0, 2, 40), Vector3.back, 20f));

        b.SetActive(true);
        Assert.Equal(bodies, world.BodyCount);
        PhysicsScenes.Steps(1);
        // The contact with the removed body was forgotten, so b's return counts as a fresh enter.
        Assert.Equal(2, la.Count("enter"));

        // a disabled box goes too, and its object keeps a body without shape
        b.GetComponent<BoxCollider>()!.enabled = false;
        PhysicsScenes.Steps(2);
        Assert.False(Physics.Raycast(new Vector3(0, 2, 40), Vector3.back, 20f));
        b.GetComponent<BoxCollider>()!.enabled = true;
        // The enabled box can be hit by a ray straight away, with no step in between.
        Assert.True(Physics.Raycast(new Vector3(0, 2, 40), Vector3.back, 20f));

        // The body count is checked after a step has followed the Destroy call.
        EngineObject.Destroy(b);
        PhysicsScenes.Steps(1);
        Assert.Equal(bodies - 1, world.BodyCount);
    }

    [Fact]
    public void A_box_on_a_child_moves_with_the_parent_body_and_both_objects_hear_its_contacts()
    {
        GameObject parent = null!, child = null!;
        PhysicsScenes.Load(() =>
        {
            PhysicsScenes.StaticBox("ground", new Vector3(0, -1, 0), new Vector3(50, 2, 50));
            parent = new GameObject("cart");
            parent.transform.position = new Vector3(0, 3, 0);
            // The rigid body is on the parent and the box on the child, so the box has to find its
            // body further up the hierarchy.
            parent.AddComponent<Rigidbody>();
            parent.AddComponent<ContactLog>();
            child = new GameObject("cart_body");
            child.transform.SetParent(parent.transform, false);
            child.transform.localPosition = new Vector3(0, 0.5f, 0);
            child.AddComponent<BoxCollider>().size = new Vector3(2, 1, 2);
            child.AddComponent<ContactLog>();
        });
        PhysicsScenes.Steps(100);
        var box = child.GetComponent<BoxCollider>()!;
        Assert.True(box.attachedRigidbody == parent.GetComponent<Rigidbody>());
        // it fell as one body: the child box rests on the ground, the parent origin half a unit below its centre
        Assert.InRange(box.bounds.min.y, -0.05f, 0.05f);
        // The box is 1 high and centred 0.5 above the parent, so its underside is level with the
        // parent's origin and both come to rest at y = 0.
        Assert.InRange(parent.transform.position.y, -0.05f, 0.05f);
        Assert.Equal(1, parent.GetComponent<ContactLog>()!.Count("enter", "ground"));
        Assert.Equal(1, child.GetComponent<ContactLog>()!.Count("enter", "ground"));
        // Seen from the ground, the collision names two objects: collider and gameObject are the
        // child that carries the box, while rigidbody and transform belong to the parent that
        // carries the body.
        var seenByGround = GameObject.Find("ground")!.GetComponent<ContactLog>()!.collisions[0];
        Assert.True(seenByGround.collider == box);
        Assert.True(seenByGround.rigidbody == parent.GetComponent<Rigidbody>());
        Assert.True(seenByGround.transform == parent.transform);
        Assert.Equal("cart_body", seenByGround.gameObject.name);
    }

    [Fact]
    public void Removing_a_rigid_body_leaves_its_box_as_a_static_collider()
    {
        GameObject g = null!;
        PhysicsScenes.Load(() =>
        {
            g = new GameObject("crate");
            g.transform.position = new Vector3(0, 5, 0);
            g.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
            // Without gravity the crate stays at y = 5, where the ray below looks for it.
            g.AddComponent<Rigidbody>().useGravity = false;
        });
        PhysicsScenes.Steps(1);
        var box = g.GetComponent<BoxCollider>()!;
        Assert.True(box.attachedRigidbody == g.GetComponent<Rigidbody>());
        // Takes effect immediately, so the box must already be without a body on the next line,
        // with no step run.
        EngineObject.DestroyImmediate(g.GetComponent<Rigidbody>());
        Assert.True(box.attachedRigidbody == null);
        Assert.True(Physics.Raycast(new Vector3(0, 5, -10), Vector3.forward, out var hit));
        // The box is 2 deep around z = 0, so its near face is at -1, which is 9 from the ray's
        // start at -10.
        Assert.InRange(hit.distance, 8.99f, 9.01f);
        Assert.True(hit.rigidbody == null);
    }

    [Fact]
    public void Scene_unload_clears_the_world()
    {
        HeadOn(0f, gap: -0.5f);
        PhysicsScenes.Steps(2);
        Assert.True(PhysicsWorld.Current!.BodyCount >= 2);
        // The new scene holds one object without collider or body, so a count of exactly 0 shows
        // that nothing was left over from the wagons.
        SceneManager.RegisterScene("empty", () => new GameObject("nothing"));
        SceneManager.LoadNow("empty");
        Assert.Equal(0, PhysicsWorld.Current!.BodyCount);
        PhysicsScenes.Steps(2);
        Assert.False(Physics.Raycast(new Vector3(0, 2, 40), Vector3.back, 100f));
    }

    [Fact]
    public void Copies_of_a_template_keep_their_physics_settings()
    {
        // The template is set up once, and the copy made from it later must bring along the body's
        // mass and gravity setting and the box's size and centre.
        var template = Templates.Build(() =>
        {
            var w = new GameObject("wagon_template");
            var rb = w.AddComponent<Rigidbody>();
            WagonPhysics.SetUp(rb);
            var box = w.AddComponent<BoxCollider>();
            box.size = new Vector3(3, 4, 20);
            box.center = new Vector3(0, 2, 8);
            return w;
        });
        PhysicsScenes.Load(() => new GameObject("root"));
        var copy = EngineObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.identity);
        var crb = copy.GetComponent<Rigidbody>()!;
        var cbox = copy.GetComponent<BoxCollider>()!;
        Assert.Equal(WagonPhysics.Mass, crb.mass);
        Assert.False(crb.useGravity);
        Assert.Equal(new Vector3(3, 4, 20), cbox.size);
        Assert.Equal(new Vector3(0, 2, 8), cbox.center);
        Assert.True(Physics.Raycast(new Vector3(10, 2, 40), Vector3.back, out var hit));
        // The box is 20 long around z = 8, so its far face is at 18. The hit there shows that the
        // copied shape is in the world, not just in the properties.
        Assert.InRange(hit.point.z, 17.99f, 18.01f);
        PhysicsScenes.Steps(10);
        // Gravity off must hold for the simulated body as well: ten steps may not lower the copy.
        Assert.InRange(copy.transform.position.y, -0.001f, 0.001f);
    }
}
