using Blockline.Engine;

namespace Blockline.Content.World;

/// <summary>
/// The shared materials of the world, registered under the paths the level build asks for:
/// "material/trees" (the trees' material: vertex colours, lit), "material/objects_tex_per_object"
/// (scenery that brings its own texture through per-renderer overrides), and the terrain's
/// "material/MobileTerrain" (vertex colours over a fine grass texture) with its plain variant
/// "material/MobileTerrain_simple" (vertex colours only).
/// </summary>
public static class WorldMaterials
{
    public const string TreesPath = "material/trees";
    public const string PerObjectPath = "material/objects_tex_per_object";
    public const string TerrainPath = "material/MobileTerrain";
    public const string TerrainSimplePath = "material/MobileTerrain_simple";
    /// <summary>Repeats of the grass texture along a tile's edge.</summary>
    public const float GrassRepeats = 48f;

    private static Material? s_trees, s_perObject, s_terrain, s_terrainSimple;
    private static Texture2D? s_grass;

    /// <summary>The trees' material; its name "trees" lets a level with a material suffix swap it.</summary>
    public static Material Trees => s_trees ??= Shapes.VertexLit("trees");
    public static Material PerObject => s_perObject ??= MakePerObject();
    public static Material Terrain(bool simple) => simple ? (s_terrainSimple ??= MakeTerrain(true)) : (s_terrain ??= MakeTerrain(false));

    public static void RegisterAll()
    {
        Resources.Register(TreesPath, Trees);
        Resources.Register(PerObjectPath, PerObject);
        Resources.Register(TerrainPath, Terrain(false));
        Resources.Register(TerrainSimplePath, Terrain(true));
    }

    private static Material MakePerObject()
    {
        var m = new Material(Shader.Lit) { name = "objects_tex_per_object" };
        m.color = Color.white;
        return m;
    }

    private static Material MakeTerrain(bool simple)
    {
        var m = new Material(Shader.Lit) { name = simple ? "MobileTerrain_simple" : "MobileTerrain" };
        m.color = Color.white;
        if (!simple)
        {
            m.mainTexture = GrassTexture;
            m.mainTextureScale = new Vector2(GrassRepeats, GrassRepeats);
        }
        return m;
    }

    /// <summary>A light, fine-grained speckle that breaks up the ground's flat colour close to the camera.</summary>
    public static Texture2D GrassTexture => s_grass ??= MakeGrass();

    private static Texture2D MakeGrass()
    {
        const int n = 128;
        var t = new Texture2D(n, n) { name = "terrain_grass", wrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // tileable: noise on a torus of 8 (and 32) cells
                float a = Periodic(x, y, n, 8f, 3) * 0.10f + Periodic(x, y, n, 32f, 5) * 0.07f;
                float blade = Noise.Value(x, y, 9) > 0.92f ? -0.08f : 0f;
                float v = Math.Clamp(0.93f + a + blade, 0f, 1f);
                t.SetPixel(x, y, new Color(v, Math.Clamp(v + 0.02f, 0f, 1f), v, 1f));
            }
        t.Apply();
        return t;
    }

    private static float Periodic(int x, int y, int n, float cells, int seed)
    {
        // a tileable gradient noise: sample the noise with wrapped lattice coordinates
        float u = x * cells / n, v = y * cells / n;
        int i0 = (int)MathF.Floor(u), k0 = (int)MathF.Floor(v);
        float fu = u - i0, fv = v - k0;
        int c = (int)cells;
        float G(int i, int k, float dx, float dz)
        {
            float ang = Noise.Value(((i % c) + c) % c, ((k % c) + c) % c, seed) * MathF.PI * 2f;
            return MathF.Cos(ang) * dx + MathF.Sin(ang) * dz;
        }
        float s(float q) => q * q * (3f - 2f * q);
        float a = G(i0, k0, fu, fv), b = G(i0 + 1, k0, fu - 1, fv), cc = G(i0, k0 + 1, fu, fv - 1), d = G(i0 + 1, k0 + 1, fu - 1, fv - 1);
        float ab = a + (b - a) * s(fu), cd = cc + (d - cc) * s(fu);
        return ab + (cd - ab) * s(fv);
    }
}
