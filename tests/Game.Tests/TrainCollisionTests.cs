using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>The wagon component's crash-or-soft-hit rule, in the physics world and by its table.</summary>
public class TrainCollisionTests : GameTest
{
    private static readonly TestWagon[] TwoWagons = { new(2f, 10f, 2f), new(2f, 10f, 2f) };

    public TrainCollisionTests() => UseFixtures();

    [Fact]
    public void A_slow_push_from_behind_moves_a_standing_train()
    {
        TestPusher? pusher = null;
        // the train's head stands at x 80 on the bottom straight, its tail collider ends at about x 52
        var (_, t) = TrainTestScene.Load("loop", 8, 1, TwoWagons, extra: () =>
            pusher = TestPusher.Create("shunter", new Vector3(45f, 2f, 0f), new Vector3(10f, 3f, 3f), Vector3.right, 2f));
        var start = t.pos;
        Assert.Equal(0f, t.speed);

        for (int i = 0; i < 200 && t.speed == 0f; i++) TrainTestScene.Steps(1);
        TrainTestScene.Steps(50);

        Assert.InRange(t.speed, 0.5f, 3f);
        Assert.Equal(1, t.speed_sign);
        Assert.True(t.pos.x > start.x + 0.5f, "the train rolled forward");
        Assert.False(t.train_collided);
        Assert.False(t.wagon[1]!.GetComponent<TrainCollisionMain>()!.collided);
        Assert.Equal("shunter", t.collision_gameobject!.name);
    }

    [Fact]
    public void A_hard_hit_crashes_both_trains()
    {
        GameObject? standing = null;
        var sounds = new List<string>();
        var effects = new List<GameObject>();
        TrainLinks.play_positional_sound = (n, _, _, _) => sounds.Add(n);
        TrainLinks.crash_effect = (g, _, _) => effects.Add(g);
        // the standing train's tail at about x 112, the driven train's head at x 80; the standing
        // train is held on its rails at rest, as a parked train near the player is
        var (_, t) = TrainTestScene.Load("loop", 8, 1, TwoWagons, extra: () =>
        {
            standing = TrainTestScene.Train("standing", 14, 1, false, TwoWagons);
            standing.AddComponent<TestHoldOnRails>();
        });
        var other = standing!.GetComponent<MainTrain>()!;
        var otherFree = standing.GetComponent<FreeTrain>()!;
        Assert.False(other.enabled); // a train that is not the player's waits on its free face
        Assert.True(t.enabled);

        t.speed = 20f;
        for (int i = 0; i < 300 && !t.train_collided; i++) TrainTestScene.Steps(1);

        Assert.True(t.train_collided);
        Assert.True(t.wagon_collided[0]);
        Assert.True(t.wagon[0]!.GetComponent<TrainCollisionMain>()!.collided);
        Assert.True(t.wagon[0]!.useGravity);
        Assert.Equal(t.brake_force * 1.5f, t.crash_brake_force);
        // the struck train: its last wagon crashed through its free face
        var struck = standing.transform.GetChild(1).GetComponent<TrainCollisionMain>()!;
        TrainTestScene.Steps(1);
        Assert.True(struck.collided);
        Assert.True(otherFree.train_collided);
        Assert.True(otherFree.wagon_collided[struck.index]);
        Assert.Contains("hit_hard", sounds);
        Assert.Contains(t.wagon[0]!.gameObject, effects);
        Assert.DoesNotContain("hit_soft", sounds);
    }

    [Theory]
    // impulse, angle between the contact normal and the wagon's axis (degrees), crash
    [InlineData(1000f, 0f, false)]     // the along-track limit itself is a soft hit
    [InlineData(1001f, 0f, true)]
    [InlineData(1001f, 180f, true)]    // against the axis is along it too
    [InlineData(500f, 15.9f, false)]   // up to 16 degrees the along-track limit holds
    [InlineData(500f, 16.1f, true)]    // beyond it the side limit 100 applies
    [InlineData(100f, 90f, false)]
    [InlineData(101f, 90f, true)]
    [InlineData(101f, 100f, true)]     // 100 degrees is 80 from the axis
    public void The_crash_rule_by_impulse_and_contact_angle(float impulse, float angle, bool crash)
    {
        GameObject? block = null;
        var (_, t) = TrainTestScene.Load("loop", 8, 1, TwoWagons, extra: () =>
        {
            block = new GameObject("block");
            block.transform.position = new Vector3(0f, 50f, 0f);
            block.AddComponent<BoxCollider>();
        });
        TrainTestScene.Steps(1);
        var tc = t.wagon[1]!.GetComponent<TrainCollisionMain>()!;
        var axis = t.wagon_dir[1].normalized;
        var normal = Quaternion.AngleAxis(angle, Vector3.up) * axis;

        tc.OnCollisionEnter(Hit(block!, impulse, normal, t.wagon_pos[1]));

        Assert.Equal(crash, tc.collided);
        Assert.Equal(crash, t.train_collided);
        Assert.Equal(crash, t.wagon_collided[1]);
        Assert.Equal(crash, t.wagon[1]!.useGravity);
        Assert.Equal(crash ? null : "block", t.collision_gameobject == null ? null : t.collision_gameobject.name);
    }

    [Fact]
    public void A_crashed_wagon_only_slows_down_and_never_reaches_its_train_again()
    {
        var (_, t) = TrainTestScene.Load("loop", 8, 1, TwoWagons, extra: () => new GameObject("block").AddComponent<BoxCollider>());
        TrainTestScene.Steps(1);
        var tc = t.wagon[0]!.GetComponent<TrainCollisionMain>()!;
        var block = GameObject.Find("block")!;
        tc.OnCollisionEnter(Hit(block, 5000f, t.wagon_dir[0], t.wagon_pos[0]));
        Assert.True(tc.collided);
        t.crash_brake_force = 0f;

        var rb = t.wagon[0]!;
        rb.velocity = new Vector3(10f, 0f, 0f);
        tc.OnCollisionStay(Hit(block, 5000f, t.wagon_dir[0], t.wagon_pos[0]));
        Assert.Equal(9.7f, rb.velocity.x, 3);
        rb.velocity = new Vector3(4f, 0f, 0f);
        tc.OnCollisionStay(Hit(block, 50f, t.wagon_dir[0], t.wagon_pos[0]));
        Assert.Equal(4f, rb.velocity.x, 3);
        Assert.Equal(0f, t.crash_brake_force); // the train heard nothing
    }

    [Fact]
    public void A_driven_wagon_already_marked_crashed_ignores_contacts()
    {
        var (_, t) = TrainTestScene.Load("loop", 8, 1, TwoWagons, extra: () => new GameObject("block").AddComponent<BoxCollider>());
        TrainTestScene.Steps(1);
        t.wagon_collided[1] = true;
        var tc = t.wagon[1]!.GetComponent<TrainCollisionMain>()!;
        tc.OnCollisionEnter(Hit(GameObject.Find("block")!, 5000f, t.wagon_dir[1], t.wagon_pos[1]));
        Assert.False(tc.collided);
        Assert.False(t.train_collided);
    }

    [Fact]
    public void Wagon_names_set_the_explosiveness_handed_to_the_crash_effect()
    {
        Blockline.Engine.Random.ScriptedValue = () => 0.5f;
        TrackTestScene.Load("loop", () =>
        {
            foreach (var n in new[] { "vagon_poluvagon_1", "vagon_kritii_1", "vagon_cisterna_1", "kritii_cistern", "r2_golovnoi_1" })
                TrainTestScene.Wagon(n, new TestWagon(2f, 10f, 2f));
        });
        float X(string n) => GameObject.Find(n)!.GetComponent<TrainCollisionMain>()!.explosiable;
        Assert.Equal(0f, X("vagon_poluvagon_1"));
        Assert.Equal(0.25f, X("vagon_kritii_1"), 4);
        Assert.Equal(5.05f, X("vagon_cisterna_1"), 4);
        Assert.Equal(5.05f, X("kritii_cistern"), 4);
        Assert.Equal(1f, X("r2_golovnoi_1"));
    }

    /// <summary>
    /// A contact of a static block with a wagon of the game's body mass that hits as hard as
    /// <paramref name="impulse"/>: the block closes in along the normal at impulse / mass.
    /// </summary>
    private static Collision Hit(GameObject other, float impulse, Vector3 normal, Vector3 point) => new()
    {
        collider = other.GetComponent<BoxCollider>()!,
        impulse = normal.normalized * impulse,
        relativeVelocity = normal.normalized * (impulse / WagonPhysics.Mass),
        contacts = new[] { new ContactPoint { point = point, normal = normal.normalized } },
    };
}
