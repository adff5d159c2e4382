/*
 * Tests the free-play panel of the main menu by pressing its buttons and comparing the panel's
 * fields with what the screen shows. OpenFreePlay puts a catalogue and saved settings in place,
 * then opens the menu scene and the panel, so a test's starting state is fixed by its arguments.
 * Tests then press buttons and read the chosen level, task and train from FreePlayPanel, with
 * Invariants checking that choice and buttons still agree. Faults in the catalogue or the saved
 * indices are observed through Log.Warnings and Log.Errors. The small Fixture catalogue serves
 * most tests; a null catalogue registers nothing, which leaves the shipped one in use.
 */
using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Game.Tests;

public class FreePlayMenuTests : PanelTest
{
    /// <summary>
    /// Levels of 5, 3 and 1 tasks (the second needs progress 3); trains a, b, c of type 1 (c needs
    /// progress 5) and d, the only one of type 2.
    /// </summary>
    private const string Fixture = """
    {
      "level": [
        { "localizekey": "lv_five", "levelname": "fp_level_five", "map": "m5", "tasknum": 5,
          "task1": "t1", "task1type": 1, "task2": "t2", "task2type": 2, "task3": "t3", "task3type": 1,
          "task4": "t4", "task4type": 1, "task5": "t5", "task5type": 2, "missioncomplete": 0 },
        { "localizekey": "lv_three", "levelname": "fp_level_three", "map": "m3", "tasknum": 3,
          "task1": "u1", "task1type": 2, "task2": "u2", "task2type": 1, "task3": "u3", "task3type": 1, "missioncomplete": 3 },
        { "localizekey": "lv_one", "levelname": "fp_level_one", "map": "m1", "tasknum": 1,
          "task1": "v1", "task1type": 1, "missioncomplete": 0 }
      ],
      "train": [
        { "name": "a", "powertype": 0, "speed": 90, "power": 25000, "brake": 150000, "type": 1, "missioncomplete": 0 },
        { "name": "b", "powertype": 1, "speed": 180, "power": 50000, "brake": 300000, "type": 1, "missioncomplete": 0 },
        { "name": "c", "powertype": 0, "speed": 18, "power": 5000, "brake": 30000, "type": 1, "missioncomplete": 5 },
        { "name": "d", "powertype": 1, "speed": 45, "power": 12500, "brake": 75000, "type": 2, "missioncomplete": 0 }
      ]
    }
    """;

    /// <summary>
    /// All indices are zero-based, so task 4 is the fixture's "t5". With firstRun set no settings
    /// are written and the progress, level, task, train and difficulty arguments have no effect:
    /// the panel falls back on its own defaults. Settings have to be stored before Open, because
    /// the panel takes its starting choice from them.
    /// </summary>
    private void OpenFreePlay(string? catalogue = Fixture, int progress = 0, int level = 0, int task = 0, int train = 0, int difficulty = 2, bool firstRun = false)
    {
        if (catalogue is not null) Resources.Register("FreePlay", new TextAsset("FreePlay", catalogue));
        if (!firstRun)
        {
            Saved(progress);
            SettingsStore.SetInt("Freeplay_Level", level);
            SettingsStore.SetInt("Freeplay_Task", task);
            SettingsStore.SetInt("Freeplay_Train", train);
            SettingsStore.SetInt("Difficulty_Train", difficulty);
        }
        // the catalogue registered above would be cleared by the scene's own registrations otherwise
        Open(8);
        OpenPanel("Button_FreePlay");
    }

    /// <summary>The panel's promises after every operation.</summary>
    private static void Invariants()
    {
        // Needs a loaded catalogue and a task type that has at least one train; otherwise there is
        // no level to index or no train whose type could match. Tests of those two cases therefore
        // do not call it.
        var p = FreePlayPanel;
        Assert.InRange(p.task, 0, p.levels[p.level].tasknum - 1);
        Assert.Equal(p.tasktype, p.trains[p.train].type);
        // Both ends are inclusive and mark the run of neighbouring trains that share the task's
        // type. The train buttons are not checked here, since Next can be visible on a run's last
        // train just after a change of type.
        Assert.InRange(p.train, p.train_type_start, p.train_type_end);
        Assert.Equal(p.levels[p.level].TaskId(p.task), p.taskkey);
        Assert.Equal(p.task < p.levels[p.level].tasknum - 1, Shown("Button_Next_Task"));
        Assert.Equal(p.task > 0, Shown("Button_Prev_Task"));
        Assert.Equal(p.level < p.level_number - 1, Shown("Button_Next_FreePlay"));
        Assert.Equal(p.level > 0, Shown("Button_Prev_FreePlay"));
    }

    /// <summary>
    /// With nothing saved the defaults are level 0, task 1 and difficulty 2, which is why Hard
    /// carries the "on" colour. The texts come from the shipped catalogue, so a change to its first
    /// level or its train order shows up here.
    /// </summary>
    [Fact]
    public void The_first_run_opens_on_the_second_task_of_the_first_level_with_the_first_train_it_suits()
    {
        OpenFreePlay(catalogue: null, firstRun: true);
        var p = FreePlayPanel;
        Assert.True(p.started);
        Assert.Equal((0, 1, 2), (p.level, p.task, p.difficulty));
        Assert.Equal("free_hunt_small", p.taskkey);
        Assert.Equal("chs2t", p.trains[p.train].name); // the first train of the task's type
        Assert.False(Shown("Button_Prev_Train"));
        Assert.True(Shown("Button_Next_Train"));
        Assert.False(Shown("Button_Prev_FreePlay"));
        Assert.Equal(p.difficulty_on_color, Obj("Button_Hard").GetComponentInChildren<Text>()!.color);
        Assert.Equal(p.difficulty_off_color, Obj("Button_Easy").GetComponentInChildren<Text>()!.color);
        Assert.Equal("Alder and Birch loop", Label("Text_Name_FreePlay"));
        Assert.StartsWith("Free shunting", Label("Text_Description_FreePlay"));
        Assert.Equal("ChS2T electric locomotive", Label("Text_Name_Train_FreePlay"));
        Assert.True(PictureShown("Image_Map_FreePlay"));
        Assert.True(PictureShown("Image_Train_FreePlay"));
        Assert.False(PictureShown("Image_Map_FreePlay_Lock"));
        Assert.False(On<Text>("Text_Unlock").enabled);
        Assert.True(Interactable("Button_Start_FreePlay"));
        Invariants();
        Assert.Empty(Log.Errors);
        Assert.Empty(Log.Warnings);
    }

    /// <summary>
    /// Calls the loader directly, without a menu scene. The order of trains matters as much as
    /// their presence, because the panel steps through them by index inside one type's run.
    /// </summary>
    [Fact]
    public void The_shipped_catalogue_is_in_order_and_every_task_has_a_train()
    {
        var c = FreePlay_Menu.LoadCatalogue();
        Assert.Equal(new[] { "fp_level_small", "fp_level_main" }, c.level.Select(l => l.levelname));
        Assert.Equal(new[] { "er2", "chs2t_passenger", "chs2t", "2te10m", "2te10m_freight" }, c.train.Select(t => t.name));
        Assert.Empty(Log.Warnings);
        Assert.Empty(Log.Errors);
        Assert.All(c.train, t => Assert.InRange(t.missioncomplete, 0, 8)); // everything is open after eight missions
        Assert.All(c.level, l => Assert.InRange(l.missioncomplete, 0, 8));
    }

    /// <summary>
    /// With tasknum 1 the only index, 0, is both first and last, so neither neighbour exists. Level
    /// 2 is also the fixture's last level, which hides the next-level button.
    /// </summary>
    [Fact]
    public void A_level_with_one_task_hides_both_task_buttons()
    {
        OpenFreePlay(level: 2);
        Assert.False(Shown("Button_Next_Task"));
        Assert.False(Shown("Button_Prev_Task"));
        Assert.False(Shown("Button_Next_FreePlay"));
        Invariants();
    }

    /// <summary>
    /// The task index is kept across levels and only lowered when the new level is too short: 4
    /// becomes 2 in the level of three, then 0 in the level of one. Going back does not restore 4,
    /// as 0 is valid everywhere.
    /// </summary>
    [Fact]
    public void From_the_fifth_task_to_a_level_of_three_the_third_task_is_chosen_and_the_task_buttons_follow()
    {
        OpenFreePlay(progress: 3, level: 0, task: 4);
        Assert.Equal("t5", FreePlayPanel.taskkey);
        Press("Button_Next_FreePlay");
        Assert.Equal((1, 2), (FreePlayPanel.level, FreePlayPanel.task));
        Assert.Equal("u3", FreePlayPanel.taskkey);
        Invariants(); // the next-task button is hidden at the level's last task
        Press("Button_Next_FreePlay");
        Assert.Equal((2, 0), (FreePlayPanel.level, FreePlayPanel.task));
        Invariants();
        Press("Button_Prev_FreePlay");
        Press("Button_Prev_FreePlay");
        Assert.Equal((0, 0), (FreePlayPanel.level, FreePlayPanel.task));
        Invariants();
        Press("Button_Next_Task");
        Press("Button_Next_Task");
        Assert.Equal("t3", FreePlayPanel.taskkey);
        Invariants();
    }

    [Fact]
    public void A_task_of_another_type_chooses_the_first_train_of_that_type()
    {
        // Task t1 is of type 1 and so is train b, so the saved train 1 is kept instead of being
        // replaced by the first of its type.
        OpenFreePlay(level: 0, task: 0, train: 1);
        Assert.Equal("b", FreePlayPanel.trains[FreePlayPanel.train].name);
        Assert.True(Shown("Button_Prev_Train"));
        Press("Button_Next_Task"); // t2 needs type 2: only d
        Assert.Equal("d", FreePlayPanel.trains[FreePlayPanel.train].name);
        Assert.False(Shown("Button_Prev_Train"));
        // A change of type shows Next even when the new run has one train. It is hidden by a press
        // that ends on the run's last train, as for d below and for c further down.
        Assert.True(Shown("Button_Next_Train"));
        Press("Button_Next_Train"); // a run of one train: nothing changes, the button goes
        Assert.Equal("d", FreePlayPanel.trains[FreePlayPanel.train].name);
        Assert.False(Shown("Button_Next_Train"));
        Press("Button_Prev_Task"); // back to type 1: the first of its trains
        Assert.Equal("a", FreePlayPanel.trains[FreePlayPanel.train].name);
        Assert.False(Shown("Button_Prev_Train"));
        Press("Button_Next_Train");
        Press("Button_Next_Train");
        Assert.Equal("c", FreePlayPanel.trains[FreePlayPanel.train].name);
        Assert.False(Shown("Button_Next_Train"));
        Assert.True(Shown("Button_Prev_Train"));
        Invariants();
    }

    /// <summary>
    /// Train b has the fixture's largest speed, power and brake and fills the bars; a has half of
    /// each, for example 90 against 180, giving 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f, 0.5f, 0.5f)]
    [InlineData(1, 1f, 1f, 1f)]
    public void The_bars_show_speed_power_and_brake_against_their_maxima(int train, float speed, float power, float brake)
    {
        OpenFreePlay(train: train);
        Assert.Equal(speed, On<Slider>("Slider_Speed").value, 4);
        Assert.Equal(power, On<Slider>("Slider_Power").value, 4);
        Assert.Equal(brake, On<Slider>("Slider_Brake").value, 4);
    }

    [Fact]
    public void A_level_or_train_needing_more_progress_locks_the_start()
    {
        OpenFreePlay(progress: 2, level: 0, task: 0, train: 2);
        Assert.True(PictureShown("Image_Train_FreePlay_Lock")); // c needs 5
        Assert.False(PictureShown("Image_Map_FreePlay_Lock"));
        Assert.True(On<Text>("Text_Unlock").enabled);
        Assert.False(Interactable("Button_Start_FreePlay"));
        Press("Button_Prev_Train");
        Assert.False(On<Text>("Text_Unlock").enabled);
        Assert.True(Interactable("Button_Start_FreePlay"));
        // The new level's first task is of type 2, so the train becomes d, which needs no
        // progress. The lock seen now comes from the level alone.
        Press("Button_Next_FreePlay"); // needs 3
        Assert.True(PictureShown("Image_Map_FreePlay_Lock"));
        Assert.True(On<Text>("Text_Unlock").enabled);
        Assert.False(Interactable("Button_Start_FreePlay"));

        // progress gained elsewhere shows when the panel opens again
        Press("Button_Back_from_FreePlay");
        // Progress rises from 2 to exactly the 3 the level asks for, so this also shows that an
        // equal value unlocks. It changes while the panel is closed, so opening must read it
        // afresh.
        Prefs.mission_complete_value = 3;
        Press("Button_FreePlay");
        Assert.False(PictureShown("Image_Map_FreePlay_Lock"));
        Assert.True(Interactable("Button_Start_FreePlay"));
    }

    [Fact]
    public void Saved_indices_beyond_the_catalogue_are_brought_inside_it()
    {
        // Level 7 becomes 2, the last of three. That level has a single task, so task 9 becomes 0,
        // and difficulty 9 becomes 2.
        OpenFreePlay(level: 7, task: 9, train: 12, difficulty: 9);
        var p = FreePlayPanel;
        Assert.Equal(2, p.level);
        Assert.Equal(0, p.task);
        Assert.Equal(2, p.difficulty);
        Invariants();
        Assert.Contains(Log.Warnings, w => w.Contains("level 7"));
        Assert.Contains(Log.Warnings, w => w.Contains("train 12"));
        Assert.Empty(Log.Errors);
        // Progress is 0 here, so an enabled start also means that the train chosen is not c, which
        // needs 5.
        Assert.True(Interactable("Button_Start_FreePlay"));
    }

    [Fact]
    public void Trains_out_of_type_order_are_reported_and_put_in_order()
    {
        // The types now read 3, 1, 1, 2. Sorting gives b, c, d, a, with b still ahead of c
        // although their types are equal. The search text must match the fixture to the character,
        // or the replacement silently changes nothing.
        string shuffled = Fixture.Replace("\"name\": \"a\", \"powertype\": 0, \"speed\": 90, \"power\": 25000, \"brake\": 150000, \"type\": 1",
            "\"name\": \"a\", \"powertype\": 0, \"speed\": 90, \"power\": 25000, \"brake\": 150000, \"type\": 3");
        OpenFreePlay(shuffled, level: 0, task: 0, train: 0);
        Assert.Contains(Log.Warnings, w => w.Contains("FreePlay") && w.Contains("train 1") && w.Contains("\"type\""));
        Assert.Equal(new[] { "b", "c", "d", "a" }, FreePlayPanel.trains.Select(t => t.name));
        Invariants();
    }

    [Fact]
    public void A_task_type_without_trains_is_reported_and_cannot_start()
    {
        // Only train d matches this text, since the task entries use keys such as "task2type". All
        // four trains are then of type 1 and t2 has none to run with.
        string noType2 = Fixture.Replace("\"type\": 2, \"missioncomplete\": 0 }", "\"type\": 1, \"missioncomplete\": 0 }");
        OpenFreePlay(noType2, level: 0, task: 1);
        Assert.Contains(Log.Warnings, w => w.Contains("task2type") && w.Contains("'t2'"));
        Assert.False(Interactable("Button_Start_FreePlay"));
        Assert.False(Shown("Button_Next_Train"));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_missing_catalogue_is_one_error_and_an_empty_panel()
    {
        // The text is valid JSON, but its levels are numbers instead of objects and it has no
        // train list.
        OpenFreePlay("{ \"level\": [ 1, 2 ] }");
        Assert.Single(Log.Errors);
        Assert.Contains("FreePlay", Log.Errors[0]);
        Assert.False(Interactable("Button_Start_FreePlay"));
        // Closing and reopening has no assertion of its own: the test fails if either step throws
        // while the panel has no levels or trains.
        Press("Button_Back_from_FreePlay");
        OpenPanel("Button_FreePlay");
    }

    [Fact]
    public void Start_hands_the_choice_over_saves_it_and_loads_the_level_scene()
    {
        // Saved train 0 is er2, which does not suit this task, so the panel opens on chs2t at
        // index 2. One press of Next then reaches 2te10m at index 3.
        OpenFreePlay(catalogue: null, progress: 5, level: 0, task: 1, train: 0);
        Assert.Equal("chs2t", FreePlayPanel.trains[FreePlayPanel.train].name);
        Press("Button_Next_Train");
        Press("Button_Medium");
        Assert.Equal(1, FreePlayPanel.difficulty);
        Press("Button_Start_FreePlay");
        Assert.Equal(new[] { "fp_level_small" }, Loaded);
        var link = On<Freeplay_link>("Freeplay_link");
        Assert.Equal(("free_hunt_small", "2te10m", 1, 1), (link.task, link.train, link.train_power_type, link.difficulty));
        // The link carries names, while the settings keep indices: 3 is the position in the whole
        // catalogue, not within the type's run. The task was already stored as 1, so train and
        // difficulty are the values that show the save took place.
        Assert.Equal(3, OnDiskInt("Freeplay_Train"));
        Assert.Equal(1, OnDiskInt("Freeplay_Task"));
        Assert.Equal(1, OnDiskInt("Difficulty_Train"));
    }

    [Fact]
    public void A_level_scene_not_in_the_build_is_refused_with_a_log_line()
    {
        MenuSceneLoader.Reset();
        OpenFreePlay(catalogue: null, firstRun: true);
        Press("Button_Start_FreePlay");
        // Runs one frame so that a scene change put off until the next frame would have happened
        // before the active scene is checked.
        EngineLoop.Frame(Dt);
        Assert.Contains(Log.Errors, e => e.Contains("fp_level_small"));
        Assert.Equal("main_menu", SceneManager.GetActiveScene().name);
    }
}
