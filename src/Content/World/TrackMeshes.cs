using Blockline.Engine;

namespace Blockline.Content.World;

/// <summary>
/// The permanent way of one tile square, as vertex-coloured meshes: a ballast bed with its
/// shoulders, two rails, the contact wire over powered track, and the bridges whose middle lies in
/// the square; and apart, the sleepers, drawn only near the camera (further off a sleeper is under
/// a pixel wide, its picture a flicker over the ballast, and thousands of tiny boxes cost the
/// rasteriser more than the rest of the track). Track pieces belong to the square of their middle;
/// runs of pieces are joined into polylines so the extrusions bend smoothly.
/// </summary>
public static class TrackMeshes
{
    public const float gauge = 1.52f;
    public const float rail_height = 0.17f;
    public const float rail_head = 0.075f;
    public const float sleeper_spacing = 0.75f;
    public const float sleeper_length = 2.7f;
    public const float sleeper_width = 0.27f;
    public const float sleeper_top = -rail_height;
    public const float sleeper_depth = 0.2f;
    public const float ballast_top = -0.28f;
    /// <summary>
    /// Sleepers are drawn up to this far from the camera (seen with a 60° view). Beyond, the bed
    /// shows bare: at a low camera the far sleepers show mostly their darker sides, from above
    /// their lighter tops, and bare ballast lies between the two.
    /// </summary>
    public const float sleeper_draw_distance = 150f;
    /// <summary>The sleepers' small end faces are drawn up to this far (they are a pixel or two beyond).</summary>
    public const float sleeper_end_draw_distance = 40f;
    /// <summary>The sleepers are drawn in pieces about this large, each near or far as a whole.</summary>
    public const float sleeper_piece_size = 40f;
    public const float ballast_half = 1.8f;
    public const float wire_height = 6.0f;
    public const float messenger_height = 7.3f;

    public static readonly Color BallastTop = new(0.50f, 0.47f, 0.43f);
    public static readonly Color BallastSide = new(0.43f, 0.39f, 0.34f);
    public static readonly Color SleeperTop = new(0.63f, 0.61f, 0.57f);
    public static readonly Color SleeperSide = new(0.47f, 0.45f, 0.42f);
    public static readonly Color RailTop = new(0.80f, 0.80f, 0.82f);
    public static readonly Color RailSide = new(0.36f, 0.27f, 0.20f);
    public static readonly Color Wire = new(0.22f, 0.18f, 0.14f);
    public static readonly Color Concrete = new(0.62f, 0.61f, 0.58f);
    public static readonly Color Girder = new(0.30f, 0.36f, 0.33f);
    public static readonly Color Railing = new(0.18f, 0.20f, 0.20f);

    /// <summary>
    /// Ballast profile on the ground: a bed whose shoulders slope down to the formation, then drop
    /// steeply well below it (the ground covers that part, and it closes any gap under the bed).
    /// </summary>
    private static readonly Vector2[] ballast_ground =
    {
        new(-ballast_half - 1.4f, -3.2f), new(-ballast_half - 0.9f, -0.78f), new(-ballast_half, ballast_top),
        new(ballast_half, ballast_top), new(ballast_half + 0.9f, -0.78f), new(ballast_half + 1.4f, -3.2f),
    };
    /// <summary>Ballast profile on a bridge deck: short shoulders.</summary>
    private static readonly Vector2[] ballast_bridge =
    {
        new(-ballast_half - 0.5f, -0.55f), new(-ballast_half, ballast_top), new(ballast_half, ballast_top), new(ballast_half + 0.5f, -0.55f),
    };

    private static Vector2[] RailProfile(float x) => new[]
    {
        new Vector2(x - 0.07f, -rail_height), new Vector2(x - rail_head * 0.5f, -0.05f), new Vector2(x - rail_head * 0.5f, 0f),
        new Vector2(x + rail_head * 0.5f, 0f), new Vector2(x + rail_head * 0.5f, -0.05f), new Vector2(x + 0.07f, -rail_height),
    };

    private static readonly Vector2[] wire_profile =
    {
        new(-0.03f, -0.03f), new(-0.03f, 0.03f), new(0.03f, 0.03f), new(0.03f, -0.03f),
    };

    /// <summary>
    /// The meshes of one square's track: the way (bed, rails, wires, bridges), the sleepers and
    /// the sleepers' end faces (null when the square has no sleepers).
    /// </summary>
    public sealed record Parts(Mesh way, Mesh? sleepers, Mesh? sleeperEnds);

    /// <summary>The track meshes of square (tx, tz) in coordinates relative to the square's corner, or null when it holds no track.</summary>
    public static Parts? Build(LevelWorld w, int tx, int tz, float unit)
    {
        var origin = new Vector3(tx * unit, 0f, tz * unit);
        var mine = new List<int>();
        for (int i = 0; i < w.segments.Count; i++)
        {
            var m = w.segments[i].mid;
            if ((int)MathF.Floor(m.x / unit) == tx && (int)MathF.Floor(m.z / unit) == tz) mine.Add(i);
        }
        var bridges = w.bridges.Where(b =>
        {
            var c = (b.start + b.end) * 0.5f;
            return (int)MathF.Floor(c.x / unit) == tx && (int)MathF.Floor(c.z / unit) == tz;
        }).ToList();
        if (mine.Count == 0 && bridges.Count == 0) return null;

        var chains = Chains(w, mine);
        var p = new MeshBuilder.Parts();
        var sp = new MeshBuilder.Parts();
        var ep = new MeshBuilder.Parts();
        // room for the whole square at once: grown piece by piece, the lists would leave several times the mesh behind
        var room = RoomNeeded(w, mine, chains, bridges);
        p.Reserve(room.way.vertices, room.way.indices);
        sp.Reserve(room.sleepers.vertices * 3 / 5, room.sleepers.indices * 3 / 5);
        ep.Reserve(room.sleepers.vertices * 2 / 5, room.sleepers.indices * 2 / 5);
        foreach (var chain in chains)
        {
            var pts = chain.points.Select(q => q - origin).ToList();
            AddTrack(p, sp, ep, pts, chain.bridge);
        }
        foreach (int i in mine)
        {
            var s = w.segments[i];
            if (!s.powered) continue;
            var path = new[] { s.pa - origin + Vector3.up * wire_height, s.pb - origin + Vector3.up * wire_height };
            MeshBuilder.AddExtrusion(p, wire_profile, path, true, false, Vector2.one);
            Shapes.Paint(p, Wire);
            var mpath = new[] { s.pa - origin + Vector3.up * messenger_height, s.pb - origin + Vector3.up * messenger_height };
            MeshBuilder.AddExtrusion(p, wire_profile, mpath, true, false, Vector2.one);
            Shapes.Paint(p, Wire);
        }
        foreach (var b in bridges) AddBridge(p, w, b, origin);
        var way = p.ToMesh("track " + tx + "x" + tz);
        if (sp.vertices.Count == 0) return new Parts(way, null, null);
        var sleepers = sp.ToMesh("sleepers " + tx + "x" + tz);
        var ends = ep.ToMesh("sleeper ends " + tx + "x" + tz);
        sleepers.pieceSize = ends.pieceSize = sleeper_piece_size;
        return new Parts(way, sleepers, ends);
    }

    /// <summary>
    /// About as many vertices and indices as the square's mesh will have: never fewer for the
    /// permanent way and wires (a step of an extrusion adds two vertices and six indices for each
    /// edge of its profile, a sleeper or box face four and six).
    /// </summary>
    private static ((int vertices, int indices) way, (int vertices, int indices) sleepers) RoomNeeded(
        LevelWorld w, List<int> mine, List<Chain> chains, List<Bridge> bridges)
    {
        long extruded = 0, faces = 0, sleeperFaces = 0;
        foreach (var chain in chains)
        {
            int edges = (chain.bridge ? ballast_bridge.Length : ballast_ground.Length) - 1 + 2 * 5;
            extruded += (long)edges * chain.points.Count;
            float len = 0f;
            for (int i = 0; i + 1 < chain.points.Count; i++) len += Vector3.Distance(chain.points[i], chain.points[i + 1]);
            sleeperFaces += 5L * ((long)(len / sleeper_spacing) + chain.points.Count);
        }
        foreach (int i in mine)
            if (w.segments[i].powered) extruded += 2 * 2 * wire_profile.Length;
        foreach (var b in bridges)
        {
            // deck, girders, rails, posts every 2.5 units, piers every 22 and two abutments: six faces a box
            float len = Vector3.Distance(b.start, b.end);
            faces += 6L * (12 + 2 * (long)(len / 2.5f + 2f) + (long)(len / 22f + 1f));
        }
        static (int, int) Room(long extruded, long faces) =>
            ((int)Math.Min(2 * extruded + 4 * faces, 1 << 24), (int)Math.Min(6 * extruded + 6 * faces, 1 << 25));
        return (Room(extruded, faces), Room(0, sleeperFaces));
    }

    private sealed record Chain(List<Vector3> points, bool bridge);

    private static (long, long) Key(Vector3 p) => ((long)MathF.Round(p.x * 20f), (long)MathF.Round(p.z * 20f));

    /// <summary>Joins the square's track pieces into runs that go on straight through each point (the straightest way at a switch).</summary>
    private static List<Chain> Chains(LevelWorld w, List<int> mine)
    {
        var at = new Dictionary<(long, long), List<int>>();
        foreach (int i in mine)
        {
            foreach (var q in new[] { w.segments[i].pa, w.segments[i].pb })
            {
                var k = Key(q);
                if (!at.TryGetValue(k, out var l)) at[k] = l = new List<int>();
                l.Add(i);
            }
        }
        var used = new HashSet<int>();
        var chains = new List<Chain>();
        foreach (int start in mine)
        {
            if (!used.Add(start)) continue;
            var s0 = w.segments[start];
            var pts = new LinkedList<Vector3>();
            pts.AddLast(s0.pa);
            pts.AddLast(s0.pb);
            // forwards from pb, then backwards from pa
            for (int dir = 0; dir < 2; dir++)
            {
                while (true)
                {
                    Vector3 end = dir == 0 ? pts.Last!.Value : pts.First!.Value;
                    Vector3 before = dir == 0 ? pts.Last!.Previous!.Value : pts.First!.Next!.Value;
                    var heading = (end - before).normalized;
                    int best = -1;
                    float bestDot = 0.82f;
                    Vector3 bestFar = default;
                    if (!at.TryGetValue(Key(end), out var cands)) break;
                    foreach (int c in cands)
                    {
                        if (used.Contains(c) || w.segments[c].bridge != s0.bridge) continue;
                        var sc = w.segments[c];
                        var far = Key(sc.pa) == Key(end) ? sc.pb : sc.pa;
                        float dot = Vector3.Dot((far - end).normalized, heading);
                        if (dot > bestDot) { bestDot = dot; best = c; bestFar = far; }
                    }
                    if (best < 0) break;
                    used.Add(best);
                    if (dir == 0) pts.AddLast(bestFar); else pts.AddFirst(bestFar);
                }
            }
            chains.Add(new Chain(pts.ToList(), s0.bridge));
        }
        return chains;
    }

    /// <summary>Ballast and rails along one run, its sleepers into <paramref name="sp"/> (their end faces into <paramref name="ep"/>).</summary>
    private static void AddTrack(MeshBuilder.Parts p, MeshBuilder.Parts sp, MeshBuilder.Parts ep, List<Vector3> pts, bool bridge)
    {
        MeshBuilder.AddExtrusion(p, bridge ? ballast_bridge : ballast_ground, pts, false, false, Vector2.one);
        Shapes.PaintByFacing(p, BallastTop, BallastSide);

        // sleepers every sleeper_spacing along the run
        float carry = sleeper_spacing * 0.5f;
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var a = pts[i];
            var b = pts[i + 1];
            float len = Vector3.Distance(a, b);
            if (len < 1e-4f) continue;
            var fwd = (b - a) / len;
            var right = Vector3.Cross(Vector3.up, fwd).normalized;
            float s = carry;
            for (; s < len; s += sleeper_spacing) Sleeper(sp, ep, a + fwd * s, fwd, right);
            carry = s - len;
        }
        Shapes.PaintByFacing(sp, SleeperTop, SleeperSide);
        Shapes.Paint(ep, SleeperSide);

        MeshBuilder.AddExtrusion(p, RailProfile(-gauge * 0.5f), pts, false, false, Vector2.one);
        MeshBuilder.AddExtrusion(p, RailProfile(gauge * 0.5f), pts, false, false, Vector2.one);
        Shapes.PaintByFacing(p, RailTop, RailSide);
    }

    private static void Sleeper(MeshBuilder.Parts p, MeshBuilder.Parts ends, Vector3 c, Vector3 fwd, Vector3 right)
    {
        float hl = sleeper_length * 0.5f, hw = sleeper_width * 0.5f;
        var top = c + Vector3.up * sleeper_top;
        var bottom = c + Vector3.up * (sleeper_top - sleeper_depth);
        Vector3 R = right * hl, F = fwd * hw;
        // top, seen from above: bottom left is rear left
        p.Face(top - R - F, top - R + F, top + R + F, top + R - F, Vector3.up, Vector2.zero, Vector2.one);
        // the long sides
        p.Face(bottom + R + F, top + R + F, top - R + F, bottom - R + F, fwd, Vector2.zero, Vector2.one);
        p.Face(bottom - R - F, top - R - F, top + R - F, bottom + R - F, -fwd, Vector2.zero, Vector2.one);
        // the ends
        ends.Face(bottom + R - F, top + R - F, top + R + F, bottom + R + F, right, Vector2.zero, Vector2.one);
        ends.Face(bottom - R + F, top - R + F, top - R - F, bottom - R - F, -right, Vector2.zero, Vector2.one);
    }

    /// <summary>A bridge: a concrete deck with steel side girders and railings on piers, and abutments at both ends.</summary>
    private static void AddBridge(MeshBuilder.Parts p, LevelWorld w, Bridge b, Vector3 origin)
    {
        var axis = b.end - b.start;
        axis.y = 0f;
        float len = axis.magnitude;
        if (len < 1f) return;
        axis /= len;
        var rot = Quaternion.LookRotation(axis, Vector3.up);
        var side = Vector3.Cross(Vector3.up, axis).normalized;
        var mid = (b.start + b.end) * 0.5f - origin;
        mid.y = b.deck_top;
        float hw = b.half_width;

        Matrix4x4 M(Vector3 local) => Matrix4x4.TRS(mid + rot * local, rot, Vector3.one);
        // deck slab
        Shapes.Box(p, new Vector3(hw * 2f, 0.9f, len + 2f), M(new Vector3(0, -0.45f, 0)), Concrete);
        // side girders
        foreach (float s in new[] { -1f, 1f })
        {
            Shapes.Box(p, new Vector3(0.35f, 2.0f, len + 2f), M(new Vector3(s * (hw - 0.2f), -1.2f, 0)), Girder);
            // railing: top rail and posts
            Shapes.Box(p, new Vector3(0.08f, 0.08f, len + 2f), M(new Vector3(s * (hw - 0.1f), 1.1f, 0)), Railing);
            Shapes.Box(p, new Vector3(0.06f, 0.06f, len + 2f), M(new Vector3(s * (hw - 0.1f), 0.6f, 0)), Railing);
            for (float z = -len * 0.5f - 1f; z <= len * 0.5f + 1f; z += 2.5f)
                Shapes.Box(p, new Vector3(0.08f, 1.1f, 0.08f), M(new Vector3(s * (hw - 0.1f), 0.55f, z)), Railing);
        }
        // piers about every 22 units, down to the ground below
        int spans = Math.Max(1, (int)MathF.Round(len / 22f));
        for (int i = 1; i < spans; i++)
        {
            float z = -len * 0.5f + len * i / spans;
            var world = mid + rot * new Vector3(0, 0, z) + origin;
            float ground = w.Height(world.x, world.z) - 1.0f;
            float top = b.deck_top - 0.9f;
            float h = top - ground;
            if (h <= 0.2f) continue;
            Shapes.Box(p, new Vector3(hw * 1.6f, h, 1.6f), M(new Vector3(0, -0.9f - h * 0.5f, z)), Concrete);
        }
        // abutments
        foreach (float s in new[] { -1f, 1f })
        {
            float z = s * (len * 0.5f + 1.5f);
            Shapes.Box(p, new Vector3(hw * 2f + 1f, 5.0f, 3.0f), M(new Vector3(0, -2.5f - 0.05f, z)), Concrete);
        }
    }
}
