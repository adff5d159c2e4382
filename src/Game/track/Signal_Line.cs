using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The station strip target marker: a fading strip with a scrolling texture laid over the target
/// stretch of a station, under "display_target_station" (its holder, which the track network
/// places and scales). Its child "plane_minimap" shows the strip on the minimap while the strip
/// is not faded out.
/// </summary>
public class Signal_Line : Behaviour
{
    [NonSerialized] public Material? mat;
    public float opacity = 1f;
    public int opacityID;
    public Vector2 offset;
    public Vector2 tile;
    [NonSerialized] public Transform? parent;
    public Color color = new(0.5f, 0.25f, 0f, 1f);
    [NonSerialized] public MaterialPropertyBlock propBlock = new();
    /// <summary>The renderer of the minimap picture "plane_minimap".</summary>
    [NonSerialized] public Renderer? rend;

    public override void Start()
    {
        parent = transform.parent;
        var own = GetComponent<Renderer>();
        if (own != null) mat = own.material;
        opacityID = Shader.PropertyToID("_Opacity");
        tile = new Vector2(0.95f, 1f);
        offset = new Vector2(0.02f, 1f);
        var plane = transform.Find("plane_minimap");
        rend = plane != null ? plane.GetComponent<Renderer>() : null;
        if (rend != null)
        {
            rend.GetPropertyBlock(propBlock);
            propBlock.SetColor("_Color", color);
            rend.SetPropertyBlock(propBlock);
        }
    }

    public override void Update()
    {
        offset.y = Time.time * 0.05f;
        if (parent != null) tile.y = parent.localScale.z * 0.01f;
        if (mat != null)
        {
            // the texture scrolls along the strip and repeats once per 100 units of the holder's z scale
            mat.mainTextureOffset = offset;
            mat.mainTextureScale = tile;
            mat.SetFloat(opacityID, opacity * 0.5f);
        }
        if (rend != null)
        {
            bool shown = opacity >= 0.1f;
            if (rend.enabled != shown) rend.enabled = shown;
        }
    }
}
