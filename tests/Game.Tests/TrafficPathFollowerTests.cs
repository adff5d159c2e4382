/*
 * Checks two movers that run along mesh vertices: trainFBX goes round the square, and train runs
 * on the straight, alone or behind another car. RegisterPath has to come before the scene is
 * loaded, because a mover that finds no path mesh switches itself off. Mover then builds the scene
 * and runs one frame of zero length, so a test's own frames start after the mover's first.
 */
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>The two test movers that follow the vertices of a mesh: the resource "path" (its own mesh, and its child "default"'s).</summary>
public class TrafficPathFollowerTests : GameTest
{
    /// <summary>A square of side 10 (four vertices) on the resource itself; a straight of 60 vertices 1 apart on "default".</summary>
    private static void RegisterPath()
    {
        Resources.RegisterTemplate(PathMeshesName, () =>
        {
            var root = new GameObject(PathMeshesName);
            root.AddComponent<MeshFilter>().sharedMesh = new Mesh
            {
                vertices = new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10) },
            };
            var child = new GameObject("default");
            child.transform.SetParent(root.transform, false);
            child.AddComponent<MeshFilter>().sharedMesh = new Mesh
            {
                vertices = Enumerable.Range(0, 60).Select(i => new Vector3(i, 0, 0)).ToArray(),
            };
            return root;
        });
    }

    private const string PathMeshesName = "path";

    /// <summary>
    /// The configure action runs during the scene build, so speeds and distances are set before the
    /// first frame. The zero-length frame lets the mover start without time passing.
    /// </summary>
    private static T Mover<T>(Action<T>? configure = null) where T : Behaviour, new()
    {
        T? m = null;
        SceneManager.RegisterScene("movers", () =>
        {
            m = new GameObject("mover").AddComponent<T>();
            configure?.Invoke(m);
        });
        SceneManager.LoadNow("movers");
        EngineLoop.Frame(0f);
        return m!;
    }

    [Fact]
    public void The_walker_at_speed_0_stays_on_vertex_0()
    {
        RegisterPath();
        var w = Mover<trainFBX>(m => m.speed = 0f);
        EngineLoop.Run(30, 0.1f);
        Assert.Equal(Vector3.zero, w.transform.position);
    }

    [Fact]
    public void The_walker_visits_the_vertices_in_order_and_starts_again_at_vertex_0()
    {
        RegisterPath();
        var w = Mover<trainFBX>(m => m.speed = 20f);
        var visited = new List<int>();
        for (int i = 0; i < 200 && visited.Count < 6; i++)
        {
            EngineLoop.Frame(0.1f);
            // Gives -1 while the walker is between vertices. Staying on a vertex for several
            // frames is recorded once, and the frame limit ends the loop if the walker gets stuck.
            int at = w.vertices.FindIndex(v => v == w.transform.position);
            if (at >= 0 && (visited.Count == 0 || visited[^1] != at)) visited.Add(at);
        }
        Assert.Equal(new[] { 1, 2, 3, 0, 1, 2 }, visited); // it starts on vertex 0
    }

    [Fact]
    public void The_car_with_a_negative_acceleration_slows_by_it_every_frame_until_both_are_cleared()
    {
        RegisterPath();
        var car = Mover<train>(m => { m.speed = 1f; m.accel = -0.25f; m.second_axis_distance = 3f; });
        var speeds = new List<float> { car.speed }; // its first frame has run
        for (int i = 0; i < 6; i++) { EngineLoop.Frame(0.1f); speeds.Add(car.speed); }
        // The acceleration is applied per frame, not per second: the zero-length first frame
        // already takes 1 down to 0.75, and frames of 0.1 s take off 0.25 each. At 0 both values
        // are cleared, so the speed does not go on to -0.25. Quarters are exact in floating point,
        // so equality is fine.
        Assert.Equal(new[] { 0.75f, 0.5f, 0.25f, 0f, 0f, 0f, 0f }, speeds);
        Assert.Equal(0f, car.accel);
    }

    [Fact]
    public void A_following_car_stands_its_distance_behind_the_car_ahead()
    {
        RegisterPath();
        train? lead = null, follower = null;
        SceneManager.RegisterScene("chain", () =>
        {
            var a = new GameObject("lead");
            lead = a.AddComponent<train>();
            lead.speed = 5f;
            lead.second_axis_distance = 3f;
            var b = new GameObject("follower");
            follower = b.AddComponent<train>();
            follower.parent = a;
            follower.first_axis_distance = 6f;
            follower.second_axis_distance = 3f;
        });
        SceneManager.LoadNow("chain");
        EngineLoop.Run(20, 0.1f);

        // Shows that the lead has really travelled, so the gap below is kept in motion and is not
        // just a starting position. The follower is given no speed of its own; its parent and
        // first_axis_distance of 6 set its place.
        Assert.True(lead!.transform.position.x > 40f);
        Assert.Equal(6f, lead.transform.position.x - follower!.transform.position.x, 2);
    }

    [Fact]
    public void Without_the_path_resource_the_movers_stand_still_with_a_warning()
    {
        var w = Mover<trainFBX>(m => m.speed = 5f);
        EngineLoop.Run(5, 0.1f);
        Assert.False(w.enabled);
        Assert.Contains(Log.Warnings, l => l.Contains("no path mesh"));
    }
}
