using Blockline.Engine;

namespace Blockline.Game;

// The driven train and the free train belong to the trains code, which completes these two
// classes in its own partial declarations (and may move these fields there). The fields here
// are the ones the track network reads for its station checks and buffer stops.

/// <summary>The driven train (its track-facing fields).</summary>
public partial class MainTrain : Behaviour
{
    /// <summary>The head: the front end of the first wagon.</summary>
    public Vector3 pos;
    /// <summary>Index of the next point ahead of the head.</summary>
    public int cur;
    /// <summary>Ring of passed points.</summary>
    public int[] points_passed = new int[102];
    /// <summary>Ring slot at or behind the tail after a full placement.</summary>
    public int sec_point;
    /// <summary>Front axle point of each wagon.</summary>
    public Vector3[] wagon_pos = new Vector3[30];
    /// <summary>Rear axle point of each wagon.</summary>
    public Vector3[] wagon_pos_2 = new Vector3[30];
    public int Real_wagon_count;
    /// <summary>Station of the last station border crossed; -1 when none was found at placement.</summary>
    public int station_number_cur = -1;
    public int station_path_number_cur = -1;
    public int train_id;
}

/// <summary>The free train, the not-driven face of a train (its track-facing fields).</summary>
public partial class FreeTrain : Behaviour
{
    public int cur;
    public int[] points_passed = new int[102];
    public int sec_point;
    public Vector3[] wagon_pos = new Vector3[30];
    public Vector3[] wagon_pos_2 = new Vector3[30];
    public int Real_wagon_count;
    public float speed;
    public int train_id;
}
