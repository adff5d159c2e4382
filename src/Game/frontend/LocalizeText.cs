using Blockline.Engine;

namespace Blockline.Game;

/// <summary>Shows the dictionary text of <see cref="key"/> on its object's text widget.</summary>
public class LocalizeText : Behaviour
{
    /// <summary>The text widget of this object.</summary>
    public Text? text;
    /// <summary>The dictionary key, set on the scene object.</summary>
    public string key = "";
    [NonSerialized] private bool spacingWidened;

    public override void Start()
    {
        text = GetComponent<Text>();
        UpdateLocale();
    }

    public void UpdateLocale()
    {
        if (text == null) text = GetComponent<Text>(); // relocalised before its own start step
        if (text == null) return;
        text!.text = LocalDictionary.WithLineBreaks(LocalDictionary.dictionary[key]);
        string lang = LocalDictionary.CurrentLanguage;
        if ((lang == "Japanese" || lang == "Korean") && !spacingWidened)
        {
            text.lineSpacing *= 1.05f;
            spacingWidened = true;
        }
    }
}
