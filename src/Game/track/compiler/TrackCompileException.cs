namespace Blockline.Game;

/// <summary>
/// A raw track that the compiler cannot turn into a playable track file. <see cref="Point"/> is the raw
/// point index where the trouble was found (-1 when it is not about one point), so the level tool can
/// name the chain and the line of its description.
/// </summary>
public sealed class TrackCompileException : Exception
{
    public int Point { get; }
    /// <summary>Which step or walk failed, e.g. "route walk" or "path.txt line 12".</summary>
    public string Where { get; }

    public TrackCompileException(string where, string message, int point = -1) : base($"{where}: {message}")
    {
        Where = where;
        Point = point;
    }
}
