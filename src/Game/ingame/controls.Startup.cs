/*
 * Prepares the driving controller in two steps whose order matters. Awake looks up interface
 * pieces, decides between mission and free play by the presence of the free-play link object,
 * parses the matching target list into targets and loads the settings. It also hands four
 * callbacks to TrainLinks, which OnDestroy withdraws. Start relies on those results: it connects
 * the train and the track network, resets the run's counters, shows the first target and starts
 * the routines that its type needs. Missing scene objects mostly leave a null field and skip their
 * part of the set-up, so code using these fields has to check them.
 */
using System.Globalization;
using System.Reflection;
using Blockline.Engine;

namespace Blockline.Game;

// Start-up of the controller: the interface pieces, the target list, the free-play set-up and the
// settings (creation step), then the references, the first target and the fade-in (start step).
public partial class controls
{
    /// <summary>Resource folder of the mission target lists ("targets/" + scene + "_targets").</summary>
    public const string mission_targets_folder = "targets/";
    /// <summary>Resource folder of the free-play target lists ("Freeplay/" + scene + "_" + task).</summary>
    public const string freeplay_targets_folder = "Freeplay/";

    /// <summary>
    /// These four fields keep the very delegates given to TrainLinks, so that OnDestroy can tell
    /// whether the registered ones still belong to this controller.
    /// </summary>
    [NonSerialized] private Func<bool>? realistic_mode_link;
    [NonSerialized] private Action? save_prefs_link;
    [NonSerialized] private Action? load_routines_link;
    [NonSerialized] private Func<bool>? free_hunt_link;

    // ---------------------------------------------------------------- creation step

    public override void Awake()
    {
        // Driving can go on for a long time without a touch, and the device's idle timeout would
        // otherwise switch the screen off.
        Screen.sleepTimeout = Screen.NeverSleep;

        // component_of gives null both when the object is missing and when it lacks the component,
        // so a null here does not tell which of the two happened.
        audiomanager = component_of<AudioManager>("AudioManager");
        objgen = component_of<ObjectsGenerator>("objects");
        transparent_interface = component_of<CanvasGroup>("Panel_transparent_interface");
        top_interface = component_of<CanvasGroup>("Panel_top_interface");

        signalrect = component_of<RectTransform>("Image_SIGNAL");
        if (signalrect != null)
        {
            signalstartpos = signalrect.anchoredPosition;
            // The raised position lies 70 units above the resting one: a start of (0, -40) gives
            // an end of (0, 30).
            signalendpos = signalstartpos + new Vector2(0f, 70f);
        }

        door1rect = component_of<RectTransform>("Image_OPEN_DOOR_door_1");
        door2rect = component_of<RectTransform>("Image_OPEN_DOOR_door_2");
        if (door1rect != null) door1startpos = door1rect.transform.localPosition;
        if (door2rect != null) door2startpos = door2rect.transform.localPosition;
        // The two door pictures travel 20 units along x in opposite directions: starts at x -10
        // and 10 give ends at 10 and -10. The end positions must be computed after the start
        // positions are read.
        door1endpos = door1startpos + new Vector3(20f, 0f, 0f);
        door2endpos = door2startpos - new Vector3(20f, 0f, 0f);

        door_status_lamp = component_of<Image>("Image_OPEN_DOOR_lamp");
        if (door_status_lamp != null)
        {
            // The lamp is made invisible through alpha 0 and stays enabled. Its own red, green and
            // blue are kept in door_status_color, so raising the alpha brings the lamp back in its
            // designed colour.
            door_status_color = with_alpha(door_status_lamp.color, 0f);
            door_status_lamp.color = door_status_color;
        }
        connect_status_lamp = component_of<Image>("Image_CONNECT_lamp");
        if (connect_status_lamp != null)
        {
            connect_status_color = with_alpha(connect_status_lamp.color, 0f);
            connect_status_lamp.color = connect_status_color;
        }

        // The result window is reached as a child of the canvas, not by a scene-wide name search.
        // If it is missing, dialog_panel stays null and dialog_window logs a warning instead of
        // showing a result.
        var canvas = find("Canvas");
        var dialog = canvas != null ? canvas.transform.Find("Panel_Dialog") : null;
        if (dialog != null)
        {
            dialog_panel = dialog.gameObject;
            dialog_btn1 = child_component<Button>(dialog, "Button_1");
            dialog_btn2 = child_component<Button>(dialog, "Button_2");
            dialog_text = child_component<Text>(dialog, "Text_Message");
            dialog_btn1_text = child_component<Text>(dialog, "Text_btn1");
            // Two layouts are accepted: the label directly under the panel, or nested inside its
            // button. The nested path is tried only when the direct one gives nothing.
            if (dialog_btn1_text == null) dialog_btn1_text = child_component<Text>(dialog, "Button_1/Text_btn1");
            dialog_btn2_text = child_component<Text>(dialog, "Text_btn2");
            if (dialog_btn2_text == null) dialog_btn2_text = child_component<Text>(dialog, "Button_2/Text_btn2");
            // The window is hidden after its parts have been collected; dialog_window switches it
            // on again when the mission ends.
            dialog_panel.SetActive(false);
        }

        follow_train_lamp = component_of<Image>("Image_FOLLOW_TRAIN_lamp");
        if (follow_train_lamp != null) follow_train_lamp.color = follow_train_status_color;

        minimapCamera = find("Camera_minimap");
        if (minimapCamera != null) camMinimap = minimapCamera.GetComponent<CameraMinimap>();
        minimapTarget = find("minimap_target");
        minimapFreetrainDisplayTarget = find("minimap_freetrain_disp_target");
        var minimapPanel = canvas != null ? canvas.transform.Find("Panel_Minimap") : null;
        if (minimapPanel != null) minimapBackground = minimapPanel.gameObject;
        minimapMainTrain = find("minimapMainTrain");
        // This needs objgen, looked up at the top of Awake, because the picture's resource name is
        // built from the level name stored there.
        minimapMap = create_minimap_picture();
        // The minimap pieces start switched off. This has to follow the lookups above, since find
        // searches for active objects and would miss a piece that is already off.
        foreach (var g in new[] { minimapCamera, minimapTarget, minimapBackground, minimapMainTrain, minimapMap, minimapFreetrainDisplayTarget })
            if (g != null) g.SetActive(false);

        // This may be null, for example when the scene was not entered through the menu's
        // hand-over; dialog_next_mission_pressed then makes the object itself.
        returnobj = GameObject.Find(return_in_menu.ObjectName);
        fuel_slider = component_of<Slider>("Slider_FUEL");
        if (fuel_slider != null) fuel_slider_image = child_component<Image>(fuel_slider.transform, "Fill Area/Fill");
        fuel_parent = find("FUEL_PARENT");
        speed_shock_slider = component_of<Slider>("Slider_Speed_Shock_Time");
        if (speed_shock_slider != null) speed_shock_slider_progress_image = child_component<Image>(speed_shock_slider.transform, "Fill Area/Fill");
        cameracontrol = component_of<CameraControl>("Main Camera");
        signal_arrow_on_screen = component_of<Signal_Arrow_on_screen>("Image_TARGET_ARROW");
        var arrowHolder = GameObject.Find("display_target_arrow");
        if (arrowHolder != null) sarrow = arrowHolder.GetComponentInChildren<Signal_Arrow>();

        opened_door_image_hl = component_of<Image>("Image_OPEN_DOOR_HL");
        connect_image_hl = component_of<Image>("Image_CONNECT_HL");
        go_image_hl = component_of<Image>("Image_GO_HL");
        reverse_image_hl = component_of<Image>("Image_REVERSE_HL");
        stop_image_hl = component_of<Image>("Image_STOP_HL");
        switch_image_hl = component_of<Image>("Image_SWITCH_HL");
        target_image_hl = component_of<Image>("Image_TARGET_HL");
        camera_image_hl = component_of<Image>("Image_CAMERA_HL");
        horn_image_hl = component_of<Image>("Image_HORN_HL");
        map_image_hl = component_of<Image>("Image_MAP_HL");
        focus_image = component_of<Image>("Image_BUTTON_FOCUS");

        string scene = SceneManager.GetActiveScene().name;
        // This name is also the settings key of the best score. It starts as the scene name, and
        // free_play_setup later extends it with task and difficulty, so the test below sees the
        // scene name alone.
        Full_level_name = scene;
        if (Full_level_name.Contains("mission", StringComparison.Ordinal))
        {
            // In a mission the highlights stay enabled but fully transparent, so a change of alpha
            // is enough to show one. In other scenes they are disabled, and a colour change alone
            // would show nothing.
            focus_color = new Color(0.5f, 0.5f, 0.5f, 0f);
            if (focus_image != null) focus_image.color = focus_color;
            hl_color = new Color(1f, 1f, 1f, 0f);
            foreach (var img in highlight_images()) img.color = hl_color;
        }
        else
        {
            foreach (var img in highlight_images()) img.enabled = false;
        }
        if (focus_image != null) focus_image.enabled = false;

        // The link object is what marks free play. If the object exists without its component, the
        // scene is treated as a mission.
        var link = GameObject.Find(Freeplay_link.ObjectName);
        Freeplay_link? freeplay = link != null ? link.GetComponent<Freeplay_link>() : null;
        string list_name;
        if (freeplay != null)
        {
            // Besides returning the list name, this call fills targets_text, Full_level_name and
            // free_hunt_mode, which the steps below and Start depend on.
            list_name = free_play_setup(scene, freeplay);
        }
        else
        {
            // For a scene named mission_3 the resource is targets/mission_3_targets. A missing
            // list becomes empty text, which gives an empty target array rather than an exception.
            list_name = mission_targets_folder + scene + "_targets";
            targets_text = read_text(list_name) ?? "";
            if (targets_text.Length == 0) Log.Warning($"target list '{list_name}' is missing or empty: the mission has no targets");
        }

        build_target_list(list_name, freeplay);
        // The settings are loaded only now because the best score is read under Full_level_name,
        // which free play has just changed. Loading earlier would fetch the score of the bare
        // scene name.
        LoadUserPrefs();

        // The lambda reads the field at the time of the call, so a later change of
        // realistic_mode_value reaches the caller without registering again. The free-hunt
        // callback below works the same way.
        realistic_mode_link = () => realistic_mode_value;
        TrainLinks.realistic_mode = realistic_mode_link;
        save_prefs_link = () => SaveUserPrefs();
        TrainLinks.save_user_prefs = save_prefs_link;
        load_routines_link = restart_load_routines;
        TrainLinks.restart_load_routines = load_routines_link;
        free_hunt_link = () => free_hunt_mode;
        TrainLinks.free_hunt_mode = free_hunt_link;
    }

    /// <summary>Restarts (stop, then start by name) the passenger-loading check and the open-door penalty, for the driven train's doors.</summary>
    public void restart_load_routines()
    {
        // Each routine is stopped before it is started, so repeated calls do not leave two copies
        // running, which would count passengers or door penalties twice. dialog_window stops the
        // same two routines at the end of a mission.
        StopCoroutine(passenger_checker);
        StartCoroutine(passenger_checker);
        StopCoroutine(door_penalty_checker);
        StartCoroutine(door_penalty_checker);
    }

    /// <summary>
    /// A callback is cleared only while it is still this controller's own. If another controller
    /// has registered in the meantime, its callbacks must survive the destruction of this one;
    /// without clearing, TrainLinks would keep calling into a destroyed component.
    /// </summary>
    public override void OnDestroy()
    {
        if (realistic_mode_link is not null && TrainLinks.realistic_mode == realistic_mode_link) TrainLinks.realistic_mode = null;
        if (save_prefs_link is not null && TrainLinks.save_user_prefs == save_prefs_link) TrainLinks.save_user_prefs = null;
        if (load_routines_link is not null && TrainLinks.restart_load_routines == load_routines_link) TrainLinks.restart_load_routines = null;
        if (free_hunt_link is not null && TrainLinks.free_hunt_mode == free_hunt_link) TrainLinks.free_hunt_mode = null;
    }

    /// <summary>The minimap picture of the level ("&lt;Level_name&gt;_scheme"), or none when the level has no such template.</summary>
    private GameObject? create_minimap_picture()
    {
        // Without a level loader or a level name there is no resource name to build. Null is a
        // normal result here, and Awake skips it when switching the minimap pieces off.
        if (objgen == null || string.IsNullOrEmpty(objgen.Level_name)) return null;
        var template = Resources.Load<GameObject>(objgen.Level_name + "_scheme");
        if (template == null)
        {
            Log.Info($"minimap picture '{objgen.Level_name}_scheme' is not registered; the minimap shows the level itself");
            return null;
        }
        // A scene copy is returned, so switching the picture on and off does not touch the loaded
        // template.
        return Instantiate(template);
    }

    /// <summary>
    /// Free play: no progress bar, the full level name with task and difficulty, the task's target
    /// list, and the traffic and buffer-stop probabilities of the difficulty. Returns the list's name.
    /// </summary>
    private string free_play_setup(string scene, Freeplay_link fp)
    {
        var progress = find("Image_MISSION_PROGRESS");
        if (progress != null) progress.SetActive(false);

        // Scene city, task free_hunt and difficulty 2 give city_free_hunt_2. Each combination
        // therefore has its own best score, and Start finds the task's help routine by searching
        // this name.
        Full_level_name = scene + "_" + fp.task + "_" + fp.difficulty.ToString(CultureInfo.InvariantCulture);

        string plain = freeplay_targets_folder + scene + "_" + fp.task;
        string list_name = plain;
        string? text = null;
        // A non-zero power type tries the list with the _diesel suffix first. If that is missing
        // or empty, both list_name and the text fall back to the plain list, so log messages name
        // the list really used.
        if (fp.train_power_type != 0)
        {
            string diesel = plain + "_diesel";
            string? t = read_text(diesel);
            if (!string.IsNullOrEmpty(t)) { list_name = diesel; text = t; }
        }
        text ??= read_text(plain);
        targets_text = text ?? "";
        if (targets_text.Length == 0) Log.Warning($"free-play target list '{list_name}' is missing or empty");
        // The flag comes from the task name and changes Start: no target marker is displayed, and
        // a coupling target starts no routines.
        free_hunt_mode = fp.task.Contains("free_hunt", StringComparison.Ordinal);

        float train_prop, blocker_prop;
        switch (fp.difficulty)
        {
            case 2: train_prop = difficulty_train_prop_hard; blocker_prop = difficulty_blocker_prop_hard; break;
            case 1: train_prop = difficulty_train_prop_medium; blocker_prop = difficulty_blocker_prop_medium; break;
            case 0: train_prop = difficulty_train_prop_easy; blocker_prop = difficulty_blocker_prop_easy; break;
            // For a difficulty outside 0 to 2, the negative train_prop is a mark meaning that the
            // generator keeps its own probability, while the buffer stops still receive 1.
            default: train_prop = -1f; blocker_prop = 1f; break;
        }
        var gen = GameObject.Find("DummyTrainGenerator");
        if (gen != null && train_prop >= 0f)
        {
            var g1 = gen.GetComponent<DummyTrainGenerator>();
            if (g1 != null) g1.propability = train_prop;
            else
            {
                // The second generator type is tried only when the object does not carry the
                // first.
                var g2 = gen.GetComponent<DummyTrainGenerator_v2>();
                if (g2 != null) g2.propability = train_prop;
            }
        }

        var tupiki = GameObject.Find("tupiki");
        if (tupiki != null)
        {
            // The index advances only for children that have a Blocker, so the seeds run 0, 1, 2
            // without gaps. With a plain child followed by two blockers, the blockers get 0 and 1.
            int index = 0;
            for (int i = 0; i < tupiki.transform.childCount; i++)
            {
                var b = tupiki.transform.GetChild(i).gameObject.GetComponent<Blocker>();
                if (b == null) continue;
                b.seed = index++;
                b.propability = blocker_prop;
            }
        }
        return list_name;
    }

    /// <summary>Splits the target list into targets; in free play the first line is the start line, written to the level loader.</summary>
    private void build_target_list(string file, Freeplay_link? fp)
    {
        var lines = list_lines(targets_text);
        int first = 0;
        if (fp != null)
        {
            if (lines.Count == 0)
            {
                Log.Error($"{file}: no start line; the player's train keeps the level's start");
            }
            else
            {
                // The start line is consumed before it is parsed. Even a damaged one is therefore
                // not read again as a target; the level loader just keeps its own start points.
                first = 1;
                var (number, text) = lines[0];
                if (parse_start_line(text, file, number, out var start_points, out int increment) && objgen != null)
                {
                    objgen.Main_train_start_points = start_points;
                    // Index 0 exists here, because parse_start_line succeeds only with at least
                    // one start point.
                    objgen.Main_train_start_point = start_points[0];
                    objgen.Main_train_start_increment = increment;
                }
                if (lines.Count == 1) Log.Error($"{file}: the list holds only its start line and no target");
            }
            // The chosen train is passed on even when the list is empty or its start line is
            // damaged.
            if (objgen != null) objgen.Main_train_name = fp.train;
        }

        var list = new List<Targets>();
        for (int i = first; i < lines.Count; i++)
        {
            var t = parse_target_line(lines[i].text, file, lines[i].number);
            // A damaged line is dropped and the rest move up, so an index into targets counts
            // accepted lines and need not match the line's place in the list.
            if (t != null) list.Add(t);
        }
        targets = list.ToArray();
    }

    // ---------------------------------------------------------------- the two line formats

    /// <summary>The lines of a list with their line numbers (from 1): a CR before the LF is dropped and blank lines are skipped.</summary>
    public static List<(int number, string text)> list_lines(string text)
    {
        var result = new List<(int, string)>();
        var raw = text.Split('\n');
        for (int i = 0; i < raw.Length; i++)
        {
            string line = raw[i].TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            // The number is the position in the raw text, so logged errors point to the right line
            // despite skipped blanks. A text of line a, a blank line and line b gives (1, a) and
            // (3, b).
            result.Add((i + 1, line));
        }
        return result;
    }

    /// <summary>
    /// A target line type:station:path:object[:start:end[:time limit]]; the object is the active scene
    /// object of that name, or none. A damaged line is logged (file, line, field) and gives null.
    /// </summary>
    public static Targets? parse_target_line(string line, string file, int number)
    {
        var f = line.TrimEnd('\r').Split(':');
        if (f.Length < 4)
        {
            Log.Error($"{file}, line {number}: a target line needs at least 4 fields, found {f.Length}; line skipped");
            return null;
        }
        // The checks stop at the first field that fails, so a damaged line produces one error
        // rather than several.
        if (!read_int(f[0], file, number, "type", out int type)
            || !read_int(f[1], file, number, "station", out int station)
            || !read_int(f[2], file, number, "path", out int path)) return null;
        // These values stand when the optional fields are absent: 1:2:0:box covers 0 to 100 with
        // limit -100. Start and end are read as a pair, so a fifth field without a sixth is
        // ignored.
        float start = 0f, end = 100f, limit = -100f;
        if (f.Length >= 6 && (!read_float(f[4], file, number, "start", out start) || !read_float(f[5], file, number, "end", out end))) return null;
        if (f.Length >= 7 && !read_float(f[6], file, number, "time limit", out limit)) return null;
        string name = f[3];
        // An unknown name gives a null object without any log entry, and the target is still
        // accepted. Code using the target's object has to allow for that.
        GameObject? go = name.Length > 0 ? GameObject.Find(name) : null;
        return new Targets(type, station, path, go, start, end, -100f, limit);
    }

    /// <summary>The free-play start line p0:p1:...:pk:increment; false (logged) for a damaged line.</summary>
    public static bool parse_start_line(string line, string file, int number, out int[] start_points, out int increment)
    {
        start_points = Array.Empty<int>();
        increment = 1;
        var f = line.Split(':');
        if (f.Length < 2)
        {
            Log.Error($"{file}, line {number}: the start line needs start points and a direction, found {f.Length} field(s)");
            return false;
        }
        var p = new int[f.Length - 1];
        for (int i = 0; i < p.Length; i++)
            if (!read_int(f[i], file, number, $"start point {i + 1}", out p[i])) return false;
        // The last field is the direction, whatever the number of start points before it.
        if (!read_int(f[^1], file, number, "direction", out increment)) return false;
        start_points = p;
        return true;
    }

    /// <summary>
    /// Parses with the invariant culture, so the device's language does not matter. A sign and
    /// surrounding spaces are accepted; an empty field, a fraction or a number too large for an int
    /// is logged and gives false with value 0.
    /// </summary>
    private static bool read_int(string s, string file, int number, string field, out int value)
    {
        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        Log.Error($"{file}, line {number}: field '{field}' is not a whole number: \"{s}\"; line skipped");
        return false;
    }

    /// <summary>
    /// The decimal separator is a point on every device, so 1.5 is read and 1,5 is refused. NaN and
    /// infinity parse as floats but are refused too, and the value is then reset to 0 so that they
    /// cannot leak out.
    /// </summary>
    private static bool read_float(string s, string file, int number, string field, out float value)
    {
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value)) return true;
        Log.Error($"{file}, line {number}: field '{field}' is not a number: \"{s}\"; line skipped");
        value = 0f;
        return false;
    }

    /// <summary>
    /// Null means that no such text resource was found; the callers treat that the same as an empty
    /// list.
    /// </summary>
    private static string? read_text(string resource) => Resources.Load<TextAsset>(resource)?.text;

    // ---------------------------------------------------------------- settings

    /// <summary>Reads the settings keys into the copies, and the best score of this level.</summary>
    public void LoadUserPrefs()
    {
        // The stored level is doubled into a sample count: 0 stays off, 1 gives 2 and 2 gives 4.
        QualitySettings.antiAliasing = 2 * SettingsStore.GetInt(antialiasing);
        QualitySettings.ApplyShadowQuality(SettingsStore.GetInt(shadowquality));
        fxvolume_value = SettingsStore.GetFloat(fxvolume);
        musicvolume_value = SettingsStore.GetFloat(musicvolume);
        cameraangle_value = SettingsStore.GetFloat(cameraangle);
        realistic_mode_value = SettingsStore.GetInt(realistic_mode) != 0;
        simple_terrain_shader_value = SettingsStore.GetInt(simple_terrain_shader) != 0;
        // SaveUserPrefs writes under this same key, so Full_level_name must be final before this
        // call and unchanged afterwards.
        best_score = SettingsStore.GetInt(Full_level_name);
    }

    // ---------------------------------------------------------------- start step

    public override void Start()
    {
        var trainObject = GameObject.Find("train");
        if (trainObject != null) train = trainObject.GetComponent<MainTrain>();
        // Start carries on without a train, which is why the uses of train below are guarded.
        if (train == null) Log.Error("the driving scene has no player's train \"train\"; the driving controls stay idle");

        var line = find("semaphore_line");
        if (line != null)
        {
            semaphore_line_trans = line.transform;
            var rend = line.GetComponentInChildren<Renderer>();
            if (rend != null) semaphore_line_mat = rend.material;
        }
        tintcolorID = Shader.PropertyToID("_TintColor");
        var pathObject = GameObject.Find("path");
        if (pathObject != null) pathanalizer = pathObject.GetComponent<PathAnalizer>();
        // This is taken from the track network ahead of the remaining network data, which is
        // copied further down under its own null check.
        if (pathanalizer != null) switch_info = pathanalizer.switch_info;

        trains = GameObject.FindGameObjectsWithTag("train");
        smoke_diesel = FindObjectsOfType<Smoke_Diesel>();
        smoke_diesel_dummy = FindObjectsOfType<Smoke_Diesel_Dummy>();
        disablefarobjects = component_of<DisableFarObjects>("objects");
        camera = GetComponent<Camera>();
        maincamera = Camera.main;
        mask = LayerMask.GetMask("UI");

        if (train != null)
        {
            // An electric train hides the fuel display; any other train starts the routine that
            // handles fuel. With no train neither happens.
            if (train.is_electric) { if (fuel_parent != null) fuel_parent.SetActive(false); }
            else StartCoroutine("train_fuel_coroutine");
        }

        lastmessagetime = -100f;
        StartCoroutine(train_power_check_coroutine());

        cur_door_image = component_of<Image>("Image_OPEN_DOOR");
        cur_pause_image = component_of<Image>("Image_PAUSE");
        cur_fxsound_image = component_of<Image>("Image_FXSOUND");
        if (cur_fxsound_image != null)
        {
            // A volume below 0.05 shows the disabled picture, so 0.04 looks muted while the stored
            // value stays as it is. The music button follows the same rule.
            if (fxvolume_value < 0.05f) cur_fxsound_image.sprite = fxsound_sprite_disabled;
            cur_fxsound_image.gameObject.SetActive(false);
        }
        cur_music_image = component_of<Image>("Image_MUSIC");
        if (cur_music_image != null)
        {
            if (musicvolume_value < 0.05f) cur_music_image.sprite = music_sprite_disabled;
            cur_music_image.gameObject.SetActive(false);
        }
        cur_connect_image = component_of<Image>("Image_CONNECT");
        menu_image = component_of<Image>("Image_MENU");
        if (menu_image != null) menu_image.gameObject.SetActive(false);
        cur_image = component_of<Image>("Image_SIGNAL");
        open_door_progress = component_of<Image>("Image_OPEN_DOOR_PROGRESS");
        if (open_door_progress != null)
        {
            // The designed colour is remembered before the progress picture is switched off.
            open_door_progress_color = open_door_progress.color;
            open_door_progress.enabled = false;
        }

        if (pathanalizer != null)
        {
            blocks = pathanalizer.blocks;
            blocks_reserve = pathanalizer.blocks_reserve;
            switch_block = pathanalizer.switch_block;
            points_block = pathanalizer.points_block;
            paths = pathanalizer.paths;
            paths_reserve = pathanalizer.paths_reserve;
            points = pathanalizer.points;
            points_path = pathanalizer.points_path;
        }

        txt_speed = component_of<Text>("Text_SPEED");
        txt_score = component_of<Text>("Text_SCORES");
        txt_best = component_of<Text>("Text_BEST_SCORES");
        txt_time = component_of<Text>("Text_TIME");
        // The colour set in the scene is kept as the normal text colour before anything at run
        // time can change it.
        if (txt_speed != null) default_text_color = txt_speed.color;

        // The run's counters start from zero, but best_score keeps the value loaded in Awake.
        // SaveUserPrefs compares score plus score_add with it, so both parts have to be reset
        // together.
        score_add = 0;
        timer = 0f;
        score = 0f;
        currentTarget = 0;
        if (txt_best != null) txt_best.text = best_score.ToString("00000", CultureInfo.InvariantCulture);
        set_shock_info(0f);
        horned_before_target = false;
        horned_before_go = false;
        connect_status_last = false;

        Set_Target_Train_at_Start();

        // This is null when the list gave no usable target; then no marker is shown and no target
        // routine starts.
        var current = current_target();
        if (!free_hunt_mode && current != null) display_target(current, 0f);

        // The arrow's free train is cleared first, so it stays set only if the first target is a
        // coupling target handled below.
        if (signal_arrow_on_screen != null) signal_arrow_on_screen.freetrain_to_display = null;
        if (current != null)
        {
            switch (current.type)
            {
                // The guard makes a coupling target in free hunt match no case at all, so neither
                // its arrow nor its two routines start. Target types without a case here need no
                // extra start-up in this method.
                case Targets.free_train_connect when !free_hunt_mode:
                    if (signal_arrow_on_screen != null && current.gameobject != null)
                        signal_arrow_on_screen.freetrain_to_display = current.gameobject.GetComponent<FreeTrain>();
                    start_routine_if_present("Set_Color_Delayed");
                    start_routine_if_present("Check_Target_Pereodicaly_For_Accident");
                    break;
                case Targets.crazy_train_stop:
                    if (current.gameobject != null) dummytrain = current.gameobject.GetComponent<DummyTrain>();
                    start_routine_if_present("Check_Target_Pereodicaly_Stop_Crazy_Train");
                    break;
                case Targets.speed_run:
                    if (minimapTarget != null)
                    {
                        // Only the renderer of the marker is disabled, not its object. The
                        // on-screen arrow is given the player's own train instead of a place on
                        // the track.
                        var r = minimapTarget.GetComponent<Renderer>();
                        if (r != null) r.enabled = false;
                    }
                    if (signal_arrow_on_screen != null && train != null) signal_arrow_on_screen.Set_Train_to_Display(train.gameObject);
                    start_routine_if_present("Check_Speed_Pereodicaly");
                    break;
            }
        }

        // Awake has already read the free-play choices. If the object outlived this scene, the
        // next Awake would find it and set up free play by mistake.
        var link = GameObject.Find(Freeplay_link.ObjectName);
        if (link != null) Destroy(link);
        pause = false;
        // This runs after train has been looked up above, since the controls shown depend on the
        // train.
        set_controls_for_train_type();

        if (Advertisment.AD != null) Advertisment.AD.ShowBanner();

        StartCoroutine(Show_Transparent_Interface());

        // In a mission the routine name is built from the scene name: mission_3 looks for
        // mission_3_help, and a level without such a routine starts nothing. The three tests are
        // independent, so a name matching two of them can start two routines.
        if (Full_level_name.Contains("mission", StringComparison.Ordinal)) start_routine_if_present(Full_level_name + "_help");
        if (Full_level_name.Contains("free_hunt", StringComparison.Ordinal)) start_routine_if_present("freehunt_help");
        if (Full_level_name.Contains("sequence", StringComparison.Ordinal)) start_routine_if_present("sequence_help");
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>The current target, or null when the list is empty or the index points at none.</summary>
    public Targets? current_target() => currentTarget >= 0 && currentTarget < targets.Length ? targets[currentTarget] : null;

    /// <summary>Starts the marker display of a target in the world (the track network's routine, on this component).</summary>
    private void display_target(Targets t, float fade)
    {
        // Without the track network there is nothing to place the marker on, and the target
        // remains current but unmarked.
        if (pathanalizer == null) return;
        var routine = ControlsLinks.displaytarget(pathanalizer, t.type, t.station, t.path, t.start, t.end, t.gameobject, fade);
        if (routine is not null) StartCoroutine(routine);
    }

    /// <summary>Starts a routine of this controller by name when the controller has one of that name.</summary>
    private void start_routine_if_present(string name)
    {
        // The check turns a missing routine into a silent skip, which lets Start ask for help
        // routines that many levels may not have. A misspelt name is skipped just as silently.
        if (has_routine(name)) StartCoroutine(name);
    }

    /// <summary>
    /// Looks through the instance methods by reflection for one with this exact name, no parameters
    /// and a return type that is an IEnumerator. A method of the same name that takes a parameter
    /// does not count. Renaming a routine therefore breaks its start without a compile error.
    /// </summary>
    private bool has_routine(string name)
    {
        foreach (var m in GetType().GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
            if (m.Name == name && m.GetParameters().Length == 0 && typeof(System.Collections.IEnumerator).IsAssignableFrom(m.ReturnType)) return true;
        return false;
    }

    /// <summary>
    /// Missing pictures are left out, so callers can use every result without a check. The fields
    /// are read when the loop begins, so it has to run after Awake has looked them up.
    /// </summary>
    private IEnumerable<Image> highlight_images()
    {
        foreach (var img in new[] { opened_door_image_hl, connect_image_hl, go_image_hl, reverse_image_hl, stop_image_hl,
                                    switch_image_hl, target_image_hl, camera_image_hl, horn_image_hl, map_image_hl })
            if (img != null) yield return img;
    }

    /// <summary>
    /// Searches through find, so a piece of this interface is preferred to a scene object of the
    /// same name.
    /// </summary>
    private T? component_of<T>(string objectName) where T : Component
    {
        var go = find(objectName);
        return go != null ? go.GetComponent<T>() : null;
    }

    /// <summary>
    /// An active object by name, looked for in this driving interface first and then in the whole
    /// scene, so the interface's own pieces win over scene objects that happen to share a name.
    /// </summary>
    private GameObject? find(string objectName) => SceneLinks.FindOwnFirst(transform, objectName, true);

    /// <summary>
    /// The path is relative to the parent and may go down several levels with slashes, as in Fill
    /// Area/Fill. A missing child and a missing component both give null.
    /// </summary>
    private static T? child_component<T>(Transform parent, string path) where T : Component
    {
        var t = parent.Find(path);
        return t != null ? t.gameObject.GetComponent<T>() : null;
    }

    private static Color with_alpha(Color c, float a) { c.a = a; return c; }
}
