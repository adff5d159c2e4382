/*
 * Checks by geometry, without drawing, where things land: points of the train, points of the track
 * and mesh bounds are set against a screen rectangle, viewport positions and a wire height. The
 * two classes that need a level build it with WorldTestScene.LoadAndBuild, stop on a build error,
 * act through the controls component on "Interface Camera" and let time run before they measure.
 * The backdrop test builds its own scene and only reads two meshes. Screen size is shared static
 * state, so it is set before the scene is built and put back in Dispose.
 */
using Blockline.Content.Interface;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>Where the driving interface's pieces stand over the view, on the interface test scene.</summary>
public class InterfaceLayoutTests : GameTest
{
    public InterfaceLayoutTests() => WorldTestScene.RegisterGame();

    public override void Dispose()
    {
        Screen.width = 1280;
        Screen.height = 720;
        base.Dispose();
    }

    [Theory]
    [InlineData(960, 720)]
    [InlineData(1280, 720)]
    [InlineData(1680, 720)]
    public void In_the_close_camera_the_signal_lamp_leaves_the_own_train_in_view(int w, int h)
    {
        // Set before the level is built, so whatever the interface works out while loading already
        // sees this shape.
        Screen.width = w;
        Screen.height = h;
        var og = WorldTestScene.LoadAndBuild(InterfaceTestScene.Name);
        Assert.True(og.build_finished, og.build_error);
        var c = GameObject.Find("Interface Camera")!.GetComponent<controls>()!;
        var train = GameObject.Find("train")!.GetComponent<MainTrain>()!;
        var cam = GameObject.Find("Main Camera")!.GetComponent<Camera>()!;
        c.switchcamera();
        Assert.Equal(1, c.cameracur);
        MissionTest.RunFor(1.5f);
        var lamp = GameObject.Find("Image_SIGNAL")!.GetComponent<RectTransform>()!;
        // the lamp in its usual place and raised by its button
        for (int state = 0; state < 2; state++)
        {
            // Read again in each pass, because the call at the end of the first pass moves the
            // lamp.
            var r = lamp.GetScreenRect();
            int seen = 0;
            for (int i = 0; i < train.Real_wagon_count; i++)
                for (int k = 0; k <= 8; k++)
                {
                    // k / 8 runs 0, 0.125 ... 1, nine points from one end of the wagon to the
                    // other; with three heights that makes 27 points a wagon.
                    var p = Vector3.Lerp(train.wagon_pos[i], train.wagon_pos_2[i], k / 8f);
                    foreach (float up in new[] { 0.5f, 2f, 3.5f })
                    {
                        var s = cam.WorldToScreenPoint(p + new Vector3(0f, up, 0f));
                        // A point behind the camera (z not above 0) has no true place on the
                        // screen, and one outside the window cannot be covered, so neither counts
                        // as seen.
                        if (s.z <= 0f || s.x < 0f || s.x > w || s.y < 0f || s.y > h) continue;
                        seen++;
                        Assert.False(r.Contains(new Vector2(s.x, s.y)), $"at {w}x{h} the lamp {r} covers wagon {i} at ({s.x:0}, {s.y:0})");
                    }
                }
            // Without this a train wholly out of view would pass, since no point would reach the
            // check above.
            Assert.True(seen > 10, $"the train is in view ({seen} points)");
            c.move_interface_signal();
        }
    }
}

/// <summary>The picture behind the menu.</summary>
public class MenuBackdropTests : GameTest
{
    [Fact]
    public void The_locomotives_pantograph_reaches_up_to_its_contact_wire()
    {
        SceneManager.RegisterScene("backdrop", Blockline.Content.Menu.MenuBackdrop.Build);
        SceneManager.LoadNow("backdrop");
        var roof = SceneManager.AllObjects().First(g => g.name == "loco_roof").GetComponent<MeshFilter>()!.sharedMesh!;
        var wire = SceneManager.AllObjects().First(g => g.name == "catenary").GetComponent<MeshFilter>()!.sharedMesh!;
        // The test reads extents, so both are worked out afresh from the vertices first.
        roof.RecalculateBounds();
        wire.RecalculateBounds();
        // the roof's highest part is the pantograph head, touching the wire's underside from below
        float underside = Blockline.Content.Menu.MenuBackdrop.Wire - 0.02f;
        Assert.Equal(underside, roof.bounds.max.y, 2);
        // The wire's mesh must reach both below and above that height, so the pantograph's top
        // lies within it.
        Assert.True(wire.bounds.min.y < underside && wire.bounds.max.y > underside);
    }
}

/// <summary>The in-game map of the small level, read against the level's own layout.</summary>
public class MinimapNorthUpTests : GameTest
{
    public MinimapNorthUpTests() => WorldTestScene.RegisterGame();

    [Fact]
    public void The_map_shows_the_level_north_up_as_the_menus_level_picture_does()
    {
        var og = WorldTestScene.LoadAndBuild(InterfaceTestScene.Name);
        Assert.True(og.build_finished, og.build_error);
        var c = GameObject.Find("Interface Camera")!.GetComponent<controls>()!;
        c.minimap(true);
        MissionTest.RunFor(0.6f);
        var cam = GameObject.Find("Camera_minimap")!.GetComponent<Camera>()!;
        var pa = GameObject.Find("path")!.GetComponent<PathAnalizer>()!;
        // The marks are indices into pa.points, so they hold only for this level's own point
        // numbering.
        var marks = Blockline.Content.World.LevelCatalog.SmallLevel.marks;
        // Alder lies on the loop's south side, its line running east; Birch on the north side; the
        // unpowered branch south of the loop
        var alder = cam.WorldToViewportPoint(pa.points[marks["start_alder"]]);
        var east = cam.WorldToViewportPoint(pa.points[marks["start_alder"] + 5]);
        var birch = cam.WorldToViewportPoint(pa.points[marks["start_birch"]]);
        Assert.True(east.x > alder.x + 0.02f, $"running east goes right: {alder} -> {east}");
        Assert.True(birch.y > alder.y + 0.05f, $"Birch (north) above Alder (south): {birch} / {alder}");
        int branch = -1;
        // Takes the first point more than 100 units south (smaller z) of Alder; -1 means there is
        // none.
        for (int i = 0; i < pa.points.Length && branch < 0; i++)
            if (pa.points[i].z < pa.points[marks["start_alder"]].z - 100f) branch = i;
        Assert.True(branch >= 0, "the branch runs south of the loop");
        Assert.True(cam.WorldToViewportPoint(pa.points[branch]).y < alder.y, "the branch is drawn below the loop");
    }
}
