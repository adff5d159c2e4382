/*
 * Checks how the menu chooses its language and how texts, pictures and positions follow it. Saved
 * settings, the device language and extra resources have to be in place before OpenMenu, since the
 * choice is made as the menu opens. After that a language changes through the picker buttons or
 * SetCurrentLanguage. Labels on a visible panel change at once, while those on a hidden panel
 * catch up when it is shown again, and several tests read both sides of that rule.
 */
using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Game.Tests;

public class LocalizeMainTests : MenuTest
{
    [Theory]
    [InlineData(null, "English", "English")]
    [InlineData(null, "Russian", "Russian")]
    [InlineData(null, "Ukrainian", "Russian")]
    [InlineData(null, "Belarusian", "Russian")]
    [InlineData(null, "Japanese", "English")]   // no Japanese dictionary ships
    [InlineData("English", "Ukrainian", "English")] // a saved choice wins over the device
    [InlineData("Russian", "English", "Russian")]
    [InlineData("", "Belarusian", "Russian")]   // an empty saved choice counts as none
    public void The_language_comes_from_the_saved_choice_else_the_device(string? saved, string device, string shown)
    {
        // Null leaves the key out of the store, whereas an empty string is really saved; the two
        // cases are kept apart for the check at the end.
        if (saved is not null) SettingsStore.SetString("Language", saved);
        LocalizeMain.DeviceLanguage = () => device;
        OpenMenu();
        Assert.Equal(shown, LocalDictionary.CurrentLanguage);
        Assert.Equal(shown == "Russian" ? "Миссии" : "Missions", ButtonLabel("Button_Missions"));
        RestartStore();
        // Reads the store after a restart and turns a missing key into null, so the comparison
        // also proves that a language taken from the device leaves no key behind.
        Assert.Equal(saved, SettingsStore.HasKey("Language") ? SettingsStore.GetString("Language") : null); // the device's choice is not saved
    }

    [Fact]
    public void A_saved_language_without_a_dictionary_shows_English_everywhere()
    {
        SettingsStore.SetString("Language", "Klingon");
        OpenMenu();
        Assert.Equal("English", LocalDictionary.CurrentLanguage);
        // The saved id is kept as it was, while the language in use and what the menu shows are
        // English.
        Assert.Equal("Klingon", On<LocalizeMain>("Canvas").set_language);
        Assert.Same(Resources.Load<Sprite>("textures/menu_logo_English"), On<Image>("Image_Logo").sprite);
        Press("Button_Settings");
        Assert.Equal("English", Label("Text_Language"));
        // English is the first language in the picker, so there is no earlier one to step back to.
        Assert.False(Shown("Button_Prev_Language"));
        Assert.True(Shown("Button_Next_Language"));
    }

    /// <summary>
    /// Finds the label by its text key among the scene's objects, including those on hidden panels.
    /// Objects without a LocalizeText give null and are passed over; an unknown key makes First
    /// throw.
    /// </summary>
    private static Text Keyed(string key) =>
        SceneManager.AllObjects().Select(g => g.GetComponent<LocalizeText>()).First(l => l != null && l!.key == key)!.GetComponent<Text>()!;

    [Fact]
    public void The_picker_switches_at_once_saves_the_choice_and_the_other_panels_follow_when_shown_again()
    {
        OpenMenu();
        Press("Button_Settings");
        Press("Button_Next_Language");
        Assert.Equal("Russian", LocalDictionary.CurrentLanguage);
        Assert.Equal("Русский", Label("Text_Language"));
        Assert.Equal("Настройки", Keyed("settings_title").text);       // showing: changed at once
        Assert.Equal("Missions", Keyed("menu_missions").text);        // hidden: not yet
        Assert.Same(Resources.Load<Sprite>("textures/menu_logo_English"), On<Image>("Image_Logo").sprite);
        // Russian is the last language in the picker, so the button for the next one goes away and
        // the one for the previous appears.
        Assert.False(Shown("Button_Next_Language"));
        Assert.True(Shown("Button_Prev_Language"));
        // The store is restarted before the choice is read, so a value held only in memory would
        // not pass.
        RestartStore();
        Assert.Equal("Russian", SettingsStore.GetString("Language")); // saved at once
        SettingsStore.Reload();

        Press("Button_Back_from_Settings");
        Assert.Equal("Миссии", Keyed("menu_missions").text);           // the main panel relocalised when shown
        Assert.Same(Resources.Load<Sprite>("textures/menu_logo_Russian"), On<Image>("Image_Logo").sprite);

        Press("Button_Settings");
        Press("Button_Prev_Language");
        Press("Button_Back_from_Settings");
        Assert.Equal("Missions", Keyed("menu_missions").text);
        Assert.Equal("English", LocalDictionary.CurrentLanguage);
        Assert.False(Shown("Button_Prev_Language"));
    }

    [Fact]
    public void A_panel_that_shows_again_shows_the_current_language()
    {
        OpenMenu();
        var title = Keyed("menu_missions");
        Obj("Panel_Menu").SetActive(false);
        // Sets the language on the dictionary directly instead of through LocalizeMain, so nothing
        // tells the labels; the new text can only come from the panel being shown again.
        LocalDictionary.CurrentLanguage = "Russian"; // changed while the main panel is hidden
        Assert.Equal("Missions", title.text);
        Obj("Panel_Menu").SetActive(true);
        Assert.Equal("Миссии", title.text);
    }

    [Fact]
    public void Japanese_texts_get_wider_line_spacing_once_however_often_they_are_relocalised()
    {
        // No Japanese dictionary ships, so without this one the menu would fall back to English
        // and leave the spacing alone.
        Resources.Register("Japanese/dictionary", new TextAsset("dictionary", "menu_missions=ミッション"));
        LocalizeMain.DeviceLanguage = () => "Japanese";
        OpenMenu();
        var t = Keyed("menu_missions");
        Assert.Equal("ミッション", t.text);
        // Opening the menu and these four calls make five passes. If each pass widened the spacing
        // again, 1.05 would grow to about 1.28.
        for (int i = 0; i < 4; i++) On<LocalizeMain>("Canvas").SetCurrentLanguage("Japanese");
        Assert.Equal(1.05f, t.lineSpacing, 4);
    }

    [Fact]
    public void Backslash_n_in_a_text_is_a_line_break_on_a_label()
    {
        Resources.Register("Testish/dictionary", new TextAsset("dictionary", "menu_missions = First\\nSecond"));
        LocalizeMain.DeviceLanguage = () => "Testish";
        OpenMenu();
        Assert.Equal("First\nSecond", Keyed("menu_missions").text);
        // The dictionary keeps the two characters as they were read; the line break is made only
        // when the text is put on a label.
        Assert.Equal("First\\nSecond", LocalDictionary.dictionary["menu_missions"]);
    }

    [Fact]
    public void A_picture_falls_back_to_English_then_to_none_and_positions_move_once_for_their_language()
    {
        // Only the English picture exists for this key, while the device asks for Russian.
        Resources.Register("textures/flag_English", Sprite.Whole(new Texture2D(2, 2), "flag_English"));
        LocalizeMain.DeviceLanguage = () => "Russian";
        GameObject? pic = null, none = null, moved = null;
        // The objects are added before the menu starts, so that they go through the same first
        // localisation as the rest of the canvas.
        OpenMenu(beforeStart: () =>
        {
            var canvas = GameObject.Find("Canvas")!.transform;
            pic = RectTransform.Create("Image_Flag", canvas).gameObject;
            pic.AddComponent<Image>();
            pic.AddComponent<LocalizeImage>().key = "flag";
            none = RectTransform.Create("Image_None", canvas).gameObject;
            // Given a sprite beforehand, so that null later on proves it was taken away and not
            // just never set.
            none.AddComponent<Image>().sprite = Sprite.Whole(new Texture2D(1, 1));
            none.AddComponent<LocalizeImage>().key = "nothing";
            moved = RectTransform.Create("Moved", canvas).gameObject;
            var lt = moved.AddComponent<LocalizeTransform>();
            // The two arrays pair up by index. For Russian the second and third moves add up, 10 +
            // 5 = 15 on y, and the English move of 100 on x is left out.
            lt.language = new[] { "English", "Russian", "Russian" };
            lt.move = new[] { new Vector3(100, 0, 0), new Vector3(0, 10, 0), new Vector3(0, 5, 0) };
        });
        Assert.Equal("flag_English", pic!.GetComponent<Image>()!.sprite!.name);
        Assert.Null(none!.GetComponent<Image>()!.sprite);
        Assert.Equal(new Vector3(0, 15, 0), moved!.transform.localPosition);
        On<LocalizeMain>("Canvas").SetCurrentLanguage("English");
        Assert.Equal(new Vector3(0, 15, 0), moved.transform.localPosition); // later changes do not move it again
    }
}
