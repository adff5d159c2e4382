using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.Minimap;

/// <summary>
/// The minimap's assets: the layer only the minimap camera sees, the wagon marker box
/// "minimap_cube", the scheme picture "&lt;Level&gt;_scheme" of every level whose track file ships,
/// the minimap camera object and the three markers over the scheme.
/// </summary>
public static class MinimapContent
{
    /// <summary>The layer of everything drawn on the minimap (and nothing else).</summary>
    public const int layer = 9;
    public const string layer_name = "Minimap";
    public static int layer_mask => 1 << layer;

    public const string camera_object = "Camera_minimap";
    public const string main_train_marker = "minimapMainTrain";
    public const string target_marker = "minimap_target";
    public const string freetrain_target_marker = "minimap_freetrain_disp_target";

    /// <summary>The minimap camera draws after the main camera and before the interface camera.</summary>
    public const float camera_depth = 1f;
    /// <summary>Beyond the scheme's edge: a shade darker than its paper.</summary>
    public static readonly Color background = new(0.78f, 0.78f, 0.74f, 1f);

    /// <summary>The scheme picture's template path of a level.</summary>
    public static string SchemeTemplate(string level) => level + "_scheme";

    public static void RegisterAll()
    {
        LayerMask.SetLayerName(layer, layer_name);
        Resources.RegisterTemplate(TrainCollisionMain.marker_template, BuildCube);
        foreach (var level in ShippedLevels()) RegisterScheme(level);
    }

    /// <summary>Registers the scheme picture template of one level (drawn the first time it is loaded).</summary>
    public static void RegisterScheme(string level) =>
        Resources.RegisterTemplate(SchemeTemplate(level), () => BuildScheme(level));

    /// <summary>Levels with a track file among the resources, by the file's own spelling of the level name.</summary>
    public static IEnumerable<string> ShippedLevels()
    {
        var folder = Path.Combine(Resources.Root, "terrain");
        if (!Directory.Exists(folder)) return Array.Empty<string>();
        const string suffix = "_path.txt";
        return Directory.EnumerateFiles(folder, "*" + suffix)
            .Select(f => Path.GetFileName(f))
            .Select(n => n[..^suffix.Length])
            .Where(n => n.Length > 0)
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToArray();
    }

    // ---------------------------------------------------------------- templates

    /// <summary>A wagon's minimap box: a unit cube on the minimap layer whose renderer takes "_Color".</summary>
    public static GameObject BuildCube()
    {
        var go = new GameObject(TrainCollisionMain.marker_template) { layer = layer };
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(Vector3.one);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = cube_material ??= new Material(Shader.Minimap) { name = "minimap cube", color = Color.white };
        r.castShadows = false;
        r.receiveShadows = false;
        return go;
    }

    private static Material? cube_material;

    /// <summary>The level's scheme picture on a flat sheet under its track, or an empty object when the track cannot be read.</summary>
    public static GameObject BuildScheme(string level)
    {
        var go = new GameObject(SchemeTemplate(level)) { layer = layer };
        TrackData d;
        try
        {
            d = TrackFile.LoadLevel(level);
        }
        catch (TrackFileException ex)
        {
            Log.Warning($"minimap picture of '{level}' not drawn: {ex.Message}");
            return go;
        }
        var pic = SchemePicture.Draw(d, SchemeTemplate(level));
        go.transform.position = new Vector3(pic.min_x + pic.width * 0.5f, pic.ground_y - 20f, pic.min_z + pic.depth * 0.5f);
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(pic.width, pic.depth);
        var r = go.AddComponent<MeshRenderer>();
        var m = new Material(Shader.Minimap) { name = SchemeTemplate(level), color = Color.white };
        m.mainTexture = pic.texture;
        m.SetFloat(CameraMinimap.amount_property, 0f);
        r.sharedMaterial = m;
        r.castShadows = false;
        r.receiveShadows = false;
        return go;
    }

    // ---------------------------------------------------------------- scene pieces

    /// <summary>
    /// Sets up the minimap camera on an object (normally "Camera_minimap"): orthographic over the
    /// whole window, looking straight down, north up (world +x to the right, +z upwards) as the pan
    /// and pinch arithmetic expects, seeing only the minimap layer; with its <see cref="CameraMinimap"/>.
    /// </summary>
    public static CameraMinimap SetUpCamera(GameObject go)
    {
        go.transform.position = new Vector3(0f, CameraMinimap.camera_height, 0f);
        go.transform.rotation = CameraMinimap.view_rotation;
        var cam = go.GetComponent<Camera>();
        if (cam == null) cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 1000f;
        cam.rect = new Rect(0f, 0f, 1f, 1f);
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 1500f;
        cam.cullingMask = layer_mask;
        cam.depth = camera_depth;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = background;
        var cm = go.GetComponent<CameraMinimap>();
        return cm != null ? cm : go.AddComponent<CameraMinimap>();
    }

    /// <summary>The driven train's arrow "minimapMainTrain" with its <see cref="MainTrainMinimap"/>.</summary>
    public static GameObject MainTrainMarker()
    {
        var go = MinimapMarkers.TrainArrow(main_train_marker);
        go.AddComponent<MainTrainMinimap>();
        return go;
    }

    /// <summary>The current target's bullseye "minimap_target" with its <see cref="TargetMinimap"/>; it belongs beside the minimap camera, under the same parent.</summary>
    public static GameObject TargetMarker()
    {
        var go = MinimapMarkers.TargetRing(target_marker);
        go.AddComponent<TargetMinimap>();
        return go;
    }

    /// <summary>The wagon group's delivery place "minimap_freetrain_disp_target"; it belongs directly under the interface.</summary>
    public static GameObject FreetrainTargetMarker() => MinimapMarkers.DeliverySquare(freetrain_target_marker);

    /// <summary>The three markers under one parent (the minimap camera's parent inside the interface).</summary>
    public static (GameObject train, GameObject target, GameObject freetrain_target) AddMarkers(Transform parent)
    {
        var train = MainTrainMarker();
        train.transform.SetParent(parent, false);
        var target = TargetMarker();
        target.transform.SetParent(parent, false);
        var free = FreetrainTargetMarker();
        free.transform.SetParent(parent, false);
        return (train, target, free);
    }
}
