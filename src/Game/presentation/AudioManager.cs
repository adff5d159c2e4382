using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The audio of a driving scene, on "AudioManager". When it starts it turns its sound table into
/// audio sources by category, resolves the sound indices by entry name and pauses the listener
/// until the level is built; then it lends the other parts of the scene their play operations
/// (interface one-shots, positional one-shots from a small pool, plain play and stop) and mixes
/// every frame the engine, idle, rolling and brake loops of the driven train and the engine and
/// brake loops of the traffic trains near the player.
/// </summary>
[ExecutionOrder(creation_order)]
public partial class AudioManager : Behaviour
{
    /// <summary>Just before the track network: the creation step only plugs the trains' sound slots, which the trains read in their own creation.</summary>
    public const int creation_order = PathAnalizer.CreationOrder - 1;

    public const string object_name = "AudioManager";
    public const string main_train_sound_object = "Main_train_sound";
    public const string positional_object_prefix = "Positional_sound_";

    // sound categories
    public const string category_main = "main";
    public const string category_main_idle = "main_idle";
    public const string category_main_brake = "main_brake";
    public const string category_main_noise = "main_noise";
    public const string category_blocker = "blocker";
    public const string category_dummy = "dummy";
    public const string category_ui = "UI";
    public const string category_positional = "positional";

    /// <summary>Hearing distance of traffic-train one-shots.</summary>
    public float max_dummy_sound_distance = 300f;
    /// <summary>Hearing distance of player-side one-shots.</summary>
    public float max_main_sound_distance = 500f;
    /// <summary>The sound table.</summary>
    public List<Sound> sounds = new();
    /// <summary>Positional entry name → sound index.</summary>
    [NonSerialized] public Dictionary<string, int> sounddict = new(StringComparer.Ordinal);
    /// <summary>Size of the positional sound pool.</summary>
    public int num_of_Positional_sources = 5;

    // sound indices (-1 until the table fills them)
    [NonSerialized] public int main_engine_source = -1, main_idle_source = -1, main_brake_source = -1, main_noise_source = -1;
    [NonSerialized] public int music = -1, ambient = -1;
    [NonSerialized] public int hit_hard = -1, hit_soft = -1, door_open = -1, door_close = -1, svistok = -1, tifon = -1,
        bonus_speed_down = -1, bonus_speed_up = -1, wagon_hitch = -1, alert_green = -1, alert_yellow = -1, alert_red = -1,
        alert_opendoor = -1, arrow_switch = -1, side_switch = -1, menu_click = -1, blocker = -1, objective_complete = -1,
        mission_complete = -1, mission_fail = -1, switch_train = -1;

    /// <summary>The driven train; rewritten when the player changes trains.</summary>
    [NonSerialized] public MainTrain? maintrain;
    /// <summary>The traffic trains found at start (fixed from then on).</summary>
    [NonSerialized] public List<DummyTrain> dummytrains = new();
    /// <summary>Per traffic train, its engine loop and its brake loop.</summary>
    [NonSerialized] public List<AudioSource?> DummyEngineSourse = new(), DummyBrakeSourse = new();
    /// <summary>The positional sound pool.</summary>
    [NonSerialized] public List<AudioSource> Positional_Sound = new();
    /// <summary>Two-dimensional one-shots that pause with the listener.</summary>
    [NonSerialized] public AudioSource? UI_Sound;
    /// <summary>Two-dimensional one-shots heard while the listener is paused.</summary>
    [NonSerialized] public AudioSource? UI_Sound_Unpaused;
    /// <summary>Per traffic train, its near-zone flag at the last frame.</summary>
    [NonSerialized] public List<bool> near_main_status_last = new();
    /// <summary>Per traffic train, its traction at the last frame.</summary>
    [NonSerialized] public List<float> Dummy_engine_force_mult_last = new();
    /// <summary>The driven train's brake at the last brake switch.</summary>
    [NonSerialized] public float brake_force_mult_last;
    /// <summary>The in-game controller on "Interface Camera" (settings copies, game timer); none in a bare scene.</summary>
    [NonSerialized] public controls? ctrl;
    /// <summary>Game time of the last positional request (both forms share it).</summary>
    [NonSerialized] public float timer_last;

    /// <summary>Names of the table that the set-up could not resolve (reported once when the table loads).</summary>
    [NonSerialized] private readonly SortedSet<string> unresolved = new(StringComparer.Ordinal);

    public override void Awake() => plug_train_links();

    public override void Start()
    {
        ctrl = AudioControllerLink.find();
        var t = GameObject.Find("train");
        maintrain = t == null ? null : t.GetComponent<MainTrain>();

        CreateSources();

        foreach (var mt in FindObjectsOfType<MainTrain>())
        {
            mt.engine = find_sound_num(mt.engine_sound);
            if (mt.engine < 0) unresolved.Add(mt.engine_sound);
            mt.svistok = positional_index(mt.svistok_sound);
            mt.tifon = positional_index(mt.tifon_sound);
        }

        AudioListener.pause = true;

        set_to_dummies();
        set_to_blockers();

        if (AudioControllerLink.musicvolume_value(ctrl) > 0.05f) Play(music);
        Play(ambient);
        var engine = source_of(main_engine_source);
        if (engine != null) { engine.volume = 0f; engine.Play(); }
        Play(main_idle_source);
        var noise = source_of(main_noise_source);
        if (noise != null) { noise.volume = 0f; noise.Play(); }
        var brake = source_of(main_brake_source);
        if (brake != null) brake.volume = 0f;

        report_unresolved();
    }

    public override void OnDestroy() => unplug_train_links();

    // ---------------------------------------------------------------- table set-up

    /// <summary>Sets up the table: master volume, the positional pool, the two interface sources, then every entry by its category.</summary>
    public void CreateSources()
    {
        AudioListener.volume = AudioControllerLink.fxvolume_value(ctrl);
        reset_indices();

        Positional_Sound.Clear();
        for (int i = 0; i < num_of_Positional_sources; i++)
        {
            string n = positional_object_prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var g = GameObject.Find(n);
            if (g == null) { Log.Warning($"audio: no object \"{n}\" for the positional sound pool; the pool has one source fewer"); continue; }
            var s = g.AddComponent<AudioSource>();
            s.spatialBlend = 1f;
            s.maxDistance = 500f;
            s.rolloffMode = AudioRolloffMode.Linear;
            s.loop = false;
            s.playOnAwake = false;
            Positional_Sound.Add(s);
        }

        UI_Sound = two_dimensional_source();
        UI_Sound_Unpaused = two_dimensional_source();
        UI_Sound_Unpaused.ignoreListenerPause = true;

        GameObject? trainSound = null;
        bool trainSoundLooked = false;
        GameObject TrainSoundObject()
        {
            if (!trainSoundLooked)
            {
                trainSoundLooked = true;
                trainSound = GameObject.Find(main_train_sound_object);
                if (trainSound == null)
                    Log.Warning($"audio: no object \"{main_train_sound_object}\"; the driven train's loops sound from \"{name}\"");
            }
            return trainSound == null ? gameObject : trainSound!;
        }

        for (int i = 0; i < sounds.Count; i++)
        {
            var e = sounds[i];
            if (e is null) continue;
            e.name ??= "";
            if (e.clip is null) unresolved.Add(e.name.Length > 0 ? e.name : $"entry {i}");
            AudioSource? src = null;
            switch (e.Set_To_Gameobject)
            {
                case category_main:
                    if (maintrain != null && e.name == maintrain.engine_sound)
                    {
                        src = TrainSoundObject().AddComponent<AudioSource>();
                        main_engine_source = i;
                    }
                    break;
                case category_main_idle:
                    src = TrainSoundObject().AddComponent<AudioSource>();
                    main_idle_source = i;
                    break;
                case category_main_brake:
                    src = TrainSoundObject().AddComponent<AudioSource>();
                    main_brake_source = i;
                    break;
                case category_main_noise:
                    src = TrainSoundObject().AddComponent<AudioSource>();
                    main_noise_source = i;
                    break;
                case category_blocker:
                    blocker = i;
                    continue;
                case category_dummy:
                    continue;
                case category_ui:
                    set_ui_index(e.name, i);
                    continue;
                case category_positional:
                    set_positional_index(e.name, i);
                    sounddict[e.name] = i;
                    continue;
                default:
                    src = gameObject.AddComponent<AudioSource>();
                    break;
            }

            if (e.name == "main_music")
            {
                if (src != null)
                {
                    src.volume = e.volume * AudioControllerLink.musicvolume_value(ctrl);
                    src.ignoreListenerPause = true;
                    src.ignoreListenerVolume = true;
                }
                music = i;
            }
            else if (e.name == "ambient") ambient = i;

            if (src == null) continue;
            e.source = src;
            e.apply_to(src);
            if (e.name != "main_music") src.volume = e.volume;
        }
    }

    private AudioSource two_dimensional_source()
    {
        var s = gameObject.AddComponent<AudioSource>();
        s.spatialBlend = 0f;
        s.loop = false;
        s.playOnAwake = false;
        return s;
    }

    private void reset_indices()
    {
        sounddict.Clear();
        main_engine_source = main_idle_source = main_brake_source = main_noise_source = -1;
        music = ambient = -1;
        hit_hard = hit_soft = door_open = door_close = svistok = tifon = bonus_speed_down = bonus_speed_up = wagon_hitch = -1;
        alert_green = alert_yellow = alert_red = alert_opendoor = arrow_switch = side_switch = menu_click = blocker = -1;
        objective_complete = mission_complete = mission_fail = switch_train = -1;
    }

    /// <summary>Interface entries fill their index by name; other names set none.</summary>
    private void set_ui_index(string n, int i)
    {
        switch (n)
        {
            case "bonus_speed_down": bonus_speed_down = i; break;
            case "alert_green": alert_green = i; break;
            case "alert_yellow": alert_yellow = i; break;
            case "alert_red": alert_red = i; break;
            case "alert_opendoor": alert_opendoor = i; break;
            case "arrow_switch": arrow_switch = i; break;
            case "side_switch": side_switch = i; break;
            case "menu_click": menu_click = i; break;
            case "objective_complete": objective_complete = i; break;
            case "mission_complete": mission_complete = i; break;
            case "mission_fail": mission_fail = i; break;
            case "switch_train": switch_train = i; break;
        }
    }

    /// <summary>Positional entries fill their index by name; other names set none (they are still in <see cref="sounddict"/>).</summary>
    private void set_positional_index(string n, int i)
    {
        switch (n)
        {
            case "hit_hard": hit_hard = i; break;
            case "hit_soft": hit_soft = i; break;
            case "door_open": door_open = i; break;
            case "door_close": door_close = i; break;
            case "svistok": svistok = i; break;
            case "tifon": tifon = i; break;
            case "bonus_speed_up": bonus_speed_up = i; break;
            case "bonus_speed_down": bonus_speed_down = i; break;
            case "wagon_hitch": wagon_hitch = i; break;
        }
    }

    /// <summary>The index of a positional entry by name; an unknown name is reported and plays nothing.</summary>
    private int positional_index(string? n)
    {
        if (n is not null && sounddict.TryGetValue(n, out int i)) return i;
        unresolved.Add(n ?? "(none)");
        return -1;
    }

    /// <summary>The names the game plays by that no entry of the table gives (each index the set-up left unfilled).</summary>
    private IEnumerable<string> missing_indices()
    {
        (string, int)[] all =
        {
            ("hit_hard", hit_hard), ("hit_soft", hit_soft), ("door_open", door_open), ("door_close", door_close),
            ("bonus_speed_up", bonus_speed_up), ("bonus_speed_down", bonus_speed_down), ("wagon_hitch", wagon_hitch),
            ("alert_yellow", alert_yellow), ("alert_red", alert_red), ("alert_opendoor", alert_opendoor),
            ("arrow_switch", arrow_switch), ("side_switch", side_switch), ("menu_click", menu_click),
            ("objective_complete", objective_complete), ("mission_complete", mission_complete), ("mission_fail", mission_fail),
            ("switch_train", switch_train), ("blocker", blocker), ("main_music", music), ("ambient", ambient),
            ("main_idle", main_idle_source), ("main_brake", main_brake_source), ("main_noise", main_noise_source),
        };
        foreach (var (n, i) in all) if (i < 0) yield return n;
    }

    private void report_unresolved()
    {
        foreach (var n in missing_indices()) unresolved.Add(n);
        if (unresolved.Count == 0) return;
        Log.Warning($"audio: the sound table on \"{name}\" has no entry or no clip for {string.Join(", ", unresolved.Select(n => "\"" + n + "\""))}; those sounds play nothing");
    }

    /// <summary>Index of the first entry with that name, -1 when none.</summary>
    public int find_sound_num(string name)
    {
        for (int i = 0; i < sounds.Count; i++)
            if (sounds[i] is not null && sounds[i].name == name) return i;
        return -1;
    }

    /// <summary>A source for a traffic train on its middle child with the settings of the first entry of that name; none when the table has no such entry.</summary>
    public AudioSource? set_to_dummy(GameObject dummy, string name)
    {
        int i = find_sound_num(name);
        if (i < 0) { unresolved.Add(name); return null; }
        var e = sounds[i];
        var holder = dummy.transform.childCount > 0 ? dummy.transform.GetChild(dummy.transform.childCount / 2).gameObject : dummy;
        var s = holder.AddComponent<AudioSource>();
        e.apply_to(s);
        s.volume = e.volume;
        e.source = s;
        return s;
    }

    /// <summary>A looping source on each active buffer stop under "tupiki", at a tenth of the blocker entry's volume, started at once.</summary>
    public void set_to_blockers()
    {
        var tupiki = GameObject.Find("tupiki");
        if (tupiki == null) return;
        var e = blocker >= 0 && blocker < sounds.Count ? sounds[blocker] : null;
        if (e is null) return;
        foreach (var child in tupiki.transform.Children.ToArray())
        {
            var g = child.gameObject;
            if (g == null || !g.activeInHierarchy) continue;
            var s = g.AddComponent<AudioSource>();
            e.apply_to(s);
            s.playOnAwake = false;
            s.volume = e.volume * 0.1f;
            s.Play();
            e.source = s;
            var b = g.GetComponent<Blocker>();
            if (b != null) b.audiosource = s;
        }
    }

    // ---------------------------------------------------------------- play operations

    /// <summary>The source of entry <paramref name="num"/>, or null (no such entry, or none made for it).</summary>
    private AudioSource? source_of(int num)
    {
        if (num < 0 || num >= sounds.Count || sounds[num] is null) return null;
        var s = sounds[num].source;
        return s == null ? null : s;
    }

    private AudioClip? clip_of(int num) => num >= 0 && num < sounds.Count && sounds[num] is not null ? sounds[num].clip : null;

    /// <summary>A two-dimensional one-shot of entry <paramref name="num"/> at the volume scale; silent while the listener is paused.</summary>
    public void Play_UI_Sound(int num, float volumescale)
    {
        var clip = clip_of(num);
        if (clip is null || UI_Sound == null) return;
        UI_Sound.PlayOneShot(clip, volumescale);
    }

    /// <summary>A two-dimensional one-shot of entry <paramref name="num"/> heard while the listener is paused.</summary>
    public void Play_UI_Sound_Unpaused(int num)
    {
        var clip = clip_of(num);
        if (clip is null || UI_Sound_Unpaused == null) return;
        UI_Sound_Unpaused.PlayOneShot(clip);
    }

    /// <summary>The game timer the positional throttle runs on.</summary>
    private float game_timer() => AudioControllerLink.timer(ctrl);

    /// <summary>
    /// A positional one-shot at a world position. At most one starts per 0.1 s of game time and at
    /// most five sound at once; a request inside the throttle or with the whole pool busy is dropped.
    /// </summary>
    public void Play_Positional_Sound(int num, Vector3 pos, float distance, float volume)
    {
        var clip = clip_of(num);
        if (clip is null) return;
        float t = game_timer();
        if (Mathf.Abs(timer_last - t) < 0.1f) return;
        timer_last = t;
        var s = free_positional_source();
        if (s == null) return;
        s.transform.SetParent(null, true);
        s.transform.position = pos;
        s.maxDistance = distance;
        s.volume = volume;
        s.PlayOneShot(clip);
    }

    /// <summary>A positional one-shot that follows an object (0.3 s throttle).</summary>
    public void Play_Positional_Sound_Parented(int num, GameObject gameobject, float distance, float volume)
    {
        var clip = clip_of(num);
        if (clip is null || gameobject == null) return;
        float t = game_timer();
        if (Mathf.Abs(timer_last - t) < 0.3f) return;
        timer_last = t;
        var s = free_positional_source();
        if (s == null) return;
        s.transform.position = gameobject.transform.position;
        s.transform.SetParent(gameobject.transform, true);
        s.maxDistance = distance;
        s.volume = volume;
        s.PlayOneShot(clip);
    }

    /// <summary>The first pool source that is not playing (a source removed with an object it followed is skipped).</summary>
    private AudioSource? free_positional_source()
    {
        foreach (var s in Positional_Sound)
            if (s != null && !s.isPlaying) return s;
        return null;
    }

    /// <summary>Plays the source of entry <paramref name="num"/>.</summary>
    public void Play(int num)
    {
        var s = source_of(num);
        if (s != null) s.Play();
    }

    /// <summary>Stops the source of entry <paramref name="num"/>.</summary>
    public void Stop(int num)
    {
        var s = source_of(num);
        if (s != null) s.Stop();
    }

    /// <summary>The engine loop takes the sound of the driven train now in <see cref="maintrain"/>.</summary>
    public void Smitch_Main_Train_Sound()
    {
        var s = source_of(main_engine_source);
        if (s == null || maintrain == null) return;
        s.Stop();
        s.clip = clip_of(maintrain.engine);
        s.Play();
    }
}
