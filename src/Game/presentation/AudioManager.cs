using Blockline.Engine;

namespace Blockline.Game;

// stand-in: members used by controls; the full component replaces this file

/// <summary>One entry of a sound table.</summary>
[Serializable]
public class Sound
{
    public string name = "";
    [NonSerialized] public AudioSource? source;
}

/// <summary>The sound table of a driving scene on "AudioManager" and its play operations.</summary>
public class AudioManager : Behaviour
{
    public float max_main_sound_distance = 500f;
    public List<Sound> sounds = new();
    public int music;
    public int alert_green, alert_yellow, alert_red, arrow_switch, menu_click;
    [NonSerialized] public MainTrain? maintrain;

    public void Play_UI_Sound(int num, float volumescale) { }
    public void Play_UI_Sound_Unpaused(int num) { }
    public void Play_Positional_Sound_Parented(int num, GameObject gameobject, float distance, float volume) { }
    public void Play(int num) { }
    public void Stop(int num) { }
    public void Smitch_Main_Train_Sound() { }
}
