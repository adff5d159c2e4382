using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>
/// A driving scene for the camera tests: the "loop" fixture level, a three-wagon driven train
/// "train" on its bottom straight heading +x, tile streaming on "objects" and "Main Camera" with
/// its camera and <see cref="CameraControl"/>.
/// </summary>
public static class CameraTestScene
{
    public static readonly TestWagon[] ThreeWagons = { new(2f, 10f, 2f), new(2f, 10f, 2f), new(2f, 10f, 2f) };

    public sealed record Scene(PathAnalizer pa, MainTrain train, CameraControl cc, Camera cam, DisableFarObjects streaming);

    public static Scene Load(int start = 12, Action? extra = null)
    {
        CameraControl? cc = null;
        DisableFarObjects? dfo = null;
        var (pa, t) = TrainTestScene.Load("loop", start, 1, ThreeWagons, () =>
        {
            // tile streaming, disabled as in a driving scene until its level is built
            dfo = new GameObject("objects").AddComponent<DisableFarObjects>();
            dfo.enabled = false;
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            camGo.AddComponent<Camera>();
            cc = camGo.AddComponent<CameraControl>();
            extra?.Invoke();
        });
        return new Scene(pa, t, cc!, cc!.GetComponent<Camera>()!, dfo!);
    }

    /// <summary>Moves the train's wagons by an offset as if it had run on (its pose arrays too).</summary>
    public static void Shift(MainTrain t, Vector3 d)
    {
        for (int i = 0; i < t.Real_wagon_count; i++)
        {
            var rb = t.wagon[i]!;
            rb.transform.position += d;
            rb.position = rb.transform.position;
            t.wagon_pos[i] += d;
        }
        t.averagePos += d;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected} got {actual}");
    }
}
