/*
 * Stores shader settings in one dictionary per value type, keyed by property name. Setters add or
 * overwrite an entry; getters look it up and return a fixed fallback when it is absent, without
 * storing that fallback. The main colour and texture properties and the overloads taking an id all
 * end in the string-keyed methods, so these routes read and write the same entries. Nothing here
 * checks that the shader knows a name or tells a renderer about a change.
 */
namespace Blockline.Engine;

/// <summary>
/// A named shader with named properties ("_Color", "_TintColor", "_MainTex", "_ShadowTex", "_Opacity",
/// "_Amount", "_Radius", ...), texture offset and scale, and a render queue. Shared by renderers;
/// <c>new Material(other)</c> makes an own copy.
/// </summary>
public sealed class Material
{
    public string name = "";
    public string shader;
    /// <summary>
    /// The value type separates entries as much as the name does: SetFloat("_X", 1) and
    /// SetColor("_X", c) create two independent entries, and neither replaces the other.
    /// </summary>
    public readonly Dictionary<string, Color> colors = new();
    public readonly Dictionary<string, float> floats = new();
    public readonly Dictionary<string, Texture2D?> textures = new();
    public readonly Dictionary<string, Vector2> textureOffsets = new();
    public readonly Dictionary<string, Vector2> textureScales = new();
    public readonly Dictionary<string, Vector4> vectors = new();
    /// <summary>Drawing order: 2000 opaque, 2450 cut-out, 3000 transparent; higher draws later.</summary>
    public int renderQueue = 2000;

    /// <summary>
    /// The name starts equal to the shader, but assigning either field later leaves the other as it
    /// was.
    /// </summary>
    public Material(string shader) { this.shader = shader; name = shader; }

    /// <summary>
    /// Fills this instance's own dictionaries entry by entry, so a later Set call on one material
    /// does not reach the other. Textures are copied as references: both materials point to the
    /// same Texture2D objects. A property dictionary added to the class must be copied here too, or
    /// copies silently lose its values.
    /// </summary>
    public Material(Material other)
    {
        shader = other.shader;
        name = other.name;
        renderQueue = other.renderQueue;
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in other.textureOffsets) textureOffsets[kv.Key] = kv.Value;
        foreach (var kv in other.textureScales) textureScales[kv.Key] = kv.Value;
        foreach (var kv in other.vectors) vectors[kv.Key] = kv.Value;
    }

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture2D? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Vector2 mainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }
    public Vector2 mainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }

    /// <summary>
    /// Offsets and scales do not count: after nothing but SetTextureOffset("_MainTex", v) this is
    /// false. A texture stored as null does count, so the result can be true while GetTexture
    /// returns null.
    /// </summary>
    public bool HasProperty(string n) => colors.ContainsKey(n) || floats.ContainsKey(n) || textures.ContainsKey(n) || vectors.ContainsKey(n);
    public bool HasProperty(int id) => HasProperty(Shader.NameOf(id));
    public Color GetColor(string n) => colors.TryGetValue(n, out var c) ? c : Color.white;
    public void SetColor(string n, Color c) => colors[n] = c;
    public float GetFloat(string n) => floats.TryGetValue(n, out var f) ? f : 0f;
    public void SetFloat(string n, float f) => floats[n] = f;
    public Texture2D? GetTexture(string n) => textures.TryGetValue(n, out var t) ? t : null;
    public void SetTexture(string n, Texture2D? t) => textures[n] = t;
    public Vector2 GetTextureOffset(string n) => textureOffsets.TryGetValue(n, out var v) ? v : Vector2.zero;
    public void SetTextureOffset(string n, Vector2 v) => textureOffsets[n] = v;
    /// <summary>
    /// The fallback is one, not zero as for the offset, because a zero scale would squeeze the
    /// texture coordinates to a single point.
    /// </summary>
    public Vector2 GetTextureScale(string n) => textureScales.TryGetValue(n, out var v) ? v : Vector2.one;
    public void SetTextureScale(string n, Vector2 v) => textureScales[n] = v;
    public Vector4 GetVector(string n) => vectors.TryGetValue(n, out var v) ? v : Vector4.zero;
    public void SetVector(string n, Vector4 v) => vectors[n] = v;

    // the same by property id (Shader.PropertyToID)
    public Color GetColor(int id) => GetColor(Shader.NameOf(id));
    public void SetColor(int id, Color c) => SetColor(Shader.NameOf(id), c);
    public float GetFloat(int id) => GetFloat(Shader.NameOf(id));
    public void SetFloat(int id, float f) => SetFloat(Shader.NameOf(id), f);
    public Texture2D? GetTexture(int id) => GetTexture(Shader.NameOf(id));
    public void SetTexture(int id, Texture2D? t) => SetTexture(Shader.NameOf(id), t);
    public Vector4 GetVector(int id) => GetVector(Shader.NameOf(id));
    public void SetVector(int id, Vector4 v) => SetVector(Shader.NameOf(id), v);
    public Vector2 GetTextureOffset(int id) => GetTextureOffset(Shader.NameOf(id));
    public void SetTextureOffset(int id, Vector2 v) => SetTextureOffset(Shader.NameOf(id), v);
    public Vector2 GetTextureScale(int id) => GetTextureScale(Shader.NameOf(id));
    public void SetTextureScale(int id, Vector2 v) => SetTextureScale(Shader.NameOf(id), v);

    public override string ToString() => $"{name} ({shader})";
}
