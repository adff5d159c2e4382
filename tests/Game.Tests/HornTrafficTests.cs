using Blockline.Engine;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

/// <summary>
/// The horn in a shipped mission: the player's train faces a traffic train that has come up the
/// line towards it and stands within the horn's reach; a short press on the horn button makes the
/// traffic train back away (it turns round and drives off), and a horn at a moving one brings it to
/// an emergency stop.
/// </summary>
public class HornTrafficTests : ScriptedPlayTest
{
    public HornTrafficTests(ITestOutputHelper output) : base(output) { }

    /// <summary>The traffic train's head seen from the player's first wagon: its distance, and whether it faces the player.</summary>
    private static (float distance, bool facing, bool ahead) Seen(MainTrain t, DummyTrain dt)
    {
        var front = t.wagon_pos[0];
        var dir = (t.wagon_pos[0] - t.wagon_pos_2[0]).normalized;
        var their = dt.wagon_pos[0];
        var theirDir = dt.wagon_pos[0] - dt.wagon_pos_2[0];
        var to = their - front;
        return (to.magnitude, Vector3.Dot(theirDir, -to) > 0f, Vector3.Dot(to, dir) > 0f);
    }

    /// <summary>
    /// Mission 4: the player turns round at Central and runs against the up line's traffic until a
    /// traffic train comes towards it; that one is horned at while it still runs in (it stops hard),
    /// or once it stands before the player's block and the player has crept up to it (it backs away).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_traffic_train_horned_at_from_close_by_stops_or_backs_away(bool moving)
    {
        var og = WorldTestScene.LoadAndBuild("mission_4");
        Assert.True(og.build_finished, og.build_error);
        var p = new ScriptedPlayer { obey_signals = false };
        p.Step(10);
        var traffic = EngineObject.FindObjectsOfType<DummyTrain>().ToList();
        p.Tap("Image_REVERSE");
        DummyTrain? met = null;
        while (met == null && p.ctrl.timer < 900f)
        {
            p.Drive(12f);
            p.Step();
            met = traffic.FirstOrDefault(dt => !dt.train_hidden && dt.Real_wagon_count > 0 && Seen(p.train, dt) is { distance: < 400f, facing: true, ahead: true });
        }
        Assert.True(met != null, "a traffic train came towards the player");
        if (moving)
        {
            // horned at as soon as it is in reach, still running in to the signal before the player
            while (Seen(p.train, met!).distance > controls.horn_ray_length - 5f && met!.speed > 0.01f && p.ctrl.timer < 900f) { p.Drive(12f); p.Step(); }
            Assert.True(met!.speed > 0.01f, $"{met.name} still runs when it comes within reach");
        }
        else
        {
            while (p.train.speed > 0f) { p.Drive(0f); p.Step(); }
            p.Hold(null);
            // it stands before the player's block; the player creeps up to it
            while (met!.speed > 0.01f && p.ctrl.timer < 900f) p.Step();
            p.Step(100);
            Assert.True(met.speed <= 0.01f, $"{met.name} stands");
            while (Seen(p.train, met).distance > 120f && p.ctrl.timer < 900f) { p.Drive(3f); p.Step(); }
            while (p.train.speed > 0f) { p.Drive(0f); p.Step(); }
            p.Hold(null);
        }
        var before = Seen(p.train, met);
        int increment = met.increment;
        output.WriteLine($"{p.ctrl.timer:0.0} s: {met.name} at {before.distance:0} units, speed {met.speed:0.0}, head {met.cur}; player head {p.train.cur}");
        Assert.False(met.emergency_stop_running || met.reverse_and_go_away_running);

        p.Tap("Image_HORN"); // a short press: the whistle
        Assert.Same(met, p.ctrl.horn_dummy);
        if (moving)
        {
            while (p.train.speed > 0f) { p.Drive(0f); p.Step(); }
            p.Hold(null);
            Assert.True(met.emergency_stop_running, "the horned train stops hard");
            Assert.False(met.reverse_and_go_away_running);
        }
        else
        {
            Assert.True(met.reverse_and_go_away_running, "the horned train backs away");
            p.Step(50 * 15);
            Assert.Equal(-increment, met.increment);
            Assert.True(Seen(p.train, met).distance > before.distance + 50f, $"{met.name} drove away: {Seen(p.train, met).distance:0} units");
        }
        Assert.False(met.train_collided || p.train.train_collided);
    }
}
