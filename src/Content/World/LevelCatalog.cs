using Blockline.Engine;

namespace Blockline.Content.World;

/// <summary>A river across a level: its centre line (x, z) and the half width of its water.</summary>
public sealed record River(IReadOnlyList<Vector2> line, float half_width = 14f);

/// <summary>
/// What the world of a level adds to its track and placement files: rivers (the track crosses them
/// on bridges), the buffer stops of the level's dead ends (track points, from the level tool's list
/// of named points), the ground's seed and hill height, and named start points for scenes.
/// </summary>
public sealed record LevelInfo
{
    public required string name { get; init; }
    public IReadOnlyList<River> rivers { get; init; } = Array.Empty<River>();
    /// <summary>Track points of the buffer stops ("buffer" entries of the level's named points).</summary>
    public IReadOnlyList<int> buffer_stops { get; init; } = Array.Empty<int>();
    /// <summary>Named start points of the player's train ("mark" entries of the level's named points).</summary>
    public IReadOnlyDictionary<string, int> marks { get; init; } = new Dictionary<string, int>();
    public int seed { get; init; } = 1;
    /// <summary>Height of the hills away from the track.</summary>
    public float hills { get; init; } = 14f;
}

/// <summary>The levels the game ships with.</summary>
public static class LevelCatalog
{
    public const string Small = "Level_small";
    public const string Main = "Level_main";

    private static Vector2 P(float x, float z) => new(x, z);

    /// <summary>
    /// The small level: a loop with stations Alder (south) and Birch (north) and a branch to the
    /// south. A stream comes up from the south, passes under the branch's long straight west of its
    /// signal and ends in a pond inside the branch's loop.
    /// </summary>
    public static readonly LevelInfo SmallLevel = new()
    {
        name = Small,
        seed = 14,
        hills = 20f,
        rivers = new[]
        {
            new River(new[] { P(260, -1000), P(238, -640), P(230, -420), P(230, -300), P(236, -200), P(262, -120) }, 7f),
        },
        buffer_stops = new[] { 277 },
        marks = new Dictionary<string, int>
        {
            ["loop_a_w"] = 9, ["start_alder"] = 22, ["branch_e"] = 38, ["start_birch"] = 95, ["bay_e"] = 99, ["goods_wagons"] = 282,
        },
    };

    /// <summary>
    /// The large level: a double-track rectangle with four stations, a depot, a yard and a branch
    /// to Quarry. A river runs from south to north across the whole level: under the Quarry branch
    /// and its loop west of Quarry, under the south side between Central and the depot, and under
    /// the north side's three tracks west of Northfield.
    /// </summary>
    public static readonly LevelInfo MainLevel = new()
    {
        name = Main,
        seed = 23,
        hills = 26f,
        rivers = new[]
        {
            new River(new[]
            {
                P(1700, -2100), P(1722, -1400), P(1725, -1000), P(1700, -620), P(1600, -260), P(1545, 0), P(1520, 400),
                P(1580, 800), P(1700, 1150), P(1725, 1400), P(1732, 1900), P(1700, 2600),
            }, 11f),
        },
        marks = new Dictionary<string, int>
        {
            ["start_central"] = 45, ["start_eastport"] = 162, ["start_northfield"] = 245, ["start_westhill"] = 353,
            ["start_central_down"] = 462, ["start_westhill_down"] = 533, ["start_northfield_down"] = 639,
            ["start_eastport_down"] = 721, ["start_depot"] = 848, ["start_quarry"] = 1096,
        },
    };

    public static readonly IReadOnlyList<LevelInfo> All = new[] { SmallLevel, MainLevel };

    /// <summary>The level's world values (found without regard to letter case); a level not listed gets plain ground.</summary>
    public static LevelInfo Get(string level)
    {
        foreach (var l in All) if (string.Equals(l.name, level, StringComparison.OrdinalIgnoreCase)) return l;
        return new LevelInfo { name = level };
    }
}
