/*
 * Checks each shipped mission's picture against the level it is drawn on. For every mission the
 * test loads the registered sprite, draws the level's track alone into a second raster of the same
 * size, and asks MissionArt.Route for the places of the start and targets. Marker colours are then
 * sought in the picture and track or platform colours in the bare raster, both through Near. The
 * pixels are kept by mission number, so that a last pass can compare missions sharing a level.
 */
using Blockline.Content.Driving;
using Blockline.Content.Menu;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>The missions panel's pictures of the shipped missions, drawn on their levels' track.</summary>
public sealed class MissionArtTests : GameTest
{
    private static IEnumerable<DrivingSetup> Shipped() => Missions.All.Prepend(DrivingScenes.Mission1);

    /// <summary>
    /// Green, Amber and Platform exclude one another by their red and blue limits, so one pixel
    /// cannot pass for two of them.
    /// </summary>
    private static bool Green(Color c) => c.g > 0.7f && c.r < 0.6f && c.b < 0.65f;
    private static bool Amber(Color c) => c.r > 0.85f && c.g > 0.6f && c.g < 0.85f && c.b < 0.35f;
    private static bool Platform(Color c) => c.b > 0.85f && c.g > 0.65f && c.r < 0.5f;
    /// <summary>
    /// Only the mean of the channels counts, not the hue: a grey of 0.6 passes, one of 0.5 fails.
    /// </summary>
    private static bool Track(Color c) => (c.r + c.g + c.b) / 3f > 0.55f;

    /// <summary>
    /// Searches a square of 2 * radius + 1 pixels a side round the truncated point, so radius 2
    /// looks at 25 pixels. Those outside the 640 by 448 picture are skipped.
    /// </summary>
    private static bool Near(Func<int, int, Color> at, float x, float y, int radius, Func<Color, bool> test)
    {
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
            {
                int px = (int)x + dx, py = (int)y + dy;
                if (px >= 0 && py >= 0 && px < 640 && py < 448 && test(at(px, py))) return true;
            }
        return false;
    }

    [Fact]
    public void Each_mission_picture_shows_its_start_and_its_targets_on_its_level_and_missions_of_one_level_differ()
    {
        MissionArt.Register();
        var pixels = new Dictionary<int, Color[]>();
        foreach (var m in Shipped())
        {
            int n = int.Parse(m.scene_name["mission_".Length..], System.Globalization.CultureInfo.InvariantCulture);
            var sprite = Resources.Load<Sprite>(MissionArt.PicturePath(n));
            Assert.NotNull(sprite);
            var tex = sprite!.texture;
            Assert.Equal((640, 448), (tex.width, tex.height));
            Color Pic(int x, int y) => tex.GetPixel(x, y);

            // the bare track of the level at the picture's size: the places must lie on it
            var bare = new PictureRaster(640, 448);
            FreePlayArt.MapPlate(bare);
            FreePlayArt.DrawTrack(bare, TrackFile.LoadLevel(m.level_name), MissionArt.BadgeStrip);
            Color Bare(int x, int y) => bare[x, y];

            // Routed on a throwaway raster: only the returned places matter, and bare must stay
            // free of markers.
            var layout = MissionArt.Route(new PictureRaster(640, 448), m);
            Assert.NotNull(layout);
            var (sx, sy) = layout!.start;
            Assert.True(Near(Pic, sx, sy, 7, Green), $"{m.scene_name}: the start shows green at ({sx:0}, {sy:0})");
            Assert.True(Near(Bare, sx, sy, 3, Track), $"{m.scene_name}: the start lies on the track");

            var lines = controls.list_lines(Resources.Load<TextAsset>(m.target_list)!.text);
            var types = lines.Select(l => int.Parse(l.text.Split(':')[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(types.Count(t => t != Targets.speed_run), layout.targets.Count);
            Assert.Equal(Enumerable.Range(1, layout.targets.Count), layout.targets.Select(t => t.number));
            // A speed run has no place in the layout, so i walks all targets while k advances only
            // on placed ones. If the second of three is a speed run, the third is matched with
            // layout.targets[1].
            for (int i = 0, k = 0; i < types.Count; i++)
            {
                if (types[i] == Targets.speed_run) continue;
                var (num, tx, ty) = layout.targets[k++];
                Assert.True(Near(Pic, tx, ty, 2, Amber), $"{m.scene_name}: target {num} is marked at ({tx:0}, {ty:0})");
                bool station = types[i] is Targets.passenger_transportation or Targets.free_train_transportation or Targets.section_stop;
                Assert.True(Near(Bare, tx, ty, 3, station ? Platform : Track), $"{m.scene_name}: target {num} lies on {(station ? "a platform" : "the track")}");
            }
            pixels[n] = Enumerable.Range(0, 640 * 448).Select(i => tex.GetPixel(i % 640, i / 640)).ToArray();
        }

        foreach (var a in Shipped())
            foreach (var b in Shipped())
            {
                // The ordinal comparison drops a mission paired with itself and the mirrored pair,
                // so each two missions are compared once.
                if (a.level_name != b.level_name || string.CompareOrdinal(a.scene_name, b.scene_name) >= 0) continue;
                int na = int.Parse(a.scene_name[8..], System.Globalization.CultureInfo.InvariantCulture), nb = int.Parse(b.scene_name[8..], System.Globalization.CultureInfo.InvariantCulture);
                // A pixel counts as different when its three channel differences add up to more
                // than 0.2. Over 400 of the 286,720 pixels must differ.
                int differ = pixels[na].Zip(pixels[nb], (p, q) => MathF.Abs(p.r - q.r) + MathF.Abs(p.g - q.g) + MathF.Abs(p.b - q.b) > 0.2f).Count(d => d);
                Assert.True(differ > 400, $"missions {na} and {nb} differ in {differ} pixels only");
            }
        Assert.Empty(Log.Errors);
        Assert.Empty(Log.Warnings);
    }
}
