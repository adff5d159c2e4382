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
