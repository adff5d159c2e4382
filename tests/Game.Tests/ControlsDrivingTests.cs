using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>A player's run through the interface with the mouse: power on, horn, the lamp turning yellow then red before a held block, brake to a stand.</summary>
public class ControlsDrivingTests : ControlsTest
{
    [Fact]
    public void Driving_with_the_buttons_moves_the_train_and_the_interface_follows()
    {
        WriteResource("targets/drive_targets", "0:1:-1:\n");
        var d = Load("drive", start: 0, increment: 1, extra: () =>
        {
            // a buffer stop holds the line beyond the east curve
            var tupiki = new GameObject("tupiki");
            var stop = new GameObject("tupik");
            stop.transform.SetParent(tupiki.transform, false);
            stop.AddComponent<Blocker>().cur = 33;
        });
        var c = d.ctrl;
        var speedText = GameObject.Find("Text_SPEED")!.GetComponent<Text>()!;
        var clock = GameObject.Find("Text_TIME")!.GetComponent<Text>()!;
        var scoreText = GameObject.Find("Text_SCORES")!.GetComponent<Text>()!;
        Frames(30);
        string Lamp() => c.cur_image!.sprite == c.green_sprite ? "green" : c.cur_image.sprite == c.yellow_sprite ? "yellow"
            : c.cur_image.sprite == c.red_sprite ? "red" : "none";
        Assert.Equal("green", Lamp());

        // a horn while standing: 30 points, shown one a frame
        Tap("Image_HORN");
        Frames(40);
        Assert.Equal("00030", scoreText.text);

        // drive: hold the power button while slower than 12, let it go above
        var seen = new List<string> { Lamp() };
        bool held = false;
        var go = ScreenOf("Image_GO");
        for (int frame = 0; frame < 60 * 40 && Lamp() != "red"; frame++)
        {
            bool want = d.train.speed < 12f;
            if (want != held)
            {
                if (want) Down(go); else Up();
                held = want;
            }
            Frames(1);
            if (seen[^1] != Lamp()) seen.Add(Lamp());
        }
        if (held) Up();
        Frames(1);
        Assert.Equal(new[] { "green", "yellow", "red" }, seen);
        Assert.True(d.train.speed > 5f);
        Assert.NotEqual("000", speedText.text);
        Assert.Equal(controls.speed_text(d.train.speed), speedText.text);
        Assert.NotEqual("00:00", clock.text);
        Assert.Equal(controls.clock_text(c.timer), clock.text);

        // brake to a stand with the stop button held
        Down("Image_STOP");
        for (int frame = 0; frame < 60 * 20 && d.train.speed > 0f; frame++) Frames(1);
        Up();
        Frames(1);
        Assert.Equal(0f, d.train.speed);
        Assert.Equal(0f, d.train.brake_force_mult);
        Assert.Equal("000", speedText.text);
        Assert.False(d.train.train_collided);
        Assert.Equal("red", Lamp());

        // the semaphore line lies on the held block's first point
        Assert.Equal(d.pa.points[c.point1], c.semaphore_line_trans!.position);
        Assert.Equal(d.pa.points_block[33], d.pa.points_block[c.point1]);
        Assert.Empty(Log.Errors);
    }
}
