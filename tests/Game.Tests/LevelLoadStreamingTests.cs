/*
 * Checks how tile groups under "objects" are switched on and off as a focus point moves, using
 * small scenes assembled in memory. Build has to run first in the streaming tests: its scene
 * callback fills the shared fields, and enabling the component followed by one zero-length frame
 * starts it. The tests then move the focus or the wagon, advance with Step, and read activeSelf on
 * the groups in streaming.child. The last two tests make their own scenes, one for the baked
 * terrain shadow texture and one for spreading a single tile's children over frames.
 */
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>Tile streaming on "objects": the start sweep, one switch per physics step, the distance rule and quick restart.</summary>
public class LevelLoadStreamingTests : GameTest
{
    /// <summary>The camera stand-in whose focus point tile streaming follows.</summary>
    public class FocusStub : Behaviour, IStreamingFocus
    {
        /// <summary>
        /// Tests write this field to move the focus; the interface property reads it afresh on each
        /// access, so the next step sees the new position.
        /// </summary>
        public Vector3 curpos;
        Vector3 IStreamingFocus.curpos_focus => curpos;
    }

    /// <summary>
    /// This field and the two below stay null until Build has loaded the scene, because the scene
    /// callback assigns them.
    /// </summary>
    private DisableFarObjects streaming = null!;
    private FocusStub focus = null!;
    private Transform wagon = null!;

    /// <summary>Tile groups for every square of −r..r in both indexes (plus extra names), a train at the origin, then streaming started.</summary>
    private void Build(int r, float dist, Vector3 trainAt, params string[] extra)
    {
        SceneManager.RegisterScene("streaming", () =>
        {
            var objects = new GameObject("objects");
            streaming = objects.AddComponent<DisableFarObjects>();
            // Kept disabled while the scene is put together, so its start step runs after the
            // groups, train and camera exist.
            streaming.enabled = false;
            streaming.dist = dist;
            // Gives (2r+1)² groups: 25 for r = 2, 81 for r = 4. With r = -1 the loop begins at 1,
            // already past its end, so no group is made.
            for (int x = -r; x <= r; x++)
                for (int z = -r; z <= r; z++)
                    new GameObject(PlacementRecord.tile_name(x, z)).transform.SetParent(objects.transform, false);
            foreach (var e in extra) new GameObject(e).transform.SetParent(objects.transform, false);
            var train = new GameObject("train");
            wagon = new GameObject("wagon").transform;
            wagon.SetParent(train.transform, false);
            wagon.position = trainAt;
            focus = new GameObject("Main Camera").AddComponent<FocusStub>();
            focus.curpos = trainAt;
        });
        SceneManager.LoadNow("streaming");
        streaming.enabled = true;
        EngineLoop.Frame(0f); // its start step
    }

    /// <summary>
    /// One frame lasting exactly one fixed interval, so that counting calls here counts physics
    /// steps.
    /// </summary>
    private static void Step() => EngineLoop.Frame(Time.fixedDeltaTime);

    /// <summary>
    /// A square outside the built range gives index -1, so the lookup throws instead of returning
    /// null.
    /// </summary>
    private GameObject Group(int x, int z) => streaming.child[Array.FindIndex(streaming.child, g => g.name == PlacementRecord.tile_name(x, z))];

    private int ActiveCount() => streaming.child.Count(g => g.activeSelf);

    [Fact]
    public void The_start_step_reads_the_group_names_and_switches_every_group_for_the_train_at_once()
    {
        // "3x-2" is a valid group name with a negative index, while "signals" and "1x" are not,
        // hence 26 groups and two warnings below.
        Build(2, 1.5f, new Vector3(10, 0, 10), "3x-2", "signals", "1x");
        Assert.Equal(25 + 1, streaming.child.Length);
        int i = Array.FindIndex(streaming.child, g => g.name == "3x-2");
        Assert.Equal((3, -2), (streaming.xPos[i], streaming.zPos[i]));
        Assert.Equal(2, Log.Warnings.Count(w => w.Contains("is not named <x>x<z>")));
        // distance at most 1.5 from square (0, 0): the square and its four neighbours
        Assert.Equal(5, ActiveCount());
        Assert.True(Group(1, 0).activeSelf && Group(0, -1).activeSelf);
        // Separates the tile-count rule from a straight-line one: square (1, 1) is 1 + 1 = 2 tiles
        // away, over 1.5, though its straight-line distance of about 1.41 would pass.
        Assert.False(Group(1, 1).activeSelf);
        Assert.True(GameObject.Find("objects")!.transform.Find("signals")!.gameObject.activeSelf, "a child that is no group is left alone");
        Assert.Same(wagon, streaming.main_train_trans);
    }

    /// <summary>
    /// The expected counts are diamonds of |x| + |z|: 1 + 4 + 8 + 12 = 25 for distance 3, 1 + 4 = 5
    /// for 1.5, and the centre alone for 0. The grid of radius 4 holds the largest one whole.
    /// </summary>
    [Theory]
    [InlineData(3f, 25)]
    [InlineData(1.5f, 5)]
    [InlineData(0f, 1)]
    public void A_group_is_active_within_the_distance_in_tiles(float dist, int diamond)
    {
        Build(4, dist, Vector3.zero);
        // The middle of square (0, 0), as tiles are 500 units wide.
        focus.curpos = new Vector3(250, 0, 250);
        for (int s = 0; s < 200; s++) Step();
        Assert.Equal(diamond, ActiveCount());
        for (int g = 0; g < streaming.child.Length; g++)
            Assert.Equal(Math.Abs(streaming.xPos[g]) + Math.Abs(streaming.zPos[g]) <= dist, streaming.child[g].activeSelf);
    }

    [Fact]
    public void A_focus_just_below_zero_lies_in_square_minus_one()
    {
        // -0.5 / 500 is -0.001, which must round down to -1; cutting off the fraction would give
        // square 0. Distance 0 leaves just the focus square on, so a wrong square shows at once.
        Build(2, 0f, new Vector3(-0.5f, 0, 0));
        Assert.True(Group(-1, 0).activeSelf);
        Assert.False(Group(0, 0).activeSelf);
        Assert.Equal(1, ActiveCount());
    }

    [Fact]
    public void After_the_focus_moves_far_the_groups_are_switched_one_per_step()
    {
        Build(4, 1.5f, Vector3.zero);
        // 2010 / 500 is 4.02, so the focus lands in the corner square (4, 4).
        focus.curpos = new Vector3(4 * 500 + 10, 0, 4 * 500 + 10);
        var before = streaming.child.Select(g => g.activeSelf).ToArray();
        int steps = 0, switched = 0;
        while (steps < 400)
        {
            // Taken anew before each step and compared by index, so a group going off and another
            // coming on in the same step would count as two changes.
            var last = streaming.child.Select(g => g.activeSelf).ToArray();
            Step();
            steps++;
            int changes = streaming.child.Where((g, k) => g.activeSelf != last[k]).Count();
            Assert.True(changes <= 1, $"{changes} groups switched in one step");
            switched += changes;
        }
        // all five near the origin went off, the three round the far corner came on
        Assert.Equal(5 + 3, switched);
        Assert.True(Group(4, 4).activeSelf && Group(3, 4).activeSelf && Group(4, 3).activeSelf);
        Assert.False(Group(0, 0).activeSelf);
        Assert.Equal(3, ActiveCount());
        _ = before;
    }

    [Fact]
    public void A_sweep_with_nothing_to_switch_examines_ten_groups_a_step()
    {
        Build(4, 1.5f, Vector3.zero);
        int start = streaming.cur_obj;
        Step();
        Assert.Equal((start + 10) % 81, streaming.cur_obj);
        for (int s = 0; s < 8; s++) Step();
        // Nine steps in all examine 90 of the 81 groups, so the index wraps and ends 9 past where
        // it began.
        Assert.Equal((start + 90) % 81, streaming.cur_obj);
    }

    [Fact]
    public void Restart_brings_the_groups_round_the_train_back_at_once_and_leaves_far_ones_to_the_sweep()
    {
        Build(4, 1.5f, Vector3.zero);
        // Only the focus moves to square (4, 0); the wagon stays at the origin.
        focus.curpos = new Vector3(4 * 500 + 10, 0, 10);
        for (int s = 0; s < 300; s++) Step();
        Assert.False(Group(0, 0).activeSelf);
        Assert.True(Group(4, 0).activeSelf);

        // quick restart: the train is back at its start point and the camera with it
        focus.curpos = Vector3.zero;
        streaming.restart();
        Assert.True(Group(0, 0).activeSelf && Group(1, 0).activeSelf && Group(0, 1).activeSelf && Group(-1, 0).activeSelf && Group(0, -1).activeSelf);
        Assert.True(Group(4, 0).activeSelf, "far groups stay on until the sweep reaches them");
        // Five round the origin plus the four still on round (4, 0): itself, (3, 0), (4, 1) and
        // (4, -1), since (5, 0) is off the grid.
        Assert.Equal(9, ActiveCount());
        for (int s = 0; s < 300; s++) Step();
        Assert.False(Group(4, 0).activeSelf);
        Assert.Equal(5, ActiveCount());
    }

    [Fact]
    public void A_level_without_tile_groups_streams_nothing()
    {
        Build(-1, 1.5f, Vector3.zero);
        Assert.Empty(streaming.child);
        Assert.Contains(Log.Warnings, w => w.Contains("holds no tile groups"));
        // Stepping with an empty group array must not log an error.
        for (int s = 0; s < 5; s++) Step();
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Without_the_camera_the_starting_train_is_the_focus()
    {
        Build(3, 0f, new Vector3(600, 0, 10));
        EngineObject.DestroyImmediate(focus);
        streaming.Start(); // collected again without a focus component
        // -600 / 500 is -1.2, which rounds down to square -2. Moving the wagon after Start shows
        // that its position is followed, not just read once.
        wagon.position = new Vector3(-600, 0, 10);
        for (int s = 0; s < 100; s++) Step();
        Assert.True(Group(-2, 0).activeSelf);
        Assert.Equal(1, ActiveCount());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void With_shadows_on_terrain_tiles_get_their_baked_shadow_texture(int shadowQuality, bool expected)
    {
        // Set before the scene loads, so the value is in place when the component starts.
        SettingsStore.SetInt("ShadowQuality", shadowQuality);
        var tex = new Texture2D(4, 4) { name = "baked" };
        // The path joins the level name "lvl" set on the generator with the tile's object name, so
        // these strings must change together.
        Resources.Register("terrain/lvl/shadows/terrain0x0direct_shadow", tex);
        SceneManager.RegisterScene("shadows", () =>
        {
            var objects = new GameObject("objects");
            var og = objects.AddComponent<ObjectsGenerator>();
            og.enabled = false;
            og.Level_name = "lvl";
            var d = objects.AddComponent<DisableFarObjects>();
            d.enabled = false;
            var g = new GameObject("0x0");
            g.transform.SetParent(objects.transform, false);
            var tile = LevelLoadTestScene.Solid("terrain0x0", new Material(Shader.Lit));
            tile.tag = "terrain";
            tile.transform.SetParent(g.transform, false);
        });
        // the loader's creation step would build a level: this scene only needs its level name
        SceneManager.LoadNow("shadows");
        var objs = GameObject.Find("objects")!;
        objs.GetComponent<DisableFarObjects>()!.enabled = true;
        EngineLoop.Frame(0f);
        var r = objs.transform.Find("0x0/terrain0x0")!.GetComponent<Renderer>()!;
        // One comparison covers both cases: the baked texture must be in effect with quality 1 and
        // must not be with quality 0.
        Assert.Equal(expected, r.GetEffectiveTexture("_ShadowTex") == tex);
    }

    [Theory]
    [InlineData(7, 1)]
    [InlineData(40, 2)]
    [InlineData(61, 3)]
    public void A_tile_switch_spreads_its_children_over_frames_with_the_terrain_tile_first(int n, int step)
    {
        TileEnable te = null!;
        SceneManager.RegisterScene("tile", () =>
        {
            var g = new GameObject("0x0");
            te = g.AddComponent<TileEnable>();
            for (int i = 0; i < n; i++) new GameObject("c" + i).transform.SetParent(g.transform, false);
            // Added last on purpose: finding it at child[0] after init shows that it was moved to
            // the front. It also makes the child count n + 1.
            new GameObject("terrain0x0") { tag = "terrain" }.transform.SetParent(g.transform, false);
        });
        SceneManager.LoadNow("tile");
        te.init();
        Assert.Equal(n + 1, te.child.Length);
        Assert.Equal("terrain0x0", te.child[0].name);
        Assert.Equal(step, te.step);

        // The terrain tile goes off within this call, before any frame runs; the other n children
        // follow in the frames below.
        te.disable_delayed();
        Assert.False(te.child[0].activeSelf);
        Assert.Equal(1, te.child.Count(c => !c.activeSelf));
        int frames = 0, off = 1;
        while (off < te.child.Length && frames < 100)
        {
            EngineLoop.Frame(1f / 60f);
            frames++;
            int now = te.child.Count(c => !c.activeSelf);
            // Each frame must make progress, but by no more than step children; the last frame may
            // switch fewer.
            Assert.InRange(now - off, 1, step);
            off = now;
        }
        Assert.Equal(te.child.Length, off);
        // (n + step - 1) / step is n / step rounded up, with one frame of slack either way: for n
        // = 61 and step 3 it is 21, so 20 to 22 frames pass.
        Assert.InRange(frames, (n + step - 1) / step - 1, (n + step - 1) / step + 1);

        te.disable_delayed(); // already asked for: nothing starts
        // No frame runs between these calls and their checks, so enable and disable must switch
        // the whole tile at once, unlike disable_delayed.
        te.enable();
        Assert.All(te.child, c => Assert.True(c.activeSelf));
        te.disable();
        Assert.All(te.child, c => Assert.False(c.activeSelf));
    }
}
