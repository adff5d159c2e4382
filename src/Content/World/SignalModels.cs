using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.World;

/// <summary>
/// The lineside signal "semaphore_lights" and the buffer stops. A signal stands 3.2 to the right of
/// its track and faces the trains it governs: its lamps look back along −z towards them. Its root
/// carries the mast's renderer (whose visibility starts and stops the lamp's cycles) and the
/// <see cref="semaphore"/>; the child "light" is the lamp that shows red, yellow or green. A buffer
/// stop's first child is its blinking lamp, then its frame and its minimap quad "Quad_minimap".
/// </summary>
public static class SignalModels
{
    public const string Signal = PlacementRecord.signal_template;
    public const float LampHeight = 4.6f;

    private static readonly Color Mast = new(0.78f, 0.78f, 0.76f);
    private static readonly Color MastBand = new(0.12f, 0.12f, 0.12f);
    private static readonly Color Head = new(0.08f, 0.08f, 0.09f);
    private static readonly Color Ladder = new(0.30f, 0.31f, 0.32f);
    private static readonly Color Dark = new(0.10f, 0.10f, 0.11f);
    private static readonly Color BufferRed = new(0.70f, 0.12f, 0.10f);
    private static readonly Color BufferWhite = new(0.90f, 0.90f, 0.88f);
    private static readonly Color Timber = new(0.32f, 0.22f, 0.14f);

    private static Material? s_lamp, s_lampOff, s_minimap;

    /// <summary>The lit lamps' shared material: unlit, its colour set per lamp through overrides.</summary>
    public static Material LampMaterial => s_lamp ??= Unlit("signal_lamp", new Color(0.06f, 0.06f, 0.06f));
    private static Material LampOff => s_lampOff ??= Unlit("signal_lamp_off", new Color(0.07f, 0.07f, 0.08f));
    public static Material MinimapMaterial => s_minimap ??= Unlit("minimap_flat", Color.white);

    private static Material Unlit(string name, Color c)
    {
        var m = new Material(Shader.Unlit) { name = name };
        m.color = c;
        return m;
    }

    public static void RegisterAll()
    {
        Resources.RegisterTemplate(Signal, BuildSignal);
    }

    private static Mesh? s_mast, s_lampDisc;

    /// <summary>A round lamp lens facing −z, with the face slightly domed.</summary>
    private static Mesh LampDisc => s_lampDisc ??= MakeDisc(0.19f);

    private static Mesh MakeDisc(float r)
    {
        var p = new MeshBuilder.Parts();
        const int segs = 16;
        int c = p.Vertex(new Vector3(0, 0, -0.03f), Vector3.back, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= segs; i++)
        {
            float a = 2f * MathF.PI * i / segs;
            p.Vertex(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0), Vector3.back, Vector2.zero);
        }
        for (int i = 0; i < segs; i++) p.Triangle(c, c + 2 + i, c + 1 + i);
        return p.ToMesh("lamp");
    }

    private static Mesh MastMesh => s_mast ??= MakeMast();

    private static Mesh MakeMast()
    {
        var p = new MeshBuilder.Parts();
        Shapes.Box(p, new Vector3(0.8f, 1.2f, 0.8f), new Vector3(0, -0.9f, 0), new Color(0.5f, 0.49f, 0.47f));
        Shapes.Cylinder(p, new Vector3(0, -0.3f, 0), 0.12f, 5.6f, 10, Mast);
        for (int i = 0; i < 3; i++) Shapes.Cylinder(p, new Vector3(0, 1.0f + i * 0.9f, 0), 0.125f, 0.45f, 10, MastBand, false);
        // the head: a dark plate with a rounded top behind two lamps, hoods over them
        Shapes.Box(p, new Vector3(0.62f, 1.25f, 0.22f), new Vector3(0, LampHeight - 0.25f, 0.05f), Head);
        Shapes.Cylinder(p, Matrix4x4.TRS(new Vector3(0, LampHeight + 0.37f, 0.05f), Quaternion.AngleAxis(90f, Vector3.right), Vector3.one), 0.31f, 0.22f, 14, Head);
        foreach (float y in new[] { LampHeight, LampHeight - 0.5f })
            Shapes.Box(p, new Vector3(0.44f, 0.05f, 0.24f), Shapes.At(new Vector3(0, y + 0.23f, -0.16f)), Head);
        // a ladder and a small platform behind the head
        for (int s = -1; s <= 1; s += 2) Shapes.Box(p, new Vector3(0.04f, 4.0f, 0.04f), new Vector3(s * 0.2f, 2.3f, 0.2f), Ladder);
        for (int i = 0; i < 12; i++) Shapes.Box(p, new Vector3(0.4f, 0.03f, 0.03f), new Vector3(0, 0.6f + i * 0.32f, 0.2f), Ladder);
        Shapes.Box(p, new Vector3(0.8f, 0.05f, 0.6f), new Vector3(0, LampHeight - 1.05f, 0.35f), Ladder);
        return p.ToMesh("signal mast");
    }

    /// <summary>The signal: mast with <see cref="semaphore"/>, the lamp "light" that changes colour and a dark lamp below it.</summary>
    public static GameObject BuildSignal()
    {
        var root = new GameObject(Signal);
        root.AddComponent<MeshFilter>().sharedMesh = MastMesh;
        root.AddComponent<MeshRenderer>().sharedMaterial = Shapes.VertexLit("signal");
        var s = root.AddComponent<semaphore>();

        var light = new GameObject("light");
        light.transform.SetParent(root.transform, false);
        light.transform.localPosition = new Vector3(0, LampHeight, -0.07f);
        light.AddComponent<MeshFilter>().sharedMesh = LampDisc;
        var lr = light.AddComponent<MeshRenderer>();
        lr.sharedMaterial = LampMaterial;
        lr.castShadows = false;
        s.light = light;

        var off = new GameObject("light_off");
        off.transform.SetParent(root.transform, false);
        off.transform.localPosition = new Vector3(0, LampHeight - 0.5f, -0.07f);
        off.AddComponent<MeshFilter>().sharedMesh = LampDisc;
        var or = off.AddComponent<MeshRenderer>();
        or.sharedMaterial = LampOff;
        or.castShadows = false;
        return root;
    }

    private static Mesh? s_buffer, s_bufferLamp, s_quad;

    /// <summary>
    /// A buffer stop for the object "tupiki": <see cref="Blocker"/> on the root, the lamp as its first
    /// child, the frame, and "Quad_minimap" on the minimap's layer. The buffer stop places itself on
    /// its track point when it starts; it closes the track both ways, so it has a beam on each side.
    /// </summary>
    public static GameObject BuildBufferStop(string name, int point, Transform parent, int minimapLayer)
    {
        var root = new GameObject(name);
        root.transform.SetParent(parent, false);
        var b = root.AddComponent<Blocker>();
        b.cur = point;

        var lamp = new GameObject("lamp");
        lamp.transform.SetParent(root.transform, false);
        lamp.AddComponent<MeshFilter>().sharedMesh = s_bufferLamp ??= MeshBuilder.Box(new Vector3(0.35f, 0.35f, 0.35f), new Vector3(0, 1.75f, 0));
        var lr = lamp.AddComponent<MeshRenderer>();
        lr.sharedMaterial = LampMaterial;
        lr.castShadows = false;

        var frame = new GameObject("frame");
        frame.transform.SetParent(root.transform, false);
        frame.AddComponent<MeshFilter>().sharedMesh = s_buffer ??= MakeBufferStop();
        frame.AddComponent<MeshRenderer>().sharedMaterial = Shapes.VertexLit("buffer_stop");
        // solid: a train that runs into it is stopped, or crashes when too fast
        var solid = root.AddComponent<BoxCollider>();
        solid.center = BufferStopCentre;
        solid.size = BufferStopSize;

        var quad = new GameObject("Quad_minimap") { layer = minimapLayer };
        quad.transform.SetParent(root.transform, false);
        quad.transform.localPosition = new Vector3(0, 6f, 0);
        quad.transform.localRotation = Quaternion.Euler(90f, 0f, 0f);
        quad.AddComponent<MeshFilter>().sharedMesh = s_quad ??= MeshBuilder.Quad(8f, 8f);
        var qr = quad.AddComponent<MeshRenderer>();
        qr.sharedMaterial = MinimapMaterial;
        qr.castShadows = false;
        return root;
    }

    /// <summary>The buffer stop's solid box: the frame from beam to beam, up to the beams' top.</summary>
    public static readonly Vector3 BufferStopCentre = new(0f, 0.65f, 0f);
    public static readonly Vector3 BufferStopSize = new(2.8f, 1.5f, 3.2f);

    private static Mesh MakeBufferStop()
    {
        var p = new MeshBuilder.Parts();
        const float half = TrackMeshes.gauge * 0.5f;
        // a timber-sleeper block between the rails, a steel frame with a beam facing each way
        Shapes.Box(p, new Vector3(2.6f, 0.6f, 3.0f), new Vector3(0, -0.1f, 0), Timber);
        foreach (float s in new[] { -1f, 1f })
        {
            Shapes.Box(p, new Vector3(0.2f, 1.0f, 2.6f), new Vector3(s * half, 0.5f, 0), Dark);
            Shapes.Box(p, new Vector3(0.15f, 1.4f, 0.15f), new Vector3(s * half, 0.7f, 0), Dark);
        }
        foreach (float z in new[] { -1.3f, 1.3f })
        {
            // the beam, striped red and white
            for (int i = 0; i < 6; i++)
            {
                float x = -1.5f + 0.25f + i * 0.5f;
                Shapes.Box(p, new Vector3(0.5f, 0.45f, 0.3f), new Vector3(x, 1.05f, z), i % 2 == 0 ? BufferRed : BufferWhite);
            }
            foreach (float s in new[] { -1f, 1f })
                Shapes.Cylinder(p, Matrix4x4.TRS(new Vector3(s * 0.85f, 1.05f, z + MathF.Sign(z) * 0.3f), Quaternion.AngleAxis(90f, Vector3.right), Vector3.one), 0.17f, 0.35f, 10, Dark);
        }
        Shapes.Cylinder(p, new Vector3(0, 1.3f, 0), 0.05f, 0.3f, 6, Dark);
        return p.ToMesh("buffer stop");
    }
}
