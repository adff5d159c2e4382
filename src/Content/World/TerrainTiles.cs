using System.Globalization;
using Blockline.Engine;

namespace Blockline.Content.World;

/// <summary>
/// The terrain tile templates "terrain/&lt;Level&gt;/terrain&lt;x&gt;x&lt;z&gt;": one per square of the level's
/// terrain bounds file. A tile stands at its square's corner (x × 500, 0, z × 500) and carries the
/// ground of the square as a height field (its own renderer, the first of the tile), and as
/// children the permanent way of the square ("track", with its "sleepers" and "sleeper_ends" drawn near the camera only) and the river water ("water"). Tiles are made
/// the first time the level build asks for them; <see cref="Prepare"/> builds their meshes ahead on
/// worker threads while the loading bar runs, and each tile takes its own result when it is made,
/// so the tiles come out the same whichever thread finished first.
/// </summary>
public static class TerrainTiles
{
    public const float Unit = 500f;
    /// <summary>Cells along a tile's edge (6.25 units each).</summary>
    public const int Cells = 80;

    public static readonly Color Grass = new(0.33f, 0.47f, 0.20f);
    public static readonly Color GrassDry = new(0.47f, 0.50f, 0.26f);
    public static readonly Color GrassDark = new(0.24f, 0.38f, 0.16f);
    public static readonly Color TrackSide = new(0.42f, 0.40f, 0.35f);
    public static readonly Color Slope = new(0.44f, 0.45f, 0.25f);
    public static readonly Color Mud = new(0.40f, 0.36f, 0.27f);
    public static readonly Color RiverBed = new(0.27f, 0.27f, 0.22f);
    public static readonly Color Water = new(0.20f, 0.36f, 0.44f);

    private static Material? s_track, s_water;
    public static Material TrackMaterial => s_track ??= Shapes.VertexLit("permanent_way");
    public static Material WaterMaterial => s_water ??= MakeWater();

    private static Material MakeWater()
    {
        var m = new Material(Shader.Lit) { name = "water" };
        m.color = Water;
        return m;
    }

    /// <summary>Registers the tile templates of every level that has a terrain bounds file among the resources.</summary>
    public static void RegisterAll()
    {
        foreach (var key in Resources.List("terrain"))
        {
            var k = key.EndsWith(".txt", StringComparison.Ordinal) ? key[..^4] : key;
            if (!k.EndsWith("_terrain", StringComparison.Ordinal)) continue;
            var level = k["terrain/".Length..^"_terrain".Length];
            if (level.Length == 0 || level.Contains('/')) continue;
            RegisterLevel(CatalogName(level));
        }
    }

    private static string CatalogName(string level)
    {
        foreach (var l in LevelCatalog.All)
            if (string.Equals(l.name, level, StringComparison.OrdinalIgnoreCase)) return l.name;
        return level;
    }

    /// <summary>Registers the tile templates of one level from its terrain bounds file; false when it has none.</summary>
    public static bool RegisterLevel(string level)
    {
        if (!ReadBounds(level, out var v)) return false;
        // no templates for bounds beyond what a level holds: the level build refuses them with a message
        string? why = Blockline.Game.LevelLimits.check_terrain_bounds(v[0], v[1], v[2], v[3]);
        if (why != null)
        {
            Log.Error($"terrain/{level}_terrain, line 1: {why}; its terrain tiles are not made");
            return false;
        }
        for (int x = v[0]; x <= v[1]; x++)
            for (int z = v[2]; z <= v[3]; z++)
            {
                int tx = x, tz = z;
                Resources.RegisterTemplate(TemplatePath(level, tx, tz), () => Build(level, tx, tz));
            }
        return true;
    }

    /// <summary>The terrain bounds (xmin, xmax, zmin, zmax) of a level; false when it has no readable bounds file.</summary>
    private static bool ReadBounds(string level, out int[] v)
    {
        v = new int[4];
        var asset = Resources.Load<TextAsset>("terrain/" + level + "_terrain");
        if (asset is null) return false;
        var f = asset.text.Trim().Split(':');
        if (f.Length < 4) return false;
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(f[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out v[i])) return false;
        return true;
    }

    public static string TemplatePath(string level, int x, int z) =>
        "terrain/" + level + "/terrain" + x.ToString(CultureInfo.InvariantCulture) + "x" + z.ToString(CultureInfo.InvariantCulture);

    /// <summary>The meshes of one square: ground, water (or null) and track (or null).</summary>
    public sealed record TileMeshes(Mesh ground, Mesh? water, TrackMeshes.Parts? track);

    private static readonly Dictionary<(string level, int x, int z), Task<TileMeshes>> prepared = new();
    private static readonly HashSet<string> preparedLevels = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The meshes of square (tx, tz), built from the level's world (pure work: any thread).</summary>
    public static TileMeshes BuildMeshes(LevelWorld w, int tx, int tz)
    {
        var (ground, water) = Ground(w, tx, tz);
        return new TileMeshes(ground, water, TrackMeshes.Build(w, tx, tz, Unit));
    }

    /// <summary>
    /// Starts building the meshes of every tile of a level on worker threads (the level's world is
    /// built here first, on the calling thread). Tiles made later take their prepared meshes; a
    /// level without terrain bounds, or one already prepared, is left alone.
    /// </summary>
    public static void Prepare(string level)
    {
        lock (prepared)
            if (preparedLevels.Contains(level)) return;
        if (!ReadBounds(level, out var v)) return;
        if (Blockline.Game.LevelLimits.check_terrain_bounds(v[0], v[1], v[2], v[3]) != null) return;
        var w = LevelWorld.For(level);
        lock (prepared)
        {
            if (!preparedLevels.Add(level)) return;
            for (int x = v[0]; x <= v[1]; x++)
                for (int z = v[2]; z <= v[3]; z++)
                {
                    var key = (level.ToLowerInvariant(), x, z);
                    if (prepared.ContainsKey(key)) continue;
                    int tx = x, tz = z;
                    prepared[key] = Task.Run(() => BuildMeshes(w, tx, tz));
                }
        }
    }

    /// <summary>Forgets prepared meshes (with the cached level worlds).</summary>
    public static void ForgetPrepared()
    {
        lock (prepared)
        {
            prepared.Clear();
            preparedLevels.Clear();
        }
    }

    /// <summary>The prepared meshes of a square when they were started for this world; otherwise built here.</summary>
    private static TileMeshes TakeMeshes(string level, LevelWorld w, int tx, int tz)
    {
        Task<TileMeshes>? task;
        lock (prepared)
        {
            var key = (level.ToLowerInvariant(), tx, tz);
            if (prepared.Remove(key, out task) && task.IsFaulted) task = null;
        }
        if (task is not null)
        {
            try { return task.Result; }
            catch (AggregateException ex) { Log.Exception(ex.InnerException ?? ex, $"building the meshes of terrain tile {tx}x{tz} of '{level}'"); }
        }
        return BuildMeshes(w, tx, tz);
    }

    /// <summary>Builds the tile of square (tx, tz).</summary>
    public static GameObject Build(string level, int tx, int tz)
    {
        var w = LevelWorld.For(level);
        var name = "terrain" + tx.ToString(CultureInfo.InvariantCulture) + "x" + tz.ToString(CultureInfo.InvariantCulture);
        var root = new GameObject(name) { tag = "terrain" };
        root.transform.position = new Vector3(tx * Unit, 0f, tz * Unit);
        var (ground, water, track) = TakeMeshes(level, w, tx, tz);
        root.AddComponent<MeshFilter>().sharedMesh = ground;
        var r = root.AddComponent<MeshRenderer>();
        r.sharedMaterial = WorldMaterials.Terrain(false);
        r.castShadows = false;

        if (track is not null)
        {
            var t = TrackPart(root.transform, "track", track.way);
            if (track.sleepers is not null)
                TrackPart(t.transform, "sleepers", track.sleepers).GetComponent<MeshRenderer>()!.maxDrawDistance = TrackMeshes.sleeper_draw_distance;
            if (track.sleeperEnds is not null)
                TrackPart(t.transform, "sleeper_ends", track.sleeperEnds).GetComponent<MeshRenderer>()!.maxDrawDistance = TrackMeshes.sleeper_end_draw_distance;
        }
        if (water is not null)
        {
            var wa = new GameObject("water");
            wa.transform.SetParent(root.transform, false);
            wa.AddComponent<MeshFilter>().sharedMesh = water;
            var wr = wa.AddComponent<MeshRenderer>();
            wr.sharedMaterial = WaterMaterial;
            wr.castShadows = false;
        }
        return root;
    }

    private static GameObject TrackPart(Transform parent, string name, Mesh mesh)
    {
        var t = new GameObject(name);
        t.transform.SetParent(parent, false);
        t.AddComponent<MeshFilter>().sharedMesh = mesh;
        var tr = t.AddComponent<MeshRenderer>();
        tr.sharedMaterial = TrackMaterial;
        // rails, sleepers and wires are thinner than a texel of the sun's shadow map: their
        // shadows would only speckle the ballast, and they are most of the casters' triangles
        tr.castShadows = false;
        return t;
    }

    /// <summary>The ground mesh of a square (and the water over its low cells, when there are any).</summary>
    public static (Mesh ground, Mesh? water) Ground(LevelWorld w, int tx, int tz)
    {
        const int n = Cells + 1;
        float c = Unit / Cells;
        float x0 = tx * Unit, z0 = tz * Unit;
        // heights with one sample beyond each edge, so normals match across tiles
        var scratch = t_scratch ??= new Scratch();
        var h = scratch.heights;
        var near = scratch.near;
        for (int i = -1; i <= n; i++)
            for (int k = -1; k <= n; k++)
            {
                float x = x0 + i * c, z = z0 + k * c;
                h[i + 1, k + 1] = w.Height(x, z);
                if (i >= 0 && k >= 0 && i < n && k < n)
                {
                    var (d, _, seg) = w.CoarseDistance(x, z) < 40f ? w.Nearest(x, z, 12f) : (float.PositiveInfinity, 0f, -1);
                    near[i, k] = seg < 0 ? 99f : d;
                }
            }

        // the vertices go straight into the mesh's arrays, row by row (k) and along each row (i)
        var verts = new Vector3[n * n];
        var normals = new Vector3[n * n];
        var uv = new Vector2[n * n];
        var colours = new Color32[n * n];
        int v = 0;
        for (int k = 0; k < n; k++)
            for (int i = 0; i < n; i++, v++)
            {
                float y = h[i + 1, k + 1];
                var nrm = new Vector3(h[i, k + 1] - h[i + 2, k + 1], 2f * c, h[i + 1, k] - h[i + 1, k + 2]).normalized;
                float x = x0 + i * c, z = z0 + k * c;
                verts[v] = new Vector3(i * c, y, k * c);
                normals[v] = nrm;
                uv[v] = new Vector2((float)i / Cells, (float)k / Cells);
                colours[v] = GroundColour(w, x, z, y, nrm, near[i, k]);
            }
        var ground = new Mesh
        {
            name = "ground " + tx + "x" + tz,
            vertices = verts,
            normals = normals,
            uv = uv,
            triangles = GroundTriangles,
        };
        ground.colors = colours;
        ground.UploadChanged();

        Mesh? water = null;
        if (w.info.rivers.Count > 0)
        {
            var wp = scratch.water;
            wp.Clear();
            float wl = LevelWorld.water_level;
            for (int k = 0; k < n - 1; k++)
                for (int i = 0; i < n - 1; i++)
                {
                    float lo = MathF.Min(MathF.Min(h[i + 1, k + 1], h[i + 2, k + 1]), MathF.Min(h[i + 1, k + 2], h[i + 2, k + 2]));
                    if (lo >= wl) continue;
                    var a = new Vector3(i * c, wl, k * c);
                    wp.Face(a, a + new Vector3(0, 0, c), a + new Vector3(c, 0, c), a + new Vector3(c, 0, 0), Vector3.up, Vector2.zero, Vector2.one);
                }
            if (wp.vertices.Count > 0) water = wp.ToMesh("water " + tx + "x" + tz);
        }
        return (ground, water);
    }

    /// <summary>
    /// The working space of one thread's tile making, kept from tile to tile: the height and
    /// track-distance samples and the water's vertex lists, so a tile leaves little besides its meshes.
    /// </summary>
    private sealed class Scratch
    {
        public readonly float[,] heights = new float[Cells + 3, Cells + 3];
        public readonly float[,] near = new float[Cells + 1, Cells + 1];
        public readonly MeshBuilder.Parts water = new();
    }

    [ThreadStatic] private static Scratch? t_scratch;

    /// <summary>
    /// The triangles of every ground mesh, two to a cell (all tiles have the same grid): one array
    /// that all the ground meshes share, so it is never changed.
    /// </summary>
    private static readonly int[] GroundTriangles = MakeGroundTriangles();

    private static int[] MakeGroundTriangles()
    {
        const int n = Cells + 1;
        var p = new MeshBuilder.Parts();
        p.Reserve(0, (n - 1) * (n - 1) * 6);
        for (int k = 0; k < n - 1; k++)
            for (int i = 0; i < n - 1; i++)
            {
                int bl = k * n + i, br = bl + 1, tl = bl + n, tr = tl + 1;
                p.Quad(bl, tl, tr, br);
            }
        return p.triangles.ToArray();
    }

    private static Color GroundColour(LevelWorld w, float x, float z, float y, Vector3 n, float trackDist)
    {
        float patch = Noise.Fractal(x / 140f, z / 140f, w.info.seed + 31, 3);
        var c = patch > 0f ? Color.Lerp(Grass, GrassDry, patch * 0.9f) : Color.Lerp(Grass, GrassDark, -patch * 0.9f);
        float fine = Noise.Perlin(x / 9f, z / 9f, w.info.seed + 57);
        c = Shapes.Dim(c, 1f + fine * 0.12f);
        float steep = 1f - n.y;
        if (steep > 0.06f) c = Color.Lerp(c, Slope, Math.Clamp((steep - 0.06f) * 6f, 0f, 0.7f));
        if (trackDist < 7f) c = Color.Lerp(TrackSide, c, Math.Clamp((trackDist - 3.5f) / 3.5f, 0f, 1f));
        // muddy banks just above the water, a dark bed under it
        float wl = LevelWorld.water_level;
        if (y < wl + 1.4f) c = Color.Lerp(c, Mud, Math.Clamp((wl + 1.4f - y) / 1.2f, 0f, 1f));
        if (y < wl) c = Color.Lerp(Mud, RiverBed, Math.Clamp((wl - y) / 1.5f, 0f, 1f));
        c.a = 1f;
        return c;
    }
}
