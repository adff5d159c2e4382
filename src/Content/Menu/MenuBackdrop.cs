/*
 * Sets the global sky, light and fog, then creates a camera, a sun and a tree of coloured meshes
 * under one "Backdrop" object. Track, Train and Scenery describe their parts as boxes of size and
 * centre, Boxes merges a list into one mesh, and Part puts a mesh into the scene with its own
 * material. All meshes share one coordinate system: x across the track with its middle at 0, y up,
 * z along the line with the locomotive's front at 0. The heights are matched by hand between
 * methods, so moving the rails, the wire or the ground means adjusting what touches them.
 */
using Blockline.Engine;

namespace Blockline.Content.Menu;

/// <summary>
/// The picture behind the menu: a lit evening scene of an electric train with three wagons standing
/// on a curve-free stretch of line, seen from low beside the track. Built from boxes and cylinders.
/// </summary>
public static class MenuBackdrop
{
    /// <summary>
    /// Used for both the sky colour and the camera's background, so the two match.
    /// </summary>
    private static readonly Color Sky = new(0.52f, 0.68f, 0.86f, 1f);
    /// <summary>Height of the contact wire's middle over the ground; the pantograph reaches its underside.</summary>
    public const float Wire = 5.9f;

    /// <summary>
    /// Creates new objects without looking for earlier ones, so a second call would add another
    /// camera, sun and train.
    /// </summary>
    public static void Build()
    {
        RenderSettings.skyColor = Sky;
        RenderSettings.ambientLight = new Color(0.46f, 0.5f, 0.58f, 1f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.66f, 0.76f, 0.88f, 1f);
        RenderSettings.fogDensity = 0.006f;

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.clearFlags = CameraClearFlags.SolidColor;
        c.backgroundColor = Sky;
        c.fieldOfView = 40f;
        c.nearClipPlane = 0.3f;
        // The farthest hill corners are just under 300 units away, well inside this limit.
        c.farClipPlane = 600f;
        cam.transform.position = new Vector3(-12f, 1.7f, -15f);
        // LookRotation takes a direction, hence the subtraction. The result (10.5, 1.9, 29) looks
        // along the train and slightly upwards from a low viewpoint.
        cam.transform.rotation = Quaternion.LookRotation(new Vector3(-1.5f, 3.6f, 14f) - cam.transform.position);

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.9f, 0.76f, 1f);
        light.intensity = 1.05f;
        sun.transform.rotation = Quaternion.Euler(38f, -50f, 0f);

        var world = new GameObject("Backdrop");
        // The ground's top is at -0.45 + 0.1 = -0.35; the ballast reaches down to -0.375, so no
        // gap shows beneath it.
        Part(world, "ground", MeshBuilder.Box(new Vector3(400f, 0.2f, 400f), new Vector3(0f, -0.45f, 60f)), new Color(0.36f, 0.5f, 0.27f, 1f));
        Track(world);
        Train(world);
        Scenery(world);
    }

    /// <summary>
    /// Makes one object with one colour, so things of different colours need separate parts. The
    /// vertices already hold scene coordinates and the object stays at its parent's origin; moving
    /// the parent moves the whole group.
    /// </summary>
    private static void Part(GameObject parent, string name, Mesh mesh, Color color, bool shadows = true)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Lit) { name = name, color = color };
        r.castShadows = shadows;
    }

    /// <summary>
    /// Merging keeps long lists cheap: the roughly 400 sleepers become one object instead of one
    /// each.
    /// </summary>
    private static Mesh Boxes(IEnumerable<(Vector3 size, Vector3 centre)> boxes, string name)
    {
        var p = new MeshBuilder.Parts();
        foreach (var (s, c) in boxes) MeshBuilder.AddBox(p, s, c);
        return p.ToMesh(name);
    }

    private static void Track(GameObject world)
    {
        // The rails lie at plus and minus gauge / 2 = 0.76. Running writes the same 0.76 for its
        // wheels as a plain number, so change both together.
        const float gauge = 1.52f, from = -60f, to = 220f;
        Part(world, "ballast", Boxes(new[]
        {
            (new Vector3(4.2f, 0.35f, to - from), new Vector3(0f, -0.2f, (from + to) / 2f)),
            (new Vector3(3.0f, 0.2f, to - from), new Vector3(0f, 0.05f, (from + to) / 2f)),
        }, "ballast"), new Color(0.46f, 0.43f, 0.4f, 1f), false);
        var sleepers = new List<(Vector3, Vector3)>();
        for (float z = from; z < to; z += 0.7f) sleepers.Add((new Vector3(2.6f, 0.14f, 0.24f), new Vector3(0f, 0.2f, z)));
        Part(world, "sleepers", Boxes(sleepers, "sleepers"), new Color(0.3f, 0.22f, 0.16f, 1f), false);
        // The rails span y 0.27 to 0.43 and so stand exactly on the sleepers, whose top is 0.2 +
        // 0.07 = 0.27.
        Part(world, "rails", Boxes(new[]
        {
            (new Vector3(0.08f, 0.16f, to - from), new Vector3(-gauge / 2f, 0.35f, (from + to) / 2f)),
            (new Vector3(0.08f, 0.16f, to - from), new Vector3(gauge / 2f, 0.35f, (from + to) / 2f)),
        }, "rails"), new Color(0.62f, 0.62f, 0.66f, 1f), false);

        // overhead line masts along the far side
        var masts = new List<(Vector3, Vector3)>();
        // Ten masts, from z -60 to 192; the next would fall on 220, which the condition leaves
        // out.
        for (float z = from; z < to; z += 28f)
        {
            masts.Add((new Vector3(0.25f, 6.6f, 0.25f), new Vector3(3.2f, 3.3f, z)));
            // The arm runs from x 3.3, just past the mast, to -0.1, so it reaches over the track's
            // middle where the wire hangs.
            masts.Add((new Vector3(3.4f, 0.14f, 0.14f), new Vector3(1.6f, 6.3f, z)));
        }
        // The wire is 0.04 thick, so its underside is Wire - 0.02. The pantograph's head in Train
        // relies on that thickness.
        masts.Add((new Vector3(0.04f, 0.04f, to - from), new Vector3(0f, Wire, (from + to) / 2f)));
        Part(world, "catenary", Boxes(masts, "catenary"), new Color(0.35f, 0.37f, 0.4f, 1f));
    }

    private static void Train(GameObject world)
    {
        var train = new GameObject("menu_train");
        train.transform.SetParent(world.transform, false);
        var red = new Color(0.72f, 0.12f, 0.1f, 1f);
        var cream = new Color(0.92f, 0.86f, 0.7f, 1f);
        var dark = new Color(0.12f, 0.13f, 0.15f, 1f);
        var glass = new Color(0.2f, 0.3f, 0.38f, 1f);
        var green = new Color(0.17f, 0.36f, 0.24f, 1f);

        // locomotive, front towards the camera's right
        float z0 = 0f;
        Part(train, "loco_body", Boxes(new[]
        {
            (new Vector3(2.9f, 2.6f, 15f), new Vector3(0f, 2.55f, z0 + 7.5f)),
        }, "loco_body"), red);
        // Slightly wider and longer than the body, so the stripe stands out by 0.02 at the sides
        // and 0.01 at the ends. Faces in the same plane would flicker.
        Part(train, "loco_stripe", Boxes(new[] { (new Vector3(2.94f, 0.35f, 15.02f), new Vector3(0f, 2.1f, z0 + 7.5f)) }, "loco_stripe"), cream);
        Part(train, "loco_windows", Boxes(new[]
        {
            (new Vector3(2.4f, 0.8f, 0.06f), new Vector3(0f, 3.1f, z0 - 0.02f)),
            (new Vector3(2.96f, 0.6f, 1.2f), new Vector3(0f, 3.15f, z0 + 1.0f)),
        }, "loco_windows"), glass);
        // With Wire at 5.9 the pantograph's frame goes from 4.08, just over the roof, to 5.80. The
        // head fills 5.80 to 5.88 and so touches the wire's underside; it follows when Wire
        // changes.
        Part(train, "loco_roof", Boxes(new[]
        {
            (new Vector3(2.5f, 0.25f, 14.6f), new Vector3(0f, 3.95f, z0 + 7.5f)),
            // the pantograph: its frame from the roof and its head pressed against the wire's underside
            (new Vector3(0.12f, Wire - 0.10f - 4.08f, 0.12f), new Vector3(0f, (4.08f + Wire - 0.10f) / 2f, z0 + 4f)),
            (new Vector3(0.9f, 0.08f, 0.08f), new Vector3(0f, 4.25f, z0 + 4f)),
            (new Vector3(1.6f, 0.08f, 0.12f), new Vector3(0f, Wire - 0.02f - 0.04f, z0 + 4f)),
        }, "loco_roof"), dark);
        Part(train, "loco_front", Boxes(new[]
        {
            (new Vector3(2.9f, 0.55f, 0.35f), new Vector3(0f, 1.45f, z0 - 0.15f)), // buffer beam
            (new Vector3(0.3f, 0.3f, 0.5f), new Vector3(-0.95f, 1.45f, z0 - 0.45f)), // buffers
            (new Vector3(0.3f, 0.3f, 0.5f), new Vector3(0.95f, 1.45f, z0 - 0.45f)),
        }, "loco_front"), dark);
        Part(train, "loco_lamps", Boxes(new[]
        {
            (new Vector3(0.34f, 0.22f, 0.06f), new Vector3(-0.95f, 2.05f, z0 - 0.03f)),
            (new Vector3(0.34f, 0.22f, 0.06f), new Vector3(0.95f, 2.05f, z0 - 0.03f)),
            (new Vector3(0.3f, 0.2f, 0.06f), new Vector3(0f, 3.75f, z0 - 0.03f)),
        }, "loco_lamps"), new Color(1f, 0.97f, 0.8f, 1f), false);
        Running(train, "loco", z0, 15f, dark);

        // three passenger wagons behind it
        float z = z0 + 15.6f;
        // The first wagon starts at z 15.6, leaving 0.6 behind the 15 long locomotive. The step of
        // 20.6 keeps that gap, so the wagons start at 15.6, 36.2 and 56.8.
        for (int i = 0; i < 3; i++)
        {
            Part(train, "wagon_" + i, Boxes(new[] { (new Vector3(2.9f, 2.7f, 20f), new Vector3(0f, 2.6f, z + 10f)) }, "wagon"), green);
            // Each window is one box through the whole wagon, 0.03 proud on both sides. Eight of
            // them, 1.4 long with 0.7 between, cover 1.9 to 18.0 of the 20 length.
            var windows = new List<(Vector3, Vector3)>();
            for (int k = 0; k < 8; k++)
                windows.Add((new Vector3(2.96f, 0.75f, 1.4f), new Vector3(0f, 3.05f, z + 2.6f + k * 2.1f)));
            Part(train, "wagon_windows_" + i, Boxes(windows, "wagon_windows"), glass);
            Part(train, "wagon_roof_" + i, Boxes(new[] { (new Vector3(2.6f, 0.3f, 19.8f), new Vector3(0f, 4.05f, z + 10f)) }, "wagon_roof"), new Color(0.5f, 0.5f, 0.52f, 1f));
            Running(train, "wagon_" + i, z, 20f, dark);
            z += 20.6f;
        }
    }

    /// <summary>Under-frame and two bogies with their wheels for a vehicle from z to z + length.</summary>
    private static void Running(GameObject parent, string name, float z, float length, Color color)
    {
        var p = new MeshBuilder.Parts();
        // The frame's top at 1.30 reaches into the bodies, which start at 1.25, so no slit shows
        // between them.
        MeshBuilder.AddBox(p, new Vector3(2.5f, 0.5f, length - 0.6f), new Vector3(0f, 1.05f, z + length / 2f));
        // Bogie centres sit 2.6 in from either end, so for the 15 long locomotive they are at 2.6
        // and 12.4 from its front.
        foreach (float bz in new[] { z + 2.6f, z + length - 2.6f })
        {
            MeshBuilder.AddBox(p, new Vector3(2.0f, 0.35f, 2.8f), new Vector3(0f, 0.78f, bz));
            // Two axles with two wheels each. The quarter turn about z lays the cylinder's axis
            // across the track. The wheel's bottom is at 0.87 - 0.46 = 0.41, sunk 0.02 into the
            // rail's top so that it appears to rest on it.
            foreach (float wz in new[] { bz - 0.9f, bz + 0.9f })
                foreach (float wx in new[] { -0.76f, 0.76f })
                    MeshBuilder.AddCylinder(p, 0.46f, 0.14f, 14, true,
                        Matrix4x4.TRS(new Vector3(wx, 0.87f, wz), Quaternion.Euler(0f, 0f, 90f), Vector3.one));
        }
        Part(parent, name + "_running", p.ToMesh(name + "_running"), color);
    }

    private static void Scenery(GameObject world)
    {
        var trunks = new List<(Vector3, Vector3)>();
        var crowns = new MeshBuilder.Parts();
        // The fixed seed gives the same wood each time. The numbers are drawn in the order x, z,
        // height, so an extra draw in between would move the trees that follow.
        var rng = new System.Random(7);
        for (int i = 0; i < 70; i++)
        {
            // Trees stand at x 9 to 79, beyond the track as seen from the camera at x -12, so they
            // don't hide the train.
            float x = 9f + (float)rng.NextDouble() * 70f;
            float zt = -30f + (float)rng.NextDouble() * 220f;
            float h = 4f + (float)rng.NextDouble() * 5f;
            trunks.Add((new Vector3(0.35f, h * 0.5f, 0.35f), new Vector3(x, h * 0.25f - 0.3f, zt)));
            MeshBuilder.AddCylinder(crowns, h * 0.28f, h * 0.75f, 8, true,
                Matrix4x4.TRS(new Vector3(x, h * 0.6f, zt), Quaternion.identity, Vector3.one));
        }
        Part(world, "tree_trunks", Boxes(trunks, "tree_trunks"), new Color(0.3f, 0.22f, 0.15f, 1f));
        Part(world, "tree_crowns", crowns.ToMesh("tree_crowns"), new Color(0.2f, 0.4f, 0.2f, 1f));

        // a low platform with a shelter on the near side, behind the camera's view of the wagons
        Part(world, "platform", Boxes(new[]
        {
            (new Vector3(3.2f, 0.9f, 60f), new Vector3(-3.9f, 0.1f, 48f)),
        }, "platform"), new Color(0.62f, 0.6f, 0.56f, 1f));
        // Lies on the platform's top, 0.1 + 0.45 = 0.55, and ends just inside its track-side edge
        // at x -2.3. The wagons reach to -1.45, which leaves them clear of the platform.
        Part(world, "platform_edge", Boxes(new[] { (new Vector3(0.25f, 0.04f, 60f), new Vector3(-2.45f, 0.57f, 48f)) }, "platform_edge"), new Color(0.95f, 0.85f, 0.2f, 1f), false);
        // Both boxes start well below the ground (at -7 and -9), so only their upper parts show,
        // 11 and 17 high, near the end of the track.
        Part(world, "hills", Boxes(new[]
        {
            (new Vector3(120f, 18f, 30f), new Vector3(40f, 2f, 230f)),
            (new Vector3(90f, 26f, 30f), new Vector3(-60f, 4f, 250f)),
        }, "hills"), new Color(0.42f, 0.52f, 0.42f, 1f));
    }
}
