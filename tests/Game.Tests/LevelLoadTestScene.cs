using System.Globalization;
using Blockline.Content.Driving;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// A driving scene over the fixture loop, built by the game's recipe, with level files the test
/// writes: the scenery and signal placement files (streaming folder), the terrain bounds, and small
/// templates for scenery, signals, terrain tiles and a two-wagon train.
/// </summary>
public sealed class LevelLoadTestScene
{
    public const string Level = "loop";
    public const string Scene = "level_load_test";
    public const string Train = "test_train";
    public const string Menu = "main_menu";

    public readonly string resources;
    public readonly string streaming;
    /// <summary>Per frame after the scene loaded: bar value, time scale, loading panel shown, streaming on.</summary>
    public readonly List<(float bar, float timeScale, bool panel, bool streaming)> frames = new();

    public LevelLoadTestScene(string tempDir)
    {
        resources = Path.Combine(tempDir, "resources");
        streaming = Path.Combine(tempDir, "streaming");
        Directory.CreateDirectory(Path.Combine(resources, "terrain"));
        Directory.CreateDirectory(streaming);
        foreach (var f in new[] { "loop_path.txt", "loop_stations.txt" })
            File.Copy(Path.Combine(GameTest.FixturesDir, "resources", "terrain", f), Path.Combine(resources, "terrain", f), true);
        Resources.Root = resources;
        StreamingAssets.Root = streaming;
        Bounds(0, 0, 0, 0);
        Scenery(0);
        Signals(0);
        Blockline.Content.World.WorldMaterials.RegisterAll();
        RegisterTemplates();
        SceneManager.RegisterScene(Menu, () => new GameObject("Canvas"));
    }

    public static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A placement record for a level position (x, z), written as the level tool writes it: x negated in the file.</summary>
    public static string Record(string name, float x, float z, float y = 0f, float fx = 0f, float fz = 1f, float scale = 1f) =>
        string.Join(":", name, F(-x), F(y), F(z), F(-fx), "0", F(fz), "0", "1", "0", F(scale), F(scale), F(scale));

    public void Bounds(int xmin, int xmax, int zmin, int zmax) =>
        File.WriteAllText(Path.Combine(resources, "terrain", Level + "_terrain.txt"), $"{xmin}:{xmax}:{zmin}:{zmax}\n");

    /// <summary>The scenery file: its count line (the number of records unless given) and the records.</summary>
    public void Scenery(int? count, params string[] records) => Write(Level + "_coords.txt", count, records);

    public void Scenery(params string[] records) => Write(Level + "_coords.txt", null, records);

    public void Signals(int? count, params string[] records) => Write(Level + "_coords_semaphores.txt", count, records);

    public void Signals(params string[] records) => Write(Level + "_coords_semaphores.txt", null, records);

    private void Write(string file, int? count, string[] records) =>
        File.WriteAllText(Path.Combine(streaming, file), string.Join("\n", new[] { (count ?? records.Length).ToString(CultureInfo.InvariantCulture) }.Concat(records)));

    /// <summary>Lit boxes for scenery ("box", "tree" with the "trees" material), a signal, a train and terrain tiles.</summary>
    private static void RegisterTemplates()
    {
        var trees = new Material(Shader.Lit) { name = "trees" };
        var plain = new Material(Shader.Lit) { name = "plain" };
        Resources.Register("material/trees", trees);
        Resources.RegisterTemplate("box", () => Solid("box", plain));
        Resources.RegisterTemplate("house", () => Solid("house", plain));
        Resources.RegisterTemplate("tree", () => Solid("tree", trees));
        Resources.RegisterTemplate("semaphore_lights", () =>
        {
            var root = Solid("semaphore_lights", plain);
            var lamp = Solid("light", plain);
            lamp.transform.SetParent(root.transform, false);
            root.AddComponent<semaphore>().light = lamp;
            return root;
        });
        Resources.RegisterTemplate(Train, () => TrainTestScene.Train(Train, 0, 1, false, new TestWagon(2f, 10f, 2f), new TestWagon(2f, 10f, 2f)));
    }

    /// <summary>Registers a terrain tile template at square (x, z) of 500 units.</summary>
    public static void TerrainTile(int x, int z)
    {
        Resources.RegisterTemplate($"terrain/{Level}/terrain{x}x{z}", () =>
        {
            var t = Solid($"terrain{x}x{z}", new Material(Shader.Lit) { name = "template ground" });
            t.transform.position = new Vector3(x * 500f, 0f, z * 500f);
            return t;
        });
    }

    public static GameObject Solid(string name, Material m)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(Vector3.one);
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        return go;
    }

    public static readonly DrivingSetup Setup = new()
    {
        scene_name = Scene,
        level_name = Level,
        train_template = Train,
        start_point = 10,
        start_increment = 1,
    };

    /// <summary>Loads the scene (the recipe, then <paramref name="extra"/> inside the scene build).</summary>
    public ObjectsGenerator Load(DrivingSetup? setup = null, Action? extra = null)
    {
        var s = setup ?? Setup;
        SceneManager.RegisterScene(s.scene_name, () => { DrivingScene.Build(s); extra?.Invoke(); });
        SceneManager.LoadNow(s.scene_name);
        var objects = GameObject.Find("objects");
        return objects != null ? objects.GetComponent<ObjectsGenerator>()! : null!;
    }

    /// <summary>Runs frames until the build ends (or gives up), noting the bar and clock after each.</summary>
    public void Run(ObjectsGenerator og, int maxFrames = 2000, float dt = 1f / 60f)
    {
        var panel = og.panel;
        var streamingComp = og.GetComponent<DisableFarObjects>();
        for (int i = 0; i < maxFrames && !og.build_finished && og.build_error == null; i++)
        {
            EngineLoop.Frame(dt);
            frames.Add((og.slider != null ? og.slider.value : -1f, Time.timeScale, panel != null && panel.activeSelf,
                streamingComp != null && streamingComp.enabled));
        }
    }

    /// <summary>Objects under the tile groups with this name.</summary>
    public static List<GameObject> Placed(string name) =>
        GameObject.Find("objects")!.transform.Children.SelectMany(g => g.Children).Select(c => c.gameObject).Where(o => o.name == name).ToList();
}
