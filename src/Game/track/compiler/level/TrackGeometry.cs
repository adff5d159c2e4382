namespace Blockline.Game;

/// <summary>A position and heading on the ground plan. Heading is in degrees: 0 runs along +z, 90 along +x
/// (clockwise seen from above); a left turn lowers it.</summary>
public readonly record struct TrackPose(double X, double Y, double Z, double Heading)
{
    public double Rad => Heading * Math.PI / 180.0;
    public (double x, double z) Forward => (Math.Sin(Rad), Math.Cos(Rad));
    /// <summary>The unit vector to the right of the heading (x right, z forward, y up).</summary>
    public (double x, double z) Right => (Math.Cos(Rad), -Math.Sin(Rad));

    public static double Normalize(double heading)
    {
        heading %= 360.0;
        return heading < 0 ? heading + 360.0 : heading;
    }
}

/// <summary>A piece of a chain's centre line: evaluated by the distance from the piece's start.</summary>
internal abstract class TrackPiece
{
    public double Length { get; protected init; }
    /// <summary>Point spacing asked for on this piece.</summary>
    public double Step { get; init; }
    /// <summary>The description line that laid the piece.</summary>
    public int Line { get; init; }
    public abstract TrackPose At(double s);
    public TrackPose End => At(Length);
}

internal sealed class StraightPiece : TrackPiece
{
    private readonly TrackPose start;
    private readonly double rise;

    public StraightPiece(TrackPose start, double length, double rise)
    {
        this.start = start; this.rise = rise; Length = length;
    }

    public override TrackPose At(double s)
    {
        var (fx, fz) = start.Forward;
        return new TrackPose(start.X + fx * s, start.Y + rise * s / Length, start.Z + fz * s, start.Heading);
    }
}

/// <summary>A circular arc: the heading changes at a constant rate.</summary>
internal sealed class ArcPiece : TrackPiece
{
    private readonly TrackPose start;
    private readonly double rise;
    /// <summary>Heading change per unit of length, radians; positive turns right.</summary>
    private readonly double k;

    public ArcPiece(TrackPose start, double radius, bool right, double angleDegrees, double rise)
    {
        this.start = start; this.rise = rise;
        k = (right ? 1.0 : -1.0) / radius;
        Length = radius * angleDegrees * Math.PI / 180.0;
    }

    public override TrackPose At(double s)
    {
        double h0 = start.Rad, h = h0 + k * s;
        double x = start.X + (Math.Cos(h0) - Math.Cos(h)) / k;
        double z = start.Z + (Math.Sin(h) - Math.Sin(h0)) / k;
        return new TrackPose(x, start.Y + rise * s / Length, z, TrackPose.Normalize(h * 180.0 / Math.PI));
    }
}

/// <summary>A cubic curve from one pose to another, evaluated by arc length through a table.</summary>
internal sealed class CurvePiece : TrackPiece
{
    private readonly (double x, double z) p0, p1, p2, p3;
    private readonly double y0, y1;
    private readonly double[] table; // arc length at t = i / (table.Length - 1)

    public CurvePiece(TrackPose from, TrackPose to)
    {
        p0 = (from.X, from.Z); p3 = (to.X, to.Z);
        y0 = from.Y; y1 = to.Y;
        double chord = Math.Sqrt((p3.x - p0.x) * (p3.x - p0.x) + (p3.z - p0.z) * (p3.z - p0.z));
        var f0 = from.Forward; var f1 = to.Forward;
        p1 = (p0.x + f0.x * chord / 3, p0.z + f0.z * chord / 3);
        p2 = (p3.x - f1.x * chord / 3, p3.z - f1.z * chord / 3);
        const int n = 2000;
        table = new double[n + 1];
        var prev = Bez(0);
        for (int i = 1; i <= n; i++)
        {
            var c = Bez((double)i / n);
            table[i] = table[i - 1] + Math.Sqrt((c.x - prev.x) * (c.x - prev.x) + (c.z - prev.z) * (c.z - prev.z));
            prev = c;
        }
        Length = table[n];
    }

    private (double x, double z) Bez(double t)
    {
        double u = 1 - t;
        double a = u * u * u, b = 3 * u * u * t, c = 3 * u * t * t, d = t * t * t;
        return (a * p0.x + b * p1.x + c * p2.x + d * p3.x, a * p0.z + b * p1.z + c * p2.z + d * p3.z);
    }

    private (double x, double z) Deriv(double t)
    {
        double u = 1 - t;
        return (3 * u * u * (p1.x - p0.x) + 6 * u * t * (p2.x - p1.x) + 3 * t * t * (p3.x - p2.x),
                3 * u * u * (p1.z - p0.z) + 6 * u * t * (p2.z - p1.z) + 3 * t * t * (p3.z - p2.z));
    }

    public override TrackPose At(double s)
    {
        int n = table.Length - 1;
        double t;
        if (s <= 0) t = 0;
        else if (s >= Length) t = 1;
        else
        {
            int i = Array.BinarySearch(table, s);
            if (i < 0) i = ~i - 1;
            i = Math.Clamp(i, 0, n - 1);
            double span = table[i + 1] - table[i];
            t = (i + (span > 0 ? (s - table[i]) / span : 0)) / n;
        }
        var p = Bez(t);
        var d = Deriv(t);
        double heading = TrackPose.Normalize(Math.Atan2(d.x, d.z) * 180.0 / Math.PI);
        return new TrackPose(p.x, y0 + (y1 - y0) * (Length > 0 ? s / Length : 0), p.z, heading);
    }
}

/// <summary>The centre line of one chain: its pieces end to end.</summary>
internal sealed class ChainLine
{
    private readonly List<TrackPiece> pieces = new();
    private readonly List<double> starts = new();
    public TrackPose Start { get; }
    public double Length { get; private set; }

    public ChainLine(TrackPose start) => Start = start;

    public IReadOnlyList<TrackPiece> Pieces => pieces;
    public double PieceStart(int i) => starts[i];

    public TrackPose EndPose => pieces.Count == 0 ? Start : pieces[^1].End;

    public void Add(TrackPiece piece)
    {
        starts.Add(Length);
        pieces.Add(piece);
        Length += piece.Length;
    }

    public TrackPose At(double s)
    {
        if (pieces.Count == 0) return Start;
        int i = starts.BinarySearch(s);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, pieces.Count - 1);
        return pieces[i].At(Math.Clamp(s - starts[i], 0, pieces[i].Length));
    }

    /// <summary>The distance along the line of the point nearest to (x, z), and how far it is.</summary>
    public (double distance, double gap) Nearest(double x, double z)
    {
        double best = 0, bestGap = double.MaxValue;
        int n = Math.Max(1, (int)Math.Ceiling(Length));
        for (int i = 0; i <= n; i++)
        {
            double s = Length * i / n;
            var p = At(s);
            double g = (p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z);
            if (g < bestGap) { bestGap = g; best = s; }
        }
        double lo = Math.Max(0, best - Length / n), hi = Math.Min(Length, best + Length / n);
        for (int it = 0; it < 80; it++)
        {
            double m1 = lo + (hi - lo) / 3, m2 = hi - (hi - lo) / 3;
            var a = At(m1); var b = At(m2);
            double ga = (a.X - x) * (a.X - x) + (a.Z - z) * (a.Z - z);
            double gb = (b.X - x) * (b.X - x) + (b.Z - z) * (b.Z - z);
            if (ga < gb) hi = m2; else lo = m1;
        }
        best = (lo + hi) / 2;
        var q = At(best);
        return (best, Math.Sqrt((q.X - x) * (q.X - x) + (q.Z - z) * (q.Z - z)));
    }
}
