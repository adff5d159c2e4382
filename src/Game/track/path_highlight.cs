using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The route preview on "path_highlight_helper": a line over the track from the player's switch
/// along the way it is set to the first signal. The track network hands it the positions.
/// </summary>
public class path_highlight : Behaviour
{
    [NonSerialized] public LineRenderer? line;
    /// <summary>The positions last given (kept for whoever wants them).</summary>
    [NonSerialized] public Vector3[] points = Array.Empty<Vector3>();

    public override void Start()
    {
        line = GetComponent<LineRenderer>();
    }

    /// <summary>The line gets as many positions as <paramref name="points"/>, in order.</summary>
    public void set_position(Vector3[] points)
    {
        this.points = points;
        // the track network may place the first preview before this component's start step
        if (line == null) line = GetComponent<LineRenderer>();
        if (line == null) return;
        line.positionCount = points.Length;
        for (int i = 0; i < points.Length; i++) line.SetPosition(i, points[i]);
    }
}
