namespace Blockline.Game;

/// <summary>One point of a built level, with where it came from in the description.</summary>
public sealed class LevelPoint
{
    public int Index;
    public string Chain = "";
    public double Distance;
    public int Line;
    public double X, Y, Z, Heading;
    public int Prev = PathAnalizeSave.no_switch, Next = PathAnalizeSave.no_switch;
    public bool Signal;
    public Facing SignalFacing;
    public int Block = -1;
    public int Path;
    public int Dir;
    public bool NoPower;
    public bool Junction;
    public StationItem? Border;
    public int StationNumber;
    /// <summary>For the end point of a joined chain: the inner point it lies on.</summary>
    public int JoinedTo = -1;
    public bool IsSwitchPoint;
}

public sealed record LevelStationPath(int Number, int Type, int Side, int Lo, int Hi, int Line);
public sealed record LevelStation(string Name, int Number, List<LevelStationPath> Paths);
public sealed record LevelMark(string Name, bool Buffer, int Point, string Chain, int Line);

/// <summary>A level laid out as points: what the raw files are written from.</summary>
public sealed class LevelModel
{
    public string Name = "";
    public string File = "";
    public int TileUnit = 500;
    public double TerrainMargin = 300;
    /// <summary>Lines of the 'level', 'tile' and 'terrain_margin' statements (0 for a default).</summary>
    public int NameLine, TileLine, MarginLine;
    public List<LevelPoint> Points { get; } = new();
    public List<LevelStation> Stations { get; } = new();
    public List<LevelMark> Marks { get; } = new();
    public List<ChainDef> Chains { get; } = new();
    /// <summary>Chains whose catenary poles stand on the given side ("right", "left" or "none").</summary>
    public Dictionary<string, string> Poles { get; } = new();
    public List<SceneryDef> Scenery { get; } = new();
    public List<TreesDef> Trees { get; } = new();

    /// <summary>Names the place of a point for a message: the chain, how far along it, the description line.</summary>
    public LevelProblem At(int point, string message)
    {
        if (point < 0 || point >= Points.Count) return new LevelProblem(File, 0, "track", message);
        var p = Points[point];
        return new LevelProblem(File, p.Line, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"chain '{p.Chain}' at {p.Distance:0.#} (point {point})"), message);
    }
}
