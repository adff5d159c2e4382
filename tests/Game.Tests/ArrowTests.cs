using Blockline.Engine;
using Arrow = Blockline.Game.Signal_Arrow_on_screen;

namespace Blockline.Game.Tests;

/// <summary>
/// The on-screen target arrow in a scene of its own: a main camera at the origin looking along +z,
/// the arrow picture, the read-out "Text_TARGET" and a target object; the arrow's distance is set
/// by the test (there is no driven train here).
/// </summary>
public class ArrowTests : GameTest
{
    private Arrow arrow = null!;
    private GameObject target = null!;
    private Image image = null!;

    public ArrowTests()
    {
        Screen.width = 1280;
        Screen.height = 720;
        Time.timeScale = 1f;
        SceneManager.RegisterScene("arrow_test", () =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            var c = cam.AddComponent<Camera>();
            c.fieldOfView = 60f;
            c.nearClipPlane = 0.3f;
            c.farClipPlane = 5000f;
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var label = RectTransform.Create("Text_TARGET", canvas.transform);
            label.gameObject.AddComponent<Text>();
            var a = RectTransform.Create("Image_TARGET_ARROW", canvas.transform);
            a.gameObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 1f);
            a.gameObject.AddComponent<Arrow>();
            new GameObject("target");
        });
        SceneManager.LoadNow("arrow_test");
        EngineLoop.Frame(1f / 60f);
        arrow = GameObject.Find("Image_TARGET_ARROW")!.GetComponent<Arrow>()!;
        image = arrow.GetComponent<Image>()!;
        target = GameObject.Find("target")!;
        arrow.Set_Train_to_Display(target);
    }

    public override void Dispose()
    {
        Screen.width = 1280;
        Screen.height = 720;
        base.Dispose();
    }

    private static void RunFor(float seconds)
    {
        for (int i = 0; i < seconds * 60f; i++) EngineLoop.Frame(1f / 60f);
    }

    /// <summary>The direction the arrow picture points on the screen (it points up when not turned).</summary>
    private Vector2 Pointing()
    {
        var up = arrow.transform.localRotation * Vector3.up;
        return new Vector2(up.x, up.y);
    }

    [Fact]
    public void The_arrow_starts_invisible()
    {
        Assert.Equal(0f, image.color.a);
        Assert.False(arrow.status);
    }

    [Theory]
    [InlineData(0f, 0f, 100f, 1f, false, 0f, 0f)]        // straight ahead: on the screen
    [InlineData(500f, 0f, 100f, 1f, true, 1f, 0f)]       // far right
    [InlineData(-500f, 0f, 100f, 1f, true, -1f, 0f)]     // far left
    [InlineData(0f, 500f, 100f, 1f, true, 0f, 1f)]       // high above
    [InlineData(0f, -500f, 100f, 1f, true, 0f, -1f)]     // below
    [InlineData(300f, 0f, -100f, 1f, true, 1f, 0f)]      // behind on the right: points right, away from the mirrored side
    [InlineData(-300f, 0f, -100f, 1f, true, -1f, 0f)]    // behind on the left
    [InlineData(30f, 0f, 1f, 0.03f, false, 0f, 0f)]      // off the screen but 30 units away: no arrow
    [InlineData(500f, 0f, 100f, 0.033f, false, 0f, 0f)]  // exactly 33 units: no arrow
    [InlineData(500f, 0f, 100f, 0.034f, true, 1f, 0f)]
    public void The_arrow_shows_for_a_target_off_the_screen_and_points_towards_it(float x, float y, float z, float dist, bool shows, float px, float py)
    {
        target.transform.position = new Vector3(x, y, z);
        arrow.target_dist = dist;
        RunFor(1.2f);
        Assert.Equal(shows, arrow.status);
        Assert.Equal(shows ? 1f : 0f, image.color.a, 3);
        if (shows)
        {
            var p = Pointing();
            Assert.True(Vector2.Distance(p, new Vector2(px, py)) < 0.05f, $"points ({p.x:0.00}, {p.y:0.00})");
        }
    }

    [Theory]
    [InlineData(1280f, 360f, false)] // on the right edge: on the screen
    [InlineData(1280.5f, 360f, true)]
    [InlineData(0f, 0f, false)]
    [InlineData(-0.1f, 360f, true)]
    [InlineData(640f, 720f, false)]
    [InlineData(640f, 720.01f, true)]
    public void A_point_on_the_screen_edge_counts_as_on_the_screen(float x, float y, bool off) =>
        Assert.Equal(off, Arrow.off_screen(new Vector3(x, y, 10f), 1280, 720));

    [Fact]
    public void The_arrow_fades_out_when_the_target_comes_onto_the_screen_and_keeps_its_last_turn()
    {
        target.transform.position = new Vector3(500f, 0f, 100f);
        arrow.target_dist = 0.5f;
        RunFor(1.2f);
        var turned = arrow.transform.localRotation;
        target.transform.position = new Vector3(0f, 0f, 100f);
        RunFor(0.1f);
        Assert.False(arrow.status);
        Assert.InRange(image.color.a, 0.3f, 0.95f);
        RunFor(1f);
        Assert.Equal(0f, image.color.a, 3);
        Assert.Equal(turned, arrow.transform.localRotation);
    }

    [Fact]
    public void The_screen_middle_follows_a_resized_window()
    {
        Assert.Equal(new Vector3(640f, 360f, 0f), arrow.center_pos);
        Screen.width = 1921;
        Screen.height = 1080;
        RunFor(0.1f);
        Assert.Equal(new Vector3(960f, 540f, 0f), arrow.center_pos);
        // a target to the upper right of the new middle
        target.transform.position = new Vector3(0f, 500f, 100f);
        arrow.target_dist = 1f;
        RunFor(0.1f);
        Assert.True(arrow.status);
        Assert.True(Pointing().y > 0.9f);
    }

    [Fact]
    public void A_removed_target_object_falls_back_to_the_next_source()
    {
        target.transform.position = new Vector3(500f, 0f, 100f);
        RunFor(0.1f);
        Assert.Equal(new Vector3(500f, 0f, 100f), arrow.target_pos);
        EngineObject.Destroy(target);
        RunFor(0.1f);
        Assert.Null(arrow.vagon_to_display == null ? null : arrow.vagon_to_display);
        Assert.Equal(new Vector3(500f, 0f, 100f), arrow.target_pos); // no track network here: the arrow keeps the last position
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData(0f, "0.0")]
    [InlineData(50f, "0.0")]
    [InlineData(100f, "0.0")]      // up to and including 100 units
    [InlineData(100.5f, "0.1")]    // from just above
    [InlineData(149f, "0.1")]
    [InlineData(1549f, "1.5")]
    [InlineData(12345f, "12.3")]
    public void The_read_out_shows_thousands_of_units_with_one_decimal(float units, string shown)
    {
        // the distance of a straight line, as the distance routine computes it
        float dist = (new Vector3(units, 0f, 0f) - Vector3.zero).magnitude * 0.001f;
        Assert.Equal(shown, Arrow.distance_text(dist));
    }
}
