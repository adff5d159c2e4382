/*
 * Holds overrides in four dictionaries, one per value type; the string and id forms share entries
 * because ids are first turned into names. The presence of a key, not its value, marks a property
 * as overridden, so the Has and TryGet methods tell an unset property from one set to its
 * fallback, which the plain getters cannot. Unlike Material, a block has no texture offsets or
 * scales.
 */
namespace Blockline.Engine;

/// <summary>
/// Per-renderer property overrides on top of a shared material ("_Color", "_TintColor", "_MainTex",
/// "_ShadowTex", ...). A renderer keeps its own copy: read it with <c>GetPropertyBlock</c>, change it,
/// write it back with <c>SetPropertyBlock</c>.
/// </summary>
public sealed class MaterialPropertyBlock
{
    /// <summary>
    /// Ordinal comparison matches names exactly, whatever the culture: "_Color" and "_color" are
    /// two entries.
    /// </summary>
    internal readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);

    /// <summary>
    /// Counts entries, not values: a float set to 0 or a texture set to null already makes the
    /// block non-empty.
    /// </summary>
    public bool isEmpty => colors.Count == 0 && floats.Count == 0 && textures.Count == 0 && vectors.Count == 0;

    /// <summary>
    /// Withdraws the overrides all at once; the class has no method to remove a single one, and
    /// setting a texture to null keeps its entry.
    /// </summary>
    public void Clear() { colors.Clear(); floats.Clear(); textures.Clear(); vectors.Clear(); }

    public void SetColor(string name, Color c) => colors[name] = c;
    public void SetColor(int id, Color c) => colors[Shader.NameOf(id)] = c;
    public void SetFloat(string name, float f) => floats[name] = f;
    public void SetFloat(int id, float f) => floats[Shader.NameOf(id)] = f;
    public void SetTexture(string name, Texture2D? t) => textures[name] = t;
    public void SetTexture(int id, Texture2D? t) => textures[Shader.NameOf(id)] = t;
    public void SetVector(string name, Vector4 v) => vectors[name] = v;
    public void SetVector(int id, Vector4 v) => vectors[Shader.NameOf(id)] = v;

    /// <summary>
    /// An unset colour reads as clear here but as white in Material, so a caller that multiplies by
    /// the result should check HasColor first.
    /// </summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.clear;
    public Color GetColor(int id) => GetColor(Shader.NameOf(id));
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;
    public float GetFloat(int id) => GetFloat(Shader.NameOf(id));
    public Texture2D? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;
    public Texture2D? GetTexture(int id) => GetTexture(Shader.NameOf(id));
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.zero;
    public Vector4 GetVector(int id) => GetVector(Shader.NameOf(id));

    public bool HasColor(string name) => colors.ContainsKey(name);
    public bool HasFloat(string name) => floats.ContainsKey(name);
    public bool HasTexture(string name) => textures.ContainsKey(name);
    public bool HasVector(string name) => vectors.ContainsKey(name);

    internal bool TryGetColor(string name, out Color c) => colors.TryGetValue(name, out c);
    internal bool TryGetFloat(string name, out float f) => floats.TryGetValue(name, out f);
    internal bool TryGetTexture(string name, out Texture2D? t) => textures.TryGetValue(name, out t);
    internal bool TryGetVector(string name, out Vector4 v) => vectors.TryGetValue(name, out v);

    /// <summary>Replaces this block's contents with another's.</summary>
    public void CopyFrom(MaterialPropertyBlock other)
    {
        // Without this check, copying a block onto itself would lose everything, since Clear would
        // empty the source before the loops read it.
        if (ReferenceEquals(other, this)) return;
        Clear();
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        // Only the reference is copied, so both blocks name the same texture object, while their
        // dictionaries stay separate.
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in other.vectors) vectors[kv.Key] = kv.Value;
    }
}
