using Blockline.Engine;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>
/// Motion as the screen shows it: the world steps 50 times a second, pictures come 60 times a
/// second, and every picture must show the train and the camera that follows it a little further on.
/// </summary>
public class DrawnMotionTests : GameTest
{
    private readonly ITestOutputHelper output;

    public DrawnMotionTests(ITestOutputHelper output)
    {
        this.output = output;
        WorldTestScene.RegisterGame();
        Screen.width = 1280;
        Screen.height = 720;
    }

    [Fact]
    public void Under_way_every_picture_moves_the_train_and_the_followed_view_on_evenly()
    {
        var og = WorldTestScene.LoadAndBuild("mission_1");
        Assert.Null(og.build_error);
        var train = GameObject.Find("train")!.GetComponent<MainTrain>()!;
        var cam = Camera.main!;
        var driver = new GameObject("test_driver").AddComponent<TestDriver>();
        driver.train = train;
        driver.target_speed = 20f;
        Assert.True(MissionTest.RunUntil(() => train.speed >= 19f, 30f), "the train got up to speed");
        MissionTest.RunFor(2f); // the camera settles behind the train

        foreach (int mode in new[] { 0, 1, 2 })
        {
            var ctrl = cam.GetComponent<CameraControl>()!;
            ctrl.set_camera(mode);
            MissionTest.RunFor(1f);
            var wagon = train.wagon[0]!.transform;
            Vector3 lastDrawn = wagon.drawnPosition, lastStepped = wagon.position, lastEye = cam.transform.drawnPosition;
            Matrix4x4 lastView = cam.DrawnWorldToCamera;
            int still = 0, steppedStill = 0, viewStill = 0;
            float least = float.MaxValue, most = 0f;
            const int frames = 120;
            for (int i = 0; i < frames; i++)
            {
                EngineLoop.Frame(1f / 60f);
                Vector3 drawn = wagon.drawnPosition, eye = cam.transform.drawnPosition;
                Matrix4x4 view = cam.DrawnWorldToCamera;
                float d = Vector3.Distance(drawn, lastDrawn);
                if (d < 1e-3f) still++;
                // what a sixtieth of a second at the train's speed covers (the driver keeps it between 20 and 25)
                float share = d / (train.speed / 60f);
                least = MathF.Min(least, share); most = MathF.Max(most, share);
                if (Vector3.Distance(wagon.position, lastStepped) < 1e-3f) steppedStill++;
                // the followed view: the eye moves, and the world point under the camera shifts in view space
                if (Vector3.Distance(eye, lastEye) < 1e-3f || view.MultiplyPoint3x4(Vector3.zero) == lastView.MultiplyPoint3x4(Vector3.zero)) viewStill++;
                lastDrawn = drawn; lastStepped = wagon.position; lastEye = eye; lastView = view;
            }
            output.WriteLine($"mode {mode}: drawn still {still}, stepped still {steppedStill}, view still {viewStill}, per picture {least:0.00}..{most:0.00} of speed / 60");
            // the stepped poses stand still every sixth picture: what the pictures must not show
            Assert.InRange(steppedStill, frames / 6 - 2, frames / 6 + 2);
            Assert.Equal(0, still);
            Assert.Equal(0, viewStill);
            // and the motion is even: about speed / 60 each picture
            Assert.True(least > 0.85f && most < 1.15f, $"drawn steps from {least} to {most} of speed / 60 are uneven");
        }

        var w0 = train.wagon[0]!.transform;

        // paused: no step runs, and the picture stands
        Time.timeScale = 0f;
        EngineLoop.Frame(1f / 60f);
        Vector3 paused = w0.drawnPosition;
        MissionTest.RunFor(0.2f);
        Assert.Equal(paused, w0.drawnPosition);
        Time.timeScale = 1f;
    }
}
