using Blockline.Content.Trains;
using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.Markers;

/// <summary>
/// A scene that shows the trackside markers on the main level, for screenshots and a look by
/// eye: the multiple unit stands before the north yard heading west, the next-switch indicator on
/// the first yard switch with its route preview along the ladder, the target arrow over the train,
/// power-surge pickups on the switches, and plain rails drawn along the track so the markers have
/// something to lie on. With "strip" in <see cref="MarkersShowcase.mode"/> the target strip lies
/// over Northfield's first platform instead.
/// </summary>
public static class MarkersTestScene
{
    public const string Name = "markers_test";
    public const string Level = "Level_main";

    public static void Build()
    {
        RenderSettings.ResetToDefaults();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(1625f, 16f, 1438f);
        cam.transform.LookAt(new Vector3(1420f, 0f, 1398f));
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 55f;
        c.farClipPlane = 2000f;

        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(1000f, -0.05f, 500f);
        ground.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(6000f, 6000f);
        var gm = new Material(Shader.Lit) { name = "ground" };
        gm.color = new Color(0.42f, 0.52f, 0.32f);
        ground.AddComponent<MeshRenderer>().sharedMaterial = gm;

        var path = new GameObject("path");
        path.AddComponent<PathAnalizer>().Level_name = Level;
        new GameObject("loader").AddComponent<MarkersTestLoader>();

        foreach (var holder in new[] { "switch_detect", "no_electricity", "path_highlight_helper", "display_target_station",
                     "display_target_arrow", "ElectricShockAtSwitchTurn", "ElectricShockAtSwitchTurn_2", "ElectricShockGenerator" })
            new GameObject(holder);
        MarkerObjects.BuildOnHolders(Level);
        new GameObject("showcase").AddComponent<MarkersShowcase>();
    }
}

/// <summary>Creates the player's train "train" from its template right after the track network, as a level loader does.</summary>
[ExecutionOrder(-500)]
public class MarkersTestLoader : Behaviour
{
    public string template = TrainTemplates.Emu;
    public int start = 257;

    public override void Awake()
    {
        var t = Resources.Load<GameObject>(template);
        if (t == null) { Log.Error($"markers test: no train template '{template}'"); return; }
        var copy = Instantiate(t);
        copy.name = "train";
        var mt = copy.GetComponent<MainTrain>();
        var ft = copy.GetComponent<FreeTrain>();
        if (mt == null) return;
        mt.base_train = true;
        if (ft != null) ft.base_train = true;
        mt.start_cur = start;
        mt.start_points = new[] { start };
        mt.start_increment = 1;
    }
}

/// <summary>Lays plain rails along the track, shows the target marker and lets the pickups show.</summary>
public class MarkersShowcase : Behaviour
{
    /// <summary>"strip" (the station target) or "arrow" (the target arrow over the train).</summary>
    public string mode = "arrow";
    /// <summary>Where the showcase lays a spark (ahead of the train's start).</summary>
    public int showcase_spark_point = 259;

    public override void Start()
    {
        var go = GameObject.Find("path");
        var pa = go != null ? go.GetComponent<PathAnalizer>() : null;
        if (pa == null || !pa.network_loaded) return;
        DrawRails(pa);
        // a blue spark on the track just ahead of the train
        if (pa.shock_at_switch_turn != null && pa.elec_shock_at_turn != null)
        {
            pa.shock_at_switch_turn.position = pa.points[showcase_spark_point];
            pa.elec_shock_at_turn.blue_prob = -1f;
        }
        var train = GameObject.Find("train");
        if (mode == "arrow" && train != null) StartCoroutine(pa.displaytarget(2, 0, 0, 0f, 100f, train, 0f));
        else StartCoroutine(pa.displaytarget(0, 3, 1, 0f, 100f, null, 0f));
    }

    private static void DrawRails(PathAnalizer pa)
    {
        var steel = new Material(Shader.Lit) { name = "showcase rail" };
        steel.color = new Color(0.33f, 0.31f, 0.3f);
        var profile = new[] { new Vector2(-0.08f, 0f), new Vector2(-0.08f, 0.2f), new Vector2(0.08f, 0.2f), new Vector2(0.08f, 0f) };
        var parts = new MeshBuilder.Parts();
        void Rail(int p, int q)
        {
            if (!pa.is_point(q) || (pa.points[q] - pa.points[p]).sqrMagnitude > 60f * 60f) return;
            foreach (float side in new[] { -0.75f, 0.75f })
            {
                var shifted = new Vector2[profile.Length];
                for (int i = 0; i < profile.Length; i++) shifted[i] = profile[i] + new Vector2(side, 0f);
                MeshBuilder.AddExtrusion(parts, shifted, new[] { pa.points[p], pa.points[q] }, true, false, Vector2.one);
            }
        }
        for (int p = 0; p < pa.points.Length; p++) Rail(p, pa.next_point[p]);
        // both branches of every switch, whichever way it is set
        for (int s = 0; s < pa.switch_count; s++)
            if (pa.switch_switcheable[s]) Rail(pa.switch_point_number[s], pa.switch_targets[s, pa.switch_state[s] == 0 ? 1 : 0]);
        var rails = new GameObject("rails");
        rails.AddComponent<MeshFilter>().sharedMesh = parts.ToMesh("showcase rails");
        rails.AddComponent<MeshRenderer>().sharedMaterial = steel;
    }
}
