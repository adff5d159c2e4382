/*
 * Checks the pictures that MinimapContent registers as resources by loading them back and sampling
 * their colours at places known from the track data. The main test carries TrackFile's points
 * through the renderer's bounds to texture coordinates and compares the colour found there with
 * what that point should show. Registration has to come before Resources.Load, so the tests that
 * load a template register first, either all the content or one named level.
 */
using Blockline.Content.Minimap;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>The minimap pictures drawn from the shipped levels' track, and the marker box of the wagons.</summary>
public sealed class MinimapSchemeTests : GameTest
{
    [Fact]
    public void Every_shipped_level_gets_a_scheme_template()
    {
        var levels = MinimapContent.ShippedLevels().ToList();
        Assert.Contains("Level_small", levels);
        Assert.Contains("Level_main", levels);
    }

    [Theory]
    [InlineData("Level_small")]
    [InlineData("Level_main")]
    public void The_scheme_shows_rails_stations_and_signals_where_the_track_has_them(string level)
    {
        MinimapContent.RegisterAll();
        var template = Resources.Load<GameObject>(level + "_scheme");
        Assert.NotNull(template);
        var copy = EngineObject.Instantiate(template!);
        Assert.Equal(level + "_scheme(Clone)", copy.name);
        Assert.Equal(MinimapContent.layer, copy.layer);
        var r = copy.GetComponent<MeshRenderer>()!;
        Assert.Equal(Shader.Minimap, r.sharedMaterial!.shader);
        var tex = r.sharedMaterial.mainTexture!;
        Assert.True(tex.width <= SchemePicture.max_texels && tex.height <= SchemePicture.max_texels);

        var d = TrackFile.LoadLevel(level);
        var b = r.bounds;
        // Turns a world position into texture coordinates from 0 to 1 across the bounds, x to u
        // and z to v; the centre of the bounds reads the colour at (0.5, 0.5).
        Color At(Vector3 p) => tex.GetPixelBilinear((p.x - b.min.x) / b.size.x, (p.z - b.min.z) / b.size.z);
        static float Lum(Color c) => (c.r + c.g + c.b) / 3f;

        int signals = 0;
        for (int i = 0; i < d.points.Length; i++)
        {
            var p = d.points[i];
            Assert.True(b.min.x < p.x - 100f && p.x + 100f < b.max.x && b.min.z < p.z - 100f && p.z + 100f < b.max.z);
            var c = At(p);
            // A block of -1 marks a signal point, whose red must exceed its green by 0.3; other
            // points must be darker than 0.55, since rails are drawn dark on light paper.
            if (d.points_block[i] == -1)
            {
                signals++;
                Assert.True(c.r > c.g + 0.3f, $"point {i}: no signal dot ({c})");
            }
            else Assert.True(Lum(c) < 0.55f, $"point {i}: no rail ({c})");
        }
        // Without this, a level with no signal points would pass with the dot check never run.
        Assert.True(signals > 0);
        // beyond the margin of the track's box the paper is plain
        Assert.True(Lum(tex.GetPixel(tex.width / 2, 3)) > 0.8f);

        // station paths are coloured bands beside the rails
        foreach (var st in d.stations)
        {
            var a = d.points[st[0]];
            // A negative next_point means there is no point ahead, so the previous one gives the
            // direction.
            var n = d.points[d.next_point[st[0]] >= 0 ? d.next_point[st[0]] : d.prev_point[st[0]]];
            var along = (n - a).normalized;
            // Turns the direction a quarter turn in the ground plane and scales it to 6 units:
            // along (1, 0, 0) gives (0, 0, -6). The band may lie on either side, so both are
            // sampled.
            var side = new Vector3(along.z, 0f, -along.x) * 6f;
            static bool Band(Color c) => c.b > c.r + 0.1f || c.r > c.b + 0.3f;
            var mid = a + (n - a) * 0.5f;
            Assert.True(Band(At(mid + side)) || Band(At(mid - side)), $"station at point {st[0]}: no band ({At(mid + side)}, {At(mid - side)})");
        }
    }

    [Fact]
    public void A_level_without_a_track_gets_an_empty_picture_and_a_warning()
    {
        // An unknown level still registers a template, so the load succeeds; only the renderer is
        // missing.
        MinimapContent.RegisterScheme("no_such_level");
        var go = Resources.Load<GameObject>("no_such_level_scheme");
        Assert.NotNull(go);
        Assert.Null(go!.GetComponent<Renderer>());
        Assert.Contains(Log.Warnings, w => w.Contains("no_such_level"));
    }

    [Fact]
    public void The_wagon_marker_box_is_a_unit_cube_on_the_minimap_layer_that_takes_a_colour()
    {
        MinimapContent.RegisterAll();
        var cube = Resources.Load<GameObject>(TrainCollisionMain.marker_template)!;
        Assert.Equal(MinimapContent.layer, cube.layer);
        Assert.Equal("Minimap", LayerMask.LayerToName(MinimapContent.layer));
        var r = cube.GetComponent<MeshRenderer>()!;
        Assert.False(r.castShadows);
        Assert.Equal(Vector3.one, r.localBounds.size);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", new Color(0.5f, 0f, 0f, 1f));
        r.SetPropertyBlock(block);
        Assert.Equal(new Color(0.5f, 0f, 0f, 1f), r.GetEffectiveColor("_Color"));
    }
}
