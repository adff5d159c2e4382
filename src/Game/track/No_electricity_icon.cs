using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The blinking no-power icon "no_electricity": the next-switch indicator shows it while the
/// player's switch is thrown onto a branch without power and the player's train is electric. Its
/// two parts (the power sign, first child, and the bar across it, second child) pulse from
/// nothing to half strength twice a second.
/// </summary>
public class No_electricity_icon : Behaviour
{
    public Color color_block = new(1f, 0.1f, 0.05f, 1f);
    public Color color_electricity = new(1f, 0.9f, 0.2f, 1f);
    [NonSerialized] public Renderer? rend_block;
    [NonSerialized] public Renderer? rend_electricity;
    [NonSerialized] public MaterialPropertyBlock propBlock_block = new();
    [NonSerialized] public MaterialPropertyBlock propBlock_electricity = new();
    public Color curcolor;
    public int colorID;
    public float phase;

    public override void Start()
    {
        if (transform.childCount > 0) rend_electricity = transform.GetChild(0).GetComponent<Renderer>();
        if (transform.childCount > 1) rend_block = transform.GetChild(1).GetComponent<Renderer>();
        if (rend_electricity != null) rend_electricity.GetPropertyBlock(propBlock_electricity);
        if (rend_block != null) rend_block.GetPropertyBlock(propBlock_block);
        colorID = Shader.PropertyToID("_Color");
    }

    public override void Update()
    {
        phase = Time.time % 0.5f;
        if (rend_block != null)
        {
            curcolor = color_block * phase;
            propBlock_block.SetColor(colorID, curcolor);
            rend_block.SetPropertyBlock(propBlock_block);
        }
        if (rend_electricity != null)
        {
            curcolor = color_electricity * phase;
            propBlock_electricity.SetColor(colorID, curcolor);
            rend_electricity.SetPropertyBlock(propBlock_electricity);
        }
    }
}
