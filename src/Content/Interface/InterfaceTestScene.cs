using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.Interface;

/// <summary>
/// A small driving scene for trying the driving interface by hand and for its screenshots: the
/// small level's track drawn as ballast and rails on a meadow, the electric multiple unit as the
/// player's train, a chase camera behind it, and a buffer stop on the main line ahead, so the
/// next-signal lamp turns yellow, then red, as the train runs up to it. The track network creates
/// the interface as in every driving scene.
/// </summary>
public static class InterfaceTestScene
{
    public const string Name = "interface_test";
    public const string Level = "Level_small";
    public const int StartPoint = 2;
    /// <summary>The buffer stop holds the path of this point.</summary>
    public const int BlockedPoint = 60;

    public static void Build()
    {
        RenderSettings.ResetToDefaults();

        var objects = new GameObject("objects");
        objects.AddComponent<ObjectsGenerator>().Level_name = Level;

        var path = new GameObject("path");
        path.AddComponent<PathAnalizer>().Level_name = Level;

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.farClipPlane = 1500f;
        cam.cullingMask = ~((1 << LayerMask.NameToLayer("UI")) | (1 << InterfaceTemplate.MinimapLayer));
        camGo.AddComponent<CameraControl>();
        camGo.AddComponent<InterfaceTestChase>();

        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -0.05f, 0f);
        ground.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(6000f, 6000f);
        var gm = new Material(Shader.Lit) { name = "meadow" };
        gm.color = new Color(0.42f, 0.55f, 0.32f, 1f);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.sharedMaterial = gm;
        gr.castShadows = false;

        new GameObject("Track").AddComponent<InterfaceTestTrack>();

        var loader = new GameObject("loader").AddComponent<InterfaceTestLoader>();
        loader.template = Trains.TrainTemplates.Emu;
        loader.start = StartPoint;

        var tupiki = new GameObject("tupiki");
        var stop = new GameObject("tupik");
        stop.transform.SetParent(tupiki.transform, false);
        var blocker = stop.AddComponent<Blocker>();
        blocker.cur = BlockedPoint;
        var lamp = new GameObject("lamp");
        lamp.transform.SetParent(stop.transform, false);
        lamp.transform.localPosition = new Vector3(0f, 1.4f, 0f);
        lamp.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(3.2f, 1.2f, 0.8f));
        var lm = new Material(Shader.Unlit) { name = "buffer stop" };
        lm.color = Color.white;
        lamp.AddComponent<MeshRenderer>().sharedMaterial = lm;
    }
}

/// <summary>Creates the player's train "train" from a template after the track network, as the level loader does.</summary>
[ExecutionOrder(PathAnalizer.CreationOrder + 500)]
public sealed class InterfaceTestLoader : Behaviour
{
    public string template = "";
    public int start;
    public int increment = 1;

    public override void Awake()
    {
        var objects = GameObject.Find("objects");
        var objgen = objects != null ? objects.GetComponent<ObjectsGenerator>() : null;
        if (objgen != null)
        {
            objgen.Main_train_start_point = start;
            objgen.Main_train_start_points = new[] { start };
            objgen.Main_train_start_increment = increment;
        }
        var t = Resources.Load<GameObject>(template);
        if (t == null) { Log.Error($"interface test: no train template '{template}'"); return; }
        var copy = Instantiate(t);
        copy.name = "train";
        var mt = copy.GetComponent<MainTrain>();
        if (mt == null) return;
        mt.base_train = true;
        var ft = copy.GetComponent<FreeTrain>();
        if (ft != null) ft.base_train = true;
        mt.start_cur = start;
        mt.start_points = new[] { start };
        mt.start_increment = increment;
        if (objgen != null) objgen.maintrain = mt;
    }
}

/// <summary>Draws the loaded track network as a ballast bed and two rails along every link.</summary>
[ExecutionOrder(PathAnalizer.CreationOrder + 1)]
public sealed class InterfaceTestTrack : Behaviour
{
    public override void Start()
    {
        var p = GameObject.Find("path");
        var pa = p != null ? p.GetComponent<PathAnalizer>() : null;
        if (pa == null || !pa.network_loaded) return;
        var ballast = new MeshBuilder.Parts();
        var rails = new MeshBuilder.Parts();
        for (int i = 0; i < pa.points.Length; i++)
        {
            int n = pa.next_point[i];
            if (n < 0 || n >= pa.points.Length) continue;
            var a = pa.points[i];
            var b = pa.points[n];
            var d = b - a;
            if (d.sqrMagnitude < 1e-4f || d.sqrMagnitude > 2500f) continue;
            var f = d.normalized;
            var right = Vector3.Cross(Vector3.up, f).normalized;
            // a little overlap hides the joints on curves
            Strip(ballast, a - f * 0.6f, b + f * 0.6f, right, 0f, 1.9f, 0.02f);
            Strip(rails, a - f * 0.1f, b + f * 0.1f, right, -0.75f, 0.06f, 0.2f);
            Strip(rails, a - f * 0.1f, b + f * 0.1f, right, 0.75f, 0.06f, 0.2f);
        }
        Make("Ballast", ballast, new Color(0.4f, 0.37f, 0.33f, 1f));
        Make("Rails", rails, new Color(0.62f, 0.62f, 0.66f, 1f));
    }

    private static void Strip(MeshBuilder.Parts parts, Vector3 a, Vector3 b, Vector3 right, float offset, float halfWidth, float height)
    {
        var up = new Vector3(0f, height, 0f);
        var o = right * offset;
        var w = right * halfWidth;
        parts.Face(a + o - w + up, b + o - w + up, b + o + w + up, a + o + w + up, Vector3.up, Vector2.zero, Vector2.one);
    }

    private void Make(string name, MeshBuilder.Parts parts, Color color)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        go.AddComponent<MeshFilter>().sharedMesh = parts.ToMesh();
        var m = new Material(Shader.Lit) { name = name };
        m.color = color;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        r.castShadows = false;
    }
}

/// <summary>A chase camera behind and above the player's train.</summary>
public sealed class InterfaceTestChase : Behaviour
{
    public float distance = 34f;
    public float height = 13f;
    private bool placed;

    public override void LateUpdate()
    {
        var objects = GameObject.Find("objects");
        var objgen = objects != null ? objects.GetComponent<ObjectsGenerator>() : null;
        MainTrain? train = objgen != null ? objgen.maintrain : null;
        if (train == null || train.Real_wagon_count < 1) return;
        var front = train.wagon_pos[0];
        var dir = train.wagon_pos[0] - train.wagon_pos_2[0];
        if (dir.sqrMagnitude < 1e-6f) return;
        dir = dir.normalized;
        var want = front - dir * distance + Vector3.up * height;
        var t = transform;
        t.position = placed ? Vector3.Lerp(t.position, want, Mathf.Clamp01(Time.deltaTime * 4f)) : want;
        placed = true;
        t.LookAt(front + dir * 30f + Vector3.up * 1.5f);
    }
}
