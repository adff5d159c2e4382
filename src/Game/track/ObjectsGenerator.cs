using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The level loader on the scene object "objects" of every driving scene. It holds the per-level
/// settings the other parts of the game read (level name, the player's train template and start
/// points, material suffix, yellow speed limit, derailment multiplier) and <see cref="maintrain"/>,
/// the train the player drives now. Its creation step stops the clock, creates the player's train
/// "train" and starts the level build: scenery, terrain tiles and signals placed behind the loading
/// bar, each under the tile group of its square, then tile streaming on, the clock running again
/// and the loading panel hidden.
/// <para>
/// It is created right after the track network (whose creation made the driving interface and
/// the in-game controller) and before every start step of the scene. A level whose files are
/// missing or damaged sends the player back to the menu with a message instead of leaving the
/// scene paused behind the loading panel.
/// </para>
/// <para>
/// The in-game controller (<c>controls</c> on "Interface Camera") is read by type name, so a
/// scene without it still loads: its settings copies then come from the persisted settings
/// ("Realistic_Mode", "Simple_Terrain_Shader", "FXVolume").
/// </para>
/// </summary>
[ExecutionOrder(CreationOrder)]
public partial class ObjectsGenerator : Behaviour
{
    /// <summary>Created and started right after the track network, before everything else of the scene.</summary>
    public const int CreationOrder = PathAnalizer.CreationOrder + 100;

    public const string menu_scene = "main_menu";

    public string Main_train_name = "";
    public int Main_train_start_point;
    public int[] Main_train_start_points = { 0 };
    public int Main_train_start_increment;
    public string Level_name = "";
    public string Material_sufix = "";
    public string Material_sufix_simple = "";
    public float Yellow_speed_limit = 33f;
    public float derail_mult = 1f;
    /// <summary>The object "objects": parent of every tile group.</summary>
    public GameObject? mainparent;
    /// <summary>The loading bar "Slider_Progress", 0 to 1.</summary>
    public Slider? slider;
    /// <summary>The loading panel "Panel_Progress".</summary>
    public GameObject? panel;
    /// <summary>The train the player drives now; rewritten when the player changes trains.</summary>
    public MainTrain? maintrain;

    /// <summary>The build has run to its end (streaming on, clock running, panel hidden).</summary>
    [NonSerialized] public bool build_finished;
    /// <summary>Every object of the level stands and the clock runs; the loading panel shows 0.1 s more.</summary>
    [NonSerialized] public bool world_ready;
    /// <summary>The build gave up: the reason, and the scene goes back to the menu.</summary>
    [NonSerialized] public string? build_error;
    /// <summary>The tile groups under "objects" by name, kept while the build creates them.</summary>
    [NonSerialized] private readonly Dictionary<string, Transform> groups = new(StringComparer.Ordinal);

    /// <summary>Creation step: clock stopped, the player's train created, the level build started.</summary>
    public override void Awake()
    {
        Log.Enabled = false;

        mainparent = GameObject.Find("objects");
        if (mainparent == null) mainparent = gameObject;
        panel = GameObject.Find("Panel_Progress");
        var sliderObject = GameObject.Find("Slider_Progress");
        slider = sliderObject != null ? sliderObject.GetComponent<Slider>() : null;
        set_bar(0f);

        Time.timeScale = 0f;
        Application.loadingLevel = true;

        if (!realistic_mode()) Yellow_speed_limit = -1f;

        var pathObject = GameObject.Find("path");
        var pa = pathObject != null ? pathObject.GetComponent<PathAnalizer>() : null;
        if (pa == null || !pa.network_loaded)
        {
            give_up(pa == null
                ? $"level '{Level_name}': the scene has no track network \"path\""
                : $"level '{Level_name}': {pa.load_error ?? "its track network is not loaded"}");
            return;
        }

        var template = Resources.Load<GameObject>(Main_train_name);
        if (template == null)
        {
            give_up($"level '{Level_name}': there is no train template '{Main_train_name}'");
            return;
        }
        var train = Instantiate(template);
        train.name = "train";
        maintrain = train.GetComponent<MainTrain>();
        if (maintrain == null)
        {
            give_up($"level '{Level_name}': the train template '{Main_train_name}' has no driven train");
            Destroy(train);
            return;
        }
        maintrain.base_train = true;
        var ft = train.GetComponent<FreeTrain>();
        if (ft != null) ft.base_train = true;
        maintrain.start_cur = Main_train_start_point;
        maintrain.start_points = Main_train_start_points;
        maintrain.start_increment = Main_train_start_increment;

        StartCoroutine("CreateObjs");
    }

    /// <summary>A scene left while its level was still being built leaves the loading frames behind.</summary>
    public override void OnDestroy()
    {
        if (!build_finished) Application.loadingLevel = false;
    }

    /// <summary>The loading bar's value.</summary>
    private void set_bar(float v)
    {
        if (slider != null) slider.value = v;
    }

    /// <summary>
    /// Ends the scene for a level that cannot be built: one error line, a message for the menu,
    /// the clock running again, and the menu loaded at the end of the frame.
    /// </summary>
    private void give_up(string why)
    {
        if (build_error != null) return;
        build_error = why;
        Log.Error(why);
        SceneMessages.Pending = $"The level could not be loaded. {why}";
        StopAllCoroutines();
        Time.timeScale = 1f;
        Application.loadingLevel = false;
        if (SceneManager.HasScene(menu_scene)) SceneManager.LoadScene(menu_scene);
    }
}
