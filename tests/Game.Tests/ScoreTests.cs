/*
 * Drives the mission controller by setting its score fields directly and running frames, then
 * checks score, timer, saved settings and global clock. Pending points sit in score_add and move
 * into score one per frame, so run times here translate into points at 60 frames a second.
 * Settings that the controller reads at load must be stored before Load is called.
 */
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>The score drain, the best score with its rounding and its way to disk, pause and the menu button.</summary>
public class ScoreTests : MissionTest
{
    /// <summary>
    /// The halves show rounding to the even number: 120.5 + 30 = 150.5 gives 150, while 121.5 + 30
    /// = 151.5 gives 152.
    /// </summary>
    [Theory]
    [InlineData(120.5f, 30, 0, 150)]
    [InlineData(121.5f, 30, 0, 152)]
    [InlineData(99.4f, 0, 0, 99)]
    [InlineData(100f, 0, 200, 200)] // not beaten: the best stays
    public void The_best_score_is_the_rounded_score_plus_the_points_to_come_and_goes_to_disk_when_beaten(float score, int add, int before, int best)
    {
        SettingsStore.SetInt("mission_61", before);
        SettingsStore.Save();
        var m = Load("mission_61", "0:2:1:");
        var c = m.ctrl;
        Assert.Equal(before, c.best_score);
        c.score = score;
        c.score_add = add;
        c.SaveUserPrefs();
        Assert.Equal(best, c.best_score);
        Assert.Equal(best.ToString("00000"), c.txt_best!.text);
        // Drops the values in memory, so the next read proves that the score reached the disk.
        SettingsStore.Reload();
        Assert.Equal(best, SettingsStore.GetInt("mission_61"));
    }

    [Fact]
    public void A_penalty_larger_than_the_score_steps_it_down_to_nothing_and_the_rest_is_dropped()
    {
        var m = Load("mission_62", "0:2:1:");
        var c = m.ctrl;
        c.score = 20.5f;
        c.score_add = -50;
        // Twenty frames take one point each: 20.5 falls to 0.5 and -50 rises to -30. The next step
        // would go below zero, so the score stops at 0 and the remaining -30 is cleared.
        RunFor(20f / 60f);
        Assert.Equal(0.5f, c.score, 3);
        Assert.Equal(-30, c.score_add);
        RunFor(2f / 60f);
        Assert.Equal(0f, c.score);
        Assert.Equal(0, c.score_add);
    }

    [Fact]
    public void Points_earned_before_the_result_window_keep_draining_while_the_timer_stands()
    {
        var m = Load("mission_63", "0:2:1:");
        var c = m.ctrl;
        c.score_add = 200;
        RunFor(1f);
        c.mission_fail_window();
        float timer = c.timer;
        float shown = c.score;
        Assert.InRange(shown, 55f, 65f); // one point per frame
        // About 140 points are left, which needs some 2.3 seconds, so 3 seconds finish the drain.
        RunFor(3f);
        Assert.Equal(timer, c.timer);
        Assert.Equal(200f, c.score, 1);
        Assert.Equal(0, c.score_add);
    }

    [Fact]
    public void Pause_stops_the_clock_and_the_sound_and_shows_the_menu_buttons_and_a_second_press_resumes()
    {
        var m = Load("mission_64", "0:2:1:");
        var c = m.ctrl;
        // A value to recognise: pausing must write it to the settings, which is checked below.
        c.fxvolume_value = 0.4f;
        c.Pause();
        Assert.True(c.pause);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(AudioListener.pause);
        Assert.True(c.menu_image!.gameObject.activeSelf && c.cur_fxsound_image!.gameObject.activeSelf && c.cur_music_image!.gameObject.activeSelf);
        Assert.False(c.transparent_interface!.gameObject.activeSelf);
        Assert.Equal(Screen.SystemSetting, Screen.sleepTimeout);
        Assert.Equal(0.4f, SettingsStore.GetFloat("FXVolume"));
        float timer = c.timer;
        RunFor(1f);
        Assert.Equal(timer, c.timer);

        c.Pause();
        Assert.False(c.pause);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.pause);
        Assert.False(c.menu_image.gameObject.activeSelf);
        Assert.True(c.transparent_interface.gameObject.activeSelf);
        Assert.Equal(Screen.NeverSleep, Screen.sleepTimeout);
    }

    [Fact]
    public void The_menu_button_while_paused_leaves_for_the_menu_with_the_clock_still_stopped()
    {
        var m = Load("mission_65", "0:2:1:");
        m.ctrl.Pause();
        m.ctrl.Menu();
        Assert.Equal(0f, Time.timeScale);
        // One frame is enough for the scene change, even though the time scale is still 0.
        EngineLoop.Frame(1f / 60f);
        Assert.Equal("main_menu", SceneManager.GetActiveScene().name);
    }
}
