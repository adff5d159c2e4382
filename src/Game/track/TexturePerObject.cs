using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// Gives a scenery object its own texture and baked shadow texture on the material it shares with
/// every other such object: both go into the first renderer's property overrides when it starts.
/// A missing texture leaves the shared material's own.
/// </summary>
public class TexturePerObject : Behaviour
{
    /// <summary>Texture name under "textures/".</summary>
    public string texture_name = "";
    /// <summary>Shadow texture name under "textures/shadows/&lt;Level_name&gt;/"; none when empty.</summary>
    public string shadow_name = "";

    public override void Start()
    {
        var r = GetComponentInChildren<Renderer>(true);
        if (r == null) return;
        var main = texture_name.Length > 0 ? Resources.Load<Texture2D>("textures/" + texture_name) : null;
        if (main is not null) set_texture(r, "_MainTex", main);

        if (shadow_name.Length == 0) return;
        var objects = GameObject.Find("objects");
        var loader = objects != null ? objects.GetComponent<ObjectsGenerator>() : null;
        string level = loader != null ? loader.Level_name : "";
        var shadow = Resources.Load<Texture2D>("textures/shadows/" + level + "/" + shadow_name);
        if (shadow is not null) set_texture(r, "_ShadowTex", shadow);
    }

    private static void set_texture(Renderer r, string property, Texture2D tex)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        block.SetTexture(property, tex);
        r.SetPropertyBlock(block);
    }
}
