using Blockline.Engine;

namespace Blockline.Game;

// Pause and the way back to the menu.
public partial class controls
{
    /// <summary>The pause button: stops or resumes the clock and the sound; while paused the menu and sound buttons show.</summary>
    public partial void Pause()
    {
        SaveUserPrefs();
        click();
        if (pause)
        {
            if (transparent_interface != null) transparent_interface.gameObject.SetActive(true);
            if (cur_pause_image != null) cur_pause_image.sprite = pause_sprite;
            show_paused_buttons(false);
            Time.timeScale = 1f;
            AudioListener.pause = false;
            pause = false;
            Screen.sleepTimeout = Screen.NeverSleep;
        }
        else
        {
            SaveUserPrefs();
            if (minimap_enabled) minimap(false);
            if (transparent_interface != null) transparent_interface.gameObject.SetActive(false);
            if (cur_pause_image != null) cur_pause_image.sprite = unpause_sprite;
            show_paused_buttons(true);
            Time.timeScale = 0f;
            AudioListener.pause = true;
            pause = true;
            Screen.sleepTimeout = Screen.SystemSetting;
        }
    }

    /// <summary>The menu button and the back key: the click, then the menu (the time scale stays as it is).</summary>
    public partial void Menu()
    {
        click();
        SceneManager.LoadScene(menu_scene);
    }

    private void show_paused_buttons(bool on)
    {
        foreach (var img in new[] { menu_image, cur_fxsound_image, cur_music_image })
            if (img != null) img.gameObject.SetActive(on);
    }

    /// <summary>The click sound through the source that plays while the listener is paused.</summary>
    private void click()
    {
        if (audiomanager != null) audiomanager.Play_UI_Sound_Unpaused(audiomanager.menu_click);
    }
}
