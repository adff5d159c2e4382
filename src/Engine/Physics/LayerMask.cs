namespace Blockline.Engine;

/// <summary>
/// The 32 object layers and masks over them. Layers 0 "Default", 1 "TransparentFX",
/// 2 "Ignore Raycast", 4 "Water" and 5 "UI" are built in; the other slots are free and the
/// game names them with <see cref="SetLayerName"/>.
/// </summary>
public struct LayerMask
{
    public const int LayerCount = 32;

    private static readonly string[] names = BuiltInNames();

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    private static string[] BuiltInNames()
    {
        var n = new string[LayerCount];
        for (int i = 0; i < LayerCount; i++) n[i] = "";
        n[0] = "Default";
        n[1] = "TransparentFX";
        n[2] = "Ignore Raycast";
        n[4] = "Water";
        n[5] = "UI";
        return n;
    }

    /// <summary>The layer's name, or "" for an unnamed or invalid layer.</summary>
    public static string LayerToName(int layer) => layer >= 0 && layer < LayerCount ? names[layer] : "";

    /// <summary>The layer with this exact name, or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < LayerCount; i++) if (names[i] == layerName) return i;
        return -1;
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Names a free layer slot (the built-in five keep their names). Returns false when refused.</summary>
    public static bool SetLayerName(int layer, string layerName)
    {
        if (layer < 0 || layer >= LayerCount || layer is 0 or 1 or 2 or 4 or 5) return false;
        if (string.IsNullOrEmpty(layerName)) { names[layer] = ""; return true; }
        int existing = NameToLayer(layerName);
        if (existing >= 0 && existing != layer) return false;
        names[layer] = layerName;
        return true;
    }

    public override readonly string ToString() => $"LayerMask(0x{value:X8})";
}
