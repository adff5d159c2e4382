namespace Blockline.Engine;

/// <summary>
/// The shaders the drawing backend knows (a material names one in <see cref="Material.shader"/>),
/// and property ids: <c>Shader.PropertyToID("_Color")</c> gives a number that the int overloads
/// of materials and property blocks accept.
/// </summary>
public static class Shader
{
    /// <summary>Diffuse lighting from the sun and the ambient light, fog. "_Color", "_MainTex", "_ShadowTex".</summary>
    public const string Lit = "Lit";
    /// <summary>Texture × "_Color" × "_TintColor", no lighting, fog.</summary>
    public const string Unlit = "Unlit";
    /// <summary>Unlit, alpha blended: texture × "_Color" × "_TintColor", alpha × "_Opacity".</summary>
    public const string Transparent = "Transparent";
    /// <summary>Unlit, added to what is behind: texture × "_Color" × "_TintColor", alpha × "_Opacity".</summary>
    public const string Additive = "Additive";
    /// <summary>Alpha-blended strip whose texture scrolls by its offset: as Transparent ("_Color", "_TintColor", "_Opacity").</summary>
    public const string ScrollStrip = "ScrollStrip";
    /// <summary>Alpha-blended frame of a sprite sheet (texture offset and scale) tinted by "_TintColor".</summary>
    public const string SpriteSheet = "SpriteSheet";
    /// <summary>The minimap scheme picture: "_Amount" thickens its dark lines when zoomed out.</summary>
    public const string Minimap = "Minimap";
    /// <summary>A screen-space darkening with a clear circle of radius "_Radius" (0..1 of the picture) round its centre.</summary>
    public const string Spotlight = "Spotlight";

    /// <summary>Every shader name above.</summary>
    public static readonly IReadOnlyList<string> All = new[] { Lit, Unlit, Transparent, Additive, ScrollStrip, SpriteSheet, Minimap, Spotlight };

    private static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private static readonly List<string> names = new();

    /// <summary>A stable number for a property name (within this run).</summary>
    public static int PropertyToID(string name)
    {
        lock (ids)
        {
            if (ids.TryGetValue(name, out int id)) return id;
            id = names.Count;
            names.Add(name);
            ids[name] = id;
            return id;
        }
    }

    /// <summary>The property name of an id from <see cref="PropertyToID"/> ("" for an unknown id).</summary>
    public static string NameOf(int id)
    {
        lock (ids) return id >= 0 && id < names.Count ? names[id] : "";
    }

    /// <summary>True for the shaders that are drawn blended after opaque geometry.</summary>
    public static bool IsBlended(string shader) =>
        shader is Transparent or Additive or ScrollStrip or SpriteSheet or Spotlight;
}
