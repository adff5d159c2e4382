using System.Globalization;
using System.Text;

namespace Blockline.Game.Tests;

/// <summary>Writes small raw tracks ("path.txt" text) point by point for the compiler tests.
/// Positions are given in game coordinates; the raw text stores x negated, as the exports do.</summary>
internal sealed class RawTrack
{
    private readonly List<string> lines = new();

    public int Count => lines.Count;

    /// <summary>Adds a point; next null leaves field 15 out (no next neighbour).</summary>
    public int Add(float x, float z, int prev, int? next, int path = 0, int block = 0, int dir = 1, int noPower = 0,
        int special = 0, int border = 0, int type = 0, int side = 0, int station = 0, int stationPath = 0, float y = 0)
    {
        var c = CultureInfo.InvariantCulture;
        var f = new List<string>
        {
            lines.Count.ToString(c), (-x).ToString("0.####", c), y.ToString("0.####", c), z.ToString("0.####", c),
            path.ToString(c), block.ToString(c), dir.ToString(c), noPower.ToString(c), special.ToString(c), border.ToString(c),
            type.ToString(c), side.ToString(c), station.ToString(c), stationPath.ToString(c), prev.ToString(c),
        };
        if (next.HasValue) f.Add(next.Value.ToString(c));
        lines.Add(string.Join(":", f));
        return lines.Count - 1;
    }

    public string Text() => lines.Count.ToString(CultureInfo.InvariantCulture) + "\n" + string.Join("\n", lines);
}
