using Blockline.Engine;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>
/// A standing train's wagons keep their poses untouched, and the step a train starts, its wagons
/// stand on their axles and their bodies with them: the player's train in the larger level's
/// driving scene, standing for a second, then driven off by the go button, among the level's
/// traffic (every traffic train near the player is looked at too, standing or running).
/// </summary>
public class StandingTrainPoseTests : ScriptedPlayTest
{
    public StandingTrainPoseTests(ITestOutputHelper output) : base(output) { }

    private static void AssertOnAxles(RailFollower t, int k, string when)
    {
        var rb = t.wagon[k]!;
        var T = rb.transform;
        Assert.True((T.position - t.wagon_pos[k]).magnitude < 2e-3f, $"{t.name} wagon {k} stands on its axle {when}: {T.position} vs {t.wagon_pos[k]}");
        // the step moved the body on from its pose by its velocity; the train poses it again next step
        var expected = T.position + rb.velocity * Time.fixedDeltaTime;
        Assert.True((rb.position - expected).magnitude < 1e-2f, $"{t.name} wagon {k}: its body follows {when}: {rb.position} vs {expected}");
        Assert.True(MathF.Abs(Quaternion.Dot(rb.rotation, T.rotation)) > 0.9999f, $"{t.name} wagon {k}: its body turns with it {when}");
    }

    [Fact]
    public void A_train_that_starts_after_standing_is_posed_on_its_first_step_and_its_bodies_follow()
    {
        EngineLoop.Reset();
        Input.Simulated.ReleaseAll();
        Blockline.Engine.Random.SetRunSeed(4711);
        SceneManager.LoadNow("traffic_main");
        var og = GameObject.Find("objects")!.GetComponent<ObjectsGenerator>()!;
        for (int i = 0; i < 20_000 && !og.build_finished; i++)
        {
            Assert.Null(og.build_error);
            EngineLoop.Frame(Time.FixedStep);
        }
        Assert.True(og.build_finished, "the level is built");
        var mt = EngineObject.FindObjectsOfType<MainTrain>().Single();
        var wagons = Enumerable.Range(0, mt.Real_wagon_count).Where(k => mt.wagon[k] != null).ToArray();
        Assert.NotEmpty(wagons);

        EngineLoop.Run(50, Time.FixedStep);
        var stood = wagons.Select(k => (mt.wagon[k]!.transform.position, mt.wagon[k]!.transform.version)).ToArray();
        EngineLoop.Run(50, Time.FixedStep);
        for (int i = 0; i < wagons.Length; i++)
        {
            var T = mt.wagon[wagons[i]]!.transform;
            Assert.True(T.position.Equals(stood[i].position), "a standing wagon stays where it stood, to the bit");
            Assert.True(T.version == stood[i].version, "a standing wagon posed again in place is not marked moved");
            AssertOnAxles(mt, wagons[i], "while standing");
        }

        var go = GameObject.Find("Image_GO");
        Assert.True(go != null, "the go button shows");
        Input.Simulated.PressMouse(0, go!.GetComponent<RectTransform>()!.GetScreenRect().center);
        int first = -1, nearLooks = 0;
        var rail = wagons.Select(k => mt.wagon_pos[k]).ToArray();
        var seen = wagons.Select(k => (mt.wagon[k]!.transform.position, mt.wagon[k]!.transform.version)).ToArray();
        for (int step = 1; step <= 400; step++)
        {
            if (step == 100) Input.Simulated.ReleaseMouse(0);
            EngineLoop.Frame(Time.FixedStep);
            bool moved = !mt.wagon[wagons[0]]!.transform.position.Equals(stood[0].position);
            if (moved && first < 0) first = step;
            for (int i = 0; i < wagons.Length; i++)
            {
                int k = wagons[i];
                var T = mt.wagon[k]!.transform;
                // however little the axle moved, the wagon moved with it in that very step
                if (!mt.wagon_pos[k].Equals(rail[i]))
                    Assert.True(T.version != seen[i].version && !T.position.Equals(seen[i].position), $"wagon {k} follows its axle's move at step {step}");
                rail[i] = mt.wagon_pos[k];
                seen[i] = (T.position, T.version);
                AssertOnAxles(mt, k, $"at step {step} (first move at {first})");
            }
            foreach (var d in EngineObject.FindObjectsOfType<DummyTrain>())
            {
                if (!d.near_main_status || d.train_collided || !d.gameObject.activeInHierarchy) continue;
                for (int k = 0; k < d.Real_wagon_count; k++)
                {
                    if (d.wagon[k] == null || d.wagon_collided[k]) continue;
                    AssertOnAxles(d, k, $"at step {step}");
                    nearLooks++;
                }
            }
        }
        Input.Simulated.ReleaseAll();
        output.WriteLine($"the player's train first moved at step {first}; {nearLooks} looks at near traffic wagons");
        Assert.True(first > 0, "the train starts");
        Assert.True((mt.wagon[wagons[0]]!.transform.position - stood[0].position).magnitude > 1f, "the train gets going");
    }
}
