using System.Diagnostics;
using Blockline.Content.Driving;
using Blockline.Content.World;
using Blockline.Engine;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>The shipped levels built by the real driving-scene recipe, headless.</summary>
public class WorldContentTests : GameTest
{
    private readonly ITestOutputHelper output;

    public WorldContentTests(ITestOutputHelper output)
    {
        this.output = output;
        WorldTestScene.RegisterGame();
    }

    [Fact]
    public void Mission_1_builds_its_level_and_puts_the_train_on_its_start_point()
    {
        var sw = Stopwatch.StartNew();
        var og = WorldTestScene.LoadAndBuild("mission_1");
        output.WriteLine($"mission_1 built in {sw.ElapsedMilliseconds} ms, {Time.frameCount} frames");
        Assert.Null(og.build_error);
        Assert.True(og.build_finished);
        Assert.Empty(Log.Errors);
        foreach (var w in Log.Warnings) output.WriteLine("warning: " + w);
        Assert.Empty(Log.Warnings);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(GameObject.Find(LoadingPanel.PanelName) != null, "the loading panel is hidden");

        var train = GameObject.Find("train");
        Assert.NotNull(train);
        Assert.Same(og.maintrain, train!.GetComponent<MainTrain>());
        var pa = GameObject.Find("path")!.GetComponent<PathAnalizer>()!;
        var start = pa.points[DrivingScenes.Mission1.start_point];
        // the head of the train is at its start point, the first wagon's front axle just behind it
        Assert.Equal(DrivingScenes.Mission1.start_point, og.maintrain!.cur);
        Assert.True(Vector3.Distance(train.transform.GetChild(0).position, start) < 4f, "the first wagon stands at the start point");

        // every object under "objects" is a tile group, and every terrain tile of the bounds exists
        var objects = GameObject.Find("objects")!.transform;
        foreach (var g in objects.Children) Assert.True(PlacementRecord.try_parse_tile_name(g.name, out _, out _), g.name);
        var tiles = SceneManager.AllObjects().Where(o => o.CompareTag("terrain")).ToList();
        Assert.Equal(6 * 4, tiles.Count);
        Assert.True(GameObject.FindGameObjectsWithTag("terrain").Length is > 0 and < 24, "far tiles are streamed out");
        Assert.True(objects.GetComponent<DisableFarObjects>()!.enabled);
        Assert.Equal(30, EngineObject.FindObjectsOfType<semaphore>().Length + Inactive<semaphore>());
    }

    private static int Inactive<T>() where T : Component =>
        SceneManager.AllObjects().Where(o => !o.activeInHierarchy).Sum(o => o.GetComponents<T>().Length);
}
