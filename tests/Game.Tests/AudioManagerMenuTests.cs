using Blockline.Content.Audio;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>The menu's audio on the shipped menu scene: music by its own setting, the click at the saved effects volume.</summary>
public class AudioManagerMenuTests : MenuTest
{
    private AudioManagerMenu Open(float fx, float music)
    {
        GameSounds.RegisterAll();
        SettingsStore.SetFloat("Version", 0.714f); // not a first run: the saved volumes hold
        SettingsStore.SetFloat("FXVolume", fx);
        SettingsStore.SetFloat("MusicVolume", music);
        OpenMenu(fakes: false);
        return On<AudioManagerMenu>("AudioManager");
    }

    [Fact]
    public void The_menu_resumes_the_listener_and_plays_its_music_by_the_music_setting_alone()
    {
        // a driving scene left the listener paused, with the effects volume as master volume
        AudioListener.pause = true;
        AudioListener.volume = 0.3f;
        var am = Open(fx: 0.3f, music: 0.6f);

        Assert.False(AudioListener.pause);
        Assert.Equal(0.3f, AudioListener.volume); // the menu never touches the master volume
        var music = am.sounds[am.music];
        Assert.Equal("menu_music", music.name);
        Assert.True(music.source!.isPlaying); // started by its play-on-set-up
        Assert.True(music.source.loop);
        Assert.Equal(music.volume * 0.6f, music.source.EffectiveGain, 5);
        Assert.Equal("menu_click", am.sounds[am.click].name);
        Assert.Null(am.sounds[am.click].source);
        Assert.Empty(Log.Warnings);
    }

    [Fact]
    public void The_click_sounds_at_the_saved_effects_volume_and_follows_the_settings_panel()
    {
        AudioListener.volume = 0.5f;
        var am = Open(fx: 0.4f, music: 0.5f);
        Press("Button_Settings");
        Assert.True(am.UI_Sound!.isPlaying);
        Assert.Equal(0.4f, am.UI_Sound.EffectiveGain, 5);

        // the effects slider takes effect when the player leaves the panel
        On<Slider>("Slider_FXVolume").value = 0.7f;
        Assert.Equal(0.4f, am.UI_Sound.volume, 5);
        Press("Button_Back_from_Settings");
        Assert.Equal(0.7f, am.UI_Sound.volume, 5);
    }

    [Fact]
    public void The_music_follows_its_slider_at_once()
    {
        var am = Open(fx: 1f, music: 0.5f);
        Press("Button_Settings");
        On<Slider>("Slider_MusicVolume").value = 0.25f;
        Assert.Equal(am.sounds[am.music].volume * 0.25f, am.sounds[am.music].source!.volume, 5);
    }

    [Fact]
    public void A_menu_table_without_its_sounds_is_reported_and_clicks_play_nothing()
    {
        OpenMenu(fakes: false, sounds: false); // the sounds were never registered: no clips
        var am = On<AudioManagerMenu>("AudioManager");
        Assert.Contains(Log.Warnings, w => w.Contains("\"menu_music\"") && w.Contains("\"menu_click\""));
        Press("Button_Settings");
        Assert.False(am.UI_Sound!.isPlaying);
        Assert.Empty(Log.Errors);
    }
}
