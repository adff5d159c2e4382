namespace Blockline.Engine.Tests;

/// <summary>The driving interface's touch test: a ray from the interface camera, nearest collider on "UI".</summary>
public class WidgetUiHitTests : EngineTest
{
    private static readonly int UI = LayerMask.NameToLayer("UI");
    private static int Mask => 1 << UI;

    private sealed class Rig
    {
        public Camera cam = null!;
        public Canvas canvas = null!;
        public RectTransform panel = null!, go = null!, horn = null!;
    }

    /// <summary>
    /// An interface camera at the origin looking along +z; a canvas 10 units in front of it; a
    /// full-screen panel and two buttons (bottom right and bottom left), each with a trigger box the
    /// size of its rectangle, the buttons' boxes thicker than the panel's so their faces are nearer.
    /// </summary>
    private static Rig Build(bool orthographic = false)
    {
        Screen.width = 1280; Screen.height = 720;
        var r = new Rig();
        var camGo = new GameObject("Interface Camera");
        r.cam = camGo.AddComponent<Camera>();
        r.cam.orthographic = orthographic;
        r.cam.orthographicSize = 4f;
        camGo.transform.position = new Vector3(3, 1, -2);
        camGo.transform.rotation = Quaternion.Euler(0, 20, 0);

        var cgo = new GameObject("Canvas");
        r.canvas = cgo.AddComponent<Canvas>();
        r.canvas.renderMode = RenderMode.ScreenSpaceCamera;
        r.canvas.worldCamera = r.cam;
        r.canvas.planeDistance = 10f;
        var scaler = cgo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 1f;

        r.panel = RectTransform.Create("Panel_transparent_interface", cgo.transform);
        r.panel.Stretch();
        r.panel.gameObject.layer = UI;
        var pb = r.panel.gameObject.AddComponent<BoxCollider>();
        pb.isTrigger = true;
        pb.size = new Vector3(r.canvas.size.x, r.canvas.size.y, 1);

        r.go = Button("Image_GO", cgo.transform, new Vector2(1, 0), new Vector2(-100, 100));
        r.horn = Button("Image_HORN", cgo.transform, new Vector2(0, 0), new Vector2(100, 100));
        EngineLoop.Frame(1f / 60f);
        EngineLoop.Frame(1f / 60f);
        return r;
    }

    private static RectTransform Button(string name, Transform parent, Vector2 anchor, Vector2 pos)
    {
        var rt = RectTransform.Create(name, parent);
        rt.anchorMin = rt.anchorMax = anchor;
        rt.sizeDelta = new Vector2(120, 120);
        rt.anchoredPosition = pos;
        rt.gameObject.layer = UI;
        rt.gameObject.AddComponent<Image>();
        // on the canvas plane like the panel, but a thicker box: its face is nearer the camera
        var b = rt.gameObject.AddComponent<BoxCollider>();
        b.isTrigger = true;
        b.size = new Vector3(120, 120, 20);
        return rt;
    }

    private static Vector2 ScreenCentre(Canvas c, RectTransform rt)
    {
        var p = c.WidgetToScreen(rt.transform).MultiplyPoint3x4(Vector3.zero);
        return new Vector2(p.x, p.y);
    }

    private static string? Hit(Rig r, Vector2 p) => UiHit.Nearest(r.cam, p, Mask) is { } g ? g.name : null;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NearestColliderUnderTheTouchWins(bool ortho)
    {
        var r = Build(ortho);
        var goAt = ScreenCentre(r.canvas, r.go);
        Assert.Equal(1280 - 100, goAt.x, 1);
        Assert.Equal(100, goAt.y, 1);
        Assert.Equal("Image_GO", Hit(r, goAt));
        Assert.Equal("Image_HORN", Hit(r, new Vector2(100, 100)));
        Assert.Equal("Panel_transparent_interface", Hit(r, new Vector2(640, 360)));
        // just beside the button's rectangle the panel behind it is hit
        Assert.Equal("Panel_transparent_interface", Hit(r, new Vector2(1280 - 100 - 65, 100)));
        Assert.Equal("Image_GO", Hit(r, new Vector2(1280 - 100 - 55, 100)));

        Assert.True(UiHit.Nearest(r.cam, goAt, Mask, out var hit));
        Assert.True(hit.distance > r.cam.nearClipPlane && hit.distance < UiHit.DefaultReach);
    }

    [Fact]
    public void DisabledCollidersAndInactiveObjectsAreNeverHit()
    {
        var r = Build();
        var goAt = ScreenCentre(r.canvas, r.go);
        r.go.gameObject.GetComponent<BoxCollider>()!.enabled = false;
        Assert.Equal("Panel_transparent_interface", Hit(r, goAt));
        r.go.gameObject.GetComponent<BoxCollider>()!.enabled = true;
        Assert.Equal("Image_GO", Hit(r, goAt));
        r.go.gameObject.SetActive(false);
        Assert.Equal("Panel_transparent_interface", Hit(r, goAt));
        r.panel.gameObject.SetActive(false); // the panel's object holds no button here
        Assert.Null(Hit(r, goAt));
        Assert.Null(Hit(r, new Vector2(640, 360)));
    }

    [Fact]
    public void OnlyTheMaskedLayersAndTheReachCount()
    {
        var r = Build();
        var goAt = ScreenCentre(r.canvas, r.go);
        r.go.gameObject.layer = 0;
        Assert.Equal("Panel_transparent_interface", Hit(r, goAt));
        Assert.Equal("Image_GO", UiHit.Nearest(r.cam, goAt, 1 << 0)!.name);
        Assert.Null(UiHit.Nearest(r.cam, goAt, Mask, 5f)); // the canvas stands 10 units out
    }

    [Fact]
    public void CanvasFollowsItsCameraAndTheScreen()
    {
        var r = Build();
        r.cam.transform.position += new Vector3(0, 5, 0);
        Screen.width = 1024; Screen.height = 768;
        EngineLoop.Frame(1f / 60f);
        var goAt = ScreenCentre(r.canvas, r.go);
        Assert.Equal(1024 - 100 * 768f / 720f, goAt.x, 1);
        Assert.Equal("Image_GO", Hit(r, goAt));
        Assert.Equal("Image_HORN", Hit(r, ScreenCentre(r.canvas, r.horn)));
        Screen.width = 1280; Screen.height = 720;
    }
}
