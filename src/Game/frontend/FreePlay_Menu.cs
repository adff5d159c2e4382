/*
 * Holds one selection as zero-based indexes into the catalogue and redraws the panel whenever it
 * moves. Start loads the catalogue, takes over the saved choice, forces it into range and fills
 * the widgets. The picker methods then step an index, correct the arrow buttons and refresh what
 * depends on it. For a new level or task the order is fixed: DescribeTask writes tasktype,
 * set_train_type_to_task_type moves the train to fit it, and check_lock decides whether free play
 * may start. The fields train_type_start and train_type_end carry the allowed span of trains from
 * that matching to next_train and prev_train.
 */
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The free-play panel on "Panel_FreePlay_Menu": four pickers over the catalogue "FreePlay" (level,
/// task, train, difficulty). The chosen train always has the type its task needs; the three bars
/// describe it, and levels and trains that need more mission progress are locked. It starts at its
/// first opening on a menu visit from the saved choice, which is saved again only when free play starts.
/// </summary>
public partial class FreePlay_Menu : Behaviour, IFreePlayPanel
{
    public Color difficulty_on_color = new(1f, 238f / 255f, 46f / 255f, 1f);
    public Color difficulty_off_color = new(121f / 255f, 113f / 255f, 22f / 255f, 1f);
    /// <summary>
    /// Count of levels, set in Start; the highest valid level index is one less. The same holds for
    /// train_number and train.
    /// </summary>
    public int level_number;
    public int level;
    public int task;
    /// <summary>
    /// Train type the selected task needs. DescribeTask writes it; the train matching and
    /// check_lock read it, so it must be current before either runs.
    /// </summary>
    public int tasktype;
    public int train_number;
    public int train;
    /// <summary>
    /// Copy of the player's progress, read afresh by check_lock before it compares.
    /// </summary>
    public int mission_complete;
    public Text? level_name;
    public Text? level_description;
    public Level[] levels = Array.Empty<Level>();
    /// <summary>
    /// Kept in ascending type order by the catalogue check, so trains of one type are neighbours
    /// and two indexes can describe them.
    /// </summary>
    public Train[] trains = Array.Empty<Train>();
    public Image? level_image;
    public Image? train_image;
    public string taskkey = "";
    public int tasktypekey;
    /// <summary>
    /// Inclusive bounds of the trains that suit the task; they hold NoRunStart and NoRunEnd when no
    /// train does.
    /// </summary>
    public int train_type_start = NoRunStart;
    public int train_type_end = NoRunEnd;
    public int difficulty;
    public bool started;

    /// <summary>
    /// Empty-run marks, chosen so that the bounds cross: no index is below -10000 or above 10000 in
    /// a normal catalogue, so next_train and prev_train both stay put.
    /// </summary>
    public const int NoRunStart = 10000;
    public const int NoRunEnd = -10000;

    /// <summary>How much a locked picture is dimmed.</summary>
    private static readonly Color LockedTint = new(0.42f, 0.42f, 0.46f, 1f);

    // ---------------------------------------------------------------- what the menu's dispatcher sees

    bool IFreePlayPanel.started => started;
    int IFreePlayPanel.level => level;
    int IFreePlayPanel.task => task;
    int IFreePlayPanel.train => train;
    /// <summary>
    /// The setter just stores the value: it neither checks the range 0 to 2 nor recolours the
    /// labels, which is the work of set_difficulty_color.
    /// </summary>
    int IFreePlayPanel.difficulty { get => difficulty; set => difficulty = value; }
    string IFreePlayPanel.taskkey => taskkey;
    Color IFreePlayPanel.difficulty_on_color => difficulty_on_color;
    Color IFreePlayPanel.difficulty_off_color => difficulty_off_color;

    public string LevelSceneName(int i)
    {
        // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
        // comparison rejects both ends. A bad index is logged and gives an empty name instead of
        // throwing.
        if ((uint)i < (uint)levels.Length) return levels[i].levelname;
        Log.Error($"FreePlay_Menu: no level {i} in the catalogue");
        return "";
    }

    public (string name, int powertype) TrainAt(int i)
    {
        if ((uint)i < (uint)trains.Length) return (trains[i].name, trains[i].powertype);
        Log.Error($"FreePlay_Menu: no train {i} in the catalogue");
        return ("", 0);
    }

    // ---------------------------------------------------------------- start

    public override void Start()
    {
        // Set before the early return below, so a panel with an empty catalogue counts as started
        // too.
        started = true;
        var cat = LoadCatalogue();
        levels = cat.level;
        trains = cat.train;

        var prefs = Prefs;
        // Without the preferences object the fields keep the values they already have.
        if (prefs != null)
        {
            task = prefs!.task_value;
            level = prefs.level_value;
            train = prefs.train_value;
            difficulty = prefs.difficulty_value;
        }
        mission_complete = MissionComplete();
        level_number = levels.Length;
        train_number = trains.Length;

        level_name = Widget<Text>("Text_Name_FreePlay");
        level_description = Widget<Text>("Text_Description_FreePlay");
        level_image = Widget<Image>("Image_Map_FreePlay");
        train_image = Widget<Image>("Image_Train_FreePlay");

        if (level_number == 0 || train_number == 0)
        {
            // nothing to offer: no pickers, no start
            foreach (var n in new[] { "Button_Next_FreePlay", "Button_Prev_FreePlay", "Button_Next_Task", "Button_Prev_Task", "Button_Next_Train", "Button_Prev_Train" }) Show(n, false);
            SetInteractable("Button_Start_FreePlay", false);
            set_difficulty_color(difficulty);
            return;
        }
        // Has to follow the empty-catalogue return: with no levels the clamp would be asked for 0
        // to -1, and Math.Clamp throws when the minimum exceeds the maximum.
        ClampSavedChoice();

        set_difficulty_color(difficulty);
        if (level == level_number - 1) Show("Button_Next_FreePlay", false);
        if (level == 0) Show("Button_Prev_FreePlay", false);

        ShowLevelName();
        // The upper limit of the task depends on the level, so it is applied after the level has
        // been clamped. A tasknum is at least 1, which keeps last at 0 or more.
        int last = levels[level].tasknum - 1;
        if (task > last) task = last;
        // Multiplies the current spacing, so running this twice on the same label would compound
        // to about 1.10.
        if ((LocalDictionary.CurrentLanguage == "Japanese" || LocalDictionary.CurrentLanguage == "Korean") && level_description != null)
            level_description!.lineSpacing *= 1.05f;
        DescribeTask();
        ShowLevelPicture();
        if (task == levels[level].tasknum - 1) Show("Button_Next_Task", false);
        if (task == 0) Show("Button_Prev_Task", false);

        // Needed even when the saved train already fits, because the matching call that follows
        // recomputes the bounds only if it has to move the train. Both rely on the tasktype that
        // DescribeTask has just set.
        set_train_type_end_start();
        set_train_type_to_task_type();
        if (train == train_type_end) Show("Button_Next_Train", false);
        if (train == train_type_start) Show("Button_Prev_Train", false);

        ShowTrainPicture();
        set_train_params();
        check_lock();
    }

    /// <summary>A saved choice from a longer catalogue (or a damaged store) is brought inside this one.</summary>
    private void ClampSavedChoice()
    {
        if (level < 0 || level >= level_number)
        {
            int to = Math.Clamp(level, 0, level_number - 1);
            Log.Warning($"FreePlay_Menu: the saved free-play level {level} is outside the catalogue's {level_number} levels; level {to} chosen");
            level = to;
        }
        if (train < 0 || train >= train_number)
        {
            int to = Math.Clamp(train, 0, train_number - 1);
            Log.Warning($"FreePlay_Menu: the saved free-play train {train} is outside the catalogue's {train_number} trains; train {to} chosen");
            train = to;
        }
        // Handles the lower end alone; Start limits the upper end by the level's task count.
        if (task < 0) task = 0;
        if (difficulty < 0 || difficulty > 2)
        {
            Log.Warning($"FreePlay_Menu: the saved difficulty {difficulty} is not 0, 1 or 2; hard chosen");
            // Either side of the range falls to hard: -1 becomes 2, not 0.
            difficulty = 2;
        }
    }

    /// <summary>
    /// On a reopening the texts are written again in the current language. Before Start has run
    /// there is no catalogue or label to work with, so it returns at once.
    /// </summary>
    public override void OnEnable()
    {
        if (!started) return;
        var root = MenuFind.On<LocalizeMain>("Canvas");
        if (root != null) root!.SetCurrentLanguage(LocalDictionary.CurrentLanguage);
        if (levels.Length == 0) return;
        ShowLevelName();
        DescribeTask();
        if (trains.Length > 0) ShowTrainName();
    }

    // ---------------------------------------------------------------- pickers

    public void next_level()
    {
        if (levels.Length == 0) return;
        if (level < level_number - 1) level++;
        if (level == level_number - 1) Show("Button_Next_FreePlay", false);
        // Level 1 can be reached here by leaving level 0, where the back arrow was hidden.
        if (level == 1) Show("Button_Prev_FreePlay", true);
        // Keeps the task if the new level has it, else takes the last one: task 3 in a level of
        // two tasks becomes Math.Min(3, 1) = 1.
        task = Math.Min(task, levels[level].tasknum - 1);
        LevelChanged();
    }

    public void prev_level()
    {
        if (levels.Length == 0) return;
        if (level > 0) level--;
        if (level == 0)
        {
            Show("Button_Prev_FreePlay", false);
            Show("Button_Next_FreePlay", true);
        }
        // One below the last level means the last was just left, so the forward arrow returns.
        if (level == level_number - 2) Show("Button_Next_FreePlay", true);
        task = Math.Min(task, levels[level].tasknum - 1);
        LevelChanged();
    }

    private void LevelChanged()
    {
        // the new level may have fewer tasks: both task buttons follow the clamped task
        RefreshTaskButtons();
        ShowLevelName();
        DescribeTask();
        ShowLevelPicture();
        set_train_type_to_task_type();
        check_lock();
    }

    /// <summary>
    /// Computes both arrows from scratch, since a clamp can move the task by several places: with
    /// two tasks, a task clamped from 3 to 1 hides the forward arrow and shows the back one.
    /// </summary>
    private void RefreshTaskButtons()
    {
        int last = levels[level].tasknum - 1;
        Show("Button_Next_Task", task < last);
        Show("Button_Prev_Task", task > 0);
    }

    public void next_task()
    {
        if (levels.Length == 0) return;
        int last = levels[level].tasknum - 1;
        if (task < last) task++;
        if (task == last) Show("Button_Next_Task", false);
        // Task 1 is where the step from task 0 lands, and there the back arrow was hidden. With
        // two tasks this step also hides the forward arrow.
        if (task == 1) Show("Button_Prev_Task", true);
        DescribeTask();
        set_train_type_to_task_type();
        check_lock();
    }

    public void prev_task()
    {
        if (levels.Length == 0) return;
        if (task > 0) task--;
        if (task == 0)
        {
            Show("Button_Prev_Task", false);
            Show("Button_Next_Task", true);
        }
        int n = levels[level].tasknum;
        task = Math.Min(task, n - 1);
        // With three tasks, n - 2 is 1, the place reached on leaving the last task.
        if (task == n - 2) Show("Button_Next_Task", true);
        DescribeTask();
        set_train_type_to_task_type();
        check_lock();
    }

    public void next_train()
    {
        if (trains.Length == 0) return;
        // Moves within the task's run, not the whole catalogue, so the type still matches and no
        // new matching is needed.
        if (train < train_type_end) train++;
        if (train == train_type_end) Show("Button_Next_Train", false);
        if (train == train_type_start + 1) Show("Button_Prev_Train", true);
        ShowTrainPicture();
        set_train_params();
        check_lock();
    }

    public void prev_train()
    {
        if (trains.Length == 0) return;
        if (train > train_type_start) train--;
        if (train == train_type_start)
        {
            Show("Button_Prev_Train", false);
            Show("Button_Next_Train", true);
        }
        if (train == train_type_end - 1) Show("Button_Next_Train", true);
        ShowTrainPicture();
        set_train_params();
        check_lock();
    }

    // ---------------------------------------------------------------- tasks and train matching

    /// <summary>The id of task <see cref="task"/> of the selected level (kept in <see cref="taskkey"/>); unchanged for a task outside 0..4.</summary>
    public string GetTaskByNum()
    {
        // The stored id also stays as it was when the level index is outside the catalogue.
        if (task >= 0 && task < MaxTasks && (uint)level < (uint)levels.Length) taskkey = levels[level].TaskId(task);
        return taskkey;
    }

    /// <summary>The train type of task <see cref="task"/> (kept in <see cref="tasktypekey"/>); unchanged for a task outside 0..4.</summary>
    public int GetTaskTypeByNum()
    {
        if (task >= 0 && task < MaxTasks && (uint)level < (uint)levels.Length) tasktypekey = levels[level].TaskType(task);
        return tasktypekey;
    }

    /// <summary>The bounds of the run of trains whose type is <see cref="tasktype"/>.</summary>
    public void set_train_type_end_start()
    {
        // Starting from crossed bounds lets the first match set both ends and later ones widen
        // them. For types 0, 0, 1, 1, 2 and tasktype 1 the result is 2 and 3.
        train_type_start = NoRunStart;
        train_type_end = NoRunEnd;
        for (int i = 0; i < trains.Length; i++)
        {
            if (trains[i].type != tasktype) continue;
            train_type_start = Math.Min(train_type_start, i);
            train_type_end = Math.Max(train_type_end, i);
        }
    }

    /// <summary>
    /// Keeps the selected train suited to the task: a train of a lower type moves forward to the first
    /// train of the task's type, one of a higher type back to it (the catalogue is in type order).
    /// </summary>
    public void set_train_type_to_task_type()
    {
        if (trains.Length == 0) return;
        // A fitting train is left alone, along with its bounds. Otherwise type order tells which
        // side to search: with types 0, 0, 1, 1, 2 and tasktype 1, train 0 searches 1 to 4 and
        // train 4 searches 0 to 3; both find the run 2 to 3 and select train 2.
        if (trains[train].type < tasktype)
        {
            RunAmong(train + 1, trains.Length - 1);
            if (train_type_start != NoRunStart) SelectTrain(train_type_start);
            Show("Button_Prev_Train", false);
            Show("Button_Next_Train", true);
        }
        if (trains[train].type > tasktype)
        {
            RunAmong(0, train - 1);
            if (train_type_start != NoRunStart) SelectTrain(train_type_start);
            Show("Button_Prev_Train", false);
            Show("Button_Next_Train", true);
        }
        if (trains[train].type != tasktype)
        {
            // a task type without trains (reported when the catalogue loaded): no train to offer
            Show("Button_Prev_Train", false);
            Show("Button_Next_Train", false);
        }
    }

    /// <summary>
    /// Finds the run like set_train_type_end_start, but between two inclusive indexes. An empty
    /// range, such as 0 to -1, leaves the empty-run marks.
    /// </summary>
    private void RunAmong(int from, int to)
    {
        train_type_start = NoRunStart;
        train_type_end = NoRunEnd;
        for (int i = Math.Max(0, from); i <= to && i < trains.Length; i++)
        {
            if (trains[i].type != tasktype) continue;
            train_type_start = Math.Min(train_type_start, i);
            train_type_end = Math.Max(train_type_end, i);
        }
    }

    /// <summary>
    /// Redraws everything that follows the train except the arrows, which the caller sets.
    /// </summary>
    private void SelectTrain(int i)
    {
        train = i;
        ShowTrainPicture();
        set_train_params();
        check_lock();
    }

    // ---------------------------------------------------------------- locks, bars, colours

    /// <summary>Locks the level and the train that need more progress than the player has.</summary>
    public void check_lock()
    {
        mission_complete = MissionComplete();
        if (levels.Length == 0 || trains.Length == 0) { SetInteractable("Button_Start_FreePlay", false); return; }
        // Having exactly the needed count unlocks: a level asking for 3 is locked at 2 and open at
        // 3.
        bool levelLocked = mission_complete < levels[level].missioncomplete;
        bool trainLocked = mission_complete < trains[train].missioncomplete;
        // A train of the wrong type remains selected when the task's type has none. It blocks the
        // start button without showing a lock or the unlock text.
        bool unsuited = trains[train].type != tasktype;
        ShowPicture("Image_Map_FreePlay_Lock", levelLocked);
        ShowPicture("Image_Train_FreePlay_Lock", trainLocked);
        if (level_image != null) level_image!.color = levelLocked ? LockedTint : Color.white;
        if (train_image != null) train_image!.color = trainLocked ? LockedTint : Color.white;
        SetInteractable("Button_Start_FreePlay", !levelLocked && !trainLocked && !unsuited);
        var unlock = Widget<Text>("Text_Unlock");
        if (unlock != null) unlock!.enabled = levelLocked || trainLocked;
    }

    /// <summary>The three bars of the selected train: speed / 180, power / 50000, brake / 300000.</summary>
    public void set_train_params()
    {
        if ((uint)train >= (uint)trains.Length) return;
        var t = trains[train];
        // The float divisor matters: a speed of 90 gives 0.5, where integer division would give 0.
        SetBar("Slider_Speed", t.speed / 180f);
        SetBar("Slider_Power", t.power / 50000f);
        SetBar("Slider_Brake", t.brake / 300000f);
    }

    /// <summary>Label colours of the three difficulty buttons: the given one on, the others off.</summary>
    public void set_difficulty_color(int difficulty)
    {
        // The array order ties each button to its difficulty number, 0 to 2. The parameter hides
        // the field of the same name, so colouring does not change the stored choice.
        string[] names = { "Button_Easy", "Button_Medium", "Button_Hard" };
        for (int i = 0; i < 3; i++)
        {
            var g = GameObject.Find(names[i]);
            if (g == null) g = MenuFind.Descendant(transform, names[i]);
            var t = g == null ? null : g!.GetComponentInChildren<Text>(true);
            if (t != null) t!.color = i == difficulty ? difficulty_on_color : difficulty_off_color;
        }
    }

    // ---------------------------------------------------------------- showing

    private void ShowLevelName()
    {
        if (level_name != null) level_name!.text = LocalDictionary.WithLineBreaks(LocalDictionary.dictionary[levels[level].localizekey]);
    }

    private void DescribeTask()
    {
        string id = GetTaskByNum();
        if (level_description != null) level_description!.text = LocalDictionary.WithLineBreaks(LocalDictionary.dictionary[id]);
        // More than display: this keeps tasktype in step with the task, so train matching must
        // come after this method.
        tasktype = GetTaskTypeByNum();
    }

    private void ShowLevelPicture() => SetPicture(level_image, "Freeplay/" + levels[level].map);

    private void ShowTrainPicture()
    {
        SetPicture(train_image, "Freeplay/" + trains[train].name);
        ShowTrainName();
    }

    /// <summary>The train's name under its picture: the dictionary text of its template name.</summary>
    private void ShowTrainName()
    {
        var t = Widget<Text>("Text_Name_Train_FreePlay");
        if (t != null) t!.text = LocalDictionary.dictionary[trains[train].name];
    }

    private static void SetPicture(Image? img, string path)
    {
        if (img == null) return;
        var s = Resources.Load<Sprite>(path);
        img!.sprite = s;
        img.enabled = s is not null; // a missing picture leaves the frame empty
    }

    private void SetBar(string n, float v)
    {
        var g = GameObject.Find(n);
        if (g == null) g = MenuFind.Descendant(transform, n);
        var s = g == null ? null : g!.GetComponentInChildren<Slider>(true);
        if (s != null) s!.value = v;
    }

    /// <summary>
    /// Looked up again at each use and possibly null, so callers test it first.
    /// </summary>
    private MenuPlayerPrefs? Prefs => MenuFind.On<MenuPlayerPrefs>("Canvas");

    private int MissionComplete()
    {
        var p = Prefs;
        // Falls back to the settings store when the menu's preferences object is absent.
        return p != null ? p!.mission_complete_value : SettingsStore.GetInt("MissionComplete");
    }

    /// <summary>
    /// Searches below this panel; a missing object gives null, which the callers treat as nothing
    /// to update.
    /// </summary>
    private T? Widget<T>(string n) where T : class
    {
        var g = MenuFind.Descendant(transform, n);
        return g == null ? null : g!.GetComponent<T>();
    }

    private void Show(string n, bool on)
    {
        var g = MenuFind.Descendant(transform, n);
        if (g != null) g!.SetActive(on);
    }

    private void ShowPicture(string n, bool on)
    {
        // Switches the image component alone, whereas Show switches the whole object.
        var img = Widget<Image>(n);
        if (img != null) img!.enabled = on;
    }

    private void SetInteractable(string n, bool on)
    {
        var b = Widget<Button>(n);
        if (b != null) b!.interactable = on;
    }
}
