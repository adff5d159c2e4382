using Blockline.Content.Trains;
using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>Free hunt on the small level: a new station served once, the same station twice gives nothing.</summary>
public class TargetFreeHuntTests : MissionTest
{
    [Fact]
    public void In_free_hunt_a_new_station_gives_points_once_and_the_list_stays_on_its_passenger_target()
    {
        var m = Load("fp_level_81", "22:1\n0:0:-1:", extra: _ =>
        {
            var link = new GameObject(Freeplay_link.ObjectName).AddComponent<Freeplay_link>();
            link.task = "free_hunt_1";
            link.train = TrainTemplates.Emu;
            link.difficulty = 1;
        }, list_name: "Freeplay/fp_level_81_free_hunt_1");
        var c = m.ctrl;
        var t = m.train;
        Assert.True(c.free_hunt_mode);
        Assert.Equal("fp_level_81_free_hunt_1_1", c.Full_level_name);
        Assert.True(GameObject.Find(Freeplay_link.ObjectName) == null, "the hand-over object is removed");

        // Alder: +200, the station becomes target 0's
        c.Open_Door();
        RunFor(4.5f);
        m.Drain();
        Assert.Equal(200, m.Points);
        Assert.Equal(Alder, c.targets[0].station);
        Assert.Equal(0, c.currentTarget);
        Assert.False(m.DialogOpen);

        // the same station again: nothing
        c.Open_Door();
        RunFor(1.5f);
        c.Open_Door();
        RunFor(5f);
        m.Drain();
        Assert.Equal(200, m.Points);

        Assert.Empty(Log.Errors);
    }
}
