using Blockline.Engine;

namespace Blockline.Content.Scenes;

/// <summary>
/// A small scene that shows each drawing feature in a known place, for screenshots and their
/// checks: a lit ground with boxes, a shared red material beside a sibling whose own colour
/// override makes it green, a blue box at +x, a picture drawn by an orthographic camera into a
/// render texture and shown on a quad, a magenta box on a layer the main camera does not see, an
/// orange line, a row of billboards, a textured embankment with rails swept along a curve, a hill
/// from a height field, fog, a full-screen pass and an overlay label.
/// The main camera stands at (0, 2, -10) looking along +z.
/// </summary>
public static class RenderTestScene
{
    public const string Name = "render_test";
    /// <summary>The layer only the orthographic camera sees.</summary>
    public const int HiddenLayer = 8;

    public static void Build()
    {
        RenderSettings.ResetToDefaults();
        RenderSettings.fog = true;
        RenderSettings.fogDensity = 0.012f;
        RenderSettings.fogColor = RenderSettings.skyColor;

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 2, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.farClipPlane = 400f;
        cam.cullingMask = ~(1 << HiddenLayer);
        camGo.AddComponent<PlainPass>().material = new Material(Shader.Unlit) { name = "plain pass" };

        var ground = Solid("Ground", MeshBuilder.Plane(200, 200), new Color(0.45f, 0.55f, 0.35f), new Vector3(0, 0, 80));
        ground.GetComponent<MeshRenderer>()!.castShadows = false;

        var red = new Material(Shader.Lit) { name = "shared red" };
        red.color = new Color(0.9f, 0.1f, 0.1f);
        var box = MeshBuilder.Box(new Vector3(2, 2, 2));
        Solid("Shared", box, red, new Vector3(-6, 1, 0));
        var overridden = Solid("Override", box, red, new Vector3(-3, 1, 0));
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", new Color(0.1f, 0.9f, 0.1f));
        overridden.GetComponent<MeshRenderer>()!.SetPropertyBlock(block);

        Solid("PlusX", box, new Color(0.15f, 0.3f, 0.95f), new Vector3(5, 1, 0));
        Solid("Far", MeshBuilder.Cylinder(1.5f, 6f, 20), new Color(0.8f, 0.8f, 0.75f), new Vector3(-12, 3, 60));

        // an embankment with two rails swept along a curve, and a hill from a height field
        var curve = new List<Vector3>();
        for (int i = 0; i <= 24; i++)
        {
            float x = -40f + i * (80f / 24f);
            curve.Add(new Vector3(x, 0f, 15f + x * x * 0.006f));
        }
        var ballast = new Material(Shader.Lit) { name = "ballast" };
        ballast.mainTexture = Checker(new Color(0.55f, 0.5f, 0.45f), new Color(0.45f, 0.42f, 0.38f));
        Solid("Embankment", MeshBuilder.Extrude(new[] { new Vector2(-3, 0), new Vector2(-1.5f, 0.6f), new Vector2(1.5f, 0.6f), new Vector2(3, 0) },
            curve, uvScale: new Vector2(0.5f, 0.5f)), ballast, Vector3.zero);
        var steel = new Material(Shader.Lit) { name = "rail" };
        steel.color = new Color(0.35f, 0.33f, 0.32f);
        foreach (float side in new[] { -0.75f, 0.75f })
            Solid("Rail", MeshBuilder.Extrude(new[] { new Vector2(side - 0.08f, 0.6f), new Vector2(side - 0.08f, 0.8f), new Vector2(side + 0.08f, 0.8f), new Vector2(side + 0.08f, 0.6f) },
                curve, closedProfile: true), steel, Vector3.zero);
        var heights = new float[17, 17];
        for (int x = 0; x < 17; x++)
            for (int z = 0; z < 17; z++)
                heights[x, z] = 14f * MathF.Exp(-((x - 8) * (x - 8) + (z - 8) * (z - 8)) / 18f);
        Solid("Hill", MeshBuilder.Heightfield(heights, 5f), new Color(0.4f, 0.52f, 0.3f), new Vector3(10, 0, 90));

        var hidden = Solid("Hidden", box, new Color(1f, 0f, 1f), new Vector3(0, 1, 0), Shader.Unlit);
        hidden.layer = HiddenLayer;

        // an orthographic camera looking down on the hidden box draws into a picture on a quad
        var rt = new RenderTexture(256, 192) { name = "render test picture" };
        var orthoGo = new GameObject("Ortho Camera");
        orthoGo.transform.position = new Vector3(0, 20, 0);
        orthoGo.transform.rotation = Quaternion.LookRotation(Vector3.down, Vector3.forward);
        var ortho = orthoGo.AddComponent<Camera>();
        ortho.orthographic = true;
        ortho.orthographicSize = 3f;
        ortho.cullingMask = 1 << HiddenLayer;
        ortho.clearFlags = CameraClearFlags.SolidColor;
        ortho.backgroundColor = new Color(0.1f, 0.1f, 0.3f);
        ortho.targetTexture = rt;
        var screenMat = new Material(Shader.Unlit) { name = "picture" };
        screenMat.mainTexture = rt;
        var quad = Solid("Picture", MeshBuilder.Quad(4, 3), screenMat, new Vector3(0, 5, 0));
        quad.GetComponent<MeshRenderer>()!.castShadows = false;

        var lineGo = new GameObject("Line");
        var line = lineGo.AddComponent<LineRenderer>();
        line.sharedMaterial = new Material(Shader.Unlit) { name = "line" };
        line.sharedMaterial.color = new Color(1f, 0.55f, 0f);
        line.SetPositions(new[] { new Vector3(-8, 0.05f, -3), new Vector3(0, 0.05f, -4), new Vector3(8, 0.05f, -3) });
        line.SetWidth(0.4f, 0.4f);

        var sparks = new GameObject("Billboards").AddComponent<BillboardRow>();
        sparks.transform.position = new Vector3(6, 5, 0);
        var dot = DotTexture();
        sparks.material = new Material(Shader.Transparent) { name = "dots", renderQueue = 3000 };
        sparks.material.mainTexture = dot;
        sparks.material.color = new Color(1f, 0.95f, 0.3f);

        new GameObject("Label").AddComponent<Label>();
    }

    private static GameObject Solid(string name, Mesh mesh, Color c, Vector3 pos, string shader = Shader.Lit)
    {
        var m = new Material(shader) { name = name };
        m.color = c;
        return Solid(name, mesh, m, pos);
    }

    private static GameObject Solid(string name, Mesh mesh, Material m, Vector3 pos)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        return go;
    }

    private static Texture2D Checker(Color a, Color b)
    {
        var t = new Texture2D(32, 32) { name = "checker" };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                t.SetPixel(x, y, ((x / 8 + y / 8) & 1) == 0 ? a : b);
        t.Apply();
        return t;
    }

    private static Texture2D DotTexture()
    {
        var t = new Texture2D(32, 32) { name = "dot" };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                float d = MathF.Sqrt((x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f)) / 15.5f;
                t.SetPixel(x, y, new Color(1, 1, 1, Mathf.Clamp01((1f - d) * 3f)));
            }
        t.Apply();
        return t;
    }

    /// <summary>A row of turning billboards.</summary>
    public sealed class BillboardRow : Behaviour
    {
        public Material? material;
        private readonly List<Billboard> items = new();

        public override void Update()
        {
            if (material is null) return;
            items.Clear();
            for (int i = 0; i < 5; i++)
                items.Add(new Billboard(transform.position + new Vector3(i * 0.9f - 1.8f, MathF.Sin(Time.time * 2f + i) * 0.2f, 0), 0.8f,
                    Color.white, Time.time * 40f + i * 20f));
            Graphics.DrawBillboards(material, items, gameObject.layer);
        }
    }

    /// <summary>Copies the main camera's picture to the screen through a material.</summary>
    public sealed class PlainPass : Behaviour, IImageEffect
    {
        public Material? material;
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, material);
    }

    /// <summary>The scene's name in the corner, drawn in the overlay.</summary>
    public sealed class Label : Behaviour
    {
        public override void OnGUI() => Overlay.DrawText(12, 10, 20, "render_test", Color.white);
    }
}
