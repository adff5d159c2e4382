using System.Globalization;
using Blockline.Engine;
using Random = Blockline.Engine.Random;

namespace Blockline.Game;

// The livery of a traffic train, applied once at its first set-up: each model part's main texture
// from the train texture folder by the part's name and the livery variant (fixed, random per train
// with freight wagons re-rolled, or plain). A part without a matching texture keeps its material's.
public partial class DummyTrain
{
    /// <summary>Variants a traffic train re-rolls its freight and passenger parts among.</summary>
    public const int traffic_reroll_variants = 3;

    private void set_texture()
    {
        if (!first_start) return;
        first_start = false;

        var renderers = GetComponentsInChildren<Renderer>();
        if (renderers.Length == 0) return;
        var block = new MaterialPropertyBlock();
        int r = 0;
        if (texture_version < 0) r = Random.Range(1, -texture_version + 1);
        bool passenger_met = false;

        foreach (var rend in renderers)
        {
            string? name_found = part_texture_name(rend);
            if (name_found is null) continue;
            string tex_name = name_found;

            Texture2D? tex = null;
            if (texture_version < 0)
            {
                if ((tex_name.Contains("vagon_kritii") || tex_name.Contains("vagon_poluvagon") || tex_name.Contains("vagon_cisterna")) && Random.value > 0.7f)
                    r = Random.Range(1, traffic_reroll_variants + 1);
                if (tex_name.Contains("vagon_passenger") && !passenger_met)
                {
                    passenger_met = true;
                    r = Random.Range(1, traffic_reroll_variants + 1);
                }
                for (int d = r; d >= 2 && tex is null; d--)
                    tex = Resources.Load<Texture2D>("textures\\trains\\v" + d.ToString(CultureInfo.InvariantCulture) + "\\" + tex_name);
            }
            else if (texture_version > 0)
                tex = Resources.Load<Texture2D>("textures\\trains\\v" + texture_version.ToString(CultureInfo.InvariantCulture) + "\\" + tex_name);
            tex ??= Resources.Load<Texture2D>("textures\\trains\\" + tex_name);
            if (tex is null) continue;
            rend.GetPropertyBlock(block);
            block.SetTexture("_MainTex", tex);
            rend.SetPropertyBlock(block);
        }
    }

    /// <summary>The texture name of a renderer's part, or null for a part that keeps its material ("hull").</summary>
    private static string? part_texture_name(Renderer rend)
    {
        var parent = rend.transform.parent;
        string name = parent == null ? rend.gameObject.name : parent.gameObject.name;
        if (name.Contains("hull")) return null;
        int space = name.IndexOf(' ');
        if (space >= 0) name = name[..space];
        if (name == "sr3low_r2_pantograf" || name == "sr3_r2_pantograf") name = "r2_pantograf";
        if (name.Contains("_base")) name = name.Replace("base", "telejka");
        if (name.Contains("d1_telegka")) name = "d1_telejka";
        if (name.Contains("2te10m_telegka")) name = "2et10m_telejka";
        if (name.Contains("chs2t_boxes")) name = "chs2t_telejka";

        if (rend.gameObject.name.Contains("dver"))
        {
            string m = first_child_name(ancestor(rend.transform, 3));
            if (m == "parent") m = first_child_name(ancestor(rend.transform, 2));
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

    private static string first_child_name(Transform? t) => t != null && t.childCount > 0 ? t.GetChild(0).gameObject.name : "";
}
