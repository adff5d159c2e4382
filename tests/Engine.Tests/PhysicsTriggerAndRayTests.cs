/*
 * Checks the two ways to sense objects without pushing them: trigger boxes, which report who
 * enters and leaves, and ray casts, which return the nearest box a layer mask lets through. Scenes
 * come from PhysicsScenes; the trigger tests step the engine and count ContactLog entries on both
 * sides of a pair, while the ray tests mostly cast straight after loading or changing a scene.
 * Expected distances follow from box sizes: a box of size 2 centred at z = 10 is met at 9. Layer
 * names and Physics.queriesHitTriggers are static state, so tests that change them restore them in
 * a finally block.
 */
using Blockline.Engine;

namespace Blockline.Engine.Tests;

/// <summary>
/// Enter and exit are counted per pair of trigger and body, and collision settings or activity of
/// the body end a pair just as leaving the box does.
/// </summary>
public class PhysicsTriggerTests : EngineTest
{
    /// <summary>
    /// The pickup must count each wagon separately, although two are inside it at once: the wagons
    /// are 20 long and 20.2 apart, so the gap of 0.2 is shorter than the pickup's 2 units.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_train_crossing_a_pickup_enters_it_once_per_wagon_and_is_not_pushed(int wagons)
    {
        GameObject train = null!, pickup = null!;
        const float speed = 15f;
        PhysicsScenes.Load(() =>
        {
            var list = new (Vector3, Vector3, float)[wagons];
            for (int i = 0; i < wagons; i++) list[i] = (new Vector3(0, 0, -20.2f * i), Vector3.forward, speed);
            train = PhysicsScenes.Train("train", list);
            pickup = PhysicsScenes.StaticBox("pickup", new Vector3(0, 1, 30), new Vector3(2, 2, 2), trigger: true);
        });
        var pickupLog = pickup.GetComponent<ContactLog>()!;
        var first = train.transform.GetChild(0).gameObject;
        var rb = first.GetComponent<Rigidbody>()!;
        var driver = first.GetComponent<RailDriver>()!;
        float maxOffset = 0f, maxSpeedError = 0f;
        // The steps must be enough for the last wagon to clear the pickup. With three wagons its
        // tail starts at -40.4 - 18 = -58.4 and has to pass z = 31, a run of 89.4 units at speed
        // 15.
        for (int i = 0; i < 400; i++)
        {
            PhysicsScenes.Steps(1);
            // after the step the body has run on by one step from where its train placed it
            Vector3 expected = driver.railPosition + Vector3.forward * speed * Time.fixedDeltaTime;
            // Keeps the worst value over the whole run, so a brief push during the crossing shows
            // even if the driver corrects it one step later.
            maxOffset = MathF.Max(maxOffset, (rb.position - expected).magnitude);
            maxSpeedError = MathF.Max(maxSpeedError, MathF.Abs(rb.velocity.z - speed) + MathF.Abs(rb.velocity.x) + MathF.Abs(rb.velocity.y));
        }
        Assert.Equal(wagons, pickupLog.Count("trigger-enter"));
        Assert.Equal(wagons, pickupLog.Count("trigger-exit"));
        for (int i = 0; i < wagons; i++)
        {
            var w = train.transform.GetChild(i).gameObject;
            Assert.Equal(1, pickupLog.Count("trigger-enter", w.name));
            Assert.Equal(1, w.GetComponent<ContactLog>()!.Count("trigger-enter", "pickup"));
            Assert.Equal(1, w.GetComponent<ContactLog>()!.Count("trigger-exit", "pickup"));
        }
        // A trigger reports only through the trigger notifications, so neither side may log a
        // solid contact.
        Assert.Equal(0, pickupLog.Count("enter"));
        Assert.Equal(0, first.GetComponent<ContactLog>()!.Count("enter"));
        // no force: the wagon keeps exactly the pose and speed its train gives it
        Assert.True(maxOffset < 1e-3f, $"pushed off the rail by {maxOffset}");
        Assert.True(maxSpeedError < 1e-3f, $"speed disturbed by {maxSpeedError}");
    }

    /// <summary>
    /// A sleeping body no longer moves, yet that must not count as leaving. The crate starts 0.1
    /// above the ground inside the zone, settles and sleeps there with one enter and no exit.
    /// </summary>
    [Fact]
    public void A_body_asleep_inside_a_trigger_stays_inside_until_it_leaves()
    {
        GameObject crate = null!, zone = null!;
        PhysicsScenes.Load(() =>
        {
            PhysicsScenes.StaticBox("ground", new Vector3(0, -1, 0), new Vector3(50, 2, 50));
            zone = PhysicsScenes.StaticBox("zone", new Vector3(0, 1, 0), new Vector3(6, 2, 6), trigger: true);
            crate = new GameObject("crate");
            crate.transform.position = new Vector3(0, 0.6f, 0);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>();
            crate.AddComponent<ContactLog>();
        });
        var log = zone.GetComponent<ContactLog>()!;
        var rb = crate.GetComponent<Rigidbody>()!;
        PhysicsScenes.Steps(300);
        Assert.True(rb.IsSleeping());
        Assert.Equal(1, log.Count("trigger-enter", "crate"));
        Assert.Equal(0, log.Count("trigger-exit"));

        // Moves the crate past the zone's edge at x = 3 but keeps it over the ground, which
        // reaches x = 25. Both sides must then log the exit.
        rb.position = new Vector3(20, 0.6f, 0);
        PhysicsScenes.Steps(2);
        Assert.Equal(1, log.Count("trigger-exit", "crate"));
        Assert.Equal(1, crate.GetComponent<ContactLog>()!.Count("trigger-exit", "zone"));
    }

    /// <summary>
    /// The wagon covers z from -18 to 2 and the pickup -6 to -4, so the pair overlaps the whole
    /// time. Each change in the log comes from a switch, not from movement.
    /// </summary>
    [Fact]
    public void Collisions_off_leaves_the_trigger_and_a_deactivated_wagon_is_forgotten()
    {
        GameObject w = null!, pickup = null!;
        PhysicsScenes.Load(() =>
        {
            w = PhysicsScenes.Wagon("w", Vector3.zero, Vector3.forward, 0f);
            pickup = PhysicsScenes.StaticBox("pickup", new Vector3(0, 1, -5), new Vector3(2, 2, 2), trigger: true);
        });
        var log = pickup.GetComponent<ContactLog>()!;
        PhysicsScenes.Steps(2);
        Assert.Equal(1, log.Count("trigger-enter"));
        var rb = w.GetComponent<Rigidbody>()!;
        rb.detectCollisions = false;
        PhysicsScenes.Steps(2);
        Assert.Equal(1, log.Count("trigger-exit"));
        rb.detectCollisions = true;
        PhysicsScenes.Steps(2);
        Assert.Equal(2, log.Count("trigger-enter"));

        // hidden wagons leave no pair behind: shown again, they enter afresh
        w.SetActive(false);
        PhysicsScenes.Steps(2);
        w.SetActive(true);
        PhysicsScenes.Steps(2);
        Assert.Equal(3, log.Count("trigger-enter"));
    }
}

/// <summary>
/// Rays are cast along an axis from known points, so a hit distance can be worked out from the box
/// centre and half its size.
/// </summary>
public class PhysicsRayTests : EngineTest
{
    /// <summary>
    /// Looks the layer up by name on each use, so the scenes and masks below agree on its number.
    /// </summary>
    private static int UI => LayerMask.NameToLayer("UI");

    [Fact]
    public void The_layer_table_has_the_built_in_names_and_free_slots()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal("Water", LayerMask.LayerToName(4));
        Assert.Equal(-1, LayerMask.NameToLayer("no such layer"));
        // An unknown name adds no bit to the mask, although NameToLayer returns -1 for it: the
        // result is 16 + 32 = 48.
        Assert.Equal((1 << 4) | (1 << 5), LayerMask.GetMask("UI", "Water", "no such layer"));
        // SetLayerName reports refusal by returning false. Slot 5 already carries a built-in name,
        // and further down slot 13 is refused because slot 12 holds the same name.
        Assert.False(LayerMask.SetLayerName(5, "buttons"));
        Assert.True(LayerMask.SetLayerName(12, "test_minimap"));
        try
        {
            Assert.Equal(12, LayerMask.NameToLayer("test_minimap"));
            Assert.False(LayerMask.SetLayerName(13, "test_minimap"));
        }
        finally { LayerMask.SetLayerName(12, ""); }
        LayerMask m = LayerMask.GetMask("UI");
        // The mask converts to an int, so ~ flips every bit: for UI, 32 becomes -33, which means
        // all layers but that one.
        int inverted = ~m;
        Assert.Equal(~(1 << 5), inverted);
    }

    /// <summary>
    /// A scene builder handed to Load. The near faces lie at 9, 19 and 29, so the distance alone
    /// tells which box was hit.
    /// </summary>
    private static void Row()
    {
        // along +z from the origin: a scenery box at 10, a button on "UI" at 20, a trigger at 30
        PhysicsScenes.StaticBox("scenery", new Vector3(0, 0, 10), Vector3.one * 2);
        PhysicsScenes.StaticBox("button", new Vector3(0, 0, 20), Vector3.one * 2, trigger: true, layer: UI);
        PhysicsScenes.StaticBox("pickup", new Vector3(0, 0, 30), Vector3.one * 2, trigger: true);
    }

    /// <summary>
    /// The mask decides which boxes exist for the ray: with UI only, it passes through the scenery
    /// at 9 and reports the button at 19. An empty mask finds nothing.
    /// </summary>
    [Theory]
    [InlineData("UI only", "button", 19f)]
    [InlineData("all but UI", "scenery", 9f)]
    [InlineData("all", "scenery", 9f)]
    [InlineData("nothing", null, 0f)]
    public void Ray_casts_see_only_the_layers_of_their_mask(string maskName, string? expected, float distance)
    {
        PhysicsScenes.Load(Row);
        int mask = maskName switch
        {
            "UI only" => LayerMask.GetMask("UI"),
            "all but UI" => ~LayerMask.GetMask("UI"),
            "all" => Physics.AllLayers,
            _ => 0,
        };
        bool found = Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out var hit, 100f, mask);
        Assert.Equal(expected is not null, found);
        // Without a hit there is no collider to look at, so the case ends here.
        if (expected is null) return;
        Assert.Equal(expected, hit.collider.gameObject.name);
        Assert.InRange(hit.distance, distance - 0.001f, distance + 0.001f);
        // The ray starts at the origin and runs along +z, so the z of the hit point equals the
        // distance.
        Assert.InRange(hit.point.z, distance - 0.001f, distance + 0.001f);
        Assert.True(hit.normal.z < -0.999f, "the normal faces the ray");
        Assert.True(hit.transform == hit.collider.transform);
    }

    /// <summary>
    /// The image is 2 wide in front of a panel 40 wide. A ray through the centre meets the image at
    /// 14.95; one started at (5, 5) misses it and meets the panel at 17.95, which is why a length
    /// of 21 finds the panel and 17 does not.
    /// </summary>
    [Fact]
    public void The_touch_ray_finds_the_nearest_trigger_button_on_the_UI_layer()
    {
        PhysicsScenes.Load(() =>
        {
            PhysicsScenes.StaticBox("Image_GO", new Vector3(0, 0, 15), new Vector3(2, 2, 0.1f), trigger: true, layer: UI);
            PhysicsScenes.StaticBox("Panel_transparent_interface", new Vector3(0, 0, 18), new Vector3(40, 40, 0.1f), trigger: true, layer: UI);
        });
        int mask = LayerMask.GetMask("UI");
        Assert.True(Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out var hit, 21f, mask));
        Assert.Equal("Image_GO", hit.collider.name);
        Assert.True(Physics.Raycast(new Ray(new Vector3(5, 5, 0), Vector3.forward), out hit, 21f, mask));
        Assert.Equal("Panel_transparent_interface", hit.collider.name);
        // beyond the cast length nothing is found
        Assert.False(Physics.Raycast(new Ray(new Vector3(5, 5, 0), Vector3.forward), out hit, 17f, mask));
        // a disabled button is not there
        GameObject.Find("Image_GO")!.GetComponent<BoxCollider>()!.enabled = false;
        Assert.True(Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out hit, 21f, mask));
        Assert.Equal("Panel_transparent_interface", hit.collider.name);
    }

    /// <summary>
    /// A cast that names no trigger mode follows Physics.queriesHitTriggers, while an explicit
    /// Ignore or Collide wins over it. Both directions are tried: Ignore with the switch on,
    /// Collide with it off.
    /// </summary>
    [Fact]
    public void Triggers_are_hit_unless_the_cast_ignores_them()
    {
        PhysicsScenes.Load(() => PhysicsScenes.StaticBox("pickup", new Vector3(0, 0, 30), Vector3.one * 2, trigger: true));
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out var hit, 100f));
        Assert.Equal("pickup", hit.collider.name);
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Physics.queriesHitTriggers = false;
        try
        {
            Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward, 100f));
            Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        }
        finally { Physics.queriesHitTriggers = true; }
    }

    /// <summary>
    /// A box that contains the ray's start is not reported, so a wagon can look ahead without
    /// filtering itself out. The ray starts at height 3 within its own box, which covers heights 0
    /// to 4 and z from -18 to 2.
    /// </summary>
    [Fact]
    public void A_ray_from_inside_a_wagon_sees_past_it_to_the_wagon_ahead()
    {
        GameObject own = null!, ahead = null!;
        PhysicsScenes.Load(() =>
        {
            own = PhysicsScenes.Wagon("own", Vector3.zero, Vector3.forward, 0f);
            // its body reaches back from 26 to 6
            ahead = PhysicsScenes.Wagon("ahead", new Vector3(0, 0, 24f), Vector3.forward, 0f);
        });
        // the look-ahead horn: from 3 units above the front axle, along the first wagon
        Vector3 origin = own.transform.position + new Vector3(0, 3, 0);
        Assert.True(Physics.Raycast(origin, Vector3.forward, out var hit, 15f, ~LayerMask.GetMask("UI")));
        Assert.Equal("ahead", hit.collider.gameObject.name);
        Assert.True(hit.rigidbody == ahead.GetComponent<Rigidbody>());
        Assert.True(hit.transform == ahead.transform);
        // The wagon ahead has its near end at 24 - 18 = 6, and the ray starts at z = 0.
        Assert.InRange(hit.distance, 5.99f, 6.01f);
        // without the wagon ahead the ray finds nothing: it never hits the wagon it starts in
        ahead.SetActive(false);
        Assert.False(Physics.Raycast(origin, Vector3.forward, 15f, ~LayerMask.GetMask("UI")));
        // Looking back, the ray crosses the inside of its own wagon and leaves through the far end
        // at -18, still without a hit.
        Assert.False(Physics.Raycast(origin, Vector3.back, 30f, ~LayerMask.GetMask("UI")));
    }

    /// <summary>
    /// Each switch must show in the very next cast, as no step runs in between. The wagon covers z
    /// from 8 to 28 and heights 0 to 4, so the ray at height 2 meets it whenever it is present.
    /// </summary>
    [Fact]
    public void Inactive_objects_and_bodies_with_collisions_off_are_never_hit()
    {
        GameObject w = null!;
        PhysicsScenes.Load(() => w = PhysicsScenes.Wagon("w", new Vector3(0, 0, 10), Vector3.back, 0f));
        var ray = new Ray(new Vector3(0, 2, 0), Vector3.forward);
        Assert.True(Physics.Raycast(ray, 100f));
        w.GetComponent<Rigidbody>()!.detectCollisions = false;
        Assert.False(Physics.Raycast(ray, 100f));
        w.GetComponent<Rigidbody>()!.detectCollisions = true;
        w.SetActive(false);
        Assert.False(Physics.Raycast(ray, 100f));
        w.SetActive(true);
        Assert.True(Physics.Raycast(ray, 100f));
    }

    [Fact]
    public void Ray_casts_see_objects_where_the_game_moved_them()
    {
        GameObject box = null!, w = null!;
        PhysicsScenes.Load(() =>
        {
            box = PhysicsScenes.StaticBox("box", new Vector3(0, 0, 10), Vector3.one * 2);
            w = PhysicsScenes.Wagon("w", new Vector3(50, 0, 0), Vector3.forward, 0f);
        });
        // No step and no SyncTransforms call lies between this move and the cast, which must
        // already find the near face at 40 - 1 = 39.
        box.transform.position = new Vector3(0, 0, 40);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out var hit, 100f));
        Assert.InRange(hit.distance, 38.99f, 39.01f);

        // a pose written through the rigid body moves its transform and its box at once
        var rb = w.GetComponent<Rigidbody>()!;
        // The driver is stopped first; otherwise the step near the end of the test would put the
        // wagon back on its rail.
        w.GetComponent<RailDriver>()!.driving = false;
        rb.position = new Vector3(0, 0, 60);
        rb.rotation = Quaternion.LookRotation(Vector3.right);
        Assert.Equal(new Vector3(0, 0, 60), w.transform.position);
        Assert.True(Physics.Raycast(new Vector3(-30, 2, 60), Vector3.right, out hit, 100f));
        Assert.Equal("w", hit.collider.name);
        // its box now reaches along +x from 2 behind the axle: the near end is at x = -2
        Assert.InRange(hit.point.x, -2.01f, -1.99f);

        // and a scaled child box follows its parent
        var child = new GameObject("child");
        child.transform.SetParent(box.transform, false);
        child.transform.localPosition = new Vector3(0, 10, 0);
        child.transform.localScale = new Vector3(2, 2, 2);
        child.AddComponent<BoxCollider>();
        // The child's scale of 2 turns its default unit box into one 2 units wide, centred at (0,
        // 10, 40) through the parent. Its near face is therefore at 39; at the box's original
        // scale it would be 39.5.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), Vector3.forward, out hit, 100f));
        Assert.InRange(hit.distance, 38.99f, 39.01f);
        box.transform.position = new Vector3(0, 0, 70);
        // Only the parent was moved, so this checks that the child's box is carried along: 70 - 1
        // = 69.
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), Vector3.forward, out hit, 100f));
        Assert.InRange(hit.distance, 68.99f, 69.01f);
        // moves made in a frame are seen by the next frame's casts without asking
        box.transform.position = new Vector3(0, 0, 80);
        // The step takes the place of SyncTransforms here, and the child's near face must be found
        // at 80 - 1 = 79.
        PhysicsScenes.Steps(1);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), Vector3.forward, out hit, 100f));
        Assert.InRange(hit.distance, 78.99f, 79.01f);
    }
}
