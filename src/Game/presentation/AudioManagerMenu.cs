using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The menu's audio, on "AudioManager" in "main_menu": its small table of music and clicks. When
/// it starts it resumes the listener (a driving scene may have left it paused), follows the music
/// slider of the settings panel and sets up the menu music and the click source.
/// </summary>
public class AudioManagerMenu : Behaviour, IMenuAudio
{
    /// <summary>The menu's sound table.</summary>
    public List<Sound> sounds = new();
    /// <summary>Index of "menu_music" (-1 when the table has none).</summary>
    [NonSerialized] public int music = -1;
    /// <summary>Index of "menu_click" (-1 when the table has none).</summary>
    [NonSerialized] public int click = -1;
    /// <summary>The menu's two-dimensional one-shot source.</summary>
    [NonSerialized] public AudioSource? UI_Sound;

    public override void Start()
    {
        AudioListener.pause = false;

        var canvas = GameObject.Find("Canvas");
        MenuPlayerPrefs? prefs = canvas == null ? null : canvas.GetComponent<MenuPlayerPrefs>();
        var panel = canvas == null ? null : canvas.transform.Find("Panel_Settings_Menu");
        var sliderObject = panel == null ? null : MenuFind.Descendant(panel, "Slider_MusicVolume");
        var slider = sliderObject == null ? null : sliderObject.GetComponent<Slider>();
        if (slider != null) slider.onValueChanged.AddListener(onMusicVolumeChanged);

        UI_Sound = gameObject.AddComponent<AudioSource>();
        UI_Sound.spatialBlend = 0f;
        UI_Sound.loop = false;
        UI_Sound.playOnAwake = false;
        // the click is heard at the saved effects volume, which the listener's master volume
        // (left by a driving scene) must not scale a second time
        UI_Sound.ignoreListenerVolume = true;
        UI_Sound.volume = prefs != null ? prefs.fxvolume_value : 1f;

        var missing = new List<string>();
        for (int i = 0; i < sounds.Count; i++)
        {
            var e = sounds[i];
            if (e is null) continue;
            if (e.clip is null) missing.Add(e.name);
            AudioSource? src = null;
            if (e.name == "menu_music")
            {
                src = gameObject.AddComponent<AudioSource>();
                src.volume = e.volume * (prefs != null ? prefs.musicvolume_value : 1f);
                // the music follows its own setting, not the effects volume of the listener
                src.ignoreListenerVolume = true;
                music = i;
            }
            else if (e.name == "menu_click")
            {
                click = i;
                continue;
            }
            e.source = src;
            if (src == null) continue;
            e.apply_to(src);
        }
        if (music < 0) missing.Add("menu_music");
        if (click < 0) missing.Add("menu_click");
        if (missing.Count > 0)
            Log.Warning($"menu audio: the sound table on \"{name}\" has no entry or no clip for {string.Join(", ", missing.Select(n => "\"" + n + "\""))}; those sounds play nothing");
    }

    /// <summary>A one-shot of entry <paramref name="num"/> on the menu's source.</summary>
    public void Play_UI_Sound(int num)
    {
        if (num < 0 || num >= sounds.Count || sounds[num] is null || UI_Sound == null) return;
        UI_Sound.PlayOneShot(sounds[num].clip);
    }

    /// <summary>Volume of the menu's one-shots (the effects volume).</summary>
    public void setFXVolume(float value)
    {
        if (UI_Sound != null) UI_Sound.volume = value;
    }

    /// <summary>The music slider moved: the music follows it.</summary>
    public void onMusicVolumeChanged(float value)
    {
        if (music < 0 || music >= sounds.Count) return;
        var s = sounds[music].source;
        if (s != null) s.volume = sounds[music].volume * value;
    }

    /// <summary>Plays the source of entry <paramref name="num"/>.</summary>
    public void Play(int num)
    {
        if (num < 0 || num >= sounds.Count || sounds[num] is null) return;
        var s = sounds[num].source;
        if (s != null) s.Play();
    }

    /// <summary>The menu's click, played by the button dispatcher before each action.</summary>
    public void PlayClick() => Play_UI_Sound(click);
}
