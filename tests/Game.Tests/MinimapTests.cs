using Blockline.Content.Minimap;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>The minimap camera: its fit to the scheme picture, zoom, pinch, pan, following and marker sizes.</summary>
public class MinimapTests : GameTest
{
    private const float A = 1280f / 720f;

    public MinimapTests()
    {
        UseFixtures();
        Screen.width = 1280;
        Screen.height = 720;
    }

    private sealed record Mini(CameraMinimap cm, Camera cam, MainTrain train, Transform main, Transform target, Transform free, Renderer scheme);

    /// <summary>
    /// The "loop" level with its train, a scheme picture of the given size centred at (cx, cz) (or the
    /// level's own picture), and the minimap camera beside its markers under "interface(Clone)".
    /// </summary>
    private static Mini Load(Vector2? size = null, float cx = 100f, float cz = 50f)
    {
        CameraMinimap? cm = null;
        GameObject? scheme = null;
        (GameObject train, GameObject target, GameObject free) markers = (null!, null!, null!);
        var (_, t) = TrainTestScene.Load("loop", 12, 1, CameraTestScene.ThreeWagons, () =>
        {
            if (size is { } sz)
            {
                scheme = new GameObject("loop_scheme(Clone)") { layer = MinimapContent.layer };
                scheme.transform.position = new Vector3(cx, -20f, cz);
                scheme.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(sz.x, sz.y);
                scheme.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Minimap);
            }
            else
            {
                MinimapContent.RegisterScheme("loop");
                scheme = EngineObject.Instantiate(Resources.Load<GameObject>("loop_scheme")!);
            }
            var iface = new GameObject("interface(Clone)");
            markers = MinimapContent.AddMarkers(iface.transform);
            var camGo = new GameObject(MinimapContent.camera_object);
            camGo.transform.SetParent(iface.transform, false);
            cm = MinimapContent.SetUpCamera(camGo);
        });
        return new Mini(cm!, cm!.GetComponent<Camera>()!, t, markers.train.transform, markers.target.transform, markers.free.transform,
            scheme!.GetComponent<Renderer>()!);
    }

    [Theory]
    // picture width, depth: the whole picture shows with a margin of 200
    [InlineData(1000f, 2000f, 1200f)]            // taller than the screen: its depth fits
    [InlineData(4000f, 1000f, 2000f / A + 200f)] // wider than the screen: its width over the aspect fits
    [InlineData(1600f, 900f, 650f)]              // exactly the screen's shape
    [InlineData(0f, 0f, 200f)]                   // a picture of no size: nothing to zoom
    public void The_minimap_fits_the_whole_scheme_picture(float w, float d, float expected)
    {
        var m = Load(new Vector2(w, d), cx: 300f, cz: -40f);
        Assert.Equal(expected, m.cm.min_zoom, 2);
        Assert.Equal(expected, m.cam.orthographicSize, 2);
        CameraTestScene.AssertNear(new Vector3(300f, 500f, -40f), m.cm.transform.position);
        Assert.Equal(1f, m.cm.zoom_fraction());
        Assert.Equal(expected * 0.003f, m.scheme.sharedMaterial!.GetFloat("_Amount"), 4);
        // the markers take their zoomed-out sizes
        Assert.Equal(MinimapMarkers.marker_scale * expected * 0.0003f, m.main.localScale.x, 3);
        Assert.Equal(MinimapMarkers.marker_scale * expected * 0.0003f, m.target.localScale.x, 3);
        Assert.Equal(MinimapMarkers.marker_scale * expected * 0.0002f, m.free.localScale.x, 3);
        Assert.Equal((delegate_minimap_camera_position)m.cm.minimap_camera_position_to_free, m.cm.minimap_camera_position);
    }

    [Fact]
    public void A_picture_of_no_size_zooms_pans_and_pinches_without_leaving_its_centre()
    {
        var m = Load(Vector2.zero, cx: 10f, cz: 20f);
        m.cm.zoom(-500f);
        m.cm.zoom_mem(new Vector3(0.9f, 0.1f, 0f));
        m.cm.zoom_to_point(-300f);
        m.cm.move(new Vector3(0.3f, -0.4f, 0f));
        Assert.Equal(200f, m.cam.orthographicSize);
        CameraTestScene.AssertNear(new Vector3(10f, 500f, 20f), m.cm.transform.position);
        Assert.True(m.main.localScale.IsFinite());
        Assert.True(float.IsFinite(m.scheme.sharedMaterial!.GetFloat("_Amount")));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Pinching_in_slides_towards_the_point_under_the_fingers_in_proportion_and_not_at_the_limit()
    {
        var m = Load(new Vector2(4000f, 3000f), cx: 0f, cz: 0f);
        float s0 = m.cam.orthographicSize; // 1700
        Assert.Equal(1700f, s0, 2);
        // fingers right of and below the centre: the world point lies towards +x (east) and -z (south)
        m.cm.zoom_mem(new Vector3(0.6f, 0.4f, 0f));
        var point = new Vector3(0.1f * 2f * A * s0, 500f, -0.1f * 2f * s0);
        CameraTestScene.AssertNear(point, m.cm.point_memory, 1e-2f);
        Assert.Equal(s0, m.cm.zoom_memory);

        // half of the way in: half of the way over
        m.cm.zoom_to_point(-(s0 - 200f) * 0.5f);
        CameraTestScene.AssertNear(Vector3.Lerp(new Vector3(0f, 500f, 0f), point, 0.5f), m.cm.transform.position, 1e-2f);
        Assert.Equal(0.5f, m.cm.zoom_fraction(), 4);
        Assert.Equal(0.5f * MinimapMarkers.marker_scale * s0 * 0.0003f, m.main.localScale.x, 2);

        // the step that reaches the zoomed-in limit does not move the camera
        var before = m.cm.transform.position;
        m.cm.zoom_to_point(-5000f);
        Assert.Equal(200f, m.cam.orthographicSize);
        Assert.Equal(before, m.cm.transform.position);
        Assert.Equal(Vector3.zero, m.main.localScale);
        Assert.Equal(Vector3.zero, m.target.localScale);
        Assert.Equal(new Vector3(30f, 30f, 30f), m.free.localScale);
        Assert.Equal(-1.5f, m.scheme.sharedMaterial!.GetFloat("_Amount"), 4);

        // zooming out past the pinch start keeps the camera where the pinch began
        m.cm.zoom_mem(new Vector3(0.5f, 0.5f, 0f));
        var start = m.cm.transform.position;
        m.cm.zoom(600f);
        m.cm.zoom_mem(new Vector3(0.1f, 0.9f, 0f));
        var pinchStart = m.cm.transform.position;
        m.cm.zoom_to_point(300f);
        Assert.Equal(pinchStart, m.cm.transform.position);
        Assert.Equal(start, pinchStart);
        Assert.Equal(1100f, m.cam.orthographicSize, 2);
    }

    [Fact]
    public void The_remembered_pinch_point_lies_within_the_picture()
    {
        var m = Load(new Vector2(1000f, 600f), cx: 0f, cz: 0f);
        m.cm.zoom_mem(new Vector3(0f, 1f, 0f)); // the top left corner of a view wider than the picture
        Assert.Equal(-500f, m.cm.point_memory.x, 3);
        Assert.Equal(300f, m.cm.point_memory.z, 3);
    }

    [Fact]
    public void Dragging_beyond_the_edge_stops_the_centre_at_the_picture_bounds()
    {
        var m = Load(new Vector2(2000f, 1000f), cx: 0f, cz: 0f);
        float s = m.cam.orthographicSize;
        // the finger moves a little to the right: the picture follows it by the same world distance
        m.cm.move(new Vector3(-0.05f, 0f, 0f));
        Assert.Equal(-0.05f * 2f * A * s, m.cm.transform.position.x, 2);
        Assert.Equal(m.cm.transform.position, m.cm.pos);
        // far to the left and down: the centre stops at the north-east corner of the bounds
        m.cm.move(new Vector3(5f, 5f, 0f));
        CameraTestScene.AssertNear(new Vector3(1000f, 500f, 500f), m.cm.transform.position);
        m.cm.move(new Vector3(-50f, -50f, 0f));
        CameraTestScene.AssertNear(new Vector3(-1000f, 500f, -500f), m.cm.transform.position);
    }

    [Fact]
    public void Following_centres_on_the_middle_wagon_and_a_drag_holds_only_while_the_train_stands()
    {
        var m = Load(new Vector2(2000f, 2000f));
        m.cm.minimap_camera_position = m.cm.minimap_camera_position_to_follow_main_train;
        TrackTestScene.Frames(1);
        var middle = m.train.wagon[1]!.position;
        Assert.Equal(middle.x, m.cm.transform.position.x, 3);
        Assert.Equal(middle.z, m.cm.transform.position.z, 3);
        Assert.Equal(500f, m.cm.transform.position.y, 3);

        // a standing train: the dragged view stays
        m.cm.move(new Vector3(0.1f, 0f, 0f));
        var dragged = m.cm.transform.position;
        TrackTestScene.Frames(5);
        Assert.Equal(dragged, m.cm.transform.position);

        // the train moves: back onto it
        var driver = new GameObject("driver").AddComponent<TestDriver>();
        driver.train = m.train;
        driver.target_speed = 10f;
        TrackTestScene.Frames(30);
        Assert.True(m.train.speed > 0f);
        Assert.Equal(m.train.wagon[1]!.position.x, m.cm.transform.position.x, 3);
    }

    [Fact]
    public void A_follow_request_made_before_the_minimap_first_opens_is_kept()
    {
        CameraMinimap? cm = null;
        var (_, t) = TrainTestScene.Load("loop", 12, 1, CameraTestScene.ThreeWagons, () =>
        {
            MinimapContent.RegisterScheme("loop");
            EngineObject.Instantiate(Resources.Load<GameObject>("loop_scheme")!);
            var camGo = new GameObject(MinimapContent.camera_object);
            cm = MinimapContent.SetUpCamera(camGo);
            camGo.SetActive(false); // closed, as the controller leaves it
        });
        // quick restart with following on, then the player opens the minimap
        cm!.minimap_camera_position = cm.minimap_camera_position_to_follow_main_train;
        cm.minimap_reset_pos();
        cm.gameObject.SetActive(true);
        TrackTestScene.Frames(1);
        Assert.True(cm.is_started);
        Assert.Equal(t.wagon[1]!.position.x, cm.transform.position.x, 3);
        Assert.Equal(t.wagon[1]!.position.z, cm.transform.position.z, 3);
    }

    [Fact]
    public void The_follow_glide_runs_from_where_the_view_was_to_the_train()
    {
        var m = Load(new Vector2(2000f, 2000f));
        var from = m.cm.transform.position;
        var middle = m.train.wagon[1]!.position;
        m.cm.anim_minimap_camera_position_to_follow_main_train(from, 0.25f);
        Assert.Equal(Mathf.Lerp(from.x, middle.x, 0.25f), m.cm.transform.position.x, 3);
        m.cm.anim_minimap_camera_position_to_follow_main_train(from, 3f);
        Assert.Equal(middle.x, m.cm.transform.position.x, 3);
        Assert.Equal(middle.z, m.cm.transform.position.z, 3);
    }

    [Fact]
    public void The_train_marker_stands_over_the_middle_wagon_turned_with_the_train()
    {
        var m = Load(new Vector2(2000f, 2000f));
        TrackTestScene.Frames(2);
        CameraTestScene.AssertNear(m.train.wagon[1]!.position + new Vector3(0f, 15f, 0f), m.main.position);
        Assert.True(Quaternion.Angle(m.train.averageQuat, m.main.rotation) < 0.01f);
    }

    [Fact]
    public void The_target_marker_stands_over_the_target_the_arrow_keeps()
    {
        var m = Load(new Vector2(2000f, 2000f));
        var arrow = new GameObject("Image_TARGET_ARROW").AddComponent<MinimapDoubles.Signal_Arrow_on_screen>();
        var marker = m.target.GetComponent<TargetMinimap>()!;
        marker.Start();
        arrow.target_pos = new Vector3(120f, 3f, -40f);
        TrackTestScene.Frames(1);
        CameraTestScene.AssertNear(new Vector3(120f, 28f, -40f), m.target.position);
    }

    [Fact]
    public void The_level_picture_covers_the_track_and_the_view_fits_it()
    {
        var m = Load();
        var b = m.scheme.bounds;
        // the loop spans x -50..250 and z -5..100, with paper round it
        Assert.True(b.min.x <= -50f - SchemePicture.margin + 1f && b.max.x >= 250f + SchemePicture.margin - 1f, b.ToString());
        Assert.True(b.min.z <= -5f - SchemePicture.margin + 1f && b.max.z >= 100f + SchemePicture.margin - 1f, b.ToString());
        float s = MathF.Max(b.size.z, b.size.x / A);
        Assert.Equal(s * 0.5f + 200f, m.cm.min_zoom, 2);
        Assert.Equal(MinimapContent.layer, m.scheme.gameObject.layer);
        Assert.True(m.cam.orthographic);
        Assert.Equal(MinimapContent.layer_mask, m.cam.cullingMask);
    }
}
