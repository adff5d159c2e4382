using Blockline.Engine;

namespace Blockline.Game;

// The game timer and the shown score, each frame between the lamps and the read-outs.
public partial class controls
{
    /// <summary>Speed bonus per second: speed squared times this (while playing).</summary>
    public const float speed_score_factor = 0.00005f;

    /// <summary>
    /// The timer and the speed bonus advance while playing; the points still to come drain into
    /// the shown score one per frame, also after a result window opened, and never below 0.
    /// </summary>
    private void timer_and_score_step()
    {
        float dt = Time.deltaTime;
        timer += dt * timeMult;
        if (train != null) score += timeMult * train.speed * train.speed * dt * speed_score_factor;
        if (score_add > 0)
        {
            score += 1f;
            score_add -= 1;
        }
        else if (score_add < 0)
        {
            if (score >= 1f)
            {
                score -= 1f;
                score_add += 1;
            }
            else
            {
                score = 0f;
                score_add = 0;
            }
        }
    }
}

// The best score and the volumes.
public partial class controls
{
    /// <summary>
    /// Stores the best score when this run beats it (the shown score rounded, halves to the even
    /// one, plus the points still to come) and the two volumes. A new best score goes to disk at
    /// once, so it survives the game being closed from the driving scene.
    /// </summary>
    public partial void SaveUserPrefs()
    {
        bool beaten = false;
        if (score + score_add > best_score)
        {
            best_score = (int)MathF.Round(score, MidpointRounding.ToEven) + score_add;
            beaten = true;
            if (Full_level_name.Length > 0) SettingsStore.RaiseInt(Full_level_name, best_score);
            if (txt_best != null) txt_best.text = best_score.ToString("00000", System.Globalization.CultureInfo.InvariantCulture);
            Log.Info("write best " + best_score);
        }
        SettingsStore.SetFloat(fxvolume, fxvolume_value);
        SettingsStore.SetFloat(musicvolume, musicvolume_value);
        if (beaten && Full_level_name.Length > 0) SettingsStore.Save();
    }
}
