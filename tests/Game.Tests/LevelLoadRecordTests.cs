/*
 * Checks how one line of a placement file becomes a PlacementRecord, and how a whole file is cut
 * into numbered lines, with no scene built. A line is split at colons into a name, position,
 * forward, up and scale, followed on signal lines by four whole numbers. TryParse returns false
 * with a message instead of throwing, and its second argument says whether the line comes from the
 * signal file. The tile name helpers are tested in both directions, from a position to a name and
 * from a name back to indexes.
 */
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>Placement records and tile names: x negated on load, rotations, signal fields, squares by floor division.</summary>
public class LevelLoadRecordTests : GameTest
{
    [Theory]
    // file x, file z -> tile (unit 500): x is negated first, then floored
    [InlineData(250f, 10f, -1, 0)]
    [InlineData(500f, 0f, -1, 0)]
    [InlineData(-500f, 0f, 1, 0)]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(0.5f, -0.5f, -1, -1)]
    [InlineData(-999.9f, 1499.9f, 1, 2)]
    [InlineData(1000f, -1000f, -2, -2)]
    public void A_record_lies_in_the_square_of_its_negated_x(float fileX, float fileZ, int tx, int tz)
    {
        // Record negates the x it is given, so passing -fileX puts fileX itself into the text, and
        // the parser then negates it again.
        Assert.True(PlacementRecord.TryParse(LevelLoadTestScene.Record("box", -fileX, fileZ), false, out var r, out var err), err);
        Assert.Equal(fileX == 0f ? 0f : -fileX, r.position.x);
        Assert.Equal(fileZ, r.position.z);
        // With squares of 500 units, file x 250 becomes −250, and −0.5 floors to −1. Rounding
        // towards zero would wrongly give 0.
        Assert.Equal(PlacementRecord.tile_name(tx, tz), PlacementRecord.tile_name(r.position, 500f));
    }

    [Fact]
    public void Position_forward_and_up_are_mirrored_in_x_and_the_scale_is_taken_as_it_is()
    {
        Assert.True(PlacementRecord.TryParse("box:12.5:3:-4:1:0:0:0:1:0:2:3:4", false, out var r, out _));
        Assert.Equal(new Vector3(-12.5f, 3f, -4f), r.position);
        // the file's forward (1, 0, 0) is (−1, 0, 0) in the level
        Assert.True((r.rotation * Vector3.forward - Vector3.left).magnitude < 1e-4f);
        // Up has no x part here, so the mirroring leaves it unchanged.
        Assert.True((r.rotation * Vector3.up - Vector3.up).magnitude < 1e-4f);
        Assert.Equal(new Vector3(2f, 3f, 4f), r.scale);
    }

    [Fact]
    public void A_signal_record_carries_block_path_point_and_direction_only_under_its_own_name()
    {
        // Twelve numbers fill fields 1 to 12, so the signal values are fields 13 to 16.
        string tail = ":0:0:0:0:0:1:0:1:0:1:1:1:5:7:120:-1";
        Assert.True(PlacementRecord.TryParse("semaphore_lights" + tail, true, out var s, out _));
        Assert.True(s.is_signal);
        Assert.Equal((5, 7, 120, -1), (s.block, s.path, s.point, s.increment));

        // Text in the signal fields does no harm under another name: the line still parses and the
        // four values stay 0.
        Assert.True(PlacementRecord.TryParse("scenery/relay_box:0:0:0:0:0:1:0:1:0:1:1:1:not:numbers:at:all", true, out var o, out _));
        Assert.False(o.is_signal);
        Assert.Equal((0, 0, 0, 0), (o.block, o.path, o.point, o.increment));

        // in the scenery file the name means nothing special
        Assert.True(PlacementRecord.TryParse("semaphore_lights:0:0:0:0:0:1:0:1:0:1:1:1", false, out _, out _));
    }

    [Theory]
    [InlineData("box:1:2", "3 fields")]
    [InlineData("box:1:2:x:0:0:1:0:1:0:1:1:1", "field 3 (position z)")]
    [InlineData("box:1:2:3:0:0:0:0:1:0:1:1:1", "forward")]
    [InlineData(":1:2:3:0:0:1:0:1:0:1:1:1", "field 0 (name)")]
    [InlineData("semaphore_lights:0:0:0:0:0:1:0:1:0:1:1:1:5:7", "needs 17")]
    [InlineData("semaphore_lights:0:0:0:0:0:1:0:1:0:1:1:1:5:7:1.5:1", "field 15 (point)")]
    public void A_damaged_record_names_its_field(string line, string expected)
    {
        // Fields are counted from 0, the name. A forward of zero length is refused, and so is a
        // fraction where a whole number is needed.
        Assert.False(PlacementRecord.TryParse(line, true, out _, out var err));
        Assert.Contains(expected, err);
    }

    [Theory]
    [InlineData("3x-2", true, 3, -2)]
    [InlineData("-1x-1", true, -1, -1)]
    [InlineData("0x0", true, 0, 0)]
    [InlineData("12x7", true, 12, 7)]
    [InlineData("3x", false, 0, 0)]
    [InlineData("x3", false, 0, 0)]
    [InlineData("3y2", false, 0, 0)]
    [InlineData("terrain3x2", false, 0, 0)]
    [InlineData("3x2x1", false, 0, 0)]
    public void Tile_group_names_read_back_into_their_indexes(string name, bool ok, int tx, int tz)
    {
        Assert.Equal(ok, PlacementRecord.try_parse_tile_name(name, out int x, out int z));
        if (ok) Assert.Equal((tx, tz), (x, z));
    }

    [Fact]
    public void A_placement_file_takes_any_line_ending_and_skips_blank_lines()
    {
        var f = PlacementFile.Read("f", "3\r\na:0:0:0:0:0:1:0:1:0:1:1:1\rb:0:0:0:0:0:1:0:1:0:1:1:1\n\nc:0:0:0:0:0:1:0:1:0:1:1:1\n", out _);
        Assert.NotNull(f);
        Assert.Equal(3, f!.count);
        Assert.Equal(new[] { "a", "b", "c" }, f.lines.Select(l => l.text.Split(':')[0]));
        Assert.Equal(new[] { 2, 3, 5 }, f.lines.Select(l => l.line_number));

        Assert.Null(PlacementFile.Read("f", "", out var e1));
        Assert.Contains("empty", e1);
        Assert.Null(PlacementFile.Read("f", "many\nbox:1", out var e2));
        Assert.Contains("line 1", e2);
    }
}
