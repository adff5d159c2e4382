/*
 * Turns template names into ready-made scenery objects. RegisterAll hands Resources one factory
 * per name, and mesh building waits until a factory runs. A factory calls a mesh method, which
 * collects Shapes parts in a MeshBuilder.Parts and bakes them with ToMesh, then passes the mesh to
 * Grounded or Lineside to be wrapped in a GameObject. Heights in the mesh methods are measured
 * from the object's origin, so footings and plinths go below zero. The lazily made scenery
 * material and the locked tree-mesh cache are the state kept between calls.
 */
using Blockline.Engine;

namespace Blockline.Content.World;

/// <summary>
/// The scenery templates the placement files name: trees, houses, station buildings, goods sheds,
/// sheds, factories, fuel tanks, platforms, catenary masts and relay boxes. Each is one vertex-coloured
/// mesh on its root (so its first renderer is the object itself); buildings and trees stand on the
/// ground where they are placed (<see cref="GroundedScenery"/>), the lineside objects keep the
/// track's level and reach down to the ground with their footings.
/// </summary>
public static class SceneryModels
{
    public const string Tree = "scenery/tree";
    public const string House = "scenery/house";
    public const string StationBuilding = "scenery/station_building";
    public const string GoodsShed = "scenery/goods_shed";
    public const string Shed = "scenery/shed";
    public const string Factory = "scenery/factory";
    public const string FuelTank = "scenery/fuel_tank";
    public const string Platform = "scenery/platform";
    /// <summary>
    /// The string is a lookup key, so its spelling has to agree with whatever asks for the
    /// template.
    /// </summary>
    public const string Pole = "scenery/elekto_pole";
    public const string RelayBox = "scenery/relay_box";

    /// <summary>
    /// Nothing ties this list to RegisterAll: a new template needs its constant, an entry here and
    /// a registration there.
    /// </summary>
    public static readonly IReadOnlyList<string> All = new[] { Tree, House, StationBuilding, GoodsShed, Shed, Factory, FuelTank, Platform, Pole, RelayBox };

    /// <summary>Height of a platform's top above the rail head.</summary>
    public const float PlatformHeight = 1.1f;
    /// <summary>Width of a platform; its edge lies 1.75 from the track centre at the placement's 3.3.</summary>
    public const float PlatformWidth = 3.1f;

    /// <summary>
    /// Null until SceneryMaterial is first read; after that the houses, halls and lineside objects
    /// share the one instance, so changing its colour would tint them together. Trees use
    /// WorldMaterials.Trees instead.
    /// </summary>
    private static Material? s_scenery;
    /// <summary>The buildings' shared material (vertex colours).</summary>
    public static Material SceneryMaterial => s_scenery ??= Shapes.VertexLit("scenery");

    // palette
    private static readonly Color Bark = new(0.30f, 0.22f, 0.15f);
    private static readonly Color Needles = new(0.12f, 0.29f, 0.14f);
    /// <summary>
    /// Given to the apex vertex of each cone while the rim gets the darker green, so the colour
    /// blends up the slope.
    /// </summary>
    private static readonly Color NeedlesTip = new(0.20f, 0.40f, 0.20f);
    private static readonly Color Leaves = new(0.22f, 0.40f, 0.15f);
    private static readonly Color LeavesLight = new(0.34f, 0.50f, 0.20f);
    private static readonly Color Window = new(0.16f, 0.21f, 0.28f);
    private static readonly Color Frame = new(0.92f, 0.92f, 0.88f);
    private static readonly Color DoorBrown = new(0.36f, 0.24f, 0.16f);
    private static readonly Color Plinth = new(0.42f, 0.40f, 0.38f);
    private static readonly Color Concrete = new(0.66f, 0.65f, 0.62f);
    private static readonly Color ConcreteDark = new(0.50f, 0.49f, 0.47f);
    private static readonly Color Steel = new(0.35f, 0.37f, 0.38f);
    private static readonly Color SafetyLine = new(0.95f, 0.85f, 0.20f);
    private static readonly Color Brick = new(0.56f, 0.27f, 0.20f);
    private static readonly Color RoofGrey = new(0.38f, 0.40f, 0.42f);
    private static readonly Color RoofRed = new(0.55f, 0.22f, 0.16f);
    private static readonly Color RoofGreen = new(0.25f, 0.38f, 0.30f);
    private static readonly Color Planks = new(0.45f, 0.33f, 0.22f);
    private static readonly Color Cream = new(0.90f, 0.84f, 0.68f);
    private static readonly Color StationYellow = new(0.86f, 0.72f, 0.38f);

    /// <summary>
    /// The length of this array sets how many house variants are registered, so adding a colour
    /// adds a house.
    /// </summary>
    private static readonly Color[] HouseWalls =
    {
        new(0.86f, 0.80f, 0.66f), new(0.62f, 0.72f, 0.78f), new(0.78f, 0.56f, 0.44f), new(0.72f, 0.78f, 0.60f), new(0.88f, 0.88f, 0.84f),
    };
    /// <summary>
    /// Paired with HouseWalls by index, each wrapped by its own length. Static fields are
    /// initialised in textual order, so this array must stay below the roof colours it reads.
    /// </summary>
    private static readonly Color[] HouseRoofs = { RoofRed, RoofGrey, RoofGreen, new(0.45f, 0.30f, 0.22f), RoofRed };

    /// <summary>
    /// Must run before a template is requested by one of these names. Trees, houses and the small
    /// shed pass true for hideInWater; the station, goods shed and factory pass false.
    /// </summary>
    public static void RegisterAll()
    {
        // TreeMesh caches by kind, so the default mesh and the first variant are the same object.
        Resources.RegisterTemplate(Tree, () => Grounded(Tree, TreeMesh(0), WorldMaterials.Trees, true, TreeMesh(0), TreeMesh(1), TreeMesh(2)));
        // HouseMesh keeps no cache: one run of this factory builds the default house and then one
        // mesh for each wall colour.
        Resources.RegisterTemplate(House, () => Grounded(House, HouseMesh(0), SceneryMaterial, true, Enumerable.Range(0, HouseWalls.Length).Select(HouseMesh).ToArray()));
        Resources.RegisterTemplate(StationBuilding, () => Grounded(StationBuilding, StationMesh(), SceneryMaterial, false));
        Resources.RegisterTemplate(GoodsShed, () => Grounded(GoodsShed, GoodsShedMesh(), SceneryMaterial, false));
        Resources.RegisterTemplate(Shed, () => Grounded(Shed, ShedMesh(), SceneryMaterial, true));
        Resources.RegisterTemplate(Factory, () => Grounded(Factory, FactoryMesh(), SceneryMaterial, false));
        Resources.RegisterTemplate(FuelTank, () => Lineside(FuelTank, FuelTankMesh()));
        Resources.RegisterTemplate(Platform, () => Lineside(Platform, PlatformMesh()));
        Resources.RegisterTemplate(Pole, () => Lineside(Pole, PoleMesh()));
        Resources.RegisterTemplate(RelayBox, () => Lineside(RelayBox, RelayBoxMesh()));
    }

    /// <summary>
    /// Builds the object with its default mesh and leaves the variants to GroundedScenery. When the
    /// caller passes none, params supplies an empty array, not null.
    /// </summary>
    private static GameObject Grounded(string name, Mesh mesh, Material mat, bool hideInWater, params Mesh[] variants)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        var g = go.AddComponent<GroundedScenery>();
        g.variants = variants;
        g.hide_in_water = hideInWater;
        return go;
    }

    /// <summary>
    /// Adds no GroundedScenery, so nothing here moves the object to the ground; its mesh has to
    /// reach down far enough by itself.
    /// </summary>
    private static GameObject Lineside(string name, Mesh mesh)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = SceneryMaterial;
        return go;
    }

    // ---------------------------------------------------------------- trees

    private static readonly Dictionary<int, Mesh> trees = new();

    /// <summary>Three trees: a tall spruce, a short broad spruce and a round-crowned birch.</summary>
    public static Mesh TreeMesh(int kind)
    {
        // The lock spans lookup, building and storing, so two threads can neither build the same
        // kind twice nor change the dictionary at once. The returned mesh is shared, so editing it
        // would alter each tree that uses it.
        lock (trees)
        {
            if (trees.TryGetValue(kind, out var m)) return m;
            var p = new MeshBuilder.Parts();
            switch (kind)
            {
                case 0:
                    // The trunk runs from -0.8 to 2.4: its foot is sunk to cover sloping ground
                    // and its top ends inside the lowest cone, which starts at 1.4. Both ends are
                    // hidden, so the caps are left out.
                    Shapes.Cylinder(p, new Vector3(0, -0.8f, 0), 0.24f, 3.2f, 6, Bark, false);
                    // Each cone starts below the tip of the one beneath it (1.4 to 5.8, 3.5 to
                    // 7.3, 5.4 to 9.0), so no bare gap shows between the tiers.
                    Shapes.Cone(p, new Vector3(0, 1.4f, 0), 2.5f, 4.4f, 9, Needles, NeedlesTip);
                    Shapes.Cone(p, new Vector3(0, 3.5f, 0), 2.0f, 3.8f, 9, Needles, NeedlesTip);
                    Shapes.Cone(p, new Vector3(0, 5.4f, 0), 1.4f, 3.6f, 8, Needles, NeedlesTip);
                    break;
                case 1:
                    Shapes.Cylinder(p, new Vector3(0, -0.8f, 0), 0.26f, 2.4f, 6, Bark, false);
                    Shapes.Cone(p, new Vector3(0, 0.9f, 0), 3.1f, 4.2f, 10, Shapes.Dim(Needles, 1.1f), NeedlesTip);
                    Shapes.Cone(p, new Vector3(0, 3.0f, 0), 2.3f, 3.8f, 9, Shapes.Dim(Needles, 1.1f), NeedlesTip);
                    break;
                // Any kind other than 0 or 1 gets the birch, cached under its own number. The
                // trunk ends at 4.2, inside the larger blob, which spans 2.4 to 8.8.
                default:
                    Shapes.Cylinder(p, new Vector3(0, -0.8f, 0), 0.2f, 5.0f, 6, new Color(0.85f, 0.84f, 0.80f), false);
                    Blob(p, new Vector3(0, 5.6f, 0), new Vector3(2.6f, 3.2f, 2.6f), Leaves, LeavesLight);
                    Blob(p, new Vector3(0.9f, 4.6f, 0.4f), new Vector3(1.8f, 1.9f, 1.8f), Leaves, LeavesLight);
                    break;
            }
            m = p.ToMesh("tree " + kind);
            trees[kind] = m;
            return m;
        }
    }

    /// <summary>A faceted ellipsoid (a crown of leaves), lighter on top.</summary>
    private static void Blob(MeshBuilder.Parts p, Vector3 c, Vector3 r, Color low, Color high)
    {
        const int rings = 5, segs = 8;
        // Triangle indices count from the start of the whole part list, which already holds the
        // trunk, so they need this offset.
        int first = p.vertices.Count;
        // Brings the colour list level with the vertex list first, so the colours given per vertex
        // below line up with their own vertices.
        Shapes.Paint(p, low);
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            // Runs to segs inclusive, so the seam column is stored twice and a ring holds 9
            // vertices for 8 segments.
            for (int j = 0; j <= segs; j++)
            {
                // The negative angle fixes the direction round the ring; flipping its sign without
                // reversing the triangles below would turn the faces inside out.
                float th = -2f * MathF.PI * j / segs;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                // n.y runs from 1 at the top to -1 at the bottom and is mapped to 1..0, so the
                // equator gets an even mix.
                var col = Color.Lerp(low, high, (n.y + 1f) * 0.5f);
                p.Vertex(c + new Vector3(n.x * r.x, n.y * r.y, n.z * r.z), n, Vector2.zero, col);
            }
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segs; j++)
            {
                // a is a vertex on ring i and b the one straight below it, one stride of 9 further
                // on. With first = 0, i = 1 and j = 2, a is 11 and b is 20. At the two poles one
                // triangle of each pair collapses to no area.
                int a = first + i * (segs + 1) + j, b = a + segs + 1;
                p.Triangle(a, b + 1, a + 1);
                p.Triangle(a, b, b + 1);
            }
    }

    // ---------------------------------------------------------------- buildings

    /// <summary>Windows along a wall of length <paramref name="length"/> (along <paramref name="along"/>), at a sill height.</summary>
    private static void WindowRow(MeshBuilder.Parts p, Vector3 wallCentre, Vector3 normal, Vector3 along, float length, int count, float sill, float w, float h)
    {
        // A count of zero adds no windows.
        for (int i = 0; i < count; i++)
        {
            // Centres each window in its equal share of the wall: three windows give t = -1/3, 0
            // and 1/3, or about -3.17, 0 and 3.17 on a 9.5 wall.
            float t = (i + 0.5f) / count - 0.5f;
            var c = wallCentre + along * (t * length) + Vector3.up * (sill + h * 0.5f);
            Shapes.Panel(p, c, normal, w + 0.2f, h + 0.2f, Frame);
            // Panel lifts both rectangles 0.03 off the wall; the extra 0.01 puts the glass in
            // front of its frame so that they don't flicker against each other.
            Shapes.Panel(p, c + normal * 0.01f, normal, w, h, Window);
        }
    }

    /// <summary>A rectangular block of walls with windows on all four sides, a plinth below ground and a roof.</summary>
    private static void Building(MeshBuilder.Parts p, float width, float length, float height, Color wall, Color roof, float rise,
        int windowsLong, int windowsShort, int storeys, bool door)
    {
        // Spans -1.6 to 0.4, so the building still meets the ground on a slope. The walls start at
        // 0.4, on top of it.
        Shapes.Box(p, new Vector3(width + 0.3f, 2.0f, length + 0.3f), new Vector3(0, -1.0f + 0.4f, 0), Plinth);
        Shapes.Box(p, new Vector3(width, height - 0.4f, length), new Vector3(0, 0.4f + (height - 0.4f) * 0.5f, 0), wall);
        // Only the wall above the plinth is divided. For the house, (5.6 - 0.4) / 2 gives storeys
        // of 2.6, with sills at 1.18 and 3.78 and windows 1.17 high.
        float storey = (height - 0.4f) / storeys;
        for (int s = 0; s < storeys; s++)
        {
            float sill = 0.4f + s * storey + storey * 0.3f;
            float wh = storey * 0.45f;
            // windowsLong goes to the two walls facing along x, which are length long;
            // windowsShort goes to the end walls.
            WindowRow(p, new Vector3(width * 0.5f, 0, 0), Vector3.right, Vector3.forward, length, windowsLong, sill, 1.1f, wh);
            WindowRow(p, new Vector3(-width * 0.5f, 0, 0), Vector3.left, Vector3.forward, length, windowsLong, sill, 1.1f, wh);
            WindowRow(p, new Vector3(0, 0, length * 0.5f), Vector3.forward, Vector3.right, width, windowsShort, sill, 1.1f, wh);
            WindowRow(p, new Vector3(0, 0, -length * 0.5f), Vector3.back, Vector3.right, width, windowsShort, sill, 1.1f, wh);
        }
        // The door stands on the plinth, from 0.4 to 2.5. Its 0.02 plus Panel's 0.03 puts it in
        // front of frames and glass, so it covers a window it overlaps.
        if (door) Shapes.Panel(p, new Vector3(0, 0.4f + 1.05f, -length * 0.5f - 0.02f), Vector3.back, 1.2f, 2.1f, DoorBrown);
        Shapes.GableRoof(p, width, length, height, rise, 0.45f, roof, wall);
    }

    /// <summary>
    /// Variant numbers past the end wrap round, so 6 gives wall 1; a negative one would index out
    /// of range.
    /// </summary>
    private static Mesh HouseMesh(int variant)
    {
        var p = new MeshBuilder.Parts();
        // a cottage: gable along its depth, a chimney
        Building(p, 8f, 9.5f, 5.6f, HouseWalls[variant % HouseWalls.Length], HouseRoofs[variant % HouseRoofs.Length], 3.0f, 3, 2, 2, true);
        // The chimney spans 6.8 to 9.2: its foot is below the roof slope at this spot and its top
        // is 0.6 above the ridge at 8.6.
        Shapes.Box(p, new Vector3(0.7f, 2.4f, 0.7f), new Vector3(2.0f, 5.6f + 2.4f, 1.5f), Brick);
        return p.ToMesh("house " + variant);
    }

    private static Mesh StationMesh()
    {
        var p = new MeshBuilder.Parts();
        // two storeys in the station's yellow, a taller middle block and a canopy towards the track
        Building(p, 10f, 26f, 7.6f, StationYellow, RoofGreen, 2.6f, 9, 3, 2, true);
        var mid = new MeshBuilder.Parts();
        // At 12 wide against 10, this block stands one unit proud of each long wall, and its eaves
        // at 9.6 rise above the main block's 7.6.
        Building(mid, 12f, 8f, 9.6f, Cream, RoofGreen, 3.2f, 3, 3, 2, false);
        p.Add(mid.ToMesh(), Matrix4x4.identity);
        // Paint only fills colour entries that are missing, so colours already present after the
        // merge are kept.
        Shapes.Paint(p, Cream);
        // clock and name board on the middle block's gable
        Shapes.Panel(p, new Vector3(0, 8.2f, -4.05f), Vector3.back, 5.5f, 0.9f, new Color(0.15f, 0.22f, 0.35f));
        // canopies on posts along both long sides; the long side (z) lies along the platform
        for (int s = -1; s <= 1; s += 2)
        {
            // The canopy reaches from the wall at 5.0 out to 8.2 on each side.
            Shapes.Box(p, new Vector3(3.2f, 0.25f, 24f), new Vector3(s * (5f + 1.6f), 3.6f, 0), RoofGrey);
            // Five posts, from -11 to 11; the bound of 11.1 keeps the last one without relying on
            // exact float equality. Their tops at 3.55 end inside the canopy, whose underside is
            // at 3.475.
            for (float z = -11f; z <= 11.1f; z += 5.5f)
                Shapes.Box(p, new Vector3(0.18f, 3.5f, 0.18f), new Vector3(s * (5f + 2.9f), 1.8f, z), Steel);
        }
        return p.ToMesh("station building");
    }

    private static Mesh GoodsShedMesh()
    {
        var p = new MeshBuilder.Parts();
        Shapes.Box(p, new Vector3(12.6f, 2.0f, 30.6f), new Vector3(0, -0.4f, 0), Plinth);
        // a loading ramp along one side
        Shapes.Box(p, new Vector3(3f, 1.2f, 30f), new Vector3(7.5f, 0.6f, 0), ConcreteDark);
        // Walls run from the plinth's top at 0.6 to 6.8, the eaves height passed to GableRoof
        // below; change them together.
        Shapes.Box(p, new Vector3(12f, 6.2f, 30f), new Vector3(0, 0.6f + 3.1f, 0), Brick);
        for (int i = 0; i < 4; i++)
        {
            // Centres of four bays of 7.5 in the 30 long wall: -11.25, -3.75, 3.75 and 11.25.
            float z = -11.25f + i * 7.5f;
            Shapes.Panel(p, new Vector3(6.0f, 0.6f + 2.0f, z), Vector3.right, 3.2f, 3.8f, Planks);
            Shapes.Panel(p, new Vector3(-6.0f, 0.6f + 4.5f, z), Vector3.left, 2.4f, 1.0f, Window);
        }
        Shapes.GableRoof(p, 12f, 30f, 6.8f, 2.2f, 1.2f, RoofGrey, Brick);
        return p.ToMesh("goods shed");
    }

    private static Mesh ShedMesh()
    {
        var p = new MeshBuilder.Parts();
        Shapes.Box(p, new Vector3(6.2f, 1.6f, 9.2f), new Vector3(0, -0.6f, 0), Plinth);
        // Spans 0.2 to 3.4, so the roof's eaves value has to follow the wall height.
        Shapes.Box(p, new Vector3(6f, 3.2f, 9f), new Vector3(0, 0.2f + 1.6f, 0), Planks);
        Shapes.Panel(p, new Vector3(0, 0.2f + 1.3f, -4.5f), Vector3.back, 2.6f, 2.6f, Shapes.Dim(Planks, 0.7f));
        Shapes.GableRoof(p, 6f, 9f, 3.4f, 1.4f, 0.4f, RoofGrey, Planks);
        return p.ToMesh("shed");
    }

    private static Mesh FactoryMesh()
    {
        var p = new MeshBuilder.Parts();
        Shapes.Box(p, new Vector3(40.4f, 2.5f, 26.4f), new Vector3(0, -0.6f, 0), Plinth);
        // The walls start at 0.5, just inside the plinth that ends at 0.65, and stop at 11.5,
        // where the roof bays begin.
        Shapes.Box(p, new Vector3(40f, 11f, 26f), new Vector3(0, 0.5f + 5.5f, 0), Brick);
        WindowRow(p, new Vector3(0, 0, -13f), Vector3.back, Vector3.right, 40f, 10, 4.5f, 2.2f, 4.5f);
        WindowRow(p, new Vector3(0, 0, 13f), Vector3.forward, Vector3.right, 40f, 10, 4.5f, 2.2f, 4.5f);
        // a saw-tooth roof: four north-light bays
        for (int i = 0; i < 4; i++)
        {
            var bay = new MeshBuilder.Parts();
            Shapes.GableRoof(bay, 10f, 26f, 11.5f, 2.4f, 0.1f, RoofGrey, Brick);
            // Four bays 10 wide, centred at -15, -5, 5 and 15, cover the 40 wide hall. Each has
            // its ridge along z at 13.9.
            p.Add(bay.ToMesh(), Shapes.At(new Vector3(-15f + i * 10f, 0, 0)));
            Shapes.Paint(p, RoofGrey);
        }
        Shapes.Cylinder(p, new Vector3(16f, 0.5f, 16f), 1.3f, 30f, 10, Brick);
        // A wider, darker collar that begins where the stack ends, at 0.5 + 30.
        Shapes.Cylinder(p, new Vector3(16f, 30.5f, 16f), 1.45f, 1.2f, 10, Shapes.Dim(Brick, 0.7f));
        return p.ToMesh("factory");
    }

    private static Mesh FuelTankMesh()
    {
        var p = new MeshBuilder.Parts();
        var tank = new Color(0.82f, 0.82f, 0.80f);
        for (int i = -1; i <= 1; i += 2)
        {
            // A quarter turn about x lays the cylinder's y axis along z, so the tanks lie
            // lengthwise, side by side with a gap of 1.0.
            var axis = Quaternion.AngleAxis(90f, Vector3.right);
            Shapes.Cylinder(p, Matrix4x4.TRS(new Vector3(i * 2.2f, 2.6f, 0), axis, Vector3.one), 1.7f, 11f, 14, tank);
            // The supports rise to 1.2, above the tank's lowest point at 0.9, so the tank sits in
            // them; their feet end inside the slab below.
            for (int s = -1; s <= 1; s += 2)
                Shapes.Box(p, new Vector3(2.6f, 2.2f, 0.6f), new Vector3(i * 2.2f, 0.1f, s * 4f), ConcreteDark);
            Shapes.Box(p, new Vector3(0.25f, 0.25f, 0.25f), new Vector3(i * 2.2f, 4.4f, 0), Steel);
        }
        Shapes.Box(p, new Vector3(9.5f, 1.0f, 13.5f), new Vector3(0, -0.9f, 0), Concrete);
        Shapes.Box(p, new Vector3(1.2f, 2.0f, 1.2f), new Vector3(-4.2f, 0.6f, 6.0f), new Color(0.75f, 0.20f, 0.15f));
        return p.ToMesh("fuel tanks");
    }

    // ---------------------------------------------------------------- lineside

    /// <summary>A platform piece one unit long (the placement stretches it to its length): concrete body, slabs on top, yellow edges.</summary>
    private static Mesh PlatformMesh()
    {
        var p = new MeshBuilder.Parts();
        float hw = PlatformWidth * 0.5f, top = PlatformHeight;
        // The body reaches from -1.6 up to 1.1. It is exactly 1 long in z, so a z scale equals the
        // finished length.
        Shapes.Box(p, new Vector3(PlatformWidth, top + 1.6f, 1.0f), new Vector3(0, (top - 1.6f) * 0.5f, 0), ConcreteDark);
        Shapes.Box(p, new Vector3(PlatformWidth - 0.9f, 0.06f, 1.0f), new Vector3(0, top + 0.03f, 0), Concrete);
        foreach (float s in new[] { -1f, 1f })
        {
            // Slab, line and edge meet without gaps across each half: the slab ends at 1.1, the
            // line covers 1.1 to 1.3 and the edge 1.3 to 1.55. Changing one width means moving its
            // neighbours.
            Shapes.Box(p, new Vector3(0.2f, 0.06f, 1.0f), new Vector3(s * (hw - 0.35f), top + 0.03f, 0), SafetyLine);
            Shapes.Box(p, new Vector3(0.25f, 0.07f, 1.0f), new Vector3(s * (hw - 0.125f), top + 0.035f, 0), new Color(0.85f, 0.85f, 0.82f));
        }
        return p.ToMesh("platform");
    }

    /// <summary>A catenary mast on the right of its track: the track lies 3.6 to its left (−x), where the arms reach.</summary>
    private static Mesh PoleMesh()
    {
        var p = new MeshBuilder.Parts();
        const float toTrack = 3.6f;
        // The footing ends at -0.2, exactly where the mast begins.
        Shapes.Box(p, new Vector3(0.9f, 1.4f, 0.9f), new Vector3(0, -0.9f, 0), ConcreteDark);
        // tapered concrete mast
        Shapes.Cylinder(p, new Vector3(0, -0.2f, 0), 0.16f, 8.2f, 8, Concrete);
        // the upper arm (carrying the messenger) and the lower registration arm
        Shapes.Box(p, new Vector3(toTrack + 0.6f, 0.12f, 0.12f), new Vector3(-(toTrack + 0.6f) * 0.5f, TrackMeshes.messenger_height + 0.1f, 0), Steel);
        // Each arm is centred at half its length to the left, so one end stays inside the mast at
        // x = 0 and the other passes the track centre, here by 0.2. Heights come from TrackMeshes,
        // so the arms follow the wires if those change.
        Shapes.Box(p, new Vector3(toTrack + 0.2f, 0.08f, 0.08f), new Vector3(-(toTrack + 0.2f) * 0.5f, TrackMeshes.wire_height + 0.15f, 0), Steel);
        // a diagonal stay between them
        var stay = Matrix4x4.TRS(new Vector3(-toTrack * 0.45f, (TrackMeshes.wire_height + TrackMeshes.messenger_height) * 0.5f + 0.1f, 0),
            Quaternion.AngleAxis(-38f, Vector3.forward), Vector3.one);
        // Turned by 38 degrees, the 2.2 long bar covers about 1.73 in height and 1.35 across;
        // these are fixed and don't follow the wire heights.
        Shapes.Box(p, new Vector3(0.06f, 2.2f, 0.06f), stay, Steel);
        // insulators
        var brown = new Color(0.45f, 0.25f, 0.15f);
        // Each insulator is a short upright cylinder around its arm, close to the mast: this one
        // reaches from 0.1 below to 0.2 above messenger height, with the arm at 0.1 above.
        Shapes.Cylinder(p, new Vector3(-0.35f, TrackMeshes.messenger_height - 0.1f, 0), 0.09f, 0.3f, 6, brown);
        Shapes.Cylinder(p, new Vector3(-0.35f, TrackMeshes.wire_height - 0.05f, 0), 0.08f, 0.3f, 6, brown);
        // the dropper from the arm to the wire over the track
        Shapes.Box(p, new Vector3(0.04f, TrackMeshes.messenger_height - TrackMeshes.wire_height, 0.04f),
            new Vector3(-toTrack, (TrackMeshes.wire_height + TrackMeshes.messenger_height) * 0.5f, 0), Steel);
        return p.ToMesh("catenary mast");
    }

    private static Mesh RelayBoxMesh()
    {
        var p = new MeshBuilder.Parts();
        // The parts stack with no gap: footing from -0.9 to 0.1, cabinet to 1.5, lid to 1.58.
        Shapes.Box(p, new Vector3(0.9f, 1.0f, 0.7f), new Vector3(0, -0.4f, 0), ConcreteDark);
        Shapes.Box(p, new Vector3(0.8f, 1.4f, 0.6f), new Vector3(0, 0.8f, 0), new Color(0.55f, 0.58f, 0.56f));
        Shapes.Box(p, new Vector3(0.9f, 0.08f, 0.7f), new Vector3(0, 1.54f, 0), Steel);
        return p.ToMesh("relay box");
    }
}
