using Blockline.Engine;
using Random = Blockline.Engine.Random;

namespace Blockline.Game;

public partial class MainTrain
{
    /// <summary>The driven face gives the livery to the player's starting train only, once per scene.</summary>
    partial void set_texture()
    {
        if (!first_start) return;
        first_start = false;
        if (!base_train) return;
        TrainLivery.apply(gameObject, texture_version, TrainLivery.own_reroll_max(texture_version));
    }
}

/// <summary>
/// Liveries: every part of a train gets its main texture from the train texture folder
/// "textures\trains\", chosen by the name of the part and by the train's livery variant. A
/// <c>texture_version</c> of N &gt; 0 is the fixed variant N (folder "v" + N, then the plain
/// folder); N &lt; 0 draws a variant from 1 to -N per train, with freight wagons re-drawn at random
/// and the passenger coaches drawn once more at their first part (a variant falls back through
/// the lower variant folders to the plain one; variant 1 is the plain folder); 0 is the plain
/// folder only. A part whose texture is found nowhere keeps its material's texture. The driven,
/// free and traffic faces of the trains all use <see cref="apply"/>.
/// </summary>
public static class TrainLivery
{
    public const string folder = "textures\\trains\\";
    /// <summary>Traffic trains re-draw their wagons' variants from 1 to this.</summary>
    public const int traffic_reroll_max = 3;

    /// <summary>Re-draws of a driven or free train come from its own range, 1 to -<paramref name="texture_version"/>.</summary>
    public static int own_reroll_max(int texture_version) => Math.Max(1, -texture_version);

    /// <summary>
    /// Gives every active renderer under <paramref name="train"/> (depth first) its livery texture
    /// through its property block; re-draws come from 1 to <paramref name="reroll_max"/>.
    /// </summary>
    public static void apply(GameObject train, int texture_version, int reroll_max)
    {
        if (train == null) return;
        var renderers = train.GetComponentsInChildren<Renderer>(false);
        var block = new MaterialPropertyBlock();
        int r = 0;
        if (texture_version < 0) r = Random.Range(1, -texture_version + 1);
        bool passenger_met = false;
        foreach (var rend in renderers)
        {
            string? name = part_name(rend.transform);
            if (name == null) continue;
            if (texture_version < 0)
            {
                if ((name.Contains("vagon_kritii") || name.Contains("vagon_poluvagon") || name.Contains("vagon_cisterna")) && Random.value > 0.7f)
                    r = Random.Range(1, reroll_max + 1);
                if (name.Contains("vagon_passenger") && !passenger_met)
                {
                    passenger_met = true;
                    r = Random.Range(1, reroll_max + 1);
                }
            }
            var tex = find_texture(name, texture_version, r);
            if (tex == null) continue;
            rend.GetPropertyBlock(block);
            block.SetTexture("_MainTex", tex);
            rend.SetPropertyBlock(block);
        }
    }

    /// <summary>
    /// The texture of a part: for a drawn variant r (<paramref name="texture_version"/> &lt; 0) the
    /// variant folders r down to 2, for a fixed variant its own folder, then the plain folder.
    /// </summary>
    public static Texture2D? find_texture(string name, int texture_version, int r)
    {
        Texture2D? tex = null;
        if (texture_version < 0)
        {
            for (int d = r; d >= 2 && tex == null; d--) tex = Resources.Load<Texture2D>(variant_path(d, name));
        }
        else if (texture_version > 0)
            tex = Resources.Load<Texture2D>(variant_path(texture_version, name));
        tex ??= Resources.Load<Texture2D>(folder + name);
        return tex;
    }

    public static string variant_path(int variant, string name) =>
        folder + "v" + variant.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\\" + name;

    /// <summary>
    /// The texture name of the part that a renderer draws: the name of its parent object (before any
    /// space), with the fixed renamings; door leaves are named after their wagon's model. Null for a
    /// part that keeps its material ("hull").
    /// </summary>
    public static string? part_name(Transform renderer)
    {
        var parent = renderer.parent;
        string name = parent != null ? parent.name : "";
        if (name.Contains("hull")) return null;
        int space = name.IndexOf(' ');
        if (space >= 0) name = name[..space];
        if (name is "sr3low_r2_pantograf" or "sr3_r2_pantograf") name = "r2_pantograf";
        if (name.Contains("_base")) name = name.Replace("base", "telejka");
        if (name.Contains("d1_telegka")) name = "d1_telejka";
        if (name.Contains("2te10m_telegka")) name = "2et10m_telejka";
        if (name.Contains("chs2t_boxes")) name = "chs2t_telejka";

        if (renderer.name.Contains("dver"))
        {
            string m = first_child_name(ancestor(renderer, 3));
            if (m == "parent") m = first_child_name(ancestor(renderer, 2));
            if (m.Contains("red")) name = "r200_dveri_red";
            else if (m.Contains("r200")) name = "r200_dveri";
            else if (m.Contains("d1")) name = "d1_golovnoi";
            else if (m.Contains("r2")) name = "r2_doors";
            else if (m.Contains("sr3")) name = "sr3_dveri";
            else name = m;
        }
        return name;
    }

    private static Transform? ancestor(Transform t, int levels)
    {
        Transform? a = t;
        for (int i = 0; i < levels && a != null; i++) a = a.parent;
        return a;
    }

    private static string first_child_name(Transform? t) => t != null && t.childCount > 0 ? t.GetChild(0).name : "";
}
