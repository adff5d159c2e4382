/*
 * Runs ObjectsGenerator over a small level and checks its progress, its result and its errors. A
 * test writes scenery, signal, bounds or track files into its own folders through
 * LevelLoadTestScene (R for its static helpers), and sets settings and templates, all before
 * t.Load. Load leaves the build at its start with the clock stopped; t.Run then steps it to its
 * end or to an error and notes the bar, clock, panel and streaming of each frame. Assertions read
 * those frames, the placed objects, the log and the loader's fields. The two small behaviours at
 * the end step into the creation order.
 */
using Blockline.Content.Driving;
using Blockline.Engine;
using R = Blockline.Game.Tests.LevelLoadTestScene;

namespace Blockline.Game.Tests;

/// <summary>The level build over the fixture loop: scenery, terrain and signal passes, the loading bar and the end of the build.</summary>
public class LevelLoadBuildTests : GameTest
{
    private readonly LevelLoadTestScene t;

    /// <summary>
    /// A field initialiser runs before the constructor's body, so this holds the budget as it was
    /// before being set to 0.
    /// </summary>
    private readonly float savedBudget = ObjectsGenerator.loading_frame_budget;

    public LevelLoadBuildTests()
    {
        t = new LevelLoadTestScene(TempDir);
        // The pending message is static; clearing it here and in Dispose keeps one test's error
        // from being taken by another.
        SceneMessages.Pending = null;
        // every point that may give up a frame does, so the frames show where the bar stood there
        ObjectsGenerator.loading_frame_budget = 0f;
    }

    public override void Dispose()
    {
        ObjectsGenerator.loading_frame_budget = savedBudget;
        SceneMessages.Pending = null;
        // Also static, and one test pauses the listener on purpose and may leave it so.
        AudioListener.pause = false;
        base.Dispose();
    }

    /// <summary>
    /// Places the records one unit apart along x from 10, all at z = 20, so 250 of them reach x =
    /// 259.
    /// </summary>
    private static string[] Boxes(int n, string name = "box") =>
        Enumerable.Range(0, n).Select(i => R.Record(name, 10f + i, 20f)).ToArray();

    [Fact]
    public void The_build_fills_the_bar_in_its_three_shares_with_the_clock_stopped_until_the_signals_stand()
    {
        // The counts are chosen to pass 100 records in both passes: 250 scenery records, nine tile
        // positions and 150 signal records.
        t.Scenery(Boxes(250));
        t.Bounds(0, 2, 0, 2);
        for (int x = 0; x <= 2; x++) for (int z = 0; z <= 2; z++) R.TerrainTile(x, z);
        t.Signals(Enumerable.Range(0, 150).Select(i => R.Record("box", 30f + i, 40f)).ToArray());

        var og = t.Load();
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0f, og.slider!.value);
        // The train is already there before the first scenery record is placed.
        Assert.NotNull(GameObject.Find("train"));
        t.Run(og);

        Assert.True(og.build_finished);
        Assert.Empty(Log.Errors);
        var bars = t.frames.Select(f => f.bar).ToList();
        // the frames given up inside the passes show where the bar stood
        Assert.Contains(bars, b => MathF.Abs(b - 100f / 250f * 0.68f) < 1e-5f);
        // Scenery fills 0 to 0.68 and is seen at each hundredth record: 100 of 250 gives 0.272,
        // 200 of 250 gives 0.544.
        Assert.Contains(bars, b => MathF.Abs(b - 200f / 250f * 0.68f) < 1e-5f);
        Assert.Contains(bars, b => MathF.Abs(b - (0.68f + 0.12f * 1f / 9f)) < 1e-5f);
        // Terrain fills the next 0.12 over nine positions: after one the bar is at about 0.693,
        // after seven at about 0.773.
        Assert.Contains(bars, b => MathF.Abs(b - (0.68f + 0.12f * 7f / 9f)) < 1e-5f);
        // Signals fill the last 0.2: 100 of 150 gives about 0.933.
        Assert.Contains(bars, b => MathF.Abs(b - (0.80f + 0.2f * 100f / 150f)) < 1e-5f);
        for (int i = 1; i < bars.Count; i++) Assert.True(bars[i] >= bars[i - 1], "the bar never goes back");
        Assert.Equal(1f, bars[^1]);

        // stopped until the signal pass has ended, then running; the panel goes 0.1 s of game time later
        int running = t.frames.FindIndex(f => f.timeScale > 0f);
        // FindIndex gives -1 if the clock never starts, which fails here, as does a clock already
        // running in the first frame noted.
        Assert.True(running > 0);
        Assert.True(t.frames.Take(running).All(f => f.panel && !f.streaming && f.timeScale == 0f));
        Assert.True(t.frames[running].streaming);
        Assert.True(t.frames[running].panel, "the panel stays the frame the clock starts");
        int hidden = t.frames.FindIndex(f => !f.panel);
        // 0.1 s is six frames at 1/60 s; up to two more are allowed for rounding and for the order
        // of work within a frame.
        Assert.InRange(hidden - running, 6, 8); // 0.1 s at 1/60 s a frame
        // The panel is inactive by now, so it is reached through the transform of its canvas,
        // which is still active.
        Assert.False(GameObject.Find("Canvas_Progress")!.transform.Find("Panel_Progress")!.gameObject.activeSelf);
    }

    [Fact]
    public void The_terrain_pass_ends_at_0_80_and_gives_up_a_frame_after_each_tile_whose_z_is_a_multiple_of_20()
    {
        // Nine positions but only two templates: a square without one still counts towards the
        // bar.
        t.Bounds(0, 2, 0, 2);
        R.TerrainTile(0, 0);
        R.TerrainTile(2, 1);
        var og = t.Load();
        t.Run(og);
        // nine positions, three of them with z = 0: the bar is seen at 1/9, 4/9 and 7/9 of the terrain share
        var seen = t.frames.Select(f => f.bar).Where(b => b > 0.68f && b < 0.8f + 1e-6f).Distinct().ToList();
        // x is the outer loop and z the inner, so z = 0 comes at positions 1, 4 and 7: about
        // 0.693, 0.733 and 0.773. Take(3) leaves out the 0.8 at the end of the pass.
        Assert.Equal(new[] { 1f, 4f, 7f }.Select(n => 0.68f + 0.12f * n / 9f), seen.Take(3), new Tol());
        Assert.Contains(t.frames, f => MathF.Abs(f.bar - 0.8f) < 1e-6f);

        // only the squares with a template get a tile: named without "(Clone)", tagged, in its group with a TileEnable
        var objects = GameObject.Find("objects")!.transform;
        var tiles = SceneManager.AllObjects().Where(o => o.CompareTag("terrain")).ToList();
        Assert.Equal(new[] { "terrain0x0", "terrain2x1" }, tiles.Select(o => o.name).OrderBy(n => n));
        foreach (var tile in tiles)
        {
            var group = tile.transform.parent!;
            // The group carries the tile's name without its prefix: "terrain2x1" stands in "2x1".
            Assert.Equal(tile.name["terrain".Length..], group.name);
            Assert.Same(objects, group.parent);
            Assert.NotNull(group.GetComponent<TileEnable>());
            var r = tile.GetComponent<Renderer>()!;
            Assert.Equal("MobileTerrain", r.sharedMaterial!.name);
            Assert.False(r.castShadows);
        }
        // A tile index is worth 500 units on each axis, so tile 2, 1 stands at x = 1000, z = 500.
        Assert.Equal(new Vector3(1000f, 0f, 500f), tiles.Single(o => o.name == "terrain2x1").transform.position);
    }

    /// <summary>
    /// Compares floats within 0.00001. Values that count as equal may differ in their bits, so they
    /// all share one hash code and Equals alone decides.
    /// </summary>
    private sealed class Tol : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;
        public int GetHashCode(float f) => 0;
    }

    [Fact]
    public void With_the_simple_terrain_setting_the_tiles_get_the_simple_material()
    {
        SettingsStore.SetInt("Simple_Terrain_Shader", 1);
        R.TerrainTile(0, 0);
        var og = t.Load();
        t.Run(og);
        Assert.Equal("_simple", og.Material_sufix_simple);
        Assert.Equal("MobileTerrain_simple", SceneManager.AllObjects().Single(o => o.name == "terrain0x0").GetComponent<Renderer>()!.sharedMaterial!.name);
    }

    [Fact]
    public void A_scenery_file_with_only_its_count_line_leaves_the_bar_at_0_until_the_terrain_pass()
    {
        t.Scenery(0);
        // One column of 41 positions, z from 0 to 40, so the pass gives up frames at z = 0, 20 and
        // 40.
        t.Bounds(0, 0, 0, 40);
        var og = t.Load();
        t.Run(og);
        Assert.True(og.build_finished);
        int firstMoved = t.frames.FindIndex(f => f.bar > 0f);
        // The first step seen is 0.68 + 0.12 / 41, about 0.683: with no records, the scenery share
        // is passed over in one go.
        Assert.True(t.frames[firstMoved].bar > 0.68f, "the bar jumps into the terrain share");
        Assert.Contains(Log.Warnings, w => w.Contains("loop_coords.txt") && w.Contains("record count is 0"));
    }

    [Theory]
    [InlineData(0, 6)]   // shadows off: the trees among records 2, 4, 6 ... are left out
    [InlineData(1, 12)]
    [InlineData(2, 12)]
    public void Trees_are_thinned_by_record_number_when_shadows_are_off(int shadowQuality, int placed)
    {
        SettingsStore.SetInt("ShadowQuality", shadowQuality);
        // records 1..12: trees everywhere but at 3 (a house); record numbers count every record
        var recs = Enumerable.Range(1, 12).Select(k => k == 3 ? R.Record("house", k, 5f) : R.Record("tree!tree", k, 5f)).ToArray();
        t.Scenery(recs);
        var og = t.Load();
        t.Run(og);
        // Twelve records are eleven trees and a house. With shadows off, the trees at 2, 4, 6, 8,
        // 10 and 12 go, which leaves five trees and the house, six in all.
        Assert.Equal(placed, R.Placed("tree").Count + R.Placed("house").Count);
        if (shadowQuality == 0)
        {
            // record k stands at x = k
            var ks = R.Placed("tree").Select(o => (int)MathF.Round(o.transform.position.x)).OrderBy(k => k).ToArray();
            // Shows that the house at 3 takes a number too. Were only trees counted, those at 1,
            // 4, 6, 8, 10 and 12 would stay instead.
            Assert.Equal(new[] { 1, 5, 7, 9, 11 }, ks);
        }
    }

    [Fact]
    public void An_obj_record_makes_its_template_with_its_own_texture_and_shadow_names()
    {
        SettingsStore.SetInt("ShadowQuality", 1);
        var tex = new Texture2D(2, 2) { name = "house tex" };
        Resources.Register("textures/house", tex);
        var shadow = new Texture2D(2, 2) { name = "house shadow" };
        // The path is built from the level's name and the record: "house|3" in level "loop" asks
        // for loop/house_3direct_shadow.
        Resources.Register("textures/shadows/loop/house_3direct_shadow", shadow);
        t.Scenery(R.Record("obj!house|3", 40f, 60f));
        var og = t.Load();
        t.Run(og);

        var house = Assert.Single(R.Placed("house"));
        var tpo = house.GetComponent<TexturePerObject>()!;
        Assert.Equal("house", tpo.texture_name);
        Assert.Equal("house_3direct_shadow", tpo.shadow_name);
        var r = house.GetComponent<Renderer>()!;
        Assert.Equal("objects_tex_per_object", r.sharedMaterial!.name);
        Assert.False(r.castShadows);
        // Checks the textures the renderer ends up with, not just the names: both must be the very
        // objects registered above.
        Assert.Same(tex, r.GetEffectiveTexture("_MainTex"));
        Assert.Same(shadow, r.GetEffectiveTexture("_ShadowTex"));
        Assert.Equal(new Vector3(40f, 0f, 60f), house.transform.position);
        // Groups are chosen by position: x = 40 and z = 60 both lie within the first 500 units,
        // hence "0x0".
        Assert.Equal("0x0", house.transform.parent!.name);
    }

    [Fact]
    public void Without_shadows_an_obj_record_gets_no_shadow_name()
    {
        // ShadowQuality is left unset, and each test has a new settings file, so the default
        // applies.
        t.Scenery(R.Record("obj!house|3", 40f, 60f));
        var og = t.Load();
        t.Run(og);
        Assert.Equal("", Assert.Single(R.Placed("house")).GetComponent<TexturePerObject>()!.shadow_name);
    }

    [Theory]
    [InlineData("", true, "trees")]                // no suffix: the template's own material
    [InlineData("_winter", true, "trees_winter")]  // the level's variant
    [InlineData("_winter", false, "trees")]        // a missing variant falls back to "material/trees"
    public void Trees_take_the_levels_trees_material(string suffix, bool variantExists, string expected)
    {
        if (variantExists) Resources.Register("material/trees_winter", new Material(Shader.Lit) { name = "trees_winter" });
        else Resources.Register("material/trees", new Material(Shader.Lit) { name = "trees" });
        t.Scenery(R.Record("tree!tree", 1f, 5f));
        SettingsStore.SetInt("ShadowQuality", 1);
        // The with expression makes a changed copy, so the Setup that other tests use keeps its
        // own suffix.
        var og = t.Load(LevelLoadTestScene.Setup with { material_sufix = suffix });
        t.Run(og);
        Assert.Equal(expected, Assert.Single(R.Placed("tree")).GetComponent<Renderer>()!.sharedMaterial!.name);
    }

    [Fact]
    public void Signals_get_their_watched_cells_and_the_track_network()
    {
        t.Scenery(R.Record("box", 50f, 0f));
        // Four fields follow those of a plain record, in the order block, path, point, increment;
        // the assertion below reads them back in that order.
        t.Signals(R.Record("semaphore_lights", 60f, -3f) + ":5:7:41:-1");
        var og = t.Load();
        t.Run(og);
        var sig = Assert.Single(R.Placed("semaphore_lights")).GetComponent<semaphore>()!;
        Assert.Equal((5, 7, 41, -1), (sig.block, sig.path, sig.point, sig.increment));
        Assert.Same(GameObject.Find("path"), sig.path_object);
        // The index is rounded down, not towards zero: z = -3 belongs to tile -1, while x = 60
        // belongs to tile 0. No terrain tile made that group, so the loader creates it and warns.
        Assert.Equal("0x-1", sig.transform.parent!.name);
        Assert.Contains(Log.Warnings, w => w.Contains("no tile group") && w.Contains("'0x-1' is created"));
    }

    [Fact]
    public void A_count_line_that_promises_more_records_than_the_file_holds_is_reported()
    {
        // The first argument is the number written on the count line: five promised, three
        // written. Only a warning follows, and the build still finishes.
        t.Scenery(5, Boxes(3));
        t.Signals(4, R.Record("box", 1f, 1f));
        var og = t.Load();
        t.Run(og);
        Assert.True(og.build_finished);
        Assert.Contains(Log.Warnings, w => w.Contains("loop_coords.txt") && w.Contains("counts 5 records, the file holds 3"));
        Assert.Contains(Log.Warnings, w => w.Contains("loop_coords_semaphores.txt") && w.Contains("counts 4 records, the file holds 1"));
        // The signal file's single record is a box as well, so one is taken off to leave the three
        // of the scenery.
        Assert.Equal(3, R.Placed("box").Count - 1);
    }

    [Fact]
    public void A_missing_template_is_reported_once_and_left_out()
    {
        // Two records share the missing name, so one warning shows it is reported per name; the
        // box after them shows the pass goes on.
        t.Scenery(R.Record("nothing", 1f, 1f), R.Record("nothing", 2f, 1f), R.Record("box", 3f, 1f));
        var og = t.Load();
        t.Run(og);
        Assert.True(og.build_finished);
        Assert.Single(Log.Warnings, w => w.Contains("no template 'nothing'"));
        Assert.Single(R.Placed("box"));
    }

    /// <summary>
    /// Each row pairs a kind of damage with a part of the message expected. The first text must
    /// match a case in the switch below; without one nothing is damaged and the test fails for want
    /// of an error.
    /// </summary>
    public static IEnumerable<object[]> BrokenLevels => new[]
    {
        new object[] { "scenery missing", "scenery file 'loop_coords.txt' is missing" },
        new object[] { "scenery count", "loop_coords.txt, line 1" },
        new object[] { "scenery record", "loop_coords.txt, line 3: field 2 (position y)" },
        new object[] { "signals missing", "signal placement file 'loop_coords_semaphores.txt' is missing" },
        new object[] { "signal record", "loop_coords_semaphores.txt, line 2: field 14 (path)" },
        new object[] { "bounds missing", "terrain bounds file 'terrain/loop_terrain' is missing" },
        new object[] { "bounds field", "loop_terrain, line 1, field 2 (zmin)" },
        new object[] { "bounds huge", "loop_terrain, line 1: the bounds span 100001 × 4 tiles" },
        new object[] { "bounds overflow", "loop_terrain, line 1: the tile index -2147483648 lies beyond" },
        new object[] { "bounds empty", "loop_terrain, line 1: the ranges 3..1 and 0..0 are empty" },
        new object[] { "bounds many", "loop_terrain, line 1: the bounds span 30 × 30 tiles" },
        new object[] { "scenery huge", "loop_coords.txt, line 1: 50000000 records; a level holds at most 20000" },
        new object[] { "signals huge", "loop_coords_semaphores.txt, line 20002: more than 20000 records" },
        new object[] { "no train", "no train template 'no_such_train'" },
        new object[] { "track", "loop_path" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_missing_or_damaged_level_file_sends_the_player_back_to_the_menu_with_a_message(string what, string expected)
    {
        var setup = LevelLoadTestScene.Setup;
        switch (what)
        {
            case "scenery missing": File.Delete(Path.Combine(t.streaming, "loop_coords.txt")); break;
            case "scenery count": File.WriteAllText(Path.Combine(t.streaming, "loop_coords.txt"), "lots\n" + R.Record("box", 1, 1)); break;
            case "scenery record": t.Scenery(R.Record("box", 1, 1), "box:1:high:0:0:0:1:0:1:0:1:1:1"); break;
            case "signals missing": File.Delete(Path.Combine(t.streaming, "loop_coords_semaphores.txt")); break;
            case "signal record": t.Signals("semaphore_lights:0:0:0:0:0:1:0:1:0:1:1:1:5:x:41:1"); break;
            case "bounds missing": File.Delete(Path.Combine(t.resources, "terrain", "loop_terrain.txt")); break;
            case "bounds field": File.WriteAllText(Path.Combine(t.resources, "terrain", "loop_terrain.txt"), "0:1:a:2"); break;
            // Both ends are included, so 0 to 100000 is 100001 tiles and 0 to 3 is 4.
            case "bounds huge": t.Bounds(0, 100000, 0, 3); break;
            // The span of this range is 2 to the power 32, which wraps to 0 in 32-bit arithmetic;
            // the loader must refuse the index itself rather than trust such a span.
            case "bounds overflow": t.Bounds(int.MinValue, int.MaxValue, 0, 0); break;
            case "bounds empty": t.Bounds(3, 1, 0, 0); break;
            // Each side is modest, but 30 × 30 makes 900 tiles, so the limit is on the product as
            // well.
            case "bounds many": t.Bounds(0, 29, 0, 29); break;
            // The file holds a single record, so the refusal rests on the count line alone.
            case "scenery huge": File.WriteAllText(Path.Combine(t.streaming, "loop_coords.txt"), "50000000\n" + R.Record("box", 1, 1)); break;
            case "signals huge": t.Signals(1, Enumerable.Repeat(R.Record("box", 1, 1), 20001).ToArray()); break;
            case "no train": setup = setup with { train_template = "no_such_train" }; break;
            // The track file promises 85 entries and stops after one.
            case "track": File.WriteAllText(Path.Combine(t.resources, "terrain", "loop_path.txt"), "85\n0:0:0"); break;
        }
        // Files were changed or deleted after the test scene was set up, so the resource lookup is
        // refreshed before the load reads them.
        Resources.RefreshFiles();
        var og = t.Load(setup);
        t.Run(og);
        Assert.NotNull(og.build_error);
        Assert.Contains(expected, og.build_error);
        Assert.Contains(Log.Errors, e => e.Contains(expected));
        // Load stopped the clock; if an error left it at 0, the menu would open with its time
        // standing still.
        Assert.Equal(1f, Time.timeScale);
        // The change of scene asked for by the failed build is carried out in this frame.
        EngineLoop.Frame(1f / 60f);
        Assert.Equal(LevelLoadTestScene.Menu, SceneManager.GetActiveScene().name);
        var msg = SceneMessages.Take();
        Assert.NotNull(msg);
        Assert.Contains(expected, msg);
        // Take also clears the message, so it is shown once only.
        Assert.Null(SceneMessages.Take());
    }

    [Theory]
    [InlineData(0.05f, true)]
    [InlineData(0.06f, false)]
    public void The_end_of_the_build_resumes_the_listener_only_above_an_effects_volume_of_0_05(float volume, bool stillPaused)
    {
        SettingsStore.SetFloat("FXVolume", volume);
        var og = t.Load();
        // Set between Load and Run, so that only the end of the build can lift it. The comparison
        // is strict: 0.05 stays paused, 0.06 resumes.
        AudioListener.pause = true; // as the audio's start step leaves it
        t.Run(og);
        Assert.True(og.build_finished);
        Assert.Equal(stillPaused, AudioListener.pause);
    }

    [Theory]
    [InlineData(false, -1f)]
    [InlineData(true, 33f)]
    public void The_yellow_speed_limit_holds_only_when_the_controller_is_in_realistic_mode(bool realistic, float limit)
    {
        // the settings say the opposite: the loader must take the controller's flag
        SettingsStore.SetInt("Realistic_Mode", realistic ? 0 : 1);
        // Replaces the interface by a bare one that holds just a controls component, which gives
        // the loader a controller to ask.
        Resources.RegisterTemplate("interface", () =>
        {
            var root = new GameObject("interface");
            new GameObject("Interface Camera", typeof(controls)).transform.SetParent(root.transform);
            return root;
        });
        // The flag is assigned after AddComponent and still counts, because creation steps run
        // only once the scene's objects have been made.
        var og = t.Load(extra: () => new GameObject("flip").AddComponent<ControllerFlip>().realistic = realistic);
        // Proves the controller was there; without one the loader takes the mode from the
        // settings, which say the opposite here.
        Assert.NotNull(ObjectsGenerator.controller());
        Assert.Equal(limit, og.Yellow_speed_limit);
    }

    [Fact]
    public void Without_a_controller_realistic_mode_comes_from_the_settings()
    {
        SettingsStore.SetInt("Realistic_Mode", 1);
        // No controller is in this scene, so the setting decides. The limit is already fixed after
        // Load, with no need to run the build.
        Assert.Equal(33f, t.Load().Yellow_speed_limit);
    }

    [Fact]
    public void The_player_train_is_made_from_its_template_with_the_start_fields_of_the_loader()
    {
        var og = t.Load(LevelLoadTestScene.Setup with { start_point = 44, start_points = new[] { 44, 60 }, start_increment = -1 });
        var train = GameObject.Find("train")!;
        var mt = train.GetComponent<MainTrain>()!;
        Assert.Same(og.maintrain, mt);
        Assert.True(mt.base_train);
        Assert.True(train.GetComponent<FreeTrain>()!.base_train);
        // The train holds the loader's own array, not a copy, so a change to one is seen by both.
        Assert.Same(og.Main_train_start_points, mt.start_points);
        Assert.Equal(-1, mt.start_increment);
        // The instance has been renamed to "train", the name by which it is looked up elsewhere.
        Assert.Null(GameObject.Find(R.Train + "(Clone)"));
    }

    [Fact]
    public void The_track_network_and_then_the_loader_are_set_up_first_whatever_the_scene_order()
    {
        // a scene that makes its objects in the wrong order: the execution order still runs the
        // track network before the loader, and the loader before everything else
        var order = new List<string>();
        SceneManager.RegisterScene("wrong_order", () =>
        {
            // Made first and without an execution order of its own, so it would run first if scene
            // order decided.
            new GameObject("early").AddComponent<OrderProbe>().log = order;
            var objects = new GameObject("objects");
            var og = objects.AddComponent<ObjectsGenerator>();
            og.Level_name = R.Level;
            og.Main_train_name = R.Train;
            og.Main_train_start_increment = 1;
            objects.AddComponent<DisableFarObjects>().enabled = false;
            new GameObject("path").AddComponent<PathAnalizer>();
        });
        SceneManager.LoadNow("wrong_order");
        // One entry with both parts true: the probe ran once, after the network was loaded and the
        // train made.
        Assert.Equal(new[] { "track network loaded: True, train: True" }, order);
        var pa = GameObject.Find("path")!.GetComponent<PathAnalizer>()!;
        Assert.True(pa.network_loaded);
        // The path object was given no level name in the scene, so it must have got it from the
        // loader's field.
        Assert.Equal(R.Level, pa.Level_name);
        // Lower numbers run earlier: track network, loader, then the train's own steps.
        Assert.True(PathAnalizer.CreationOrder < ObjectsGenerator.CreationOrder);
        Assert.True(ObjectsGenerator.CreationOrder < MainTrain.execution_order);
    }
}

/// <summary>Sets the controller's realistic-mode flag after the controller's creation and before the level loader's.</summary>
[ExecutionOrder(PathAnalizer.CreationOrder + 50)]
public class ControllerFlip : Behaviour
{
    public bool realistic;
    /// <summary>
    /// Runs between the two because its order lies 50 above the track network's, which must stay
    /// below the loader's. It needs a controller in the scene, or the lookup gives null and this
    /// throws.
    /// </summary>
    public override void Awake() => ObjectsGenerator.controller()!.realistic_mode_value = realistic;
}

/// <summary>Notes what it finds in its creation step: a plain component made before the others in the scene.</summary>
public class OrderProbe : Behaviour
{
    /// <summary>
    /// Handed over by the scene recipe before Awake runs; if it is left null, the probe looks
    /// around but notes nothing.
    /// </summary>
    [NonSerialized] public List<string>? log;

    public override void Awake()
    {
        var pa = GameObject.Find("path")!.GetComponent<PathAnalizer>()!;
        log?.Add($"track network loaded: {pa.network_loaded}, train: {GameObject.Find("train") != null}");
    }
}
