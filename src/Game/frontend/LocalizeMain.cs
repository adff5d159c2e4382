using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The localisation root on the menu's "Canvas": picks the language when the menu opens (the saved
/// choice, else the device's language) and relocalises the scene when the language changes.
/// </summary>
[ExecutionOrder(-90)]
public class LocalizeMain : Behaviour
{
    /// <summary>The key under which the chosen language is stored.</summary>
    public string language = "Language";
    /// <summary>The chosen language id.</summary>
    public string set_language = "";

    /// <summary>The device's language; tests put a fixed one here.</summary>
    public static Func<string> DeviceLanguage = () => Application.systemLanguage;

    public override void Awake()
    {
        if (SettingsStore.HasKey(language)) set_language = SettingsStore.GetString(language);
        if (string.IsNullOrEmpty(set_language))
        {
            set_language = DeviceLanguage() ?? "";
            if (set_language == "Ukrainian" || set_language == "Belarusian") set_language = "Russian";
        }
        LocalDictionary.CurrentLanguage = set_language;
    }

    /// <summary>Switches to the language (saving the choice) and relocalises every active text and picture.</summary>
    public void SetCurrentLanguage(string language_to_set)
    {
        if (LocalDictionary.CurrentLanguage != language_to_set)
        {
            LocalDictionary.CurrentLanguage = language_to_set;
            set_language = language_to_set;
            SettingsStore.SetString(language, language_to_set);
            SettingsStore.Save();
        }
        Relocalize(includeInactive: false);
    }

    public void SaveLanguage(string language_to_set)
    {
        set_language = language_to_set;
        SettingsStore.SetString(language, language_to_set);
        SettingsStore.Save();
    }

    /// <summary>Shows the current language on every text and picture of the scene.</summary>
    public static void Relocalize(bool includeInactive)
    {
        if (includeInactive)
        {
            var all = SceneManager.AllObjects().ToList();
            foreach (var g in all) foreach (var t in g.GetComponents<LocalizeText>()) t.UpdateLocale();
            foreach (var g in all) foreach (var i in g.GetComponents<LocalizeImage>()) i.UpdateLocale();
            return;
        }
        foreach (var t in FindObjectsOfType<LocalizeText>()) if (t.isActiveAndEnabled) t.UpdateLocale();
        foreach (var i in FindObjectsOfType<LocalizeImage>()) if (i.isActiveAndEnabled) i.UpdateLocale();
    }
}
