using Blockline.Engine;

namespace Blockline.Game;

/// <summary>The main panel: relocalises the scene whenever it shows again, and hides the store button in the no-ads mode.</summary>
public class Panel_Menu : Behaviour
{
    public bool started;

    public override void Start() => started = true;

    public override void OnEnable()
    {
        if (started)
        {
            var root = MenuFind.On<LocalizeMain>("Canvas");
            if (root != null) root!.SetCurrentLanguage(LocalDictionary.CurrentLanguage);
        }
        var ad = MenuAdverts.AD;
        if (ad != null && ad.noadv)
        {
            var b = GameObject.Find("Button_Ad");
            if (b != null) b!.SetActive(false);
        }
    }
}
