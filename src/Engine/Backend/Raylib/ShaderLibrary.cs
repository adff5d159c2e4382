/*
 * Compiles one world and one screen program per table entry, plus two edge-smoothing programs and
 * a depth program, and hands them out by name or level. Each program is wrapped in a GpuShader,
 * which looks up uniform places once and remembers the last values written, so that repeated equal
 * writes cost no GPU call. Load must run with a window open before anything is looked up; Unload
 * frees the programs and allows another Load. The remembered values hold only while uniforms are
 * written through the wrapper, so code that writes them another way must be followed by
 * Invalidate.
 */
using Raylib_cs;

using RL = Raylib_cs.Raylib;
using RShader = Raylib_cs.Shader;
using RMaterial = Raylib_cs.Material;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace Blockline.Engine.Backend.Raylib;

internal enum BlendKind { Opaque, Alpha, Additive }

/// <summary>One of the game's shaders on the GPU: a program, its uniform places and property defaults.</summary>
internal sealed class GpuShader
{
    public readonly string name;
    public readonly RShader shader;
    public readonly BlendKind blend;
    /// <summary>
    /// Filled by Load for world variants only; on screen, pass and depth programs it stays at its
    /// default value.
    /// </summary>
    public RMaterial material;
    private readonly Dictionary<string, int> locs = new(StringComparer.Ordinal);
    public readonly (string name, int loc, float def)[] floats;
    public readonly (string name, int loc, Color def)[] colors;
    public readonly int locMainST, locFlipV, locHasShadowTex, locTexelSize, locAspect, locModel, locNormal, locLightVP, locMvp, locShadowOn, locViewProj;

    public GpuShader(string name, RShader shader, BlendKind blend, (string, float)[] floatProps, (string, Color)[] colorProps)
    {
        this.name = name;
        // Must be set before the first Loc call below, which queries this program.
        this.shader = shader;
        this.blend = blend;
        // A property the linked program doesn't use has place -1 and is dropped, so the places in
        // these arrays can be written without a check.
        floats = floatProps.Select(p => (p.Item1, Loc(p.Item1), p.Item2)).Where(p => p.Item2 >= 0).ToArray();
        colors = colorProps.Select(p => (p.Item1, Loc(p.Item1), p.Item2)).Where(p => p.Item2 >= 0).ToArray();
        // Places missing from a variant are -1, which the setters ignore: the screen vertex code
        // has no _FlipV or matModel, and the world one has no mvp.
        locMainST = Loc("_MainTex_ST");
        locFlipV = Loc("_FlipV");
        locHasShadowTex = Loc("_HasShadowTex");
        locTexelSize = Loc("_TexelSize");
        locAspect = Loc("_Aspect");
        locModel = Loc("matModel");
        locNormal = Loc("matNormal");
        locLightVP = Loc("_LightVP");
        locMvp = Loc("mvp");
        locShadowOn = Loc("_ShadowOn");
        locViewProj = Loc("_ViewProj");
    }

    public int Loc(string uniform)
    {
        if (locs.TryGetValue(uniform, out int l)) return l;
        l = RL.GetShaderLocation(shader, uniform);
        // A result of -1 is stored too, so an absent uniform is asked for only once.
        locs[uniform] = l;
        return l;
    }

    // last value written per uniform place: GL keeps uniforms per program, so equal writes are skipped
    private Vector4[] cache = new Vector4[32];
    /// <summary>
    /// Kept apart from the values because the cache starts as zeros: without the flag, a first
    /// write of 0 would look like a repeat and be skipped.
    /// </summary>
    private bool[] cached = new bool[32];

    /// <summary>
    /// Answers whether v is already at this place and, if not, records it as written. A false
    /// answer therefore obliges the caller to write the value. The place must not be negative.
    /// </summary>
    private bool Same(int loc, Vector4 v)
    {
        if (loc >= cache.Length)
        {
            // Doubling the place always makes room for it: place 40 against 32 slots gives 80.
            Array.Resize(ref cache, loc * 2);
            Array.Resize(ref cached, loc * 2);
        }
        if (cached[loc] && cache[loc].Equals(v)) return true;
        cache[loc] = v;
        cached[loc] = true;
        return false;
    }

    /// <summary>Forgets the remembered values (after the program was used by someone else's code).</summary>
    public void Invalidate() => Array.Clear(cached);

    /// <summary>
    /// Set while this program is bound by the mesh pass: values then go straight to the program
    /// (no re-binding per value).
    /// </summary>
    public bool direct;

    private unsafe void Write<T>(int loc, T v, UniformType type) where T : unmanaged
    {
        // The direct call writes to whichever program is bound, so it is right only while this one
        // is; SetShaderValue binds the program itself.
        if (direct) Rlgl.SetUniform(loc, &v, (int)type, 1);
        else RL.SetShaderValue(shader, loc, v, type);
    }

    /// <summary>
    /// Shorter values are padded with zeros to share one cache type. The padding hides the type, so
    /// a place should always be set through the same overload.
    /// </summary>
    public void Set(int loc, float v) { if (loc >= 0 && !Same(loc, new Vector4(v, 0, 0, 0))) Write(loc, v, UniformType.Float); }
    public void Set(int loc, Vector2 v) { if (loc >= 0 && !Same(loc, new Vector4(v.x, v.y, 0, 0))) Write(loc, v, UniformType.Vec2); }
    public void Set(int loc, Vector3 v) { if (loc >= 0 && !Same(loc, new Vector4(v.x, v.y, v.z, 0))) Write(loc, v, UniformType.Vec3); }
    public void Set(int loc, Vector4 v) { if (loc >= 0 && !Same(loc, v)) Write(loc, v, UniformType.Vec4); }
    public void Set(int loc, Color c) => Set(loc, new Vector4(c.r, c.g, c.b, c.a));
    /// <summary>
    /// Matrices don't fit the cache, so each call with a valid place writes.
    /// </summary>
    public void Set(int loc, Matrix4x4 m)
    {
        if (loc < 0) return;
        if (direct) Rlgl.SetUniformMatrix(loc, m.ToNumerics());
        else RL.SetShaderValueMatrix(shader, loc, m.ToNumerics());
    }
    public void Set(string uniform, float v) => Set(Loc(uniform), v);
    /// <summary>
    /// Bypasses the cache as well, neither reading nor updating it.
    /// </summary>
    public void SetInt(int loc, int v) { if (loc >= 0) Write(loc, v, UniformType.Int); }
    public void Set(string uniform, Vector3 v) => Set(Loc(uniform), v);
    public void Set(string uniform, Color c) => Set(Loc(uniform), c);
    public void Set(string uniform, Matrix4x4 m) => Set(Loc(uniform), m);
}

/// <summary>Compiles the game's shaders (both variants) once a window is open, and finds them by name.</summary>
internal static class ShaderLibrary
{
    private sealed record Spec(string Name, string Fragment, BlendKind Blend, (string, float)[] Floats, (string, Color)[] Colors);

    /// <summary>
    /// The float and colour lists become the wrapper's floats and colors. Load uploads white for
    /// _Color but doesn't upload the other defaults, such as _Opacity.
    /// </summary>
    private static readonly Spec[] specs =
    {
        new(Engine.Shader.Lit, ShaderSources.LitFragment, BlendKind.Opaque, Array.Empty<(string, float)>(), new[] { ("_Color", Color.white) }),
        new(Engine.Shader.Unlit, ShaderSources.UnlitFragment, BlendKind.Opaque, Array.Empty<(string, float)>(), new[] { ("_Color", Color.white), ("_TintColor", Color.white) }),
        new(Engine.Shader.Transparent, ShaderSources.TransparentFragment, BlendKind.Alpha, new[] { ("_Opacity", 1f) }, new[] { ("_Color", Color.white), ("_TintColor", Color.white) }),
        new(Engine.Shader.Additive, ShaderSources.AdditiveFragment, BlendKind.Additive, new[] { ("_Opacity", 1f) }, new[] { ("_Color", Color.white), ("_TintColor", Color.white) }),
        new(Engine.Shader.ScrollStrip, ShaderSources.TransparentFragment, BlendKind.Alpha, new[] { ("_Opacity", 1f) }, new[] { ("_Color", Color.white), ("_TintColor", Color.white) }),
        new(Engine.Shader.SpriteSheet, ShaderSources.SpriteSheetFragment, BlendKind.Alpha, new[] { ("_Opacity", 1f) }, new[] { ("_Color", Color.white), ("_TintColor", Color.white) }),
        new(Engine.Shader.Minimap, ShaderSources.MinimapFragment, BlendKind.Opaque, new[] { ("_Amount", 0f) }, new[] { ("_Color", Color.white) }),
        new(Engine.Shader.Spotlight, ShaderSources.SpotlightFragment, BlendKind.Alpha, new[] { ("_Radius", 0.5f) }, new[] { ("_Color", Color.white) }),
    };

    private static readonly Dictionary<string, GpuShader> world = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, GpuShader> screen = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by both variants, so an unknown name warns once even if it is looked up in each.
    /// </summary>
    private static readonly HashSet<string> warned = new(StringComparer.Ordinal);
    public static GpuShader Depth { get; private set; } = null!;
    /// <summary>
    /// Indexed by level; slot 0 stays null, which is why Pass clamps to 1 at the lowest.
    /// </summary>
    private static readonly GpuShader?[] passes = new GpuShader?[3];

    /// <summary>
    /// The program that smooths a camera's pass picture through a tint with the edge filter of the
    /// anti-aliasing setting's position 1 or 2 (a plain copy goes through Raylib's own program).
    /// </summary>
    public static GpuShader Pass(int level) => passes[Math.Clamp(level, 1, passes.Length - 1)]!;
    public static bool Loaded { get; private set; }

    public static void Load()
    {
        // A second run would replace the stored wrappers and lose the programs they hold.
        if (Loaded) return;
        foreach (var s in specs)
        {
            var w = new GpuShader(s.Name, RL.LoadShaderFromMemory(ShaderSources.WorldVertex, s.Fragment), s.Blend, s.Floats, s.Colors);
            var m = RL.LoadMaterialDefault();
            m.Shader = w.shader;
            w.material = m;
            world[s.Name] = w;
            screen[s.Name] = new GpuShader(s.Name, RL.LoadShaderFromMemory(ShaderSources.ScreenVertex, s.Fragment), s.Blend, s.Floats, s.Colors);
            // samplers: main texture, baked shadow, sun shadow map
            foreach (var g in new[] { w, screen[s.Name] })
            {
                // GLSL uniforms start at zero, which would multiply the picture to black, so
                // neutral values go in first. Programs without one of these uniforms skip it.
                g.Set(g.Loc("_Color"), Color.white);
                // Scale 1,1 and offset 0,0 leave texture coordinates unchanged; all zeros would
                // make every vertex sample one point.
                g.Set(g.locMainST, new Vector4(1, 1, 0, 0));
                g.Set(g.Loc("_Ambient"), new Vector3(1, 1, 1));
                // The spotlight code divides by min(_Aspect, 1), so zero can't be left here.
                g.Set(g.Loc("_Aspect"), 1f);
                g.Set(g.Loc("_PassTint"), new Vector3(1, 1, 1));
            }
        }
        for (int level = 1; level < passes.Length; level++)
        {
            var g = new GpuShader("pass " + level, RL.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.PassFragment(level)), BlendKind.Opaque,
                Array.Empty<(string, float)>(), new[] { ("_Color", Color.white), ("_TintColor", Color.white) });
            // Only the texture transform is preset; _Color and _TintColor are zero, giving black,
            // until they are written.
            g.Set(g.locMainST, new Vector4(1, 1, 0, 0));
            passes[level] = g;
        }
        Depth = new GpuShader("depth", RL.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment), BlendKind.Opaque,
            Array.Empty<(string, float)>(), Array.Empty<(string, Color)>());
        Loaded = true;
    }

    /// <summary>The world variant of a material's shader (Lit for an unknown name, with one warning).</summary>
    public static GpuShader World(string name) => Find(world, name);

    /// <summary>The screen variant (full-screen passes, widgets).</summary>
    public static GpuShader Screen(string name) => Find(screen, name);

    /// <summary>
    /// The fallback needs the Lit entry, so a lookup before Load or after Unload throws.
    /// </summary>
    private static GpuShader Find(Dictionary<string, GpuShader> d, string name)
    {
        if (d.TryGetValue(name, out var g)) return g;
        if (warned.Add(name)) Log.Warning($"material shader '{name}' is not one of {string.Join(", ", Engine.Shader.All)}; drawing it as {Engine.Shader.Lit}");
        return d[Engine.Shader.Lit];
    }

    /// <summary>
    /// Both are live views of the dictionaries, empty until Load and again after Unload.
    /// </summary>
    public static IEnumerable<GpuShader> AllWorld => world.Values;
    public static IEnumerable<GpuShader> AllScreen => screen.Values;

    public static void Unload()
    {
        if (!Loaded) return;
        foreach (var g in world.Values) RL.UnloadShader(g.shader);
        foreach (var g in screen.Values) RL.UnloadShader(g.shader);
        RL.UnloadShader(Depth.shader);
        // The null check passes over slot 0, and clearing the others drops wrappers of freed
        // programs.
        for (int i = 0; i < passes.Length; i++) { if (passes[i] is { } g) RL.UnloadShader(g.shader); passes[i] = null; }
        world.Clear(); screen.Clear();
        Loaded = false;
    }
}
