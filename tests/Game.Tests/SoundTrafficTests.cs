/*
 * Runs the larger level's traffic for a simulated minute and compares each train's engine loop,
 * brake loop and exhaust with its near-zone flag. Far trains must be silent and smokeless in every
 * frame, while near ones are only counted and judged by totals at the end.
 */
using Blockline.Content.Audio;
using Blockline.Content.Traffic;
using Blockline.Engine;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>The larger level's traffic with the driving scene's audio: traffic is heard, and smokes, only in the near zone.</summary>
public class SoundTrafficTests : GameTest
{
    private readonly ITestOutputHelper output;
    public SoundTrafficTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Traffic_trains_are_heard_and_smoke_only_near_the_player()
    {
        TrafficTestScene.RegisterTemplates();
        GameSounds.RegisterAll();
        SceneManager.RegisterScene("sound_traffic", () =>
        {
            TrafficSetup.BuildScene(TrafficSetup.LevelMain);
            new GameObject("Main Camera").AddComponent<AudioListener>();
            SoundTables.SetUpDriving();
        });
        SceneManager.LoadNow("sound_traffic");
        // A zero-length frame lets the scene start up before the traffic list is read, without
        // advancing game time.
        EngineLoop.Frame(0f);
        var am = GameObject.Find("AudioManager")!.GetComponent<AudioManager>()!;
        // The driving audio starts with the listener paused until a level build resumes it; no
        // such build runs here.
        AudioListener.pause = false;
        var trains = am.dummytrains;
        Assert.Equal(TrafficSetup.LevelMain.train_count, trains.Count);
        // Passing true also finds exhausts on inactive objects, so the count does not depend on
        // which trains are near.
        var exhausts = trains.ToDictionary(t => t, t => t.GetComponentsInChildren<Smoke_Diesel_Dummy>(true));
        // every diesel has its exhaust, no electric train has one
        Assert.All(trains, t => Assert.Equal(t.is_electric ? 0 : 1, exhausts[t].Length));
        Assert.Contains(trains, t => !t.is_electric);

        int heardNear = 0, nearFrames = 0, farFrames = 0, smokingNear = 0;
        // 600 frames of 0.1 s make 60 s of game time.
        for (int f = 0; f < 600; f++)
        {
            EngineLoop.Frame(0.1f);
            for (int i = 0; i < trains.Count; i++)
            {
                var t = trains[i];
                // The source lists run parallel to the train list, so one index serves all three.
                var engine = am.DummyEngineSourse[i]!;
                var brake = am.DummyBrakeSourse[i]!;
                bool sounding = engine.isPlaying || brake.isPlaying;
                if (t.near_main_status)
                {
                    nearFrames++;
                    // Playing is not enough, as these loops are created with volume 0.
                    if (sounding && (engine.volume > 0f || brake.volume > 0f)) heardNear++;
                    foreach (var e in exhausts[t]) if (e.GetComponent<ParticleSystem>()!.particleCount > 0) smokingNear++;
                }
                else
                {
                    farFrames++;
                    Assert.False(sounding, $"{t.name} sounds outside the near zone");
                    foreach (var e in exhausts[t]) Assert.Equal(0, e.GetComponent<ParticleSystem>()!.particleCount);
                }
            }
        }
        output.WriteLine($"train frames near {nearFrames} (heard {heardNear}, smoking diesels {smokingNear}), far {farFrames}");
        Assert.True(nearFrames > 0 && farFrames > 0, "some traffic ran near the player and some far away");
        // Totals count train frames: two near trains in one frame add 2. With 101 near, at least
        // 51 must be heard.
        Assert.True(heardNear > nearFrames / 2, "traffic in the near zone is heard");
        Assert.True(smokingNear > 0, "a diesel in the near zone smokes");
        Assert.Empty(Log.Errors);
    }
}
