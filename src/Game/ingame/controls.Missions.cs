namespace Blockline.Game;

// The controller's operations that belong to the mission, scoring, pause and tutorial parts of the
// game. The touch commands and the start-up call them here; those parts give them their bodies
// (until then a call does nothing).
public partial class controls
{
    /// <summary>The coupling button: couple or uncouple, with the coupling and delivery bookkeeping.</summary>
    public partial void connect();

    /// <summary>The restart button: resume when paused, then restart the level in place.</summary>
    public partial void Restart();

    /// <summary>The pause button, a toggle.</summary>
    public partial void Pause();

    /// <summary>The menu button and the back key: back to the menu.</summary>
    public partial void Menu();

    /// <summary>Stores the best score when beaten, and the two volumes.</summary>
    public partial void SaveUserPrefs();

    /// <summary>The first-target set-up (a leading rival, a runaway, free hunt).</summary>
    public partial void Set_Target_Train_at_Start();

    /// <summary>The targets after the player took over another train in free hunt.</summary>
    public partial void set_switched_train_targets_in_free_hunt_mode();
}
