using Blockline.Engine;

namespace Blockline.Content.Trains;

/// <summary>The body shapes of the rolling stock.</summary>
public enum WagonShape { MultipleUnit, Coach, ElectricLocomotive, DieselLocomotive, OpenWagon, CoveredWagon, TankWagon }

/// <summary>
/// One kind of wagon: its names, axle geometry, masses and what its model carries. A wagon stands
/// at its front axle and its local +z points to the rear of the train, so its front end lies at
/// z = -<see cref="first_axis"/>, its rear axle at z = <see cref="second_axis"/> and its rear end at
/// z = <see cref="second_axis"/> + <see cref="third_axis"/>; the rail head is at y = 0.
/// </summary>
public sealed record WagonDesign
{
    /// <summary>Name of the wagon object (freight names carry "poluvagon", "kritii", "cistern").</summary>
    public required string wagon_name { get; init; }
    /// <summary>Name of the model's body part (the livery looks textures up by part names).</summary>
    public required string model_name { get; init; }
    /// <summary>
    /// Chooses the body method in MakeMeshes and also steers roof height, axle spread, stripe
    /// colour and door layout, so a new shape has to be considered in each of those places.
    /// </summary>
    public required WagonShape shape { get; init; }
    public required float first_axis { get; init; }
    public required float second_axis { get; init; }
    public required float third_axis { get; init; }
    /// <summary>Mass in the train's force model.</summary>
    public required float mass { get; init; }
    public required Color body { get; init; }
    /// <summary>
    /// On multiple units and coaches an end without a cab gets a gangway door instead; on
    /// locomotives it stays plain. The freight bodies do not read the cab flags.
    /// </summary>
    public bool cab_front { get; init; }
    public bool cab_rear { get; init; }
    /// <summary>
    /// MakeMeshes has places for one (mid-wagon) or two (near the ends).
    /// </summary>
    public int pantographs { get; init; }
    /// <summary>Sliding door leaves per side (pairs of leaves on multiple units, single leaves on coaches).</summary>
    public int doors_per_side { get; init; }

    /// <summary>
    /// For the motor car 3.2 + 13.6 + 3.2 = 20.0, running from front_z = -3.2 to rear_z = 16.8.
    /// </summary>
    public float length => first_axis + second_axis + third_axis;
    public float front_z => -first_axis;
    public float rear_z => second_axis + third_axis;
}

/// <summary>
/// Builds wagon models from boxes, prisms and cylinders: body, roof, bogies with wheels, windows,
/// stripes, lamps, pantographs on electric stock and door leaves, each part its own object so that
/// doors can move and liveries can find parts by name. Meshes are made once per design and shared.
/// </summary>
public static class WagonModels
{
    /// <summary>
    /// Bodies are 3.1 wide in all. Stripes, side windows and door leaves are placed 0.02 to 0.07
    /// outside this value so that their faces don't coincide with the wall and flicker.
    /// </summary>
    public const float half_width = 1.55f;
    /// <summary>
    /// Top of the under-frame and underside of the bodies; both are built from this constant, so
    /// they meet at any value.
    /// </summary>
    public const float floor_y = 1.25f;
    /// <summary>
    /// Serves as the radius and as the height of the axle centres, which is what rests the wheels
    /// on the rail head at y = 0.
    /// </summary>
    public const float wheel_radius = 0.46f;

    /// <summary>
    /// Outer key is the design's names, inner key the part group ("body", "roof" and so on). Read
    /// and written only under the lock in MeshesOf.
    /// </summary>
    private static readonly Dictionary<string, Dictionary<string, Mesh>> cache = new();

    // ---------------------------------------------------------------- hierarchy

    /// <summary>Builds the model under <paramref name="wagon"/>: "parent" with its parts and its "doors".</summary>
    public static Transform Build(WagonDesign d, Transform wagon)
    {
        var parts = MeshesOf(d);
        var model = new GameObject("parent");
        model.transform.SetParent(wagon, false);

        // "body", "gear" and "wheels" are present for every shape and are indexed directly; the
        // other groups exist only when the shape put geometry into them, hence the TryGetValue
        // calls.
        AddPart(model.transform, d.model_name, parts["body"], TrainPalette.Lit(d.body));
        if (parts.TryGetValue("roof", out var roof)) AddPart(model.transform, d.model_name + "_krysha", roof, TrainPalette.Lit(TrainPalette.roof));
        AddPart(model.transform, d.model_name + "_telejka", parts["gear"], TrainPalette.Lit(TrainPalette.running_gear));
        AddPart(model.transform, d.model_name + "_kolesa", parts["wheels"], TrainPalette.Lit(TrainPalette.wheel));
        if (parts.TryGetValue("glass", out var glass)) AddPart(model.transform, d.model_name + "_steklo", glass, TrainPalette.Lit(TrainPalette.glass));
        if (parts.TryGetValue("stripe", out var stripe)) AddPart(model.transform, d.model_name + "_polosa", stripe, TrainPalette.Lit(StripeColour(d)));
        // Cab fronts are warning yellow on locomotives as well as on multiple units.
        if (parts.TryGetValue("front", out var front)) AddPart(model.transform, d.model_name + "_kabina", front, TrainPalette.Lit(TrainPalette.emu_front));
        if (parts.TryGetValue("cargo", out var cargo)) AddPart(model.transform, d.model_name + "_gruz", cargo, TrainPalette.Lit(TrainPalette.coal));
        if (parts.TryGetValue("lamps", out var lamps)) AddPart(model.transform, d.model_name + "_fary", lamps, TrainPalette.Lamp(TrainPalette.headlight));
        if (parts.TryGetValue("pantograph", out var panto)) AddPart(model.transform, d.model_name + "_pantograf", panto, TrainPalette.Lit(TrainPalette.pantograph));

        if (d.doors_per_side > 0)
        {
            // Created only for designs with doors, so freight wagons and locomotives have no
            // "doors" child.
            var doors = new GameObject("doors");
            doors.transform.SetParent(model.transform, false);
            int n = 0;
            foreach (var (p, mesh) in DoorLeaves(d))
            {
                n++;
                // Numbers follow the order in which DoorLeaves yields, starting at 1: the motor
                // car's eight leaves become dver001 to dver008. Reordering the leaves therefore
                // changes which door a number means.
                var leaf = new GameObject("dver0" + n.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
                leaf.transform.SetParent(doors.transform, false);
                leaf.transform.localPosition = p;
                leaf.AddComponent<MeshFilter>().sharedMesh = mesh;
                leaf.AddComponent<MeshRenderer>().sharedMaterial = TrainPalette.Lit(TrainPalette.door);
            }
        }
        return model.transform;
    }

    /// <summary>
    /// This also colours the freight doors of a covered wagon and the band round a tank, because
    /// both are built into the "stripe" group.
    /// </summary>
    private static Color StripeColour(WagonDesign d) => d.shape switch
    {
        WagonShape.DieselLocomotive => TrainPalette.emu_front,
        WagonShape.TankWagon => TrainPalette.emu_front,
        _ => TrainPalette.stripe,
    };

    private static void AddPart(Transform parent, string name, Mesh mesh, Material material)
    {
        // The part name sits on an empty object and the renderer on its child "mesh". Mesh and
        // material are the shared ones, so changing either in place would alter the other wagons
        // that use it; to change one wagon, assign it a different material.
        var part = new GameObject(name);
        part.transform.SetParent(parent, false);
        var m = new GameObject("mesh");
        m.transform.SetParent(part.transform, false);
        m.AddComponent<MeshFilter>().sharedMesh = mesh;
        m.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    /// <summary>Bottom of the wagon's box above the rail head: just over the wheels' treads.</summary>
    public const float collider_bottom = 0.15f;
    /// <summary>Top of the wagon's box: the roof.</summary>
    public const float collider_top = 4.2f;

    /// <summary>
    /// The box collider that fits a wagon, a little shorter than the body at both ends, from the
    /// roof down to the wheels: a wreck stands on its wheels (not sunk to its floor) and a buffer
    /// stop's beams meet its end face.
    /// </summary>
    public static (Vector3 center, Vector3 size) ColliderOf(WagonDesign d)
    {
        float z0 = d.front_z + 0.25f, z1 = d.rear_z - 0.25f;
        return (new Vector3(0f, (collider_bottom + collider_top) * 0.5f, (z0 + z1) * 0.5f),
            new Vector3(half_width * 2f, collider_top - collider_bottom, z1 - z0));
    }

    // ---------------------------------------------------------------- meshes

    private static Dictionary<string, Mesh> MeshesOf(WagonDesign d)
    {
        // The lock is held while the meshes are made, so two callers can't build the same design
        // twice or change the dictionary at the same time.
        lock (cache)
        {
            // Only the names identify a design. A copy made with "with" that changes its geometry
            // or cabs needs a new name, as EmuHeadRear has, or it would receive the meshes cached
            // for the first. The body colour need not be in the key, since Build applies it as a
            // material.
            string key = d.wagon_name + "/" + d.model_name;
            if (cache.TryGetValue(key, out var m)) return m;
            m = MakeMeshes(d);
            cache[key] = m;
            return m;
        }
    }

    private static Dictionary<string, Mesh> MakeMeshes(WagonDesign d)
    {
        var body = new MeshBuilder.Parts();
        var roof = new MeshBuilder.Parts();
        var glass = new MeshBuilder.Parts();
        var stripe = new MeshBuilder.Parts();
        var front = new MeshBuilder.Parts();
        var lamps = new MeshBuilder.Parts();
        var cargo = new MeshBuilder.Parts();
        var panto = new MeshBuilder.Parts();
        var gear = new MeshBuilder.Parts();
        var wheels = new MeshBuilder.Parts();

        // Running gear comes first only by habit of reading: each collector just gathers geometry,
        // and TankBody later adds its walkway and saddles to the same "gear" group.
        Bogies(d, gear, wheels);
        Buffers(d, gear);
        switch (d.shape)
        {
            case WagonShape.MultipleUnit:
            case WagonShape.Coach:
                PassengerBody(d, body, roof, glass, stripe, front, lamps);
                break;
            case WagonShape.ElectricLocomotive:
            case WagonShape.DieselLocomotive:
                LocomotiveBody(d, body, roof, glass, stripe, front, lamps);
                break;
            case WagonShape.OpenWagon:
                OpenWagonBody(d, body, cargo);
                break;
            case WagonShape.CoveredWagon:
                CoveredWagonBody(d, body, roof, stripe);
                break;
            case WagonShape.TankWagon:
                TankBody(d, body, stripe, gear);
                break;
        }
        for (int i = 0; i < d.pantographs; i++)
        {
            // One pantograph stands midway between the axles; with two, index 0 goes 22 % of the
            // length in from the front and the next 22 % in from the rear. On the electric
            // locomotive (length 18, z from -3 to 15) that is 0.96 and 11.04.
            float z = d.pantographs == 1
                ? d.second_axis * 0.5f
                : (i == 0 ? d.front_z + d.length * 0.22f : d.rear_z - d.length * 0.22f);
            Pantograph(panto, z, RoofTop(d));
        }

        var result = new Dictionary<string, Mesh>
        {
            ["body"] = body.ToMesh(d.model_name),
            ["gear"] = gear.ToMesh(d.model_name + "_telejka"),
            ["wheels"] = wheels.ToMesh(d.model_name + "_kolesa"),
        };
        // Drops groups that received no vertices, so an open wagon, for example, gets no "glass"
        // entry and Build makes no empty object for it.
        void Keep(string k, MeshBuilder.Parts p) { if (p.vertices.Count > 0) result[k] = p.ToMesh(d.model_name + "_" + k); }
        Keep("roof", roof);
        Keep("glass", glass);
        Keep("stripe", stripe);
        Keep("front", front);
        Keep("lamps", lamps);
        Keep("cargo", cargo);
        Keep("pantograph", panto);
        return result;
    }

    /// <summary>
    /// Height at which a pantograph's base starts. It has to follow the roof geometry: 4.4 is the
    /// crown of passenger_roof, and 4.25 lies inside the locomotive roof slab (4.2 to 4.3), which
    /// sinks the base slightly into it.
    /// </summary>
    private static float RoofTop(WagonDesign d) => d.shape switch
    {
        WagonShape.ElectricLocomotive or WagonShape.DieselLocomotive => 4.25f,
        _ => 4.4f,
    };

    /// <summary>
    /// Each component of min must be below that of max, since the size is their difference. Callers
    /// that work at either end of a wagon sort their z values with Math.Min and Math.Max first.
    /// </summary>
    private static void Box(MeshBuilder.Parts p, Vector3 min, Vector3 max) =>
        MeshBuilder.AddBox(p, max - min, (min + max) * 0.5f);

    /// <summary>A cross-section (x right, y up, clockwise seen looking towards +z) swept from z0 to z1.</summary>
    private static void Prism(MeshBuilder.Parts p, Vector2[] profile, float z0, float z1) =>
        MeshBuilder.AddExtrusion(p, profile, new[] { new Vector3(0f, 0f, z0), new Vector3(0f, 0f, z1) }, true, true, Vector2.one);

    /// <summary>A cylinder whose axis runs along x (wheels, axles).</summary>
    private static void CylinderX(MeshBuilder.Parts p, Vector3 c, float r, float len, int seg = 14) =>
        MeshBuilder.AddCylinder(p, r, len, seg, true, Matrix4x4.TRS(c, Quaternion.AngleAxis(90f, Vector3.forward), Vector3.one));

    /// <summary>A cylinder whose axis runs along z (tanks, buffers).</summary>
    private static void CylinderZ(MeshBuilder.Parts p, Vector3 c, float r, float len, int seg = 18) =>
        MeshBuilder.AddCylinder(p, r, len, seg, true, Matrix4x4.TRS(c, Quaternion.AngleAxis(90f, Vector3.right), Vector3.one));

    /// <summary>
    /// An unrotated cylinder already stands along y; the x and z versions differ only in the
    /// quarter turn they apply.
    /// </summary>
    private static void CylinderY(MeshBuilder.Parts p, Vector3 c, float r, float len, int seg = 12) =>
        MeshBuilder.AddCylinder(p, r, len, seg, true, Matrix4x4.TRS(c, Quaternion.identity, Vector3.one));

    // ---------------------------------------------------------------- running gear

    private static void Bogies(WagonDesign d, MeshBuilder.Parts gear, MeshBuilder.Parts wheels)
    {
        // Locomotives get a wider axle spacing within the bogie, 2.5 instead of 2.2.
        bool loco = d.shape is WagonShape.ElectricLocomotive or WagonShape.DieselLocomotive;
        float spread = loco ? 1.25f : 1.1f;
        // The wagon's origin is its front axle point, so the bogies are centred at z = 0 and z =
        // second_axis. With a spread of 1.1 the motor car's axles stand at -1.1, 1.1, 12.5 and
        // 14.7.
        foreach (float zc in new[] { 0f, d.second_axis })
        {
            // frame and side beams
            Box(gear, new Vector3(-1.08f, 0.42f, zc - spread - 0.55f), new Vector3(-0.86f, 0.86f, zc + spread + 0.55f));
            Box(gear, new Vector3(0.86f, 0.42f, zc - spread - 0.55f), new Vector3(1.08f, 0.86f, zc + spread + 0.55f));
            Box(gear, new Vector3(-0.86f, 0.62f, zc - 0.35f), new Vector3(0.86f, 0.95f, zc + 0.35f));
            // springs
            Box(gear, new Vector3(-1.12f, 0.86f, zc - 0.3f), new Vector3(-0.82f, floor_y, zc + 0.3f));
            Box(gear, new Vector3(0.82f, 0.86f, zc - 0.3f), new Vector3(1.12f, floor_y, zc + 0.3f));
            foreach (float za in new[] { zc - spread, zc + spread })
            {
                // All wheels of a wagon go into one mesh, so they form a single part; the axle
                // between each pair belongs to the gear group and takes its colour.
                CylinderX(wheels, new Vector3(-0.72f, wheel_radius, za), wheel_radius, 0.14f);
                CylinderX(wheels, new Vector3(0.72f, wheel_radius, za), wheel_radius, 0.14f);
                CylinderX(gear, new Vector3(0f, wheel_radius, za), 0.08f, 1.5f, 8);
            }
        }
        // under-frame between the bogies
        Box(gear, new Vector3(-1.3f, floor_y - 0.25f, d.front_z + 0.2f), new Vector3(1.3f, floor_y, d.rear_z - 0.2f));
    }

    private static void Buffers(WagonDesign d, MeshBuilder.Parts gear)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            // Here side is the direction pointing out of the wagon, -1 at the front and +1 at the
            // rear. Subtracting side * 0.2 moves the centre inwards by half the buffer length, so
            // the buffer ends exactly at the wagon end. On the motor car's front the centre is
            // -3.0 and the tip -3.2.
            float zEnd = side < 0 ? d.front_z : d.rear_z;
            float zc = zEnd - side * 0.2f;
            CylinderZ(gear, new Vector3(-0.9f, 1.1f, zc), 0.17f, 0.4f, 10);
            CylinderZ(gear, new Vector3(0.9f, 1.1f, zc), 0.17f, 0.4f, 10);
            Box(gear, new Vector3(-0.2f, 0.95f, Math.Min(zc, zEnd)), new Vector3(0.2f, 1.2f, Math.Max(zc, zEnd)));
        }
    }

    // ---------------------------------------------------------------- bodies

    private static readonly Vector2[] passenger_profile =
    {
        new(-half_width, floor_y), new(-half_width, 3.95f), new(-1.25f, 4.22f), new(-0.55f, 4.36f),
        new(0.55f, 4.36f), new(1.25f, 4.22f), new(half_width, 3.95f), new(half_width, floor_y),
    };

    /// <summary>
    /// The crown at 4.4 lies 4 cm above the body's 4.36 so that the grey roof shows over the body
    /// colour. Points run clockwise, as Prism expects.
    /// </summary>
    private static readonly Vector2[] passenger_roof =
    {
        new(-1.3f, 4.2f), new(-0.55f, 4.4f), new(0.55f, 4.4f), new(1.3f, 4.2f),
    };

    private static void PassengerBody(WagonDesign d, MeshBuilder.Parts body, MeshBuilder.Parts roof, MeshBuilder.Parts glass,
        MeshBuilder.Parts stripe, MeshBuilder.Parts front, MeshBuilder.Parts lamps)
    {
        // The body stops 0.12 short of both wagon ends, which leaves the buffers standing out.
        float z0 = d.front_z + 0.12f, z1 = d.rear_z - 0.12f;
        Prism(body, passenger_profile, z0, z1);
        Prism(roof, passenger_roof, z0 + 0.2f, z1 - 0.2f);
        float w = half_width + 0.02f;
        // cream band under the windows, both sides
        Box(stripe, new Vector3(-w, 2.38f, z0), new Vector3(-half_width, 2.52f, z1));
        Box(stripe, new Vector3(half_width, 2.38f, z0), new Vector3(w, 2.52f, z1));

        var doorSpans = DoorSpans(d);
        // Windows start 1.2 in from a plain end but 2.6 in from a cab, whose own side windows
        // reach 1.5 inwards.
        float winStart = z0 + (d.cab_front ? 2.6f : 1.2f), winEnd = z1 - (d.cab_rear ? 2.6f : 1.2f);
        // Windows are 1.1 long and placed every 1.75, as long as a whole one fits.
        for (float z = winStart; z + 1.1f <= winEnd; z += 1.75f)
        {
            // Leaves out a window that would come within 0.2 of a door opening. On the motor car
            // ten places fit from z = -1.88 on; those at -0.13, 1.62, 10.37 and 12.12 fall on the
            // openings, so six windows remain per side.
            if (doorSpans.Any(s => z + 1.1f > s.z0 - 0.2f && z < s.z1 + 0.2f)) continue;
            Box(glass, new Vector3(-w, 2.75f, z), new Vector3(-half_width + 0.01f, 3.55f, z + 1.1f));
            Box(glass, new Vector3(half_width - 0.01f, 2.75f, z), new Vector3(w, 3.55f, z + 1.1f));
        }
        if (d.cab_front) Cab(d, z0, -1f, glass, front, lamps);
        else Gangway(z0, -1f, glass);
        if (d.cab_rear) Cab(d, z1, 1f, glass, front, lamps);
        else Gangway(z1, 1f, glass);
    }

    /// <summary>The end door between two passenger cars, with its window.</summary>
    private static void Gangway(float zEnd, float dir, MeshBuilder.Parts glass)
    {
        // The panel is one slab in the glass colour, 3 cm thick, lying on the outside of the end
        // wall; dir is -1 at the front and +1 at the rear.
        float z2 = zEnd + dir * 0.03f;
        Box(glass, new Vector3(-0.45f, floor_y + 0.1f, Math.Min(zEnd, z2)), new Vector3(0.45f, 3.5f, Math.Max(zEnd, z2)));
    }

    /// <summary>A driving cab at one end: yellow front, windscreen, side windows, lamps.</summary>
    private static void Cab(WagonDesign d, float zEnd, float dir, MeshBuilder.Parts glass, MeshBuilder.Parts front, MeshBuilder.Parts lamps)
    {
        // dir points out of the wagon, so zEnd - dir * a lies inside and zEnd + dir * a outside at
        // either end. At the front z falls outwards, which is why each pair of z values is sorted
        // before it goes to Box.
        float zIn = zEnd - dir * 0.5f;
        float fz0 = Math.Min(zEnd, zIn), fz1 = Math.Max(zEnd, zIn);
        // The yellow panel stands only 0.01 proud of the wall, while the side stripe stands 0.02
        // proud, so the stripe stays visible across it.
        Box(front, new Vector3(-half_width - 0.01f, floor_y, fz0 - 0.01f), new Vector3(half_width + 0.01f, 2.6f, fz1 + 0.01f));
        float zFace = zEnd + dir * 0.02f;
        float g0 = Math.Min(zEnd, zFace), g1 = Math.Max(zEnd, zFace);
        Box(glass, new Vector3(-1.25f, 2.85f, g0), new Vector3(-0.1f, 3.75f, g1));
        Box(glass, new Vector3(0.1f, 2.85f, g0), new Vector3(1.25f, 3.75f, g1));
        float sz0 = Math.Min(zEnd - dir * 0.4f, zEnd - dir * 1.5f), sz1 = Math.Max(zEnd - dir * 0.4f, zEnd - dir * 1.5f);
        float w = half_width + 0.02f;
        Box(glass, new Vector3(-w, 2.85f, sz0), new Vector3(-half_width + 0.01f, 3.6f, sz1));
        Box(glass, new Vector3(half_width - 0.01f, 2.85f, sz0), new Vector3(w, 3.6f, sz1));
        // Lamps reach 0.05 out, further than the yellow front (0.01) and the windscreen (0.02), so
        // neither hides them.
        float lz = zEnd + dir * 0.05f;
        float l0 = Math.Min(zEnd, lz), l1 = Math.Max(zEnd, lz);
        Box(lamps, new Vector3(-1.1f, 1.7f, l0), new Vector3(-0.7f, 2.0f, l1));
        Box(lamps, new Vector3(0.7f, 1.7f, l0), new Vector3(1.1f, 2.0f, l1));
        Box(lamps, new Vector3(-0.2f, 3.95f, l0), new Vector3(0.2f, 4.15f, l1));
    }

    private static readonly Vector2[] locomotive_profile =
    {
        new(-half_width, floor_y), new(-half_width, 3.85f), new(-1.2f, 4.2f), new(1.2f, 4.2f), new(half_width, 3.85f), new(half_width, floor_y),
    };

    private static void LocomotiveBody(WagonDesign d, MeshBuilder.Parts body, MeshBuilder.Parts roof, MeshBuilder.Parts glass,
        MeshBuilder.Parts stripe, MeshBuilder.Parts front, MeshBuilder.Parts lamps)
    {
        float z0 = d.front_z + 0.12f, z1 = d.rear_z - 0.12f;
        Prism(body, locomotive_profile, z0, z1);
        // The slab leaves 1.8 free at both ends, so it covers the middle of the roof and not the
        // cabs.
        Box(roof, new Vector3(-1.15f, 4.2f, z0 + 1.8f), new Vector3(1.15f, 4.3f, z1 - 1.8f));
        float w = half_width + 0.02f;
        Box(stripe, new Vector3(-w, 2.2f, z0), new Vector3(-half_width, 2.45f, z1));
        Box(stripe, new Vector3(half_width, 2.2f, z0), new Vector3(w, 2.45f, z1));
        // machine-room windows and grilles
        for (float z = z0 + 3.2f; z + 0.9f <= z1 - 3.2f; z += 1.6f)
        {
            Box(glass, new Vector3(-w, 3.0f, z), new Vector3(-half_width + 0.01f, 3.5f, z + 0.9f));
            Box(glass, new Vector3(half_width - 0.01f, 3.0f, z), new Vector3(w, 3.5f, z + 0.9f));
        }
        if (d.shape == WagonShape.DieselLocomotive)
        {
            // exhaust stack and cooling fans on the roof
            CylinderY(roof, new Vector3(0f, 4.5f, d.second_axis * 0.35f), 0.28f, 0.6f);
            // Three fans 1.3 apart, starting at 60 % of the axle distance: 7.08, 8.38 and 9.68 on
            // the diesel. They go into the glass group to get its dark colour against the grey
            // roof.
            for (int i = 0; i < 3; i++)
                CylinderY(glass, new Vector3(0f, 4.33f, d.second_axis * 0.6f + i * 1.3f), 0.5f, 0.08f, 16);
        }
        if (d.cab_front) Cab(d, z0, -1f, glass, front, lamps);
        if (d.cab_rear) Cab(d, z1, 1f, glass, front, lamps);
    }

    private static void OpenWagonBody(WagonDesign d, MeshBuilder.Parts body, MeshBuilder.Parts cargo)
    {
        float z0 = d.front_z + 0.15f, z1 = d.rear_z - 0.15f;
        const float top = 3.35f, t = 0.12f;
        // A floor and four walls built as separate boxes, which leaves the top open; t is the wall
        // thickness and top the height of the rim.
        Box(body, new Vector3(-half_width, floor_y, z0), new Vector3(half_width, floor_y + 0.25f, z1));
        Box(body, new Vector3(-half_width, floor_y, z0), new Vector3(-half_width + t, top, z1));
        Box(body, new Vector3(half_width - t, floor_y, z0), new Vector3(half_width, top, z1));
        Box(body, new Vector3(-half_width, floor_y, z0), new Vector3(half_width, top, z0 + t));
        Box(body, new Vector3(-half_width, floor_y, z1 - t), new Vector3(half_width, top, z1));
        // Outside ribs every 1.25. Stopping 0.3 before the end keeps the last one, 0.14 thick, on
        // the wall: with z from -1.85 to 11.65 there are eleven, the last at 11.25.
        for (float z = z0 + 0.6f; z < z1 - 0.3f; z += 1.25f)
        {
            Box(body, new Vector3(-half_width - 0.08f, floor_y, z), new Vector3(-half_width, top, z + 0.14f));
            Box(body, new Vector3(half_width, floor_y, z), new Vector3(half_width + 0.08f, top, z + 0.14f));
        }
        // coal heaped above the sides
        Box(cargo, new Vector3(-half_width + t, 2.2f, z0 + t), new Vector3(half_width - t, 3.15f, z1 - t));
        // The heap begins on the coal block at 3.15 and peaks at 3.6, which is 0.25 above the rim
        // at 3.35.
        Prism(cargo, new[] { new Vector2(-1.3f, 3.15f), new Vector2(-0.4f, 3.6f), new Vector2(0.4f, 3.6f), new Vector2(1.3f, 3.15f) },
            z0 + 0.5f, z1 - 0.5f);
    }

    private static readonly Vector2[] covered_profile =
    {
        new(-half_width, floor_y), new(-half_width, 4.0f), new(-0.6f, 4.3f), new(0.6f, 4.3f), new(half_width, 4.0f), new(half_width, floor_y),
    };

    private static void CoveredWagonBody(WagonDesign d, MeshBuilder.Parts body, MeshBuilder.Parts roof, MeshBuilder.Parts stripe)
    {
        float z0 = d.front_z + 0.15f, z1 = d.rear_z - 0.15f;
        Prism(body, covered_profile, z0, z1);
        Prism(roof, new[] { new Vector2(-1.5f, 4.0f), new Vector2(-0.6f, 4.33f), new Vector2(0.6f, 4.33f), new Vector2(1.5f, 4.0f) }, z0 - 0.05f, z1 + 0.05f);
        float w = half_width + 0.06f;
        float mid = (z0 + z1) * 0.5f;
        // sliding freight doors, one each side, framed
        Box(stripe, new Vector3(-w, floor_y + 0.1f, mid - 1.1f), new Vector3(-half_width, 3.8f, mid + 1.1f));
        Box(stripe, new Vector3(half_width, floor_y + 0.1f, mid - 1.1f), new Vector3(w, 3.8f, mid + 1.1f));
        for (float z = z0 + 0.5f; z < z1 - 0.3f; z += 1.4f)
        {
            // Skips ribs that would touch the door, which spans mid ± 1.1. The lower limit is
            // wider because a rib extends 0.12 towards +z from its start. Here mid is 5.2, so the
            // ribs at 3.95 and 5.35 are left out and eight of ten remain.
            if (z > mid - 1.4f && z < mid + 1.3f) continue;
            Box(body, new Vector3(-half_width - 0.07f, floor_y, z), new Vector3(-half_width, 4.0f, z + 0.12f));
            Box(body, new Vector3(half_width, floor_y, z), new Vector3(half_width + 0.07f, 4.0f, z + 0.12f));
        }
    }

    private static void TankBody(WagonDesign d, MeshBuilder.Parts body, MeshBuilder.Parts stripe, MeshBuilder.Parts gear)
    {
        // The barrel is inset 0.45 to leave room for the end discs, which add 0.24 at each end and
        // still finish 0.21 inside the wagon length.
        float z0 = d.front_z + 0.45f, z1 = d.rear_z - 0.45f;
        const float r = 1.38f, cy = 2.85f;
        CylinderZ(body, new Vector3(0f, cy, (z0 + z1) * 0.5f), r, z1 - z0, 22);
        // rounded ends
        CylinderZ(body, new Vector3(0f, cy, z0 - 0.12f), r * 0.88f, 0.24f, 22);
        CylinderZ(body, new Vector3(0f, cy, z1 + 0.12f), r * 0.88f, 0.24f, 22);
        // dome, walkway and the warning band
        CylinderY(body, new Vector3(0f, cy + r + 0.22f, (z0 + z1) * 0.5f), 0.5f, 0.5f, 16);
        Box(gear, new Vector3(-1.5f, floor_y, (z0 + z1) * 0.5f - 1.0f), new Vector3(1.5f, floor_y + 0.1f, (z0 + z1) * 0.5f + 1.0f));
        // A short cylinder 2 cm wider than the barrel, so only its surface shows, as a ring round
        // the middle.
        CylinderZ(stripe, new Vector3(0f, cy, (z0 + z1) * 0.5f), r + 0.02f, 0.5f, 22);
        // saddles on the under-frame
        foreach (float z in new[] { z0 + 1.0f, z1 - 1.0f })
            Box(gear, new Vector3(-1.0f, floor_y, z - 0.3f), new Vector3(1.0f, cy - r + 0.3f, z + 0.3f));
    }

    private static void Pantograph(MeshBuilder.Parts p, float z, float roofY)
    {
        // insulators and base frame
        Box(p, new Vector3(-0.7f, roofY, z - 0.7f), new Vector3(0.7f, roofY + 0.18f, z + 0.7f));
        // lower and upper arms of the folding frame, drawn as slanted bars
        var q1 = Quaternion.AngleAxis(-35f, Vector3.right);
        // The opposite tilts make the arms meet at a knee about 1.2 above the roof and 0.72 in
        // front of z. The upper arms then lean back and end about 2.23 above the roof, inside the
        // contact strip at 2.2 to 2.3. Changing an angle or length means moving the arm centres
        // too, or the joints come apart.
        var q2 = Quaternion.AngleAxis(35f, Vector3.right);
        MeshBuilder.AddCylinder(p, 0.05f, 1.3f, 6, true, Matrix4x4.TRS(new Vector3(-0.45f, roofY + 0.7f, z - 0.35f), q1, Vector3.one));
        MeshBuilder.AddCylinder(p, 0.05f, 1.3f, 6, true, Matrix4x4.TRS(new Vector3(0.45f, roofY + 0.7f, z - 0.35f), q1, Vector3.one));
        MeshBuilder.AddCylinder(p, 0.04f, 1.3f, 6, true, Matrix4x4.TRS(new Vector3(-0.45f, roofY + 1.7f, z - 0.35f), q2, Vector3.one));
        MeshBuilder.AddCylinder(p, 0.04f, 1.3f, 6, true, Matrix4x4.TRS(new Vector3(0.45f, roofY + 1.7f, z - 0.35f), q2, Vector3.one));
        // contact strip across the top
        Box(p, new Vector3(-0.95f, roofY + 2.2f, z - 0.12f), new Vector3(0.95f, roofY + 2.3f, z + 0.12f));
    }

    // ---------------------------------------------------------------- doors

    private readonly record struct Span(float z0, float z1);

    /// <summary>Where the door openings of a side lie along the body.</summary>
    private static List<Span> DoorSpans(WagonDesign d)
    {
        // Used for placing both windows and leaves, so the two agree. No opening is cut into the
        // body; the leaves lie in front of a closed wall.
        var spans = new List<Span>();
        if (d.doors_per_side <= 0) return spans;
        if (d.shape == WagonShape.MultipleUnit)
        {
            // double-leaf openings at a quarter and three quarters of the body
            int openings = d.doors_per_side / 2;
            for (int k = 0; k < openings; k++)
            {
                // Openings are spread evenly from 25 % to 75 % of the length; a single one is put
                // in the middle, which also avoids dividing by zero. The motor car has two,
                // centred at -3.2 + 5 = 1.8 and -3.2 + 15 = 11.8.
                float c = d.front_z + d.length * (openings == 1 ? 0.5f : 0.25f + 0.5f * k / (openings - 1));
                spans.Add(new Span(c - 0.75f, c + 0.75f));
            }
        }
        else
        {
            // Other shapes get one opening near each end, whatever the positive door count. On the
            // coach they run from -2.6 to -1.65 and from 18.85 to 19.8.
            spans.Add(new Span(d.front_z + 0.8f, d.front_z + 1.75f));
            spans.Add(new Span(d.rear_z - 1.75f, d.rear_z - 0.8f));
        }
        return spans;
    }

    /// <summary>
    /// Leaf sizes don't depend on the design, so one mesh of each kind, made when first needed,
    /// serves all wagons.
    /// </summary>
    private static Mesh? leaf_emu, leaf_coach;

    /// <summary>
    /// The door leaves in door-number order: the first half on the +x side, the second on the -x
    /// side. Leaves of one opening slide apart (the door set-up alternates the sliding direction
    /// from leaf to leaf), so the order within a side is rear leaf, front leaf on a multiple unit
    /// and front door, rear door on a coach, mirrored on the other side.
    /// </summary>
    private static IEnumerable<(Vector3 pos, Mesh mesh)> DoorLeaves(WagonDesign d)
    {
        var spans = DoorSpans(d);
        // With a thickness of 0.06 the leaf covers 0.01 to 0.07 outside the wall, so it hides the
        // stripe that passes behind it and can slide along the side.
        float x = half_width + 0.04f;
        if (d.shape == WagonShape.MultipleUnit)
        {
            leaf_emu ??= MeshBuilder.Box(new Vector3(0.06f, 2.25f, 0.74f), new Vector3(0f, 0f, 0f));
            foreach (var s in spans) // side +1: rear leaf (slides to the rear), then front leaf
            {
                // Leaves 0.74 long at ± 0.37 just meet at the centre. For the motor car this side
                // yields z = 2.17, 1.43, 12.17, 11.43.
                float c = (s.z0 + s.z1) * 0.5f;
                yield return (new Vector3(x, 2.45f, c + 0.37f), leaf_emu);
                yield return (new Vector3(x, 2.45f, c - 0.37f), leaf_emu);
            }
            foreach (var s in spans) // side -1: front leaf, then rear leaf
            {
                // Same openings with the pair swapped: 1.43, 2.17, 11.43, 12.17.
                float c = (s.z0 + s.z1) * 0.5f;
                yield return (new Vector3(-x, 2.45f, c - 0.37f), leaf_emu);
                yield return (new Vector3(-x, 2.45f, c + 0.37f), leaf_emu);
            }
        }
        else
        {
            leaf_coach ??= MeshBuilder.Box(new Vector3(0.06f, 2.25f, 0.9f), new Vector3(0f, 0f, 0f));
            // Needs at least one span, which holds because Build asks for leaves only when
            // doors_per_side is positive.
            var front = spans[0];
            var rear = spans[^1];
            yield return (new Vector3(x, 2.45f, (front.z0 + front.z1) * 0.5f), leaf_coach);
            yield return (new Vector3(x, 2.45f, (rear.z0 + rear.z1) * 0.5f), leaf_coach);
            yield return (new Vector3(-x, 2.45f, (rear.z0 + rear.z1) * 0.5f), leaf_coach);
            yield return (new Vector3(-x, 2.45f, (front.z0 + front.z1) * 0.5f), leaf_coach);
        }
    }
}
