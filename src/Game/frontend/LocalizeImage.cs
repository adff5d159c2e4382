using Blockline.Engine;

namespace Blockline.Game;

/// <summary>Shows the picture "textures/&lt;key&gt;_&lt;language&gt;" (else its English one) on its object's image.</summary>
public class LocalizeImage : Behaviour
{
    public string key = "";
    /// <summary>The picture widget of this object.</summary>
    public Image? image;

    public override void Start()
    {
        image = GetComponent<Image>();
        UpdateLocale();
    }

    public void UpdateLocale()
    {
        if (image == null) image = GetComponent<Image>();
        if (image == null) return;
        var sprite = Resources.Load<Sprite>("textures/" + key + "_" + LocalDictionary.CurrentLanguage)
                     ?? Resources.Load<Sprite>("textures/" + key + "_" + LocalDictionary.FallbackLanguage);
        image!.sprite = sprite;
    }
}
