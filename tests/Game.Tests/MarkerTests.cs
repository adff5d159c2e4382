/*
 * Checks the markers that point the player to a target: a strip over a stretch of station track
 * and an arrow over a train. Load builds a scene with both markers and a routine host, and the
 * tests run PathAnalizer.displaytarget on that host while stepping frames by hand. Its first
 * argument picks the marker: 0 and 1 show the strip, 2 the arrow and -1 nothing. The routine fades
 * out the old marker, places the new one, fades it in and records the target in last_type,
 * last_station and last_path.
 */
using System.Collections;
using Blockline.Content.Markers;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>Starts routines for a test, as the in-game controller starts the marker displays.</summary>
public class TestRoutineHost : Behaviour
{
    /// <summary>
    /// The first part of a routine runs inside this call, up to its first yield, so some effects
    /// can be seen before any frame has passed.
    /// </summary>
    public Coroutine Run(IEnumerator routine) => StartCoroutine(routine);
}

/// <summary>The target markers: strip and arrow placement, the display's fades and hand-over.</summary>
public class MarkerTests : GameTest
{
    public MarkerTests() => UseFixtures();

    /// <summary>
    /// Returns the scene after one frame of zero length. The camera is optional, as it matters only
    /// to tests of the movement that goes on while a marker is seen.
    /// </summary>
    private static (PathAnalizer pa, Signal_Line line, Signal_Arrow arrow, TestRoutineHost host) Load(bool camera = false)
    {
        Signal_Line? line = null;
        Signal_Arrow? arrow = null;
        TestRoutineHost? host = null;
        // The markers are made while the scene is being built, because PathAnalizer has to find
        // them when it starts. The two Same checks below confirm that it did.
        var pa = TrackTestScene.Load("station", () =>
        {
            line = MarkerObjects.BuildStationStrip(new GameObject("display_target_station"));
            arrow = MarkerObjects.BuildTargetArrow(new GameObject("display_target_arrow"));
            host = new GameObject("Interface Camera").AddComponent<TestRoutineHost>();
            if (camera)
            {
                var cam = new GameObject("Main Camera") { tag = "MainCamera" };
                // 60 up and 80 back puts the camera 100 units from the middle of the station
                // track, well within its far plane.
                cam.transform.position = new Vector3(100f, 60f, -80f);
                cam.transform.LookAt(new Vector3(100f, 0f, 0f));
                cam.AddComponent<Camera>().farClipPlane = 1000f;
            }
        });
        EngineLoop.Frame(0f);
        Assert.Same(line, pa.signalline);
        Assert.Same(arrow, pa.signalarrow);
        return (pa, line!, arrow!, host!);
    }

    /// <summary>A train object whose wagons stand on the x axis 20 units apart, heading +x (each wagon looks towards its rear).</summary>
    private static GameObject Wagons(int n)
    {
        var t = new GameObject("rival");
        for (int i = 0; i < n; i++)
        {
            var w = new GameObject("wagon" + i);
            w.transform.SetParent(t.transform, false);
            w.transform.position = new Vector3(-20f * i, 0f, 0f);
            // A wagon's forward axis points to -x, its rear, although the train heads towards +x.
            w.transform.rotation = Quaternion.LookRotation(Vector3.left);
            // This is the wagon's first child, the object to which the arrow's holder gets
            // attached.
            new GameObject("parent").transform.SetParent(w.transform, false);
        }
        return t;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Steps frames until the display ends. The limits of 200 frames and 0.05 seconds allow ten
    /// seconds of game time, so a display that never ends fails the test instead of looping.
    /// </summary>
    private static void Run(TestRoutineHost host, IEnumerator display, float dt = 0.05f, int maxFrames = 200)
    {
        var co = host.Run(display);
        for (int i = 0; i < maxFrames && !co.IsDone; i++) EngineLoop.Frame(dt);
        Assert.True(co.IsDone, "the display completes");
    }

    /// <summary>
    /// Start and end are percentages of the way from the path's first border to its second. On
    /// station 1 path 1 the borders lie at x 50 and 150, so 20 to 60 covers x 70 to 110 with its
    /// middle at 90. Station 2 is listed from 150 down to 50, so 10 to 30 covers x 140 down to 120.
    /// The strip reaches 3 units to each side of the track.
    /// </summary>
    [Theory]
    // station, path, start, end, target, the strip's world box (min x, max x, min z, max z)
    [InlineData(1, 1, 0f, 100f, 100f, 0f, 50f, 150f, -3f, 3f)]
    [InlineData(1, 1, 20f, 60f, 90f, 0f, 70f, 110f, -3f, 3f)]
    [InlineData(1, 2, 0f, 100f, 100f, -4f, 50f, 150f, -7f, -1f)]      // the siding, listed from 83 to 73
    [InlineData(2, 1, 0f, 100f, 100f, 100f, 50f, 150f, 97f, 103f)]    // a path whose borders run against x
    [InlineData(2, 1, 25f, 75f, 100f, 100f, 75f, 125f, 97f, 103f)]
    [InlineData(2, 7, 10f, 30f, 130f, 100f, 120f, 140f, 97f, 103f)]   // a station of one path takes path 1 whatever is asked
    public void The_strip_lies_over_the_stretch(int station, int path, float start, float end, float tx, float tz,
        float minX, float maxX, float minZ, float maxZ)
    {
        var (pa, line, _, host) = Load();
        Run(host, pa.displaytarget(0, station, path, start, end, null, 0f));

        Assert.Equal(new Vector3(tx, 0f, tz), pa.target_pos_for_signal_arrow);
        // A station's array holds two border points per path, so a length of 2 means a single
        // path. displaytarget brings the path down to 1 by itself; for targetpos the test does it
        // here.
        Assert.Equal(pa.target_pos_for_signal_arrow, pa.targetpos(station, pa.stations[station - 1].Length == 2 ? 1 : path, start, end));
        var b = line.GetComponent<MeshRenderer>()!.bounds;
        Assert.Equal(minX, b.min.x, 3);
        Assert.Equal(maxX, b.max.x, 3);
        Assert.Equal(minZ, b.min.z, 3);
        Assert.Equal(maxZ, b.max.z, 3);
        Assert.Equal(MarkerModels.strip_height, b.center.y, 3);
        // the strip starts at the stretch start: its local x runs from S towards E
        var holder = pa.display_target_station!.transform;
        var st = pa.stations[station - 1];
        int p = st.Length == 2 ? 1 : path;
        // Stations and paths count from 1 but the arrays from 0, so path 2 has its borders at
        // indexes 2 and 3.
        var A = pa.points[st[2 * (p - 1)]];
        var B = pa.points[st[2 * (p - 1) + 1]];
        var S = A + (B - A) * (start / 100f);
        // Half a unit along the holder's z axis has to land on the stretch start, which checks the
        // direction of the strip as well as its length.
        Assert.True((holder.TransformPoint(new Vector3(0f, 0f, 0.5f)) - S).magnitude < 1e-3f);
        Assert.Equal(st.Length == 2 ? 1 : path, pa.last_path);
        Assert.Equal(station, pa.last_station);
        Assert.Equal(0, pa.last_type);
    }

    [Fact]
    public void The_whole_station_marker_centres_on_its_border_points()
    {
        var (pa, _, _, host) = Load();
        // A path of -1 asks for the whole station instead of one of its paths.
        Run(host, pa.displaytarget(1, 1, -1, 0f, 100f, null, 0f));
        // borders 5 and 15 on the main line, 83 and 73 on the siding
        Assert.Equal(new Vector3(100f, 0f, -2f), pa.target_pos_for_signal_arrow);
        Assert.Equal(pa.target_pos_for_signal_arrow, pa.targetpos(1, -1, 0f, 100f));
        var holder = pa.display_target_station!.transform;
        Assert.Equal(100f, holder.localScale.z, 3);
        Assert.Equal(-1, pa.last_path);
        // a station of one path: the middle of that path
        Assert.Equal(new Vector3(100f, 0f, 100f), pa.targetpos(2, -1, 0f, 100f));
    }

    [Fact]
    public void A_display_fades_the_old_marker_out_then_the_new_one_in_on_game_time()
    {
        var (pa, line, arrow, host) = Load();
        EngineLoop.Frame(0.05f);
        Assert.Equal(1f, line.opacity);
        var co = host.Run(pa.displaytarget(0, 2, 1, 0f, 100f, null, 1f));
        // The first value is taken after the routine's first step and one more follows for each
        // frame, so an index in this list counts frames.
        var seen = new List<float> { line.opacity };
        int placedAt = -1;
        for (int i = 0; i < 100 && !co.IsDone; i++)
        {
            EngineLoop.Frame(0.05f);
            seen.Add(line.opacity);
            if (placedAt < 0 && pa.target_pos_for_signal_arrow == new Vector3(100f, 0f, 100f)) placedAt = i;
            if (!co.IsDone) Assert.Equal(0, pa.last_type == 0 && pa.last_station == 2 ? 1 : 0); // written only at the end
        }
        Assert.True(co.IsDone);
        // The first zero marks the end of the fade out. At 0.05 seconds a frame, one second is 20
        // frames, and the ranges below leave a few frames for the steps between the two fades.
        int bottom = seen.IndexOf(0f);
        Assert.InRange(bottom, 19, 22);                          // 1 s out
        Assert.InRange(seen.Count - bottom, 20, 24);             // 1 s in
        // The opacity may pause but never turn back: it only falls up to the zero and only rises
        // after it.
        for (int i = 1; i <= bottom; i++) Assert.True(seen[i] <= seen[i - 1]);
        for (int i = bottom + 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        Assert.Equal(1f, line.opacity);
        Assert.Equal(1f, arrow.opacity); // the arrow was not on show and is left alone
        Assert.Equal((0, 2, 1), (pa.last_type, pa.last_station, pa.last_path));

        // at time scale 0 a fade stands still
        co = host.Run(pa.displaytarget(-1, 0, 0, 0f, 100f, null, 1f));
        // Five frames bring the fade about a quarter of the way, so the held value is neither the
        // start nor the end.
        for (int i = 0; i < 5; i++) EngineLoop.Frame(0.05f);
        float held = line.opacity;
        Time.timeScale = 0f;
        for (int i = 0; i < 10; i++) EngineLoop.Frame(0.05f);
        Assert.Equal(held, line.opacity);
        // Time scale is static and has to go back to 1, or the fade could not finish in the loop
        // below.
        Time.timeScale = 1f;
        for (int i = 0; i < 40 && !co.IsDone; i++) EngineLoop.Frame(0.05f);
        Assert.True(co.IsDone);
        // "no marker": the strip is gone, the target position kept
        Assert.Equal(0f, line.opacity);
        Assert.Equal(new Vector3(100f, 0f, 100f), pa.target_pos_for_signal_arrow);
        Assert.Equal(-1, pa.last_type);
    }

    [Fact]
    public void With_no_fade_time_the_old_marker_goes_at_once_and_the_new_one_shows_after_one_frame()
    {
        var (pa, line, arrow, host) = Load();
        var co = host.Run(pa.displaytarget(2, 0, 0, 0f, 100f, Wagons(3), 0f));
        // Read before any frame has run: without a fade time the old marker is cleared in the
        // routine's first step.
        Assert.Equal(0f, line.opacity);
        EngineLoop.Frame(0.05f);
        Assert.True(co.IsDone);
        Assert.Equal(1f, arrow.opacity);
        Assert.Equal(2, pa.last_type);

        // The way back, from the arrow to the strip, has to follow the same two steps.
        co = host.Run(pa.displaytarget(1, 1, 1, 0f, 100f, null, 0f));
        Assert.Equal(0f, arrow.opacity);
        EngineLoop.Frame(0.05f);
        Assert.True(co.IsDone);
        Assert.Equal(1f, line.opacity);
    }

    [Fact]
    public void A_new_display_takes_over_from_one_still_running()
    {
        var (pa, line, arrow, host) = Load();
        var first = host.Run(pa.displaytarget(0, 2, 1, 0f, 100f, null, 1f));
        // 26 frames are 1.3 seconds: one second to fade out and 0.3 into the fade in, so the
        // opacity should be near 0.3.
        for (int i = 0; i < 26; i++) EngineLoop.Frame(0.05f); // faded out and 0.3 s into the fade in
        Assert.InRange(line.opacity, 0.15f, 0.45f);
        float from = line.opacity;

        var second = host.Run(pa.displaytarget(2, 0, 0, 0f, 100f, Wagons(4), 1f));
        float last = from;
        for (int i = 0; i < 100 && !second.IsDone; i++)
        {
            EngineLoop.Frame(0.05f);
            // If the first display were still running it would go on raising the strip's opacity,
            // and this check would catch it. The small margin is for rounding.
            Assert.True(line.opacity <= last + 1e-6f, "the strip only fades out from where it stood");
            last = line.opacity;
        }
        Assert.True(first.IsDone);
        Assert.True(second.IsDone);
        Assert.Equal(0f, line.opacity);
        Assert.Equal(1f, arrow.opacity);
        Assert.Equal(2, pa.last_type);
        // Another 1.5 seconds, longer than the first display had left, show that it neither brings
        // the strip back nor overwrites last_type.
        for (int i = 0; i < 30; i++) EngineLoop.Frame(0.05f);
        Assert.Equal(0f, line.opacity);
        Assert.Equal(2, pa.last_type);
    }

    /// <summary>
    /// The arrow's wagon is the count divided by two and rounded down, counted from 0: four wagons
    /// give 2, three give 1 and one gives 0. It looks towards the wagon with the next lower index.
    /// A lone wagon has none before it, so the arrow looks along +x, the way the train heads.
    /// </summary>
    [Theory]
    // wagons, the wagon the arrow stands over, the wagon it looks towards (-1: along the wagon towards its front)
    [InlineData(4, 2, 1)]
    [InlineData(3, 1, 0)]
    [InlineData(2, 1, 0)]
    [InlineData(1, 0, -1)]
    public void The_arrow_stands_over_the_middle_wagon_looking_towards_the_one_before(int n, int over, int towards)
    {
        var (_, _, arrow, _) = Load();
        var train = Wagons(n);
        arrow.Set_Train_to_Display(train);
        var holder = arrow.transform.parent!;
        var wagon = train.transform.GetChild(over);
        AssertNear(wagon.position, holder.position);
        Assert.Same(wagon.GetChild(0), holder.parent);
        var look = towards >= 0 ? (train.transform.GetChild(towards).position - wagon.position).normalized : Vector3.right;
        // A dot product above 0.999 means that the two directions are less than three degrees
        // apart.
        Assert.True(Vector3.Dot(holder.forward, look) > 0.999f);
        // it travels with the wagon
        train.transform.position += new Vector3(0f, 0f, 7f);
        AssertNear(wagon.position, holder.position);
    }

    [Fact]
    public void An_arrow_display_asked_for_before_the_arrow_starts_waits_for_its_start()
    {
        Signal_Arrow? arrow = null;
        GameObject? train = null;
        // No frame is run after loading, so the arrow has not started when the train is handed to
        // it.
        TrackTestScene.Load("station", () =>
        {
            arrow = MarkerObjects.BuildTargetArrow(new GameObject("display_target_arrow"));
            train = Wagons(4);
        });
        arrow!.Set_Train_to_Display(train!);
        var holder = arrow.transform.parent!;
        Assert.Equal(Vector3.zero, holder.position);
        EngineLoop.Frame(0f);
        // Of four wagons the arrow takes index 2, which stands at -20 * 2 = -40.
        AssertNear(new Vector3(-40f, 0f, 0f), holder.position);
    }

    [Fact]
    public void The_arrow_bobs_and_the_strip_scrolls_while_seen()
    {
        var (pa, line, arrow, host) = Load(camera: true);
        // Puts the strip at full opacity over the stretch in front of the camera, as its material
        // is checked while it is in view.
        Run(host, pa.displaytarget(0, 1, 1, 0f, 100f, null, 0f));
        var strip = line.GetComponent<MeshRenderer>()!;
        var plane = line.transform.Find("plane_minimap")!.GetComponent<MeshRenderer>()!;
        for (int i = 0; i < 30; i++)
        {
            EngineLoop.Frame(0.05f);
            var m = strip.sharedMaterial!;
            Assert.Equal(Time.time * 0.05f, m.mainTextureOffset.y, 4);
            Assert.Equal(0.06f, m.mainTextureScale.y, 4); // the holder's z scale 6 across the track
            // The material gets half the strip's opacity: 1 gives 0.5, and 0.05 further down gives
            // 0.025.
            Assert.Equal(0.5f, m.GetFloat("_Opacity"), 4);
            Assert.True(plane.enabled);
        }
        // At this low opacity the strip itself is still drawn faintly, but its minimap plane is
        // switched off.
        line.opacity = 0.05f;
        EngineLoop.Frame(0.05f);
        Assert.False(plane.enabled);
        Assert.Equal(0.025f, strip.sharedMaterial!.GetFloat("_Opacity"), 4);
        Assert.Equal(line.color, plane.GetEffectiveColor("_Color"));

        // the arrow over a wagon in view
        var train = Wagons(3);
        // Moves the wagons to x 100, 80 and 60, so the arrow, over the middle one at 80, is in the
        // camera's view.
        train.transform.position = new Vector3(100f, 0f, 0f);
        arrow.Set_Train_to_Display(train);
        arrow.opacity = 0.7f;
        EngineLoop.Frame(0.05f); // seen from the end of this frame on
        for (int i = 0; i < 30; i++)
        {
            EngineLoop.Frame(0.05f);
            // The height falls from 9 to 6 in the course of each second and then jumps back; a
            // quarter of a second in, it is 8.25.
            Assert.Equal(9f - 3f * (Time.time % 1f), arrow.transform.localPosition.y, 3);
            // Unlike the strip, the arrow passes its opacity on unhalved.
            Assert.Equal(0.7f, arrow.GetComponent<MeshRenderer>()!.sharedMaterial!.GetFloat("_Opacity"));
        }
    }
}
