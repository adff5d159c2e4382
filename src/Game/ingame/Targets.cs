using Blockline.Engine;

namespace Blockline.Game;

/// <summary>One mission target, as read from a line of the level's target list.</summary>
public class Targets
{
    public const int passenger_transportation = 0;
    public const int free_train_transportation = 1;
    public const int free_train_connect = 2;
    public const int rival_train = 3;
    public const int crazy_train_stop = 4;
    public const int section_stop = 5;
    public const int train_switch = 6;
    public const int speed_run = 7;

    /// <summary>Target type 0..7.</summary>
    public int type;
    /// <summary>Station number; in free hunt rewritten to the station reached.</summary>
    public int station;
    /// <summary>Track within the station; -1 for the whole station.</summary>
    public int path;
    /// <summary>Start of the target section in percent of the station track.</summary>
    public float start;
    /// <summary>End of the section in percent; the speed to reach for a speed run.</summary>
    public float end;
    /// <summary>The wagon group, traffic train or train to take over that the line names, or none.</summary>
    [NonSerialized] public GameObject? gameobject;
    /// <summary>-100 while pending; the game timer when the target was passed.</summary>
    public float completeTime;
    /// <summary>Time limit of a speed run in seconds; not above 0 means none.</summary>
    public float timeLimit;

    public Targets(int type, int station, int path, GameObject? gameobject, float start, float end, float completeTime, float timeLimit)
    {
        this.type = type;
        this.station = station;
        this.path = path;
        this.gameobject = gameobject;
        this.start = start;
        this.end = end;
        this.completeTime = completeTime;
        this.timeLimit = timeLimit;
    }
}
