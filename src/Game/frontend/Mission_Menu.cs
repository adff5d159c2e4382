/*
 * Runs the mission picker of the menu, from choosing a mission to skipping one. Start clamps the
 * requested mission, copies the progress counts from the prefs object or the settings store, and
 * sets up the picture, texts, lock and buttons. The next and prev methods move the mission field
 * and redraw through ShowMission, which ends in check_lock. Update keeps the skip button in step
 * with the advert, and skip_mission raises the count, reports it in the dialog and moves on.
 * OnEnable refreshes texts and progress when the panel returns, but only once Start has finished.
 */
using System.Globalization;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The missions panel on "Panel_Mission_Menu": browses the numbered missions with their map picture,
/// name and description, locks those too far beyond the player's progress (one more in the no-ads
/// mode), and skips the next uncompleted mission for a watched rewarded advert.
/// </summary>
public class Mission_Menu : Behaviour, IMissionPanel
{
    /// <summary>The mission shown, 1-based (written by the dispatcher before the panel starts).</summary>
    public int mission = 1;
    public int mission_number;
    /// <summary>
    /// Local copy of the progress count; OnEnable compares it with the prefs value to notice a
    /// change made elsewhere.
    /// </summary>
    public int mission_complete;
    public int shift_for_mission_with_no_add;
    public Image? mission_image;
    public Text? mission_name;
    public Text? mission_description;
    public Button? skip_button;
    public GameObject? dialog_panel;
    public Button? dialog_btn;
    public Text? dialog_text;
    public Text? dialog_btn_text;
    public bool play_not_pressed;

    [NonSerialized] private bool started;

    /// <summary>
    /// The interface asks for properties while this class keeps public fields, so both members are
    /// forwarded explicitly and share the fields' storage.
    /// </summary>
    int IMissionPanel.mission { get => mission; set => mission = value; }
    bool IMissionPanel.play_not_pressed { get => play_not_pressed; set => play_not_pressed = value; }

    public override void Start()
    {
        play_not_pressed = true;

        var canvas = GameObject.Find("Canvas");
        var dt = canvas == null ? null : canvas!.transform.Find("Panel_Dialog_Single_Button");
        if (dt != null)
        {
            dialog_panel = dt.gameObject;
            dialog_panel!.SetActive(true);
            dialog_btn = Find<Button>(dialog_panel.transform, "Button_1");
            dialog_text = Find<Text>(dialog_panel.transform, "Text_Message");
            dialog_btn_text = Find<Text>(dialog_panel.transform, "Text_btn1");
            dialog_panel.SetActive(false);
        }
        else Log.Error("Mission_Menu: no \"Panel_Dialog_Single_Button\" under \"Canvas\"; a skip is not confirmed");

        mission_image = Widget<Image>("Image_Map");
        mission_description = Widget<Text>("Text_Description");
        mission_name = Widget<Text>("Text_Name");

        var prefs = Prefs;
        mission_complete = prefs != null ? prefs!.mission_complete_value : SettingsStore.GetInt("MissionComplete");
        mission_number = prefs != null ? prefs!.mission_number_value : MenuPlayerPrefs.CountMissionScenes();
        // The upper bound goes first so that the lower one wins: a request for 12 of 10 missions
        // gives 10, and a count of 0 gives 0 and then 1.
        if (mission > mission_number) mission = mission_number;
        if (mission < 1) mission = 1;

        skip_button = Widget<Button>("Button_Skip");
        var ad = MenuAdverts.AD;
        bool noAds = ad != null && ad.noadv;
        if (skip_button != null)
        {
            if (mission_complete >= mission_number || noAds) skip_button!.gameObject.SetActive(false);
            else skip_button!.interactable = ad != null && ad.RewardedAdIsLoaded();
        }

        // Saved only after the clamp, so the stored number is the mission really shown.
        SaveMission(prefs);

        ShowPicture(mission);
        // This multiplies the current spacing, so it must run once only; a second pass would give
        // 1.1025 times the scene's value.
        if ((LocalDictionary.CurrentLanguage == "Japanese" || LocalDictionary.CurrentLanguage == "Korean") && mission_description != null)
            mission_description!.lineSpacing *= 1.05f;
        ShowTexts(mission);

        if (mission >= mission_number) Show("Button_Next", false);
        if (mission == 1) Show("Button_Prev", false);
        // Must be set before check_lock, which adds it to the limit.
        if (noAds) shift_for_mission_with_no_add = 1;
        check_lock();
        started = true;
    }

    public override void OnEnable()
    {
        // An enable that comes before Start has no widgets or counts to work with yet.
        if (!started) return;
        var root = MenuFind.On<LocalizeMain>("Canvas");
        if (root != null) root!.SetCurrentLanguage(LocalDictionary.CurrentLanguage);
        ShowTexts(mission);
        // a skip may have been counted while the panel was away
        var prefs = Prefs;
        if (prefs != null && prefs!.mission_complete_value != mission_complete)
        {
            mission_complete = prefs.mission_complete_value;
            if (mission_complete >= mission_number && skip_button != null) skip_button!.gameObject.SetActive(false);
            check_lock();
        }
    }

    public override void Update()
    {
        // Polling ends once play_not_pressed is cleared, and the button then keeps its last
        // interactable state.
        if (skip_button == null || !skip_button!.gameObject.activeSelf || !play_not_pressed) return;
        var ad = MenuAdverts.AD;
        skip_button.interactable = ad != null && ad.RewardedAdIsLoaded();
    }

    // ---------------------------------------------------------------- picker

    public void next_mission()
    {
        if (mission < mission_number) mission++;
        // The arrows change only at the ends: with 10 missions, stepping from 9 to 10 hides Next,
        // and stepping from 1 to 2 brings Prev back.
        if (mission == mission_number) Show("Button_Next", false);
        if (mission == 2) Show("Button_Prev", true);
        ShowMission(mission);
    }

    public void prev_mission()
    {
        if (mission > 1) mission--;
        if (mission == 1) Show("Button_Prev", false);
        // True just after leaving the last mission, for example 10 to 9, when Next has to return.
        if (mission_number == mission + 1) Show("Button_Next", true);
        ShowMission(mission);
    }

    /// <summary>The shown mission is locked when it lies more than one (two in the no-ads mode) beyond the progress count.</summary>
    public void check_lock()
    {
        // With 3 missions completed and no shift, mission 4 is open and 5 is locked; a shift of 1
        // opens 5 and locks 6.
        bool locked = mission > mission_complete + shift_for_mission_with_no_add + 1;
        var lockImg = Widget<Image>("Image_Map_Lock");
        if (lockImg != null) lockImg!.enabled = locked;
        if (mission_image != null) mission_image!.color = locked ? new Color(0.42f, 0.42f, 0.46f, 1f) : Color.white;
        var start = Widget<Button>("Button_Start");
        if (start != null) start!.interactable = !locked;
    }

    // ---------------------------------------------------------------- skipping

    /// <summary>Counts one more mission as completed and moves to the first mission not yet completed.</summary>
    public void skip_mission()
    {
        var prefs = Prefs;
        if (mission_complete < mission_number)
        {
            // Adds to the prefs value when there is one, since the local copy can lag behind it;
            // the sum then goes to prefs, the settings store and the local copy.
            int v = (prefs != null ? prefs!.mission_complete_value : mission_complete) + 1;
            if (prefs != null) prefs!.mission_complete_value = v;
            SettingsStore.RaiseInt(prefs != null ? prefs!.mission_complete : "MissionComplete", v);
            mission_complete = v;
        }
        if (mission_complete >= mission_number && skip_button != null) skip_button!.gameObject.SetActive(false);
        // Shown after the count is raised, because the message prints mission_complete: going from
        // 3 to 4 reports 4.
        mission_complete_window();
        // With 4 of 10 completed this selects 5; with all 10 completed, 11 is cut back to 10.
        mission = Math.Max(1, Math.Min(mission_number, mission_complete + 1));
        Show("Button_Next", mission != mission_number);
        Show("Button_Prev", true);
        ShowMission(mission);
        SaveMission(prefs);
    }

    /// <summary>Runs <see cref="skip_mission"/> on the main loop (the advert's reward arrives from the SDK).</summary>
    public void skip_mission_invoke() => Invoke(nameof(skip_mission), 0f);

    public void mission_complete_window() =>
        dialog_window_Single_Button(LocalDictionary.dictionary["skip_mission"] + " " + mission_complete.ToString(CultureInfo.InvariantCulture),
            LocalDictionary.dictionary["okay"], dialog_okay_pressed);

    public void dialog_window_Single_Button(string text, string button_text, Action btn_event)
    {
        if (dialog_panel == null) return;
        dialog_panel!.SetActive(true);
        if (dialog_btn != null)
        {
            // The dialog is reused, so the earlier action is removed first; otherwise one press
            // would run every action added so far.
            dialog_btn!.onClick.RemoveAllListeners();
            dialog_btn.onClick.AddListener(btn_event);
        }
        if (dialog_text != null) dialog_text!.text = LocalDictionary.WithLineBreaks(text);
        if (dialog_btn_text != null) dialog_btn_text!.text = button_text;
    }

    public void dialog_okay_pressed()
    {
        if (dialog_panel != null) dialog_panel!.SetActive(false);
    }

    /// <summary>Clears the start flag (nothing calls it; the dispatcher writes the field).</summary>
    public void set_play_not_pressed() => play_not_pressed = false;

    // ---------------------------------------------------------------- showing

    private void ShowMission(int m)
    {
        ShowPicture(m);
        ShowTexts(m);
        check_lock();
    }

    private void ShowPicture(int m)
    {
        if (mission_image == null) return;
        // Mission 3 loads "textures/mission_3_menu_map"; the invariant culture keeps the number in
        // the form the resource name uses.
        var s = Resources.Load<Sprite>("textures/mission_" + m.ToString(CultureInfo.InvariantCulture) + "_menu_map");
        mission_image!.sprite = s;
        mission_image.enabled = s is not null; // a missing picture leaves the map empty
    }

    private void ShowTexts(int m)
    {
        string n = m.ToString(CultureInfo.InvariantCulture);
        if (mission_description != null) mission_description!.text = LocalDictionary.WithLineBreaks(LocalDictionary.dictionary["mission_" + n]);
        if (mission_name != null) mission_name!.text = LocalDictionary.dictionary["mission"] + " " + n;
    }

    /// <summary>
    /// Start and skip_mission call this; stepping with next_mission or prev_mission changes only
    /// the field and stores nothing.
    /// </summary>
    private void SaveMission(MenuPlayerPrefs? prefs)
    {
        if (prefs != null)
        {
            prefs!.mission_value = mission;
            SettingsStore.SetInt(prefs.mission, mission);
        }
        else SettingsStore.SetInt("Mission", mission);
        SettingsStore.Save();
    }

    private MenuPlayerPrefs? Prefs => MenuFind.On<MenuPlayerPrefs>("Canvas");

    /// <summary>
    /// Gives null when the object is missing, so callers check before use. The root is a parameter
    /// because the dialog lies under the canvas, not under this panel.
    /// </summary>
    private static T? Find<T>(Transform root, string n) where T : class
    {
        var g = MenuFind.Descendant(root, n);
        return g == null ? null : g!.GetComponent<T>();
    }

    private T? Widget<T>(string n) where T : class => Find<T>(transform, n);

    private void Show(string n, bool on)
    {
        // The search has to reach inactive objects too, or an arrow hidden here could not be shown
        // again.
        var g = MenuFind.Descendant(transform, n);
        if (g != null) g!.SetActive(on);
    }
}
