using Blockline.Content.Interface;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// Driving scenes for the controller's tests: a fixture level on "path" with the real driving
/// interface (created by the track network from the "interface" template), the level loader's
/// settings on "objects", the player's train "train", a main camera, and whatever a test adds.
/// Target lists are written into a resource folder of the test's own, beside copies of the levels.
/// </summary>
public abstract class ControlsTest : GameTest
{
    protected readonly string ResourcesDir;
    protected static readonly TestWagon Car = new(3f, 12f, 3f, 40000f);

    protected ControlsTest()
    {
        ResourcesDir = UseTempResources();
        foreach (var f in Directory.GetFiles(Path.Combine(FixturesDir, "resources", "terrain")))
            File.Copy(f, Path.Combine(ResourcesDir, "terrain", Path.GetFileName(f)), true);
        StreamingAssets.Root = Path.Combine(TempDir, "streaming");
        Resources.RefreshFiles();
        LocalDictionary.Reset();
        Screen.width = 1280;
        Screen.height = 720;
        AudioListener.volume = 1f;
        InterfaceTemplate.Register();
    }

    public override void Dispose()
    {
        AudioListener.volume = 1f;
        Screen.width = 1280;
        Screen.height = 720;
        base.Dispose();
    }

    /// <summary>Writes a text resource (path without extension, e.g. "targets/mission_1_targets").</summary>
    protected void WriteResource(string path, string text)
    {
        var file = Path.Combine(ResourcesDir, path + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        Resources.RefreshFiles();
    }

    /// <summary>
    /// Loads a driving scene named <paramref name="scene"/> on a fixture level with the player's train
    /// at (start, increment), runs the creation steps and the first frame (the start steps).
    /// </summary>
    /// <para>
    /// With <paramref name="levelLoader"/> the scene also has the level loader on "objects", for
    /// what the controller writes into its settings; it cannot build a fixture level (no scenery,
    /// terrain or train template for it), so it gives up with its one error line, which
    /// <see cref="OnlyTheLoadersErrors"/> leaves aside.
    /// </para>
    protected Driving Load(string scene, string level = "loop", int start = 0, int increment = 1, Action? extra = null,
        Action<MainTrain>? configure = null, bool firstFrame = true, bool levelLoader = false)
    {
        var d = new Driving();
        SceneManager.RegisterScene(scene, () =>
        {
            if (levelLoader)
            {
                var objects = new GameObject("objects");
                d.objgen = objects.AddComponent<ObjectsGenerator>();
                d.objgen.Level_name = level;
            }
            var path = new GameObject("path");
            d.pa = path.AddComponent<PathAnalizer>();
            d.pa.Level_name = level;
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            d.mainCamera = camGo.AddComponent<Camera>();
            d.mainCamera.cullingMask = ~(1 << LayerMask.NameToLayer("UI"));
            d.cameraControl = camGo.AddComponent<CameraControl>();
            d.cameraControl.SetCamParams = (a, h, z, off, reset) => d.camParams.Add((a, h, z, off));
            var t = TrainTestScene.Train("train", start, increment, true, Car, Car);
            configure?.Invoke(t.GetComponent<MainTrain>()!);
            extra?.Invoke();
        });
        SceneManager.LoadNow(scene);
        d.ctrl = GameObject.Find("Interface Camera")!.GetComponent<controls>()!;
        d.train = GameObject.Find("train")!.GetComponent<MainTrain>()!;
        Log.Enabled = true; // the level loader switches developer lines off
        if (firstFrame)
        {
            Frames(1);
            // the driving camera plugs its own parameter function when it starts
            d.cameraControl.SetCamParams = (a, h, z, off, reset) => d.camParams.Add((a, h, z, off));
        }
        return d;
    }

    /// <summary>Every error line is the level loader's give-up on a fixture level.</summary>
    protected static void OnlyTheLoadersErrors(string level = "loop") =>
        Assert.All(Log.Errors, e => Assert.Contains($"level '{level}'", e));

    public static void Frames(int n)
    {
        for (int i = 0; i < n; i++) EngineLoop.Frame(1f / 60f);
    }

    /// <summary>The screen centre (pixels, y up) of an interface object's picture.</summary>
    public static Vector2 ScreenOf(string name)
    {
        var go = GameObject.Find(name);
        Assert.True(go != null, $"no active interface object '{name}'");
        var r = go!.GetComponent<RectTransform>()!.GetScreenRect();
        return r.center;
    }

    /// <summary>The mouse (touch 0) pressed on an interface object, held for some frames, then let go (the phases: began, stationary..., ended).</summary>
    public static void Tap(string name, int heldFrames = 0)
    {
        Down(name);
        Frames(1);
        Frames(heldFrames);
        Up();
        Frames(1);
    }

    /// <summary>Presses the mouse (touch 0) on an interface object.</summary>
    public static void Down(string name) => Down(ScreenOf(name));
    public static void Down(Vector2 at) => Input.Simulated.PressMouse(0, at);
    /// <summary>Moves the mouse; a pressed button makes touch 0 move.</summary>
    public static void Move(Vector2 to) => Input.Simulated.MoveMouse(to);
    /// <summary>Lets the mouse go where it is: touch 0 ends there.</summary>
    public static void Up() => Input.Simulated.ReleaseMouse(0);
}

/// <summary>What a test holds of its driving scene.</summary>
public sealed class Driving
{
    public ObjectsGenerator? objgen;
    public PathAnalizer pa = null!;
    public Camera mainCamera = null!;
    public CameraControl cameraControl = null!;
    public controls ctrl = null!;
    public MainTrain train = null!;
    public readonly List<(float angle, float height, float zoom, bool offset)> camParams = new();
}
