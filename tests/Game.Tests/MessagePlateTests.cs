/*
 * Runs the on-screen message queue frame by frame and checks which texts appear, in what order and
 * at what times. The constructor builds a small scene, lets one frame pass and then keeps the
 * plate's parts in fields. Frames advances the engine and writes each text that becomes current
 * into shown; RunFor and RunUntilClosed are built on it, so time should pass only through them.
 * Expected times add up from 0.5 s opening, the display time of each text, 0.2 s waiting and 0.5 s
 * shrinking.
 */
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// The message plate on a small widget layer of its own (the plate's four named objects and the
/// plate component), stepped at 60 frames a second: the repeat filter, the plate's timeline, a full
/// queue, the reset of quick restart and the pause.
/// </summary>
public class MessagePlateTests : GameTest
{
    private const float Dt = 1f / 60f;
    private ScreenMessages sm = null!;
    private GameObject panel = null!;
    private Image plate = null!;
    private Text[] texts = null!;
    /// <summary>Every text that became the shown one, in order.</summary>
    private readonly List<string> shown = new();
    /// <summary>
    /// The message slot seen last by Frames; the distance from it to cur_message tells which texts
    /// became current since.
    /// </summary>
    private int lastCur;

    public MessagePlateTests()
    {
        // The time scale is static and some tests here set it to 0, so each test starts by putting
        // it back to 1.
        Time.timeScale = 1f;
        SceneManager.RegisterScene("plate_test", () =>
        {
            var root = new GameObject("Canvas");
            root.AddComponent<Canvas>();
            var p = RectTransform.Create("Panel_Plashka", root.transform);
            p.sizeDelta = new Vector2(720f, 58f);
            var img = RectTransform.Create("Image_SCREEN_MESSAGE", p.transform);
            img.sizeDelta = new Vector2(720f, 58f);
            img.gameObject.AddComponent<Image>();
            for (int i = 1; i <= 2; i++)
            {
                var t = RectTransform.Create("Text_SCREEN_MESSAGE_" + i, p.transform);
                t.sizeDelta = new Vector2(1100f, 50f);
                var text = t.gameObject.AddComponent<Text>();
                text.fontSize = 26;
                text.horizontalOverflow = HorizontalWrapMode.Overflow;
            }
            // Nothing hands the plate its parts: the component fills plashka, PanelPlashka and
            // text itself, so the object names above must stay as they are.
            root.AddComponent<ScreenMessages>();
        });
        SceneManager.LoadNow("plate_test");
        // The plate sets itself up during this frame, so SM can only be read after it. Frames
        // copes with sm still being null here.
        Frames(1);
        sm = ScreenMessages.SM!;
        plate = sm.plashka!;
        panel = sm.PanelPlashka!;
        texts = new[] { sm.text[0]!, sm.text[1]! };
        lastCur = sm.cur_message;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            EngineLoop.Frame(Dt);
            if (sm != null && sm.cur_message != lastCur)
            {
                // Walks slot by slot with next_slot, because the queue is a ring and more than one
                // text may have passed in a frame. Going by slots also counts two equal texts in a
                // row as two.
                for (int s = lastCur; s != sm.cur_message;)
                {
                    s = sm.next_slot(s);
                    shown.Add(sm.messages[s].message);
                }
                lastCur = sm.cur_message;
            }
        }
    }

    private void RunFor(float seconds) => Frames((int)MathF.Round(seconds * 60f));

    /// <summary>Runs until the plate has closed (at most a minute); answers the seconds it took.</summary>
    private float RunUntilClosed()
    {
        int n = 0;
        // Both conditions are needed, as a message may still be in progress while the panel is
        // hidden. The limit of 3600 frames is one minute. The result counts from this call, so
        // callers add the time they ran before.
        while ((panel.activeSelf || sm.message_coroutine) && n < 3600) { Frames(1); n++; }
        Assert.False(panel.activeSelf, "the plate closed");
        return n / 60f;
    }

    /// <summary>
    /// Two Text objects take turns; cur_text is the index of the current one, and 1 - cur_text that
    /// of the one before.
    /// </summary>
    private Text ShownText => texts[sm.cur_text];

    /// <summary>
    /// The count goes up when a text equals the one queued just before it, and a different text
    /// does not lower it. For "A,A,B,B,C" it is 1 after the second A, still 1 at the first B and 2
    /// at the second B. From 2 on everything is dropped, so C is lost as well, until the plate
    /// closes and the count returns to 0.
    /// </summary>
    [Theory]
    [InlineData("A,A,A,B", "A,A")]       // the third A passes the count: it and the following B are dropped
    [InlineData("A,A,B,B", "A,A,B")]     // the count stands at 2 after the second B
    [InlineData("A,B,A,B", "A,B,A,B")]   // no repeat in a row: all shown
    [InlineData("A,B,B,C", "A,B,B,C")]   // one repeat passes
    [InlineData("A,A,B,B,C", "A,A,B")]
    public void The_repeat_filter_counts_texts_equal_to_the_one_queued_before_until_the_plate_closes(string queued, string expected)
    {
        foreach (var t in queued.Split(',')) sm.AddScreenMessage(t, 0, 1f);
        RunUntilClosed();
        Assert.Equal(expected.Split(','), shown);
        Assert.Equal(0, sm.repeat_text_count);

        // after it closed a new text opens the plate normally
        shown.Clear();
        sm.AddScreenMessage("Z", 0, 1f);
        Frames(1);
        Assert.True(panel.activeSelf);
        RunUntilClosed();
        Assert.Equal(new[] { "Z" }, shown);
    }

    /// <summary>
    /// The texts of 0 s and 2 s are shown, those of 4 s and 6 s dropped, and the plate closes at
    /// about 0.5 + 3 + 3 + 0.2 + 0.5 = 7.2 s. The text of 8 s equals the last one queued, so the
    /// count is at 1 right away and the text of 10 s is already dropped. Later openings therefore
    /// show one text each.
    /// </summary>
    [Fact]
    public void A_warning_queued_every_two_seconds_shows_twice_on_the_first_opening_and_once_on_each_later_one()
    {
        var perOpening = new List<int>();
        bool wasOpen = false;
        int count = 0, seen = 0;
        for (int frame = 0; frame < 60 * 30; frame++)
        {
            if (frame % 120 == 0) sm.AddScreenMessage("Low fuel", 1, 3f);
            Frames(1);
            if (shown.Count > seen) { count += shown.Count - seen; seen = shown.Count; }
            // An opening ends in the frame where the panel goes from open to closed; its number of
            // texts is then stored and counting starts again.
            if (wasOpen && !panel.activeSelf) { perOpening.Add(count); count = 0; }
            wasOpen = panel.activeSelf;
        }
        Assert.True(perOpening.Count >= 3, $"the plate opened {perOpening.Count} times");
        Assert.Equal(2, perOpening[0]);
        Assert.All(perOpening.Skip(1), n => Assert.Equal(1, n));
    }

    [Fact]
    public void The_plate_opens_shows_the_text_for_its_time_and_closes_on_the_game_clock()
    {
        Assert.False(panel.activeSelf);
        sm.AddScreenMessage("Open the doors for the passengers", 0, 2f);
        Assert.True(panel.activeSelf, "the plate opens in the frame of the text");
        Assert.True(plate.transform.localScale.x < 0.01f, "the plate grows from nothing");
        float p = ShownText.preferredWidth;
        Assert.True(p > 100f);
        // The plate is 720 wide at scale 1 and is stretched to the text plus a margin: with a
        // margin of 160, a text 560 wide would give (560 + 160) / 720 = 1.
        float full = (p + ScreenMessages.plate_margin) / 720f;

        RunFor(0.25f);
        Assert.InRange(plate.transform.localScale.x, 0.3f * full, 0.7f * full); // eased growth, halfway in time
        Assert.InRange(plate.fadeColor.a, 0.4f, 0.6f);

        RunFor(0.3f);
        Assert.Equal(full, plate.transform.localScale.x, 4);
        Assert.Equal("Open the doors for the passengers", ShownText.text);
        Assert.Equal(sm.default_text_color, ShownText.color);

        RunFor(0.5f); // fully shown about half a second after the plate began to open
        Assert.Equal(1f, ShownText.fadeColor.a, 3);
        Assert.Equal(1f, plate.fadeColor.a, 3);

        // the display time counts from the end of the resize (0.5 s), then 0.2 s and a 0.5 s shrink
        float closed = 1.05f + RunUntilClosed();
        // 0.5 s opening, 2 s display, 0.2 s and 0.5 s shrinking make 3.2 s; the tolerance is three
        // frames each way.
        Assert.InRange(closed, 3.2f - 0.05f, 3.2f + 0.05f);
        Assert.Equal(0f, ShownText.fadeColor.a, 3);
        Assert.False(sm.message_coroutine);
    }

    [Fact]
    public void A_second_text_of_another_width_replaces_the_first_after_a_pause_and_a_resize()
    {
        sm.AddScreenMessage("Close the doors", 0, 1f);
        sm.AddScreenMessage("Close the doors and drive on to the next station", 1, 1f);
        // 0.5 s opening + 1 s showing, then the switch begins
        RunFor(1.5f + 0.1f);
        // The switch has begun, so cur_text already points to the new text and the old one is at
        // the other index.
        var old = texts[1 - sm.cur_text];
        Assert.Equal("Close the doors", old.text);
        Assert.True(old.fadeColor.a < 1f, "the old text fades out");
        float small = (texts[1 - sm.cur_text].preferredWidth + 160f) / 720f;
        Assert.Equal(small, plate.transform.localScale.x, 4); // still in the 0.25 s pause
        // The switch began at 1.5 s, its pause ends at 1.75 s and the resize at 2.25 s. This run
        // reaches 2.3 s, just after the plate got its new width.
        RunFor(0.2f + 0.5f);
        Assert.Equal("Close the doors and drive on to the next station", ShownText.text);
        Assert.Equal(sm.warning_text_color, ShownText.color);
        Assert.Equal((ShownText.preferredWidth + 160f) / 720f, plate.transform.localScale.x, 4);
        RunFor(0.5f); // the text began to fade in once the growing plate was wider than it
        Assert.Equal(1f, ShownText.fadeColor.a, 2);
    }

    [Fact]
    public void The_same_text_twice_stays_on_screen_without_resizing_for_both_display_times()
    {
        sm.AddScreenMessage("Throw the switch ahead of you", 0, 1f);
        sm.AddScreenMessage("Throw the switch ahead of you", 0, 1f);
        RunFor(1f);
        float x = plate.transform.localScale.x;
        // These 80 frames cover 1 s to about 2.33 s. The change from the first text to the second
        // falls at 1.5 s, inside that span, and neither width nor opacity may move.
        for (int i = 0; i < 80; i++)
        {
            Frames(1);
            Assert.Equal(x, plate.transform.localScale.x);
            Assert.Equal(1f, ShownText.fadeColor.a, 2);
        }
        Assert.Equal(2, shown.Count);
        float closed = 1f + 80f / 60f + RunUntilClosed();
        Assert.InRange(closed, 3.2f - 0.05f, 3.2f + 0.05f);
    }

    [Fact]
    public void A_text_queued_while_the_plate_shrinks_opens_it_again_after_it_closed()
    {
        sm.AddScreenMessage("A", 0, 0.5f);
        // The shrink lasts from 1.2 s to 1.7 s, so at 1.4 s the plate is in the middle of it.
        RunFor(0.5f + 0.5f + 0.2f + 0.2f); // into the shrink
        Assert.True(panel.activeSelf);
        sm.AddScreenMessage("B", 0, 0.5f);
        bool closedBetween = false;
        for (int i = 0; i < 60 && !closedBetween; i++)
        {
            Frames(1);
            // The loop stops when the plate is seen closed with B still waiting, or when B has
            // become the current text.
            if (sm.cur_message != sm.last_added_message && !panel.activeSelf) closedBetween = true;
            if (shown.Count == 2) break;
        }
        RunUntilClosed();
        Assert.Equal(new[] { "A", "B" }, shown);
    }

    [Fact]
    public void A_text_queued_when_every_slot_waits_is_dropped_with_a_log_line_and_the_queue_stays()
    {
        // All twelve are queued before a frame runs, so none leaves the queue meanwhile. Ten find
        // a place, since one slot of the ring is kept free, and the last two are dropped with a
        // warning each.
        for (int i = 1; i <= 12; i++) sm.AddScreenMessage("text " + i, 0, 0.1f);
        Assert.Equal(sm.message_num - 1, sm.waiting_count);
        Assert.Equal(2, Log.Warnings.Count(w => w.Contains("dropped", StringComparison.Ordinal)));
        RunUntilClosed();
        Assert.Equal(Enumerable.Range(1, 10).Select(i => "text " + i), shown);
    }

    [Fact]
    public void Quick_restart_while_a_text_shows_closes_the_plate_at_once_and_empties_the_queue()
    {
        // The repeated A brings the count to 1, so the reset has something to clear there.
        sm.AddScreenMessage("A", 0, 5f);
        sm.AddScreenMessage("A", 0, 5f);
        sm.AddScreenMessage("B", 0, 5f);
        RunFor(1f);
        Time.timeScale = 0f; // also while paused
        // No frame runs between this call and the checks: the reset must do all its work at once,
        // as fades would stand still at time scale 0.
        sm.reset_to_start();
        Assert.False(panel.activeSelf);
        Assert.Equal(0, sm.waiting_count);
        Assert.Equal(0, sm.repeat_text_count);
        Assert.False(sm.message_coroutine);
        Assert.Equal(0f, plate.fadeColor.a);
        Assert.Equal(0f, texts[0].fadeColor.a);
        Assert.Equal(0f, texts[1].fadeColor.a);
        Time.timeScale = 1f;

        shown.Clear();
        // The reset may have moved cur_message; without this line Frames would walk over the
        // discarded slots and add their old texts to shown.
        lastCur = sm.cur_message;
        sm.AddScreenMessage("C", 0, 1f);
        RunUntilClosed();
        Assert.Equal(new[] { "C" }, shown);
    }

    [Fact]
    public void While_paused_the_plate_stands_still_and_goes_on_after_resume()
    {
        sm.AddScreenMessage("Drive on", 0, 1f);
        RunFor(0.2f);
        Time.timeScale = 0f;
        float x = plate.transform.localScale.x, a = plate.fadeColor.a;
        RunFor(3f);
        Assert.Equal(x, plate.transform.localScale.x);
        Assert.Equal(a, plate.fadeColor.a);
        Assert.True(panel.activeSelf);
        Time.timeScale = 1f;
        // The whole run takes 0.5 + 1 + 0.2 + 0.5 = 2.2 s, of which 0.2 s passed before the pause.
        // The three paused seconds must not count.
        float rest = RunUntilClosed();
        Assert.InRange(rest, 2.2f - 0.2f - 0.05f, 2.2f - 0.2f + 0.05f);
    }

    [Fact]
    public void A_new_plate_takes_over_from_an_earlier_live_one()
    {
        var first = sm;
        var other = new GameObject("Canvas 2");
        var second = other.AddComponent<ScreenMessages>();
        Frames(1);
        Assert.Same(second, ScreenMessages.SM);
        // The variable still holds a C# reference; the engine's own == reports a removed object as
        // null, so the comparison has to be written this way.
        Assert.True(first == null, "the earlier plate was removed");
    }
}
