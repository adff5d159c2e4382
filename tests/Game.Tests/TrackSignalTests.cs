using Blockline.Engine;

namespace Blockline.Game.Tests;

public class TrackSignalTests : GameTest
{
    // The signal at point 5 of the loop faces +1: block 2 / path 3 ahead, block 1 / path 1 behind;
    // the block beyond the next signal (15) is entered at point 16: block 3, path 4.
    private const int Ahead = 2, AheadPath = 3, Behind = 1, BehindPath = 1, Beyond = 3;

    private static readonly Color Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1), Yellow = new(1, 1, 0, 1);

    public TrackSignalTests() => UseFixtures();

    /// <summary>The loop with a signal at point 5 (x 50) whose own object is its lamp; optionally a main camera looking at it or away.</summary>
    private static (PathAnalizer, semaphore) Scene(bool? cameraOnSignal = null)
    {
        semaphore? sig = null;
        var pa = TrackTestScene.Load("loop", () =>
        {
            var go = new GameObject("semaphore_lights");
            go.transform.position = new Vector3(50, 3, 0);
            go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(0.5f, 0.5f, 0.5f));
            go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Unlit);
            sig = go.AddComponent<semaphore>();
            sig.light = go;
            if (cameraOnSignal.HasValue)
            {
                var cam = new GameObject("Main Camera") { tag = "MainCamera" };
                cam.transform.position = new Vector3(50, 3, -30);
                cam.transform.rotation = Quaternion.LookRotation(cameraOnSignal.Value ? Vector3.forward : Vector3.back);
                cam.AddComponent<Camera>();
            }
            sig.point = 5; sig.increment = 1; sig.block = Ahead; sig.path = AheadPath;
            sig.color_red_on = Red; sig.color_green_on = Green; sig.color_yellow_on = Yellow;
        });
        sig!.path_object = pa.gameObject;
        TrackTestScene.Frames(1);
        Assert.True(sig.ready);
        Assert.Equal((Behind, BehindPath), (sig.prev_block, sig.prev_path));
        return (pa, sig);
    }

    public enum Lamp { Red, Green, Yellow }

    [Theory]
    // block ahead, its reservation, block behind, block beyond the next signal, its reservation -> lamp
    [InlineData(-1, -1, -1, -1, -1, Lamp.Green)]
    [InlineData(-1, -1, -1, 2, -1, Lamp.Yellow)]     // beyond held by anyone
    [InlineData(-1, -1, -1, -1, 7, Lamp.Yellow)]     // beyond reserved by anyone
    [InlineData(2, -1, -1, -1, -1, Lamp.Red)]        // ahead occupied, nothing reserved
    [InlineData(-1, 3, -1, -1, -1, Lamp.Red)]        // ahead reserved by a train not standing behind
    [InlineData(-1, 0, 0, -1, -1, Lamp.Green)]       // reserved by the driven train standing behind
    [InlineData(-1, 0, 0, 5, -1, Lamp.Yellow)]       // ... and the block beyond is occupied
    [InlineData(-1, 0, 0, -1, 0, Lamp.Green)]        // ... the block beyond is its own reservation
    [InlineData(-1, 0, 0, -1, 4, Lamp.Yellow)]       // ... reserved by another
    [InlineData(1, 1, 1, -1, -1, Lamp.Green)]        // a train across the signal that still holds its reservation
    [InlineData(1, -1, 1, -1, -1, Lamp.Red)]         // ahead occupied by the train behind, no reservation
    [InlineData(2, 0, 0, -1, -1, Lamp.Red)]          // reserved by the train behind, but another train stands in it
    [InlineData(2, 1, 1, -1, -1, Lamp.Red)]          // ... likewise for a traffic train behind
    public void The_lamp_shows_the_state_of_the_way_ahead(int ahead, int aheadRes, int behind, int beyond, int beyondRes, Lamp lamp)
    {
        var (pa, sig) = Scene();
        pa.blocks[Ahead] = ahead; pa.blocks_reserve[Ahead] = aheadRes;
        pa.blocks[Behind] = behind;
        pa.blocks[Beyond] = beyond; pa.blocks_reserve[Beyond] = beyondRes;

        sig.status_cycle();

        var expected = lamp switch { Lamp.Red => Red, Lamp.Green => Green, _ => Yellow };
        Assert.Equal(expected, sig.curcolor);
        Assert.Equal(expected, sig.rend_light!.GetEffectiveColor("_Color"));
        Assert.Equal(lamp != Lamp.Red, sig.semaphore_is_green);
    }

    [Fact]
    public void The_reserving_train_is_read_from_the_block_first_then_the_path()
    {
        var (pa, sig) = Scene();
        pa.paths_reserve[AheadPath] = 6;
        pa.paths[BehindPath] = 6;
        sig.status_cycle();
        Assert.Equal(Green, sig.curcolor);
        Assert.Equal(6, sig.cur_train_id);

        pa.blocks_reserve[Ahead] = 9;             // now the block reservation names the train
        sig.status_cycle();
        Assert.Equal(Red, sig.curcolor);
        Assert.Equal(9, sig.cur_train_id);
    }

    [Fact]
    public void The_lamp_turns_yellow_and_back_when_only_the_block_beyond_changes()
    {
        var (pa, sig) = Scene();
        sig.status_cycle();
        Assert.Equal(Green, sig.curcolor);
        pa.blocks[Beyond] = 3;
        sig.status_cycle();
        Assert.Equal(Yellow, sig.curcolor);
        Assert.False(sig.status_changed);
        pa.blocks[Beyond] = -1;
        sig.status_cycle();
        Assert.Equal(Green, sig.curcolor);
    }

    [Fact]
    public void Different_states_with_equal_sums_still_change_the_colour()
    {
        var (pa, sig) = Scene();
        // reserved by train 2, which stands behind: green
        pa.blocks_reserve[Ahead] = 2;
        pa.blocks[Behind] = 2;
        sig.status_cycle();
        Assert.Equal(Green, sig.curcolor);

        // same three sums (-2, 1, 1): now train 0 reserved the block and path is reserved by 1, train 2 behind on the path
        pa.blocks_reserve[Ahead] = 0; pa.paths_reserve[AheadPath] = 1;
        pa.blocks[Behind] = -1; pa.paths[BehindPath] = 2;
        sig.status_cycle();

        Assert.Equal((-2, 1, 1), (sig.status, sig.status_reserve, sig.prestatus));
        Assert.Equal(Red, sig.curcolor);
        Assert.False(sig.semaphore_is_green);
    }

    [Fact]
    public void The_first_cycle_always_lights_the_lamp()
    {
        var (pa, sig) = Scene();
        // sums equal to the starting last values (-1, -1, 0)
        pa.blocks[Ahead] = 0; pa.blocks_reserve[Ahead] = 0; pa.blocks[Behind] = 1;

        sig.status_cycle();

        Assert.Equal((-1, -1, 0), (sig.status, sig.status_reserve, sig.prestatus));
        Assert.Equal(Red, sig.curcolor);
        Assert.True(sig.status_changed);
    }

    [Fact]
    public void The_lamp_works_only_while_its_renderer_is_seen_and_every_0_3_seconds()
    {
        var (pa, sig) = Scene(cameraOnSignal: false);
        var camera = GameObject.Find("Main Camera")!.transform;
        TrackTestScene.Frames(5);
        Assert.Equal(new Color(0, 0, 0, 0), sig.curcolor); // dark until first seen

        camera.rotation = Quaternion.LookRotation(Vector3.forward);
        TrackTestScene.Frames(2);
        Assert.Equal(Green, sig.curcolor);
        Assert.Equal(Green, sig.rend_light!.GetEffectiveColor("_Color"));
        pa.blocks[Ahead] = 4;
        TrackTestScene.Frames(6);                            // 0.1 s
        Assert.Equal(Green, sig.curcolor);
        TrackTestScene.Frames(14);                           // past 0.3 s
        Assert.Equal(Red, sig.curcolor);

        camera.rotation = Quaternion.LookRotation(Vector3.back);
        TrackTestScene.Frames(2);
        pa.blocks[Ahead] = -1;
        TrackTestScene.Frames(60);
        Assert.Equal(Red, sig.curcolor);                    // keeps its last colour while unseen
        camera.rotation = Quaternion.LookRotation(Vector3.forward);
        TrackTestScene.Frames(2);
        Assert.Equal(Green, sig.curcolor);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_signal_without_a_loaded_network_stays_dark_and_quiet()
    {
        semaphore? sig = null;
        TrackTestScene.Load("no_such_level", () =>
        {
            sig = new GameObject("semaphore_lights").AddComponent<semaphore>();
            sig.point = 5;
        });
        sig!.path_object = GameObject.Find("path");
        TrackTestScene.Frames(2);
        sig.OnBecameVisible();
        TrackTestScene.Frames(30);

        Assert.False(sig.ready);
        Assert.Equal(new Color(0, 0, 0, 0), sig.curcolor);
        Assert.Single(Log.Errors); // only the missing level itself
    }
}
