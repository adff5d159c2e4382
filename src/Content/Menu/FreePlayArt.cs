/*
 * Paints the free-play panel's pictures into a PictureRaster and hands them out as sprites through
 * resource factories. Register ties each catalogue name to a lambda that calls LevelMap or
 * TrainPicture. LevelMap lays the plate and then the track over it; TrainPicture paints the
 * landscape and then the vehicles from left to right, with Cab and Pantograph adding details.
 * Painting goes from back to front, so the order of the draw calls decides what stays visible. The
 * raster is passed down from method to method, and its y grows upwards.
 */
using Blockline.Content.Trains;
using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.Menu;

/// <summary>
/// The free-play panel's pictures, drawn in code: each level's map drawn from its own compiled track
/// (electrified track bright, unpowered track dashed, platforms and buffer stops marked), and each
/// train in side view on its rails under the catenary when it is electric, all at one scale so the
/// pictures compare. Registered under "Freeplay/" + the catalogue's map and train names.
/// </summary>
public static class FreePlayArt
{
    public const string Folder = "Freeplay/";

    /// <summary>The catalogue's map names and the level each is drawn from.</summary>
    public static readonly IReadOnlyDictionary<string, string> Maps = new Dictionary<string, string>
    {
        ["level_small_map"] = "Level_small",
        ["level_main_map"] = "Level_main",
    };

    /// <summary>The vehicles of each drivable train, front first (as the train templates couple them).</summary>
    public static readonly IReadOnlyDictionary<string, WagonDesign[]> Consists = new Dictionary<string, WagonDesign[]>
    {
        [TrainTemplates.Emu] = new[] { TrainTemplates.EmuHeadFront, TrainTemplates.EmuMotor, TrainTemplates.EmuMotor, TrainTemplates.EmuHeadRear },
        [TrainTemplates.ElectricLocomotive] = new[] { TrainTemplates.ElectricLoco },
        [TrainTemplates.DieselLocomotive] = new[] { TrainTemplates.DieselLoco },
        [TrainTemplates.ElectricPassenger] = new[] { TrainTemplates.ElectricLoco, TrainTemplates.Coach, TrainTemplates.Coach },
        [TrainTemplates.DieselFreight] = new[] { TrainTemplates.DieselLoco, TrainTemplates.OpenWagon, TrainTemplates.CoveredWagon, TrainTemplates.TankWagon },
    };

    /// <summary>
    /// Registers factories rather than finished pictures, so no track file is read and nothing is
    /// drawn here; that work sits in the lambdas.
    /// </summary>
    public static void Register()
    {
        // The loop variables are new on each pass, so every lambda keeps its own map and level
        // name.
        foreach (var (map, levelName) in Maps) Resources.RegisterFactory(Folder + map, () => LevelMap(levelName, map));
        foreach (var (train, consist) in Consists) Resources.RegisterFactory(Folder + train, () => TrainPicture(consist, train));
    }

    // ---------------------------------------------------------------- level maps

    private static readonly Color Powered = new(0.96f, 0.86f, 0.55f, 1f);
    private static readonly Color Unpowered = new(0.66f, 0.72f, 0.78f, 1f);
    /// <summary>
    /// Dark, partly transparent underlay, drawn wider than the track line so that the line stands
    /// out from the plate and its grid.
    /// </summary>
    private static readonly Color Casing = new(0.03f, 0.05f, 0.06f, 0.85f);
    private static readonly Color Platform = new(0.36f, 0.78f, 1f, 1f);

    /// <summary>The map of a level from its track file and station file.</summary>
    public static Sprite LevelMap(string level, string name)
    {
        const int w = 640, h = 400;
        var r = new PictureRaster(w, h);
        MapPlate(r);
        TrackData? data = null;
        // Only a TrackFileException is turned into a warning and an empty plate; any other
        // exception goes on to the caller.
        try { data = TrackFile.LoadLevel(level); }
        catch (TrackFileException ex) { Log.Warning($"free-play map '{name}': {ex.Message}; the map shows no track"); }
        // A single point has no link to draw, and with no points the bounds in DrawTrack would
        // keep their float.MaxValue start values.
        if (data is not null && data.point_count > 1) DrawTrack(r, data);
        return r.ToSprite(name);
    }

    /// <summary>The dark survey plate of every map picture: a soft gradient, a grid and darkened corners.</summary>
    internal static void MapPlate(PictureRaster r)
    {
        float w = r.width, h = r.height;
        r.Fill((x, y) =>
        {
            // t runs from 0 at the bottom to 1 at the top and lightens the plate slightly upwards.
            float t = y / h;
            // The remainders restart every 40 pixels, so a pixel less than 1.2 past a multiple of
            // 40 lies on a grid line.
            float gx = x % 40f, gy = y % 40f;
            float grid = (gx < 1.2f || gy < 1.2f) ? 0.035f : 0f;
            float dx = x / w - 0.5f, dy = y / h - 0.5f;
            // Falls with the squared distance from the centre: 1 in the middle, and in a corner,
            // where dx and dy are both 0.5 in size, 1 - 0.55 * 0.5 = 0.725.
            float vig = 1f - 0.55f * (dx * dx + dy * dy);
            return new Color((0.09f + 0.03f * t + grid) * vig, (0.15f + 0.04f * t + grid) * vig, (0.16f + 0.05f * t + grid) * vig, 1f);
        });
    }

    /// <summary>Draws a level's track over the picture (north up), less a strip of <paramref name="left"/> pixels on the left, and gives where a ground point (x, z) lands on it.</summary>
    internal static Func<float, float, (float x, float y)> DrawTrack(PictureRaster r, TrackData d, float left = 0f)
    {
        int n = d.point_count;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        // The bounds take in all points, linked or not, so a stray point far away would shrink the
        // whole map.
        foreach (var p in d.points)
        {
            minX = MathF.Min(minX, p.x); maxX = MathF.Max(maxX, p.x);
            minZ = MathF.Min(minZ, p.z); maxZ = MathF.Max(maxZ, p.z);
        }
        const float margin = 34f;
        // The floor of 1 keeps the division valid when the track has no extent along one axis,
        // such as a straight line with one z throughout.
        float sx = (r.width - left - 2 * margin) / MathF.Max(1f, maxX - minX), sz = (r.height - 2 * margin) / MathF.Max(1f, maxZ - minZ);
        // The smaller scale serves both axes, so the track fits and keeps its proportions. On 640
        // by 400 with left 0, 572 by 332 pixels are usable; ground of 1144 by 332 gives 0.5 and 1,
        // so s is 0.5.
        float s = MathF.Min(sx, sz);
        // Centres the scaled track in what is left of the picture. In the same example it is 572
        // by 166 pixels, so ox is 34 and oz is 117.
        float ox = left + (r.width - left - (maxX - minX) * s) / 2f, oz = (r.height - (maxZ - minZ) * s) / 2f;
        (float x, float y) At(float x, float z) => (ox + (x - minX) * s, oz + (z - minZ) * s);
        (float x, float y) P(int i) => At(d.points[i].x, d.points[i].z);

        var links = new List<(int a, int b)>();
        for (int i = 0; i < n; i++)
        {
            int nx = d.next_point[i];
            if (nx >= 0 && nx < n) links.Add((i, nx));
            int pv = d.prev_point[i];
            // Adds a backward link only when the forward pass does not yield it, as with the
            // second branch of a switch: if next_point[7] is 8 and prev_point[20] is 7, this adds
            // (7, 20). Without it that branch would start with a gap.
            if (pv >= 0 && pv < n && d.next_point[pv] != i) links.Add((pv, i));
        }
        // All casings go down before any coloured line; in one shared loop, a later link's casing
        // would cover the end of a neighbour already drawn.
        foreach (var (a, b) in links)
        {
            var (ax, ay) = P(a); var (bx, by) = P(b);
            r.Line(ax, ay, bx, by, 3.4f, Casing);
        }
        foreach (var (a, b) in links)
        {
            var (ax, ay) = P(a); var (bx, by) = P(b);
            // Both ends must carry a value above zero, and a point beyond the end of the
            // electricity array counts as unpowered.
            bool powered = a < d.electricity.Length && b < d.electricity.Length && d.electricity[a] > 0f && d.electricity[b] > 0f;
            if (powered) r.Line(ax, ay, bx, by, 1.6f, Powered);
            else
            {
                // unpowered track is dashed: the middle half of each link
                float mx0 = ax + (bx - ax) * 0.2f, my0 = ay + (by - ay) * 0.2f, mx1 = ax + (bx - ax) * 0.8f, my1 = ay + (by - ay) * 0.8f;
                // The dash covers the link from 20% to 80%. With links from x 100 to 110 and 110
                // to 120, the dashes are 102 to 108 and 112 to 118, which leaves 4 pixels between
                // them.
                r.Line(mx0, my0, mx1, my1, 1.3f, Unpowered);
            }
        }

        // buffer stops at the ends of the track
        for (int i = 0; i < n; i++)
        {
            bool end = d.next_point[i] < 0 || d.prev_point[i] < 0;
            if (!end) continue;
            // Takes the neighbour on the side that still has one, to learn the track's direction.
            // A point with neither gives a negative o and is skipped below.
            int o = d.next_point[i] >= 0 ? d.next_point[i] : d.prev_point[i];
            if (o < 0 || o >= n) continue;
            var (x, y) = P(i); var (qx, qy) = P(o);
            // The lower limit on the length avoids a division by zero when both points fall on the
            // same pixel position.
            float dx = x - qx, dy = y - qy, l = MathF.Max(1e-3f, MathF.Sqrt(dx * dx + dy * dy));
            // The track direction turned by 90 degrees and scaled to 5 pixels, so the stop is a
            // bar 10 pixels long across the track.
            float nx = -dy / l * 5f, ny = dx / l * 5f;
            r.Line(x - nx, y - ny, x + nx, y + ny, 1.8f, new Color(0.95f, 0.36f, 0.3f, 1f));
        }

        // platforms: each station track between its two border points
        foreach (var station in d.stations)
        {
            // Border points are stored flat in pairs: { 10, 14, 30, 34 } means one platform from
            // 10 to 14 and one from 30 to 34. An odd last entry is ignored.
            for (int k = 0; k + 1 < station.Length; k += 2)
            {
                var run = Walk(d, station[k], station[k + 1]);
                // The dark edge of the whole run comes first, for the same reason as the casings:
                // the blue line must not be cut at each point.
                for (int i = 0; i + 1 < run.Count; i++)
                {
                    var (ax, ay) = P(run[i]); var (bx, by) = P(run[i + 1]);
                    r.Line(ax, ay, bx, by, 4.2f, new Color(0.02f, 0.05f, 0.08f, 0.9f));
                }
                for (int i = 0; i + 1 < run.Count; i++)
                {
                    var (ax, ay) = P(run[i]); var (bx, by) = P(run[i + 1]);
                    r.Line(ax, ay, bx, by, 2.6f, Platform);
                }
            }
            // the station's marker at the middle of its first track
            if (station.Length >= 2)
            {
                var run = Walk(d, station[0], station[1]);
                // The middle is counted in points, not in distance: a run of 5 gives index 2. Walk
                // returns at least one point, so the index is valid; when it falls back to the
                // bare pair, the marker sits on the second border point.
                var (mx, my) = P(run[run.Count / 2]);
                // Three discs from large to small leave a dark rim, a white ring and a blue
                // centre.
                r.Circle(mx, my, 7.5f, new Color(0.02f, 0.05f, 0.08f, 0.9f));
                r.Circle(mx, my, 5.5f, Color.white);
                r.Circle(mx, my, 3f, Platform);
            }
        }
        return At;
    }

    /// <summary>The points from a to b along the track (either way), or just the two when they are not joined within a few hundred points.</summary>
    private static List<int> Walk(TrackData d, int a, int b)
    {
        // Follows next_point first and prev_point second, so the order of the borders does not
        // matter. If the links run 10, 11, 12, a walk from 12 to 10 fails forwards and then gives
        // 12, 11, 10.
        foreach (var next in new[] { d.next_point, d.prev_point })
        {
            // A fresh list for each direction, so points from a failed try do not get into the
            // result. When a equals b the loop is skipped and the run is that one point.
            var run = new List<int> { a };
            int p = a;
            // The limit of 400 steps ends the walk on a closed loop that never meets b.
            for (int guard = 0; guard < 400 && p != b; guard++)
            {
                p = next[p];
                // Checks p before it is used as an index again. The start a is not checked, so the
                // caller must pass a valid point.
                if (p < 0 || p >= d.point_count) break;
                run.Add(p);
            }
            if (p == b) return run;
        }
        // The caller then draws one straight line between the two borders.
        return new List<int> { a, b };
    }

    // ---------------------------------------------------------------- trains

    /// <summary>Pixels per metre of every train picture.</summary>
    private const float Scale = 22f;
    /// <summary>
    /// Height of the rail top in pixels above the bottom edge. It is height zero for the vehicles
    /// and the catenary, so moving it shifts both together.
    /// </summary>
    private const float RailY = 74f;

    public static Sprite TrainPicture(IReadOnlyList<WagonDesign> consist, string name)
    {
        const int w = 640, h = 340;
        var r = new PictureRaster(w, h);
        // One vehicle with a pantograph is enough to put the whole train under the catenary.
        bool electric = consist.Any(c => c.pantographs > 0);
        Landscape(r, electric);

        float gap = 0.7f * Scale;
        float total = consist.Sum(c => c.length) * Scale + gap * (consist.Count - 1);
        // A single vehicle is centred: at 18 m it is 396 pixels long and starts at 122. A longer
        // train starts at 46, front at the left, and may run off the right edge, because the scale
        // is never reduced to fit.
        float x = consist.Count == 1 ? (w - total) / 2f : 46f;
        foreach (var design in consist)
        {
            if (x > w) break;
            Vehicle(r, design, x);
            x += design.length * Scale;
            // The bar reaches 2 pixels past the gap on both sides, so no slit shows between it and
            // the vehicles.
            if (x < w) r.Rect(x - 2f, RailY + 0.95f * Scale, x + gap + 2f, RailY + 1.12f * Scale, TrainPalette.running_gear); // coupling
            x += gap;
        }
        return r.ToSprite(name);
    }

    private static void Landscape(PictureRaster r, bool electric)
    {
        float w = r.width, h = r.height;
        var skyTop = new Color(0.36f, 0.55f, 0.79f, 1f);
        var skyLow = new Color(0.82f, 0.87f, 0.9f, 1f);
        var hill = new Color(0.47f, 0.6f, 0.52f, 1f);
        var hillFar = new Color(0.62f, 0.72f, 0.72f, 1f);
        var grass = new Color(0.32f, 0.42f, 0.27f, 1f);
        r.Fill((x, y) =>
        {
            if (y < RailY - 0.1f * Scale) return Color.Lerp(new Color(0.27f, 0.34f, 0.22f, 1f), grass, y / RailY);
            // Each ridge is the sum of two sine waves of different length, which hides the
            // repetition. This one stays between 59 and 113 pixels above the rail.
            float far = RailY + 86f + 18f * MathF.Sin(x * 0.011f + 1.3f) + 9f * MathF.Sin(x * 0.031f);
            float near = RailY + 44f + 24f * MathF.Sin(x * 0.0075f + 4f) + 7f * MathF.Sin(x * 0.023f + 2f);
            // The near ridge is tested first, so it hides the far one wherever the two curves
            // cross.
            if (y < near) return hill;
            if (y < far) return hillFar;
            return Color.Lerp(skyLow, skyTop, (y - RailY) / (h - RailY));
        });
        // ballast, sleepers and rail
        r.Rect(0, RailY - 0.55f * Scale, w, RailY - 0.12f * Scale, new Color(0.5f, 0.48f, 0.44f, 1f));
        // Sleepers are 0.26 m wide and repeat every 0.62 m, about 13.6 pixels. The rail is painted
        // afterwards and covers their upper edge.
        for (float sx = 4f; sx < w; sx += 0.62f * Scale) r.Rect(sx, RailY - 0.34f * Scale, sx + 0.26f * Scale, RailY - 0.12f * Scale, new Color(0.3f, 0.24f, 0.19f, 1f));
        r.Rect(0, RailY - 0.14f * Scale, w, RailY + 0.02f * Scale, new Color(0.27f, 0.27f, 0.29f, 1f));
        r.Rect(0, RailY - 0.02f * Scale, w, RailY + 0.03f * Scale, new Color(0.72f, 0.72f, 0.74f, 1f));

        // The rest is catenary, painted before the vehicles so that their pantographs stand in
        // front of it.
        if (!electric) return;
        // catenary: masts with cantilevers, the contact wire and the sagging messenger wire with droppers
        float wire = RailY + 5.45f * Scale, top = RailY + 6.35f * Scale;
        var steel = new Color(0.34f, 0.36f, 0.38f, 1f);
        float span = 21f * Scale;
        // Masts stand 462 pixels apart, at 70 and 532 within the picture.
        for (float mx = 70f; mx < w + span; mx += span)
        {
            r.Rect(mx - 0.17f * Scale, RailY - 0.2f * Scale, mx + 0.17f * Scale, top + 0.5f * Scale, steel);
            r.Line(mx, top + 0.1f * Scale, mx + 0.9f * Scale, wire, 1.2f, steel);
        }
        // Starts one span further left than the masts, at -392, so that the wire also fills the
        // stretch before the first mast.
        for (float mx = 70f - span; mx < w; mx += span)
        {
            for (float t = 0.1f; t < 0.95f; t += 0.16f)
            {
                float dx = mx + span * t;
                // 4t(1 - t) is 0 at the masts and 1 at mid-span, so the messenger wire hangs 0.7 m
                // lower there and stays 0.2 m above the contact wire. The curve below uses the
                // same formula; change both or the droppers will miss it.
                float sag = top - 0.7f * Scale * 4f * t * (1f - t);
                r.Line(dx, wire, dx, sag, 0.6f, steel);
            }
            // The curve is drawn as 24 short straight pieces.
            for (int k = 0; k < 24; k++)
            {
                float t0 = k / 24f, t1 = (k + 1) / 24f;
                float y0 = top - 0.7f * Scale * 4f * t0 * (1f - t0), y1 = top - 0.7f * Scale * 4f * t1 * (1f - t1);
                r.Line(mx + span * t0, y0, mx + span * t1, y1, 0.8f, steel);
            }
        }
        r.Line(0, wire, w, wire, 0.9f, new Color(0.2f, 0.2f, 0.22f, 1f));
    }

    /// <summary>
    /// Draws one vehicle in side view with its front at pixel x0. The local functions X and Y turn
    /// metres from the front and metres above the rail into pixels, so all sizes below are in
    /// metres.
    /// </summary>
    private static void Vehicle(PictureRaster r, WagonDesign d, float x0)
    {
        float L = d.length;
        float X(float z) => x0 + z * Scale;
        float Y(float y) => RailY + y * Scale;
        bool loco = d.shape is WagonShape.ElectricLocomotive or WagonShape.DieselLocomotive;
        var gear = TrainPalette.running_gear;
        var dark = new Color(0.08f, 0.08f, 0.09f, 1f);

        // under-frame, buffers and bogies
        r.Rect(X(0.2f), Y(0.98f), X(L - 0.2f), Y(1.28f), gear);
        // The buffers stand out 0.25 m at each end. With 0.7 m between vehicles, facing buffers
        // are 0.2 m apart.
        r.Rect(X(-0.25f), Y(0.98f), X(0.25f), Y(1.2f), gear);
        r.Rect(X(L - 0.25f), Y(0.98f), X(L + 0.25f), Y(1.2f), gear);
        // Half the distance between the two axles of a bogie.
        float spread = loco ? 1.25f : 1.1f;
        // second_axis is measured from first_axis, not from the front of the vehicle, hence the
        // sum.
        foreach (float zc in new[] { d.first_axis, d.first_axis + d.second_axis })
        {
            r.Rect(X(zc - spread - 0.55f), Y(0.4f), X(zc + spread + 0.55f), Y(0.95f), gear, 0.12f * Scale);
            r.Rect(X(zc - 0.3f), Y(0.86f), X(zc + 0.3f), Y(1.25f), dark);
            foreach (float za in new[] { zc - spread, zc + spread })
            {
                // Centre height and radius are both 0.46 m, so the wheel just touches the rail.
                r.Circle(X(za), Y(0.46f), 0.46f * Scale, TrainPalette.wheel);
                r.Ring(X(za), Y(0.46f), 0.3f * Scale, 0.05f * Scale, new Color(0.46f, 0.45f, 0.43f, 1f));
                r.Circle(X(za), Y(0.46f), 0.1f * Scale, dark);
            }
        }

        var body = d.body;
        // Nearly transparent white and black, laid over the body to lighten its top and darken its
        // foot whatever its colour.
        var lightTop = new Color(1f, 1f, 1f, 0.1f);
        var shade = new Color(0f, 0f, 0f, 0.16f);
        switch (d.shape)
        {
            case WagonShape.MultipleUnit:
            case WagonShape.Coach:
            {
                r.Rect(X(0f), Y(1.25f), X(L), Y(4.0f), body, 0.3f * Scale);
                r.Rect(X(0.25f), Y(3.92f), X(L - 0.25f), Y(4.36f), TrainPalette.roof, 0.2f * Scale);
                r.Rect(X(0.1f), Y(3.3f), X(L - 0.1f), Y(3.95f), lightTop);
                r.Rect(X(0.1f), Y(1.28f), X(L - 0.1f), Y(1.7f), shade);
                r.Rect(X(0f), Y(2.05f), X(L), Y(2.2f), TrainPalette.stripe);
                int doors = Math.Max(0, d.doors_per_side);
                var doorAt = new List<float>();
                // A coach has its doors 1.3 m from each end and ignores doors_per_side. Other
                // vehicles get them in the middle of equal sections: 3 doors on 24 m stand at 4,
                // 12 and 20.
                if (d.shape == WagonShape.Coach) doorAt.AddRange(new[] { 1.3f, L - 1.3f });
                else for (int i = 0; i < doors; i++) doorAt.Add(L * (i + 0.5f) / doors);
                // windows between the doors
                float cab = d.cab_front || d.cab_rear ? 2.0f : 0.5f;
                for (float z = 0.7f; z + 1.0f < L - 0.5f; z += 1.55f)
                {
                    // Compares window and door centres. The limit of 1.25 m covers half a door and
                    // half a pane, and leaves at least 0.05 m of wall. Without doors, All is true
                    // and no window is dropped here.
                    bool clear = doorAt.All(dz => MathF.Abs(z + 0.5f - dz) > 1.25f);
                    // Leaves out panes that would run into the windscreen, which Cab paints up to
                    // 1.6 m from the end.
                    if (d.cab_front && z < cab) clear = false;
                    if (d.cab_rear && z > L - cab - 1f) clear = false;
                    if (clear) r.Rect(X(z), Y(2.6f), X(z + 1.05f), Y(3.45f), TrainPalette.glass, 0.12f * Scale);
                }
                // Doors come after the stripe, so they interrupt it. Each is a dark frame, the
                // door colour, a centre seam and one pane per leaf.
                foreach (float dz in doorAt)
                {
                    r.Rect(X(dz - 0.65f), Y(1.32f), X(dz + 0.65f), Y(3.62f), dark, 0.08f * Scale);
                    r.Rect(X(dz - 0.58f), Y(1.36f), X(dz + 0.58f), Y(3.56f), TrainPalette.door, 0.06f * Scale);
                    r.Rect(X(dz - 0.02f), Y(1.36f), X(dz + 0.02f), Y(3.56f), dark);
                    r.Rect(X(dz - 0.46f), Y(2.7f), X(dz - 0.1f), Y(3.35f), TrainPalette.glass);
                    r.Rect(X(dz + 0.1f), Y(2.7f), X(dz + 0.46f), Y(3.35f), TrainPalette.glass);
                }
                // The cab is painted last, so that its nose covers the body and stripe at that
                // end.
                if (d.cab_front) Cab(r, X, Y, 0f, 1f);
                if (d.cab_rear) Cab(r, X, Y, L, -1f);
                break;
            }
            case WagonShape.ElectricLocomotive:
            {
                r.Rect(X(0f), Y(1.25f), X(L), Y(3.95f), body, 0.35f * Scale);
                r.Rect(X(0.4f), Y(3.85f), X(L - 0.4f), Y(4.25f), TrainPalette.roof, 0.15f * Scale);
                r.Rect(X(0.1f), Y(3.3f), X(L - 0.1f), Y(3.9f), lightTop);
                r.Rect(X(0.1f), Y(1.28f), X(L - 0.1f), Y(1.7f), shade);
                r.Rect(X(0f), Y(2.05f), X(L), Y(2.3f), TrainPalette.stripe);
                foreach (float end in new[] { 0f, L })
                {
                    // Mirrors the details: offsets count inwards from either end, so dir is 1 at
                    // the front and -1 at the rear.
                    float dir = end == 0f ? 1f : -1f;
                    float a = end + dir * 0.35f, b = end + dir * 1.55f;
                    // At the rear a lies to the right of b (17.65 and 16.45 for 18 m), so Min and
                    // Max put the left edge first.
                    r.Rect(MathF.Min(X(a), X(b)), Y(2.75f), MathF.Max(X(a), X(b)), Y(3.55f), TrainPalette.glass, 0.12f * Scale);
                    float da = end + dir * 1.9f, db = end + dir * 2.6f;
                    r.Rect(MathF.Min(X(da), X(db)), Y(1.45f), MathF.Max(X(da), X(db)), Y(3.55f), new Color(0f, 0f, 0f, 0.22f), 0.06f * Scale);
                    r.Circle(X(end + dir * 0.5f), Y(1.62f), 0.14f * Scale, TrainPalette.headlight);
                }
                // The grille keeps 3.4 m from both ends, clear of the cab doors, which end at 2.6
                // m.
                for (float z = 3.4f; z < L - 3.4f; z += 0.55f)
                    r.Rect(X(z), Y(2.75f), X(z + 0.22f), Y(3.45f), new Color(0f, 0f, 0f, 0.3f));
                break;
            }
            case WagonShape.DieselLocomotive:
            {
                float cabLen = 3.0f;
                // The cab runs 0.3 m into the lower hood painted next, so its rounded corners
                // leave no gap at the joint.
                r.Rect(X(0f), Y(1.25f), X(cabLen + 0.3f), Y(4.1f), body, 0.35f * Scale);
                r.Rect(X(cabLen), Y(1.25f), X(L), Y(3.7f), body, 0.25f * Scale);
                r.Rect(X(0.3f), Y(4.0f), X(cabLen), Y(4.25f), TrainPalette.roof, 0.1f * Scale);
                r.Rect(X(cabLen), Y(3.62f), X(L - 0.2f), Y(3.85f), TrainPalette.roof, 0.08f * Scale);
                r.Rect(X(0.1f), Y(3.2f), X(L - 0.1f), Y(3.6f), lightTop);
                r.Rect(X(0.1f), Y(1.28f), X(L - 0.1f), Y(1.7f), shade);
                r.Rect(X(0f), Y(1.95f), X(L), Y(2.2f), TrainPalette.emu_front);
                r.Rect(X(0.35f), Y(2.85f), X(1.6f), Y(3.7f), TrainPalette.glass, 0.12f * Scale);
                r.Rect(X(1.9f), Y(2.85f), X(2.7f), Y(3.6f), TrainPalette.glass, 0.1f * Scale);
                r.Circle(X(0.5f), Y(1.62f), 0.14f * Scale, TrainPalette.headlight);
                for (float z = cabLen + 0.8f; z < L - 0.8f; z += 1.9f)
                {
                    r.Rect(X(z), Y(2.45f), X(z + 1.3f), Y(3.4f), new Color(0f, 0f, 0f, 0.28f), 0.08f * Scale);
                    for (float gy = 2.55f; gy < 3.35f; gy += 0.16f) r.Rect(X(z + 0.1f), Y(gy), X(z + 1.2f), Y(gy + 0.05f), new Color(0f, 0f, 0f, 0.3f));
                }
                r.Rect(X(L * 0.55f), Y(3.8f), X(L * 0.55f + 0.5f), Y(4.3f), dark);
                break;
            }
            case WagonShape.OpenWagon:
            {
                r.Rect(X(0.1f), Y(1.25f), X(L - 0.1f), Y(3.25f), body, 0.1f * Scale);
                for (float z = 0.9f; z < L - 0.5f; z += 1.25f) r.Rect(X(z), Y(1.3f), X(z + 0.14f), Y(3.2f), new Color(0f, 0f, 0f, 0.22f));
                // Lumps 0.84 m across at 0.75 m steps overlap into one heap. The strip of wall
                // painted next covers them just below the rim, so it has to follow.
                for (float z = 0.5f; z < L - 0.4f; z += 0.75f) r.Circle(X(z + 0.4f), Y(3.2f), 0.42f * Scale, TrainPalette.coal);
                r.Rect(X(0.1f), Y(3.05f), X(L - 0.1f), Y(3.25f), body);
                break;
            }
            case WagonShape.CoveredWagon:
            {
                r.Rect(X(0.1f), Y(1.25f), X(L - 0.1f), Y(3.85f), body, 0.1f * Scale);
                r.Rect(X(0.2f), Y(3.78f), X(L - 0.2f), Y(4.12f), TrainPalette.roof, 0.15f * Scale);
                for (float z = 0.8f; z < L - 0.5f; z += 1.05f) r.Rect(X(z), Y(1.3f), X(z + 0.12f), Y(3.8f), new Color(0f, 0f, 0f, 0.18f));
                float m = L / 2f;
                // The door is painted over the ribs and hides those in the middle 2 m.
                r.Rect(X(m - 1.0f), Y(1.4f), X(m + 1.0f), Y(3.55f), new Color(0.42f, 0.25f, 0.13f, 1f));
                r.Line(X(m - 0.9f), Y(1.5f), X(m + 0.9f), Y(3.45f), 0.08f * Scale, new Color(0f, 0f, 0f, 0.3f));
                r.Line(X(m - 0.9f), Y(3.45f), X(m + 0.9f), Y(1.5f), 0.08f * Scale, new Color(0f, 0f, 0f, 0.3f));
                break;
            }
            case WagonShape.TankWagon:
            {
                r.Rect(X(0.2f), Y(1.25f), X(L - 0.2f), Y(1.55f), gear);
                // The corner radius of 1.05 m is almost half the height of 2.2 m, which gives the
                // tank its round ends.
                r.Rect(X(0.35f), Y(1.55f), X(L - 0.35f), Y(3.75f), body, 1.05f * Scale);
                r.Rect(X(0.6f), Y(3.0f), X(L - 0.6f), Y(3.55f), new Color(1f, 1f, 1f, 0.08f), 0.25f * Scale);
                r.Rect(X(0.35f), Y(2.55f), X(L - 0.35f), Y(2.72f), TrainPalette.emu_front);
                r.Rect(X(L / 2f - 0.6f), Y(3.6f), X(L / 2f + 0.6f), Y(4.05f), body, 0.15f * Scale);
                break;
            }
        }

        for (int i = 0; i < d.pantographs; i++)
        {
            // One pantograph stands midway between the bogies. With two they stand at 22% and 78%
            // of the length, 4.4 and 15.6 m on a 20 m vehicle; any further one would land on the
            // second.
            float z = d.pantographs == 1 ? d.first_axis + d.second_axis * 0.5f : (i == 0 ? L * 0.22f : L * 0.78f);
            // 4.25 and 4.36 are the roof tops drawn above and must change with them. The head
            // reaches up to 5.42 m, just under the contact wire at 5.45 m.
            Pantograph(r, X(z), Y(d.shape == WagonShape.ElectricLocomotive ? 4.25f : 4.36f), Y(5.42f));
        }
    }

    /// <summary>The multiple unit's cab end: yellow nose, windscreen and lamps, facing along dir from the end at z.</summary>
    private static void Cab(PictureRaster r, Func<float, float> X, Func<float, float> Y, float z, float dir)
    {
        float a = z, b = z + dir * 1.15f;
        r.Rect(MathF.Min(X(a), X(b)), Y(1.25f), MathF.Max(X(a), X(b)), Y(3.98f), TrainPalette.emu_front, 0.3f * Scale);
        float wa = z + dir * 0.25f, wb = z + dir * 1.6f;
        // The windscreen goes over the nose and 0.45 m beyond it onto the body, so it has to be
        // painted after the nose.
        r.Rect(MathF.Min(X(wa), X(wb)), Y(2.7f), MathF.Max(X(wa), X(wb)), Y(3.6f), TrainPalette.glass, 0.15f * Scale);
        // dir also picks the lamp: headlight at the front end, tail light at the rear.
        r.Circle(X(z + dir * 0.45f), Y(1.7f), 0.15f * Scale, dir > 0 ? TrainPalette.headlight : TrainPalette.tail_light);
    }

    /// <summary>
    /// Draws a raised pantograph between two heights already in pixels; x is the middle of its
    /// base.
    /// </summary>
    private static void Pantograph(PictureRaster r, float x, float roof, float wire)
    {
        var c = TrainPalette.pantograph;
        // The knee lies halfway up, so the arms stretch or fold with the distance between roof and
        // wire.
        float half = 0.75f * Scale, knee = roof + (wire - roof) * 0.5f;
        r.Rect(x - half, roof, x + half, roof + 0.14f * Scale, c);
        r.Line(x - half * 0.8f, roof + 0.1f * Scale, x + half * 0.35f, knee, 0.07f * Scale, c);
        r.Line(x + half * 0.35f, knee, x - half * 0.2f, wire - 0.1f * Scale, 0.07f * Scale, c);
        // The thinner strut rises from the other side of the base to the same knee as the lower
        // arm.
        r.Line(x + half * 0.8f, roof + 0.1f * Scale, x + half * 0.35f, knee, 0.06f * Scale, c);
        // The head reaches from 0.9 left to 0.5 right of x, in units of half, which centres it on
        // the upper arm's end at 0.2 left.
        r.Rect(x - half * 0.9f, wire - 0.16f * Scale, x + half * 0.5f, wire - 0.02f * Scale, c, 0.05f * Scale);
    }
}
