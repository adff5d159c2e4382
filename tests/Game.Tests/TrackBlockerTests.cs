/*
 * Checks a buffer stop that decides once, by a random draw, whether it exists, and then marks its
 * track path as occupied in every frame. Scene builds a small level with one stop, its lamp and
 * minimap quad, and a train that is only a position. The tests step frames and read the path
 * table, the lamp colour and the sound. The mark lives in the network's shared paths array, which
 * others may clear, so the tests clear it and look for its return in the next frame.
 */
using Blockline.Engine;

namespace Blockline.Game.Tests;

public class TrackBlockerTests : GameTest
{
    /// <summary>
    /// The value a present stop writes into its path's cell, where -1 means free. Inside this class
    /// the constant hides the type of the same name in expressions.
    /// </summary>
    private const int Blocker = 200000;

    public TrackBlockerTests() => UseFixtures();

    /// <summary>twopaths with a buffer stop at point 40 (inner path 1 of the non-simple block 0) and a driven train object.</summary>
    private static (PathAnalizer, Blocker, MainTrain) Scene(float propability, int seed = 11, bool camera = false)
    {
        // Both are assigned in the callback that Load runs while it builds the scene, so they are
        // set by the time the tuple is returned.
        Blocker? stop = null;
        MainTrain? train = null;
        var pa = TrackTestScene.Load("twopaths", () =>
        {
            var tupiki = new GameObject("tupiki");
            var go = new GameObject("tupik");
            go.transform.SetParent(tupiki.transform);
            var lamp = new GameObject("lamp");
            lamp.transform.SetParent(go.transform);
            lamp.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(0.4f, 0.4f, 0.4f));
            lamp.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Unlit);
            var quad = new GameObject("Quad_minimap");
            quad.transform.SetParent(go.transform);
            quad.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad();
            quad.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Minimap);
            if (camera)
            {
                var cam = new GameObject("Main Camera") { tag = "MainCamera" };
                cam.transform.position = new Vector3(42, 2, -30);
                // The camera stands at z -30 and looks towards negative z, while the stop is at z
                // 5, so the lamp is out of view until a test turns the camera round.
                cam.transform.rotation = Quaternion.LookRotation(Vector3.back);
                cam.AddComponent<Camera>();
            }
            stop = go.AddComponent<Blocker>();
            // These values are set after AddComponent, so the presence draw has to come later than
            // the adding of the component.
            stop.cur = 40; stop.beetween_two_points = 0.25f; stop.propability = propability; stop.seed = seed;
            stop.color = new Color(1, 0, 0, 1);
            train = new GameObject("train").AddComponent<MainTrain>();
            train.enabled = false; // a stand-in: only its head position is read
            // Far beyond the 600 units at which the sound starts, so the stop is silent until a
            // test moves the train.
            train.pos = new Vector3(5000, 0, 5000);
        });
        return (pa, stop!, train!);
    }

    [Fact]
    public void A_present_buffer_stop_marks_its_path_again_every_frame()
    {
        var (pa, stop, _) = Scene(1f);
        TrackTestScene.Frames(1);

        Assert.True(stop.present);
        Assert.Equal(Blocker, pa.paths[1]);
        Assert.Equal(new Vector3(42.5f, 0, 5), stop.transform.position);  // a quarter of the way from point 40 (x 40) to 41

        pa.deoccupy(40);                          // a train leaving releases the path ...
        Assert.Equal(-1, pa.paths[1]);
        TrackTestScene.Frames(1);
        Assert.Equal(Blocker, pa.paths[1]);       // ... and the next frame marks it again
        Assert.Equal(2, pa.checkoccupation_and_reservation_2(40, 0));
    }

    [Fact]
    public void An_absent_buffer_stop_removes_itself_and_never_marks_its_path()
    {
        // A draw of exactly 0 would keep the stop even at propability 0, so this first makes sure
        // that the draw for seed 11 lies above 0.
        Blockline.Engine.Random.InitState(11);
        Assert.True(Blockline.Engine.Random.value > 0f);
        var (pa, stop, _) = Scene(0f, 11);

        TrackTestScene.Frames(1);
        Assert.Equal(-1, pa.paths[1]);            // not even in the frame of its removal
        TrackTestScene.Frames(5);

        // The variable still holds a reference; the engine's == reports a destroyed object as
        // null.
        Assert.True(stop == null);
        Assert.Null(GameObject.Find("tupik"));
        Assert.All(pa.paths, v => Assert.NotEqual(Blocker, v));
    }

    [Fact]
    public void With_propability_0_a_draw_of_exactly_0_keeps_the_buffer_stop()
    {
        // The scripted value replaces the generator. A draw of 0 against a propability of 0 shows
        // that the comparison includes equality.
        Blockline.Engine.Random.ScriptedValue = () => 0f;
        var (pa, stop, _) = Scene(0f);
        TrackTestScene.Frames(2);

        Assert.True(stop.present);
        Assert.Equal(Blocker, pa.paths[1]);
    }

    [Fact]
    public void The_presence_draw_is_seeded_by_the_buffer_stop()
    {
        Blockline.Engine.Random.InitState(77);
        float draw = Blockline.Engine.Random.value;
        var (_, stop, _) = Scene(draw);           // exactly at the draw: present
        TrackTestScene.Frames(1);
        Assert.True(stop.present);
    }

    /// <summary>
    /// The factor is the time within the cycle divided by 0.5 and capped at 1. For 0.65 s the cycle
    /// time is 0.05 s, giving 0.1; for 0.55 s the cap holds it at 1.
    /// </summary>
    [Theory]
    // seconds visible, expected factor of the full colour
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.45f, 0.9f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.55f, 1f)]
    [InlineData(0.65f, 0.1f)]  // the next cycle has begun
    [InlineData(1.1f, 1f)]
    public void The_lamp_blinks_in_a_0_6_second_cycle(float seconds, float factor)
    {
        // The full name is needed because plain Blocker would mean the int constant here.
        var c = global::Blockline.Game.Blocker.blink_colour(new Color(1, 0.5f, 0, 1), seconds);
        Assert.Equal(factor, c.r, 3);
        Assert.Equal(0.5f * factor, c.g, 3);
        // Alpha is left out of the blinking; only the colour channels are scaled.
        Assert.Equal(1f, c.a, 3);
    }

    [Fact]
    public void The_lamp_blinks_only_while_it_is_seen_and_the_minimap_quad_gets_its_colour()
    {
        var (_, stop, _) = Scene(1f, camera: true);
        TrackTestScene.Frames(30);
        // Half a second has passed, yet the blink time has not moved because no camera saw the
        // lamp.
        Assert.Equal(0f, stop.time);
        var quad = stop.transform.Find("Quad_minimap")!.GetComponent<MeshRenderer>()!;
        // The quad shows a fifth of the stop's red with full alpha, although the lamp itself has
        // not started to blink.
        Assert.Equal(new Color(0.2f, 0, 0, 1), quad.GetEffectiveColor("_Color"));

        GameObject.Find("Main Camera")!.transform.rotation = Quaternion.LookRotation(Vector3.forward);
        TrackTestScene.Frames(16);                // the frame that sees it first, then 0.25 s
        Assert.Equal(0.25f, stop.time, 3);
        Assert.Equal(0.5f, stop.curcolor.r, 2);
        Assert.Equal(stop.curcolor, stop.rend!.GetEffectiveColor("_Color"));
    }

    [Fact]
    public void The_sound_follows_the_driven_train_coming_within_600_units()
    {
        var (_, stop, train) = Scene(1f);
        var source = stop.gameObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        // Looping keeps the short clip from running out, so isPlaying reflects only what the stop
        // decided.
        source.loop = true;
        source.clip = new AudioClip("hum", new float[4410]);
        stop.audiosource = source;
        TrackTestScene.Frames(2);
        Assert.False(source.isPlaying);

        // 599 and then 601 units test both sides of the limit, along different axes.
        train.pos = stop.transform.position + new Vector3(0, 0, 599);
        TrackTestScene.Frames(1);
        Assert.True(stop.near_main_status);
        Assert.True(source.isPlaying);

        train.pos = stop.transform.position + new Vector3(601, 0, 0);
        TrackTestScene.Frames(1);
        Assert.False(source.isPlaying);
        // The field holds the squared distance, 361201 here, so it must be compared with a squared
        // limit.
        Assert.Equal(601f * 601f, stop.distToMaintrain, 0);
    }

    [Fact]
    public void Quick_restart_clears_the_mark_until_the_next_frame()
    {
        var (pa, _, _) = Scene(1f);
        TrackTestScene.Frames(1);
        // The restart frees every path cell, and the stop is not told; its mark returns only
        // because it is written anew in each frame.
        pa.restart();
        Assert.Equal(-1, pa.paths[1]);
        TrackTestScene.Frames(1);
        Assert.Equal(Blocker, pa.paths[1]);
    }
}
