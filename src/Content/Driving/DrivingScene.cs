using Blockline.Content.Traffic;
using Blockline.Content.World;
using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.Driving;

/// <summary>
/// The authored values that make one driving scene: which level, which train, where it starts,
/// and which target list the in-game controller loads. Missions and free-play levels differ only
/// in these.
/// </summary>
public sealed record DrivingSetup
{
    /// <summary>The scene's name ("mission_1", a free-play level's "fp_level..." name).</summary>
    public required string scene_name { get; init; }
    public required string level_name { get; init; }
    /// <summary>Resource path of the player's train template (overwritten in free play by the controller).</summary>
    public required string train_template { get; init; }
    public int start_point { get; init; }
    /// <summary>Start point candidates; empty means the single <see cref="start_point"/>.</summary>
    public IReadOnlyList<int> start_points { get; init; } = Array.Empty<int>();
    public int start_increment { get; init; } = 1;
    /// <summary>The target list the controller reads: "targets/&lt;scene&gt;_targets" for a mission, "Freeplay/&lt;scene&gt;_&lt;task&gt;" in free play.</summary>
    public string target_list { get; init; } = "";
    public string material_sufix { get; init; } = "";
    public float derail_mult { get; init; } = 1f;
    public float yellow_speed_limit { get; init; } = 33f;
    /// <summary>Builds what the scene adds to the recipe (free trains, traffic), after "path" and "tupiki" exist.</summary>
    public Action? extras { get; init; }
}

/// <summary>
/// The recipe of every driving scene: the named objects the game's parts find each other by.
/// "path" (the track network), "objects" (the level loader with tile streaming, disabled until the
/// level is built), "DummyTrainGenerator", "AudioManager", "Main Camera" (tagged "MainCamera", with
/// the audio listener and the driving camera; "Camera_minimap" comes with the interface), the
/// sun and sky, "tupiki" with the level's buffer stops, the loading panel "Panel_Progress" with its
/// bar "Slider_Progress", and the holders the markers, surges and indicators are put into:
/// "ElectricShockGenerator", "display_target_station", "display_target_arrow",
/// "ElectricShockAtSwitchTurn", "ElectricShockAtSwitchTurn_2", "switch_detect",
/// "path_highlight_helper" and "no_electricity". The player's train "train" is created by the
/// level loader.
/// <para>
/// The set-up order of a driving scene (track network, then level loader, then everything else,
/// then the start steps) is kept by the components' execution order, not by the order here.
/// </para>
/// </summary>
public static class DrivingScene
{
    /// <summary>The layer of what only the minimap camera sees.</summary>
    public const int MinimapLayer = 9;
    public const string MinimapLayerName = "Minimap";

    /// <summary>The named empty holders that other parts of the game fill.</summary>
    public static readonly IReadOnlyList<string> Holders = new[]
    {
        "DummyTrainGenerator", "AudioManager", "ElectricShockGenerator", "display_target_station",
        "display_target_arrow", "ElectricShockAtSwitchTurn", "ElectricShockAtSwitchTurn_2", "switch_detect",
        "path_highlight_helper", "no_electricity",
    };

    /// <summary>The setup of the scene being built or last built (the controller's target list name lives here).</summary>
    public static DrivingSetup? Current { get; private set; }

    /// <summary>Builds a driving scene from its setup (called inside a scene builder).</summary>
    public static void Build(DrivingSetup s)
    {
        Current = s;
        LayerMask.SetLayerName(MinimapLayer, MinimapLayerName);
        var level = LevelCatalog.Get(s.level_name);
        // the minimap's picture and the terrain tiles' meshes are made on worker threads while the
        // scene is set up and the loading bar runs: the picture first, as the interface's set-up
        // takes it before the level build asks for the first tile
        Minimap.MinimapContent.PrepareScheme(s.level_name, LevelWorld.For(s.level_name).track);
        TerrainTiles.Prepare(s.level_name);

        var path = new GameObject("path");
        var pa = path.AddComponent<PathAnalizer>();
        pa.Level_name = s.level_name;

        var objects = new GameObject("objects");
        var og = objects.AddComponent<ObjectsGenerator>();
        og.Level_name = s.level_name;
        og.Main_train_name = s.train_template;
        og.Main_train_start_point = s.start_point;
        og.Main_train_start_points = s.start_points.Count > 0 ? s.start_points.ToArray() : new[] { s.start_point };
        og.Main_train_start_increment = s.start_increment;
        og.Material_sufix = s.material_sufix;
        og.derail_mult = s.derail_mult;
        og.Yellow_speed_limit = s.yellow_speed_limit;
        var streaming = objects.AddComponent<DisableFarObjects>();
        streaming.enabled = false;

        foreach (var h in Holders)
        {
            var holder = new GameObject(h);
            if (h == "AudioManager") Audio.SoundTables.SetUpDriving(holder);
        }
        Markers.MarkerObjects.BuildOnHolders(s.level_name);
        Effects.CrashEffects.Build();

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.nearClipPlane = 0.4f;
        cam.farClipPlane = 3000f;
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.cullingMask = ~(1 << MinimapLayer);
        camGo.AddComponent<AudioListener>();
        camGo.AddComponent<CameraControl>();
        camGo.AddComponent<CameraPostProcess>().material = new Material(Shader.Unlit) { name = "main camera pass", color = new Color(1f, 0.985f, 0.95f) };

        Sky.Build(cam);

        // a mission keeps its name for the menu on this object when the player picks the next mission
        if (controls.mission_number(s.scene_name, out _)) new GameObject(return_in_menu.ObjectName).AddComponent<return_in_menu>();

        var tupiki = new GameObject("tupiki");
        for (int i = 0; i < level.buffer_stops.Count; i++)
            SignalModels.BuildBufferStop("tupik_" + i, level.buffer_stops[i], tupiki.transform, MinimapLayer);
        // what crashed and derailed wagons land on
        GroundColliders.Build(LevelWorld.For(s.level_name));
        s.extras?.Invoke();
        TrafficSetup.AddWatchdog(GameObject.Find(TrafficSetup.holder_name));

        // the trains' messages (a derailment, the free-hunt passengers, closed doors before
        // coupling) go to the driving interface's message plate, and the interstitial after the
        // first crash to the advertising controller when there is one
        TrainLinks.queue_message = ScreenMessages.queue_key;
        TrainLinks.show_interstitial = Advertisment.show_interstitial_if_any;

        var loading = LoadingPanel.Build(s.level_name);
        var cover = loading.AddComponent<WorldBehindLoadingPanel>();
        cover.panel = loading.transform.Find(LoadingPanel.PanelName)!.gameObject;
        cover.loader = og;
        cover.cameras = new[] { cam, GameObject.Find("Sky Camera")!.GetComponent<Camera>()! };
    }

    /// <summary>Registers a driving scene under its name.</summary>
    public static void Register(DrivingSetup s) => SceneManager.RegisterScene(s.scene_name, () => Build(s));
}
