/*
 * Builds the shipped levels headless and checks the resulting scene objects, terrain tiles,
 * placement templates and track geometry. The scene tests mostly go through
 * WorldTestScene.LoadAndBuild, which steps frames until the level's ObjectsGenerator finishes or
 * reports an error, and then look the objects up by name, tag or component. The geometry tests
 * need no scene and query LevelWorld.For(level) directly. xunit makes a new instance for each test
 * case, so the constructor clears the level cache and registers the game's content afresh before
 * each one. Theories fed by Levels run once for each level in the catalogue.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Blockline.Content.Driving;
using Blockline.Content.World;
using Blockline.Engine;
using Blockline.Game;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>The shipped levels built by the real driving-scene recipe, headless.</summary>
public class WorldContentTests : GameTest
{
    private readonly ITestOutputHelper output;

    public WorldContentTests(ITestOutputHelper output)
    {
        this.output = output;
        WorldTestScene.RegisterGame();
    }

    [Fact]
    public void Mission_1_builds_its_level_and_puts_the_train_on_its_start_point()
    {
        var sw = Stopwatch.StartNew();
        var og = WorldTestScene.LoadAndBuild("mission_1");
        output.WriteLine($"mission_1 built in {sw.ElapsedMilliseconds} ms, {Time.frameCount} frames");
        Assert.Null(og.build_error);
        Assert.True(og.build_finished);
        Assert.Empty(Log.Errors);
        // The warnings go to the output before the check below, so a failing run still shows their
        // full texts.
        foreach (var w in Log.Warnings) output.WriteLine("warning: " + w);
        Assert.Empty(Log.Warnings);
        Assert.Equal(1f, Time.timeScale);
        // Find passes over inactive objects, so a hidden panel comes back as null here although it
        // still exists; the next test finds it through AllObjects.
        Assert.False(GameObject.Find(LoadingPanel.PanelName) != null, "the loading panel is hidden");

        var train = GameObject.Find("train");
        Assert.NotNull(train);
        Assert.Same(og.maintrain, train!.GetComponent<MainTrain>());
        var pa = GameObject.Find("path")!.GetComponent<PathAnalizer>()!;
        var start = pa.points[DrivingScenes.Mission1.start_point];
        // the head of the train is at its start point, the first wagon's front axle just behind it
        Assert.Equal(DrivingScenes.Mission1.start_point, og.maintrain!.cur);
        Assert.True(Vector3.Distance(train.transform.GetChild(0).position, start) < 4f, "the first wagon stands at the start point");

        // every object under "objects" is a tile group, and every terrain tile of the bounds exists
        var objects = GameObject.Find("objects")!.transform;
        foreach (var g in objects.Children) Assert.True(PlacementRecord.try_parse_tile_name(g.name, out _, out _), g.name);
        var tiles = SceneManager.AllObjects().Where(o => o.CompareTag("terrain")).ToList();
        // AllObjects includes inactive objects, so this counts the whole 6 by 4 grid, while the
        // tag search on the next line sees the active tiles only. Fewer than 24 there proves that
        // some are switched off, more than none that the near ones stay on.
        Assert.Equal(6 * 4, tiles.Count);
        Assert.True(GameObject.FindGameObjectsWithTag("terrain").Length is > 0 and < 24, "far tiles are streamed out");
        Assert.True(objects.GetComponent<DisableFarObjects>()!.enabled);
        // FindObjectsOfType sees active signals and Inactive adds the rest, so the total of 30
        // does not depend on which tiles happen to be streamed out.
        Assert.Equal(30, EngineObject.FindObjectsOfType<semaphore>().Length + Inactive<semaphore>());
    }

    /// <summary>
    /// Counts components sitting on the inactive objects themselves, not on their children, so none
    /// is counted twice. An object also counts as inactive when only a parent is switched off.
    /// </summary>
    private static int Inactive<T>() where T : Component =>
        SceneManager.AllObjects().Where(o => !o.activeInHierarchy).Sum(o => o.GetComponents<T>().Length);

    [Fact]
    public void A_driving_scene_holds_every_named_object()
    {
        var og = WorldTestScene.LoadAndBuild("mission_1");
        Assert.True(og.build_finished);
        // The search covers inactive objects too, and a name counts only when it belongs to a
        // scene root, apart from the one exception below.
        foreach (var name in new[] { "path", "objects", "train", "Main Camera", "tupiki", "Canvas_Progress" }.Concat(DrivingScene.Holders))
            // the no-power icon rides on the next-switch indicator
            Assert.True(SceneManager.AllObjects().Any(o => o.name == name
                && (o.transform.parent == null || (name == "no_electricity" && o.transform.parent.name == "switch_detect"))), name);
        Assert.Single(SceneManager.AllObjects(), o => o.name == LoadingPanel.PanelName);
        Assert.NotNull(SceneManager.AllObjects().Single(o => o.name == LoadingPanel.SliderName).GetComponent<Slider>());
        var cam = GameObject.Find("Main Camera")!;
        Assert.Equal("MainCamera", cam.tag);
        Assert.Same(cam.GetComponent<Camera>(), Camera.main);
        Assert.NotNull(cam.GetComponent<AudioListener>());
        Assert.NotNull(GameObject.Find("path")!.GetComponent<PathAnalizer>());
        Assert.NotNull(GameObject.Find("objects")!.GetComponent<DisableFarObjects>());
        // the small level's buffer stop closes the bay: it stands on its point and holds that path
        var tupiki = GameObject.Find("tupiki")!.transform;
        var stop = Assert.Single(tupiki.Children).GetComponent<Blocker>()!;
        Assert.True(stop.present);
        var pa = GameObject.Find("path")!.GetComponent<PathAnalizer>()!;
        // Two look-ups: points_path turns the stop's point into the index of its path, and paths
        // tells what holds that path.
        Assert.Equal(pa.blocker_id, pa.paths[pa.points_path[stop.cur]]);
    }

    [Fact]
    public void Behind_the_loading_panel_the_cameras_see_nothing_and_afterwards_their_own_layers()
    {
        // Loaded without LoadAndBuild because the masks must be read before the first frame has
        // moved the build on.
        SceneManager.LoadNow("mission_1");
        var cam = Camera.main!;
        Assert.NotNull(cam);
        var sky = GameObject.Find("Sky Camera")!.GetComponent<Camera>()!;
        // A culling mask of 0 has no layer bit set, so the camera draws nothing.
        Assert.Equal(0, cam.cullingMask);
        Assert.Equal(0, sky.cullingMask);
        var og = GameObject.Find("objects")!.GetComponent<ObjectsGenerator>()!;
        for (int i = 0; i < 4000 && !og.build_finished; i++) EngineLoop.Frame(1f / 60f);
        EngineLoop.Frame(1f / 60f);
        // All layer bits but the minimap's and the sky's are set here, and the sky camera has the
        // sky bit alone, so the two cameras share no layer. The main camera clears only depth,
        // which leaves the sky picture standing behind the level.
        Assert.Equal(~((1 << DrivingScene.MinimapLayer) | (1 << Sky.SkyLayer)), cam.cullingMask);
        Assert.Equal(1 << Sky.SkyLayer, sky.cullingMask);
        Assert.Equal(CameraClearFlags.Depth, cam.clearFlags);
    }

    /// <summary>
    /// Both ends of a range belong to the level: 0 to 100000 is 100000 - 0 + 1 = 100001 tiles and 0
    /// to 0 is 1. The second case spans 2^32 tiles each way, a width that no int can hold.
    /// </summary>
    [Theory]
    [InlineData("0:100000:0:0", "the bounds span 100001 × 1 tiles")]
    [InlineData("-2147483648:2147483647:-2147483648:2147483647", "lies beyond")]
    public void Terrain_bounds_beyond_what_a_level_holds_make_no_tile_templates(string bounds, string expected)
    {
        Resources.Register("terrain/Huge_terrain", new TextAsset("terrain/Huge_terrain", bounds));
        Assert.False(TerrainTiles.RegisterLevel("Huge"));
        Assert.Contains(Log.Errors, e => e.StartsWith("terrain/Huge_terrain, line 1: ", StringComparison.Ordinal) && e.Contains(expected));
        // A refused level leaves no template behind, not even for square 0, 0, which lies inside
        // both bounds.
        Assert.Null(Resources.Load<GameObject>(TerrainTiles.TemplatePath("Huge", 0, 0)));
    }

    [Fact]
    public void The_larger_level_builds_without_a_warning()
    {
        // The setup has to be registered before LoadAndBuild can load the scene by its name.
        DrivingScene.Register(new DrivingSetup
        {
            scene_name = "main_headless", level_name = LevelCatalog.Main, train_template = Blockline.Content.Trains.TrainTemplates.ElectricLocomotive,
            start_point = LevelCatalog.MainLevel.marks["start_eastport"],
        });
        var sw = Stopwatch.StartNew();
        var og = WorldTestScene.LoadAndBuild("main_headless");
        output.WriteLine($"Level_main built headless in {sw.ElapsedMilliseconds} ms over {Time.frameCount} frames");
        Assert.True(og.build_finished, og.build_error);
        Assert.Empty(Log.Errors);
        // (this test scene has no target list: the controller says so, the level build says nothing)
        Assert.DoesNotContain(Log.Warnings, w => !w.Contains("target list"));
        // The grid is 11 by 9, so 99 tiles, counted whether active or streamed out.
        Assert.Equal(11 * 9, SceneManager.AllObjects().Count(o => o.CompareTag("terrain")));
    }

    /// <summary>
    /// xunit reads this static property outside any test instance, so the catalogue has to be
    /// usable before the constructor has registered anything. Each row holds the single argument of
    /// a theory.
    /// </summary>
    public static IEnumerable<object[]> Levels => LevelCatalog.All.Select(l => new object[] { l.name });

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_template_the_placement_files_name_exists(string level)
    {
        foreach (var file in new[] { level + "_coords.txt", level + "_coords_semaphores.txt" })
        {
            var text = File.ReadAllText(Path.Combine(StreamingAssets.Root, file));
            // Drops the first line and blank lines, then keeps what stands before the first colon,
            // without the tree marker: a line "tree!oak:1:2" would give "oak". Distinct loads each
            // template once, however often it is placed.
            var names = text.Split('\n').Skip(1).Where(l => l.Trim().Length > 0).Select(l => l.Split(':')[0].Replace("tree!", "")).Distinct();
            foreach (var n in names)
            {
                var t = Resources.Load<GameObject>(n);
                Assert.True(t != null, $"{file}: no template '{n}'");
                // Passing true searches inactive children as well, so a template whose parts are
                // switched off still counts as having a renderer.
                Assert.NotNull(t!.GetComponentInChildren<Renderer>(true));
                if (n == PlacementRecord.signal_template) Assert.NotNull(t.GetComponentInChildren<semaphore>(true));
            }
        }
    }

    /// <summary>The level sources folder of the repository (beside the solution).</summary>
    private static string LevelsDir()
    {
        // Climbs from the test's output folder to the first parent that holds the solution file.
        // At the drive's root Parent is null, the loop ends and the method throws.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Blockline.slnx"))) return Path.Combine(d.FullName, "levels");
        throw new DirectoryNotFoundException("no Blockline.slnx above the test folder");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_world_values_follow_the_levels_list_of_named_points(string level)
    {
        var info = LevelCatalog.Get(level);
        // Field 0 is the kind of entry, field 1 its name and field 2 its point number; lines
        // starting with # are skipped.
        var lines = File.ReadAllLines(Path.Combine(LevelsDir(), level, "marks.txt")).Where(l => !l.StartsWith('#')).Select(l => l.Split(':')).ToList();
        // Both sides are sorted, so the order in the file is free, but the count and any repeated
        // points must agree.
        Assert.Equal(lines.Where(f => f[0] == "buffer").Select(f => int.Parse(f[2])).OrderBy(p => p), info.buffer_stops.OrderBy(p => p));
        // ToDictionary throws when a mark name occurs twice, so names must be unique in the file.
        // The check below runs one way: each mark of the catalogue must be in the file with the
        // same point, while further marks in the file pass.
        var marks = lines.Where(f => f[0] == "mark").ToDictionary(f => f[1], f => int.Parse(f[2]));
        foreach (var (name, point) in info.marks) Assert.Equal(marks[name], point);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Bridges_span_plain_straight_track_over_the_rivers(string level)
    {
        var w = LevelWorld.For(level);
        var t = w.track!;
        Assert.NotEmpty(w.bridges);
        var spans = w.segments.Where(s => s.bridge).ToList();
        Assert.NotEmpty(spans);
        foreach (var s in spans)
            foreach (int p in new[] { s.a, s.b })
            {
                Assert.True(t.is_switch[p] == PathAnalizer.no_switch, $"{level}: point {p} on a bridge is a switch");
                Assert.True(t.station_border[p] == 0, $"{level}: point {p} on a bridge borders a station");
                Assert.True(t.points_block[p] >= 0, $"{level}: point {p} on a bridge is a signal point");
            }
        foreach (var b in w.bridges)
        {
            var axis = (b.end - b.start).normalized;
            // Segments carry no link to their bridge, so those whose middle lies within 100 units
            // of the bridge's middle are taken as its own.
            foreach (var s in spans.Where(s => Vector3.Distance(s.mid, (b.start + b.end) * 0.5f) < 100f))
                Assert.True(MathF.Abs(Vector3.Dot((s.pb - s.pa).normalized, axis)) > 0.99f, $"{level}: a bridge over curved track");
            // the river runs below the deck
            var mid = (b.start + b.end) * 0.5f;
            Assert.True(w.Height(mid.x + 0.1f, mid.z + 0.1f) < LevelWorld.water_level, "water under the bridge");
        }
    }

    /// <summary>
    /// Two missing meshes match and one missing mesh does not, so a tile without water must lack it
    /// in both passes. Present meshes are compared bit for bit, with no tolerance for rounding.
    /// </summary>
    private static bool Same(Mesh? a, Mesh? b) =>
        a is null || b is null ? a is null && b is null : MeshBytes(a).AsSpan().SequenceEqual(MeshBytes(b));

    /// <summary>Every array of a mesh as raw bytes, one after another.</summary>
    private static byte[] MeshBytes(Mesh m)
    {
        var bytes = new List<byte>();
        // AsBytes views the array's memory without converting it, which works only for element
        // types that hold no references.
        bytes.AddRange(MemoryMarshal.AsBytes(m.vertices.AsSpan()).ToArray());
        bytes.AddRange(MemoryMarshal.AsBytes(m.normals.AsSpan()).ToArray());
        bytes.AddRange(MemoryMarshal.AsBytes(m.uv.AsSpan()).ToArray());
        bytes.AddRange(MemoryMarshal.AsBytes(m.colors.AsSpan()).ToArray());
        bytes.AddRange(MemoryMarshal.AsBytes(m.triangles.AsSpan()).ToArray());
        return bytes.ToArray();
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_terrain_tile_comes_out_the_same_on_the_loading_workers_as_made_one_by_one_backwards(string level)
    {
        LevelWorld.ClearCache();
        // The four numbers are first x, last x, first z and last z, both ends included: "0:5:0:3"
        // would give 6 × 4 = 24 squares.
        var f = Resources.Load<TextAsset>("terrain/" + level + "_terrain")!.text.Trim().Split(':').Select(v => int.Parse(v.Trim())).ToArray();
        var squares = new List<(int x, int z)>();
        for (int x = f[0]; x <= f[1]; x++)
            for (int z = f[2]; z <= f[3]; z++) squares.Add((x, z));

        // as a driving scene makes them: all at once on worker threads, each tile taking its own
        TerrainTiles.Prepare(level);
        var made = new Dictionary<(int, int), Mesh?[]>();
        foreach (var (x, z) in squares)
        {
            var tile = TerrainTiles.Build(level, x, z);
            // Find follows the slashes down the hierarchy. A part the tile does not have gives
            // null, which has to match a null from the second pass.
            Mesh? Child(string name)
            {
                var t = tile.transform.Find(name);
                return t != null ? t.GetComponent<MeshFilter>()!.sharedMesh : null;
            }
            // The order here must stay that of the again and names arrays below, as one index k
            // runs through all three.
            made[(x, z)] = new[]
            {
                tile.GetComponent<MeshFilter>()!.sharedMesh, Child("water"), Child("track"),
                Child("track/sleepers"), Child("track/sleeper_ends"),
            };
        }

        // and again on this thread alone, last square first
        var w = LevelWorld.For(level);
        // Going backwards changes which neighbours were made before a tile, so a result that
        // leaned on the order of building would show up as a difference.
        for (int i = squares.Count - 1; i >= 0; i--)
        {
            var (x, z) = squares[i];
            var m = TerrainTiles.BuildMeshes(w, x, z);
            var again = new Mesh?[] { m.ground, m.water, m.track?.way, m.track?.sleepers, m.track?.sleeperEnds };
            string[] names = { "ground", "water", "track", "sleepers", "sleeper ends" };
            for (int k = 0; k < again.Length; k++)
                Assert.True(Same(made[(x, z)][k], again[k]), $"{level}: tile {x}x{z}, {names[k]} differs");
        }
    }

    /// <summary>The ground mesh's height at (x, z): the triangle of its grid cell through the sampled heights.</summary>
    private static float MeshHeight(LevelWorld w, float x, float z)
    {
        float c = TerrainTiles.Unit / TerrainTiles.Cells;
        // Floor rather than a cast keeps u and v between 0 and 1 for negative coordinates too.
        float gx = MathF.Floor(x / c), gz = MathF.Floor(z / c);
        float u = x / c - gx, v = z / c - gz;
        float bl = w.Height(gx * c, gz * c), br = w.Height((gx + 1) * c, gz * c);
        float tl = w.Height(gx * c, (gz + 1) * c), tr = w.Height((gx + 1) * c, (gz + 1) * c);
        // The cell is split along the diagonal from bl to tr, and each side has its own plane.
        // With bl 0, tl 4, tr 8, u 0.25 and v 0.75 the upper one gives 0 + 0.25 × 4 + 0.75 × 4 =
        // 4. On the diagonal both formulas agree. The split must match that of the ground mesh, or
        // the ballast test measures a surface that is not drawn.
        return v >= u ? bl + u * (tr - tl) + v * (tl - bl) : bl + u * (br - bl) + v * (tr - br);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_ground_stays_under_the_ballast_and_rises_or_falls_away_from_it_in_slopes(string level)
    {
        var w = LevelWorld.For(level);
        int cuttings = 0, embankments = 0;
        foreach (var s in w.segments.Where(s => !s.bridge))
        {
            var dir = (s.pb - s.pa).normalized;
            var right = Vector3.Cross(Vector3.up, dir).normalized;
            // 0.125 is exact in binary, so the loop takes nine samples and reaches f = 1, the
            // segment's far end.
            for (float f = 0f; f <= 1f; f += 0.125f)
            {
                var p = Vector3.Lerp(s.pa, s.pb, f);
                foreach (float off in new[] { -TrackMeshes.ballast_half, 0f, TrackMeshes.ballast_half })
                {
                    var q = p + right * off;
                    // Measured on the flat triangles instead of with w.Height, since a triangle
                    // can rise above the height function between its corners.
                    float h = MeshHeight(w, q.x, q.z);
                    Assert.True(h <= p.y + TrackMeshes.ballast_top - 0.02f, $"{level}: ground at {h} pokes through the ballast at ({q.x}, {q.z})");
                }
            }
            // beside the line the hills are cut back and the hollows filled
            foreach (float off in new[] { -30f, -15f, -8f, -6f, 6f, 8f, 15f, 30f })
            {
                var q = s.mid + right * off;
                // Leaves out places that belong to another track. At an offset of 15 this segment
                // is about 15 away, so a nearest distance under 12 means a different line shaped
                // the ground there.
                if (w.Nearest(q.x, q.z).dist < MathF.Abs(off) - 3f) continue;
                // Natural is the ground before the line was worked into it and Height the ground
                // afterwards. Lowered by more than half a unit counts as a cutting, raised by as
                // much as an embankment.
                float n = w.Natural(q.x, q.z), h = w.Height(q.x, q.z);
                if (n > h + 0.5f) cuttings++;
                if (h > n + 0.5f) embankments++;
            }
        }
        Assert.True(cuttings > 0, $"{level}: no cutting beside the line");
        Assert.True(embankments > 0, $"{level}: no embankment beside the line");
    }

    [Fact]
    public void Trees_and_houses_stand_on_the_ground_and_no_tree_stands_in_a_river()
    {
        var og = WorldTestScene.LoadAndBuild("mission_1");
        EngineLoop.Frame(1f / 60f);
        // The world is looked up by level name, which the builder carries, not by the name of the
        // scene.
        var w = LevelWorld.For(og.Level_name);
        var grounded = SceneManager.AllObjects().Select(o => o.GetComponent<GroundedScenery>()).Where(g => g != null).ToList();
        Assert.NotEmpty(grounded);
        foreach (var g in grounded)
        {
            var p = g!.transform.position;
            // Switched-off scenery is accepted only where the ground is under water or less than
            // 0.4 above it. activeSelf ignores the parents, so scenery in a streamed-out group
            // still gets the height check below.
            if (!g.gameObject.activeSelf) { Assert.True(w.Height(p.x, p.z) < LevelWorld.water_level + 0.4f); continue; }
            Assert.True(MathF.Abs(p.y - w.Height(p.x, p.z)) < 1e-3f, $"{g.name} at {p} floats or sinks");
        }
    }
}
