/*
 * Awake parses the language list, copies the stored values into the widgets and looks up the
 * active language; from then on the two step methods drive the picker. Both move cur_language by
 * at most one, update the arrow buttons and end in Apply, which sets the label and passes the
 * language on to LocalizeMain. The index refers to the filtered list from ReadLanguages, so list
 * and index must change together.
 */
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The settings panel on "Panel_Settings_Menu": fills its sliders and toggles from the saved values
/// the first time it opens on a menu visit, and offers the language picker over the language list.
/// The values go back to the store when the player leaves the panel (the menu's back button).
/// </summary>
public class Settings_Menu : Behaviour
{
    /// <summary>One entry of the language list.</summary>
    [Serializable]
    public sealed class Language
    {
        public string language = "";
        public string language_name = "";
    }

    /// <summary>The text resource "Languages": the list in picker order.</summary>
    [Serializable]
    public sealed class LanguageList
    {
        public Language[] language = Array.Empty<Language>();
    }

    public LanguageList languages = new();
    /// <summary>
    /// Index into languages.language. Awake leaves it unchanged when the active language is not in
    /// the list, and the label and arrows then keep their scene state until the first step.
    /// </summary>
    public int cur_language;

    public override void Awake()
    {
        languages = ReadLanguages();

        var canvas = GameObject.Find("Canvas");
        var prefs = canvas == null ? null : canvas!.GetComponent<MenuPlayerPrefs>();
        if (prefs == null)
        {
            Log.Error("Settings_Menu: no MenuPlayerPrefs on \"Canvas\"; the settings show their scene values");
        }
        else
        {
            SetSlider("Slider_Antialiasing", prefs!.antialiasing_value);
            SetSlider("Slider_ShadowQuality", prefs.shadowquality_value);
            SetSlider("Slider_FXVolume", prefs.fxvolume_value);
            SetSlider("Slider_MusicVolume", prefs.musicvolume_value);
            // Toggle values are stored as numbers: zero is off, anything else is on.
            SetToggle("Toggle_Realistic_Mode", prefs.realistic_mode_value != 0);
            SetToggle("Toggle_TerrainShader", prefs.simple_terrain_shader_value != 0);
        }

        var list = languages.language;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].language != LocalDictionary.CurrentLanguage) continue;
            SetLabel(list[i].language_name);
            cur_language = i;
            // The arrow that would lead past an end is hidden; with a single entry both tests hold
            // and both arrows go.
            if (i == 0) Show("Button_Prev_Language", false);
            if (i == list.Length - 1) Show("Button_Next_Language", false);
            break;
        }
    }

    public static LanguageList ReadLanguages()
    {
        var ta = Resources.Load<TextAsset>("Languages");
        if (ta is null)
        {
            Log.Error("the language list resource 'Languages' is missing; the language picker is empty");
            return new LanguageList();
        }
        var list = JsonMapper.FromJson<LanguageList>(ta.text, "language list 'Languages'");
        if (list is null) return new LanguageList();
        // Entries without a language value are dropped, so the picker cannot step onto one. A
        // missing array becomes an empty one, which spares the callers a null test.
        list.language = list.language?.Where(l => l is not null && !string.IsNullOrEmpty(l.language)).ToArray() ?? Array.Empty<Language>();
        return list;
    }

    public void next_language()
    {
        int n = languages.language.Length;
        if (n == 0) return;
        if (cur_language < n - 1) cur_language++;
        if (cur_language == n - 1) Show("Button_Next_Language", false);
        // Leaving the first entry lands on index 1, so this is where the hidden back arrow
        // returns. With two entries, the step from 0 to 1 hides Next and shows Prev.
        if (cur_language == 1) Show("Button_Prev_Language", true);
        Apply();
    }

    public void prev_language()
    {
        int n = languages.language.Length;
        if (n == 0) return;
        if (cur_language > 0) cur_language--;
        if (cur_language == 0) Show("Button_Prev_Language", false);
        // Mirror case: leaving the last entry lands on n - 2. With three entries, the step from 2
        // to 1 brings Next back.
        if (cur_language == n - 2) Show("Button_Next_Language", true);
        Apply();
    }

    /// <summary>
    /// Needs a non-empty list: with length 0 the upper bound would be -1 and Math.Clamp would
    /// throw, hence the early return in both callers. The label is set first, so it changes even
    /// when LocalizeMain is missing.
    /// </summary>
    private void Apply()
    {
        var entry = languages.language[Math.Clamp(cur_language, 0, languages.language.Length - 1)];
        SetLabel(entry.language_name);
        var canvas = GameObject.Find("Canvas");
        var root = canvas == null ? null : canvas!.GetComponent<LocalizeMain>();
        if (root == null) { Log.Error("Settings_Menu: no LocalizeMain on \"Canvas\""); return; }
        root!.SetCurrentLanguage(entry.language);
    }

    /// <summary>A widget of this panel by name, hidden ones included; else an active one anywhere in the scene.</summary>
    private GameObject? Child(string n)
    {
        // The panel is searched first because Show must find an arrow again after hiding it.
        var g = MenuFind.Descendant(transform, n);
        return g != null ? g : GameObject.Find(n);
    }

    private void SetSlider(string n, float v)
    {
        var g = Child(n);
        var s = g == null ? null : g!.GetComponent<Slider>();
        if (s == null) { Log.Warning($"Settings_Menu: no slider \"{n}\""); return; }
        s!.value = v;
    }

    private void SetToggle(string n, bool on)
    {
        var g = Child(n);
        var t = g == null ? null : g!.GetComponent<Toggle>();
        if (t == null) { Log.Warning($"Settings_Menu: no toggle \"{n}\""); return; }
        t!.isOn = on;
    }

    private void SetLabel(string s)
    {
        var g = Child("Text_Language");
        var t = g == null ? null : g!.GetComponent<Text>();
        if (t != null) t!.text = s;
    }

    private void Show(string n, bool on)
    {
        var g = Child(n);
        if (g != null) g!.SetActive(on);
    }
}
