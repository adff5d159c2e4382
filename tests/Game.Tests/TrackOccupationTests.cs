/*
 * Checks how PathAnalizer records which train occupies or reserves a stretch of track, with -1 as
 * the free mark in blocks, blocks_reserve, paths and paths_reserve. The tests load a fixture
 * level, call operations by track point and then read the cells by block or path index. A simple
 * block uses its pair of block cells. A non-simple block uses path cells while its switches are
 * straight and the block cells once one is thrown, so the order of switch and occupy calls
 * matters. Later tests cover who last set a switch, restart and station path reservations.
 */
namespace Blockline.Game.Tests;

public class TrackOccupationTests : GameTest
{
    /// <summary>
    /// The value occupy_by_blocker leaves in a path cell, where a train number would otherwise
    /// stand. The queries ending in _2 answer 2 for it instead of 1.
    /// </summary>
    private const int Blocker = 200000;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one of them.
    /// </summary>
    public TrackOccupationTests() => UseFixtures();

    /// <summary>
    /// Indexed by block number, not by track point as the PathAnalizer calls are; the pair is
    /// (occupying train, reserving train).
    /// </summary>
    private static (int b, int br) Simple(PathAnalizer pa, int block) => (pa.blocks[block], pa.blocks_reserve[block]);

    /// <summary>
    /// Runs one block through its states in sequence, so each assertion depends on the calls before
    /// it. Points 8 and 12 both map to block 2, which is why either one changes the same pair of
    /// cells.
    /// </summary>
    [Fact]
    public void A_simple_block_is_held_and_reserved_as_a_whole()
    {
        var pa = TrackTestScene.Load("loop");
        const int b = 2, at = 8;                   // block 2: points 6..14, path 3

        pa.reserve(at, 3);
        Assert.Equal((-1, 3), Simple(pa, b));
        pa.occupy(12, 3);                          // any point of the block
        Assert.Equal((3, -1), Simple(pa, b));      // occupying clears the reservation
        pa.reserve(at, 4);
        pa.dereserve(at, 3);                       // not train 3's reservation
        Assert.Equal((3, 4), Simple(pa, b));
        pa.deoccupy(at);                           // reservations stay
        Assert.Equal((-1, 4), Simple(pa, b));
        pa.dereserve(at, 4);
        Assert.Equal((-1, -1), Simple(pa, b));
        // Occupy comes first because occupying clears the reservation cell; reserving afterwards
        // gives the (5, 6) pair that dereserve_full must reduce to (5, -1).
        pa.occupy(at, 5); pa.reserve(at, 6);
        pa.dereserve_full(at);
        Assert.Equal((5, -1), Simple(pa, b));
        pa.reserve(at, 6);
        // Unlike deoccupy above, this also drops the reservation, even though it belongs to train
        // 6 and the caller is train 5.
        pa.deoccupy_and_switch(at, 5);
        Assert.Equal((-1, -1), Simple(pa, b));
        Assert.All(pa.paths, v => Assert.Equal(-1, v)); // a simple block never uses path cells
    }

    [Fact]
    public void Cell_operations_at_a_semaphore_point_do_nothing()
    {
        var pa = TrackTestScene.Load("loop");
        // A signal point has -1 as its block, so there is no cell to write; using that -1 as an
        // array index would throw.
        pa.occupy(5, 1); pa.reserve(5, 1); pa.deoccupy(5); pa.dereserve(5, 1); pa.dereserve_full(5); pa.deoccupy_and_switch(5, 1);
        Assert.All(pa.blocks, v => Assert.Equal(-1, v));
        Assert.All(pa.paths, v => Assert.Equal(-1, v));
        Assert.False(pa.checkoccupation_with_pointcheck(5));
    }

    // twopaths block 0: switches 0 and 2, outer path 0 (points 2..8), inner path 1 (38..44), crossover path 2.
    [Fact]
    public void A_non_simple_block_with_straight_switches_holds_each_path_by_itself()
    {
        var pa = TrackTestScene.Load("twopaths");
        // Point 5 lies on path 0 and both switches are straight, so only the path cell takes the
        // reservation and the block cell stays -1.
        pa.reserve(5, 1);
        Assert.Equal((-1, 1), (pa.blocks_reserve[0], pa.paths_reserve[0]));

        pa.occupy(5, 1);
        Assert.Equal((-1, -1, 1, -1), (pa.blocks[0], pa.blocks_reserve[0], pa.paths[0], pa.paths_reserve[0]));
        pa.occupy(40, 2);                          // a second train on the other path of the same block
        Assert.Equal((1, 2), (pa.paths[0], pa.paths[1]));
        Assert.Equal(-1, pa.blocks[0]);
        Assert.True(pa.checkoccupation(5));
        // Path 1 is held by train 2, yet the answer is false: asking as train -1 makes this query
        // report nothing as held.
        Assert.False(pa.checkoccupation_and_reservation(40, -1));

        // Only the path under the given point is freed, so train 2 keeps path 1.
        pa.deoccupy(5);
        Assert.Equal((-1, 2), (pa.paths[0], pa.paths[1]));
    }

    [Fact]
    public void One_thrown_switch_makes_the_next_occupation_take_the_whole_block()
    {
        var pa = TrackTestScene.Load("twopaths");
        pa.occupy(5, 1);
        // Throwing the switch does not move train 1's existing hold by itself. The next occupy
        // call sees the thrown switch, writes the block cell and empties path cell 0, giving (1,
        // -1).
        pa.switch_switch_to_state(2, 1, 1);       // the inner switch of the same block

        pa.occupy(5, 1);
        Assert.Equal((1, -1), (pa.blocks[0], pa.paths[0]));
        pa.reserve(6, 3);
        Assert.Equal((3, -1), (pa.blocks_reserve[0], pa.paths_reserve[0]));
        Assert.True(pa.checkoccupation(40));      // the whole block counts for every path
    }

    [Fact]
    public void A_buffer_stop_mark_survives_a_train_occupying_its_path()
    {
        var pa = TrackTestScene.Load("twopaths");
        pa.occupy_by_blocker(40);
        Assert.True(pa.checkoccupation_by_blocker(40));

        // The path cell keeps the blocker's value, so train 2 cannot be read from it and
        // checkoccupation_2 still answers 2. On path 0, which has no mark, the answer goes from 0
        // to 1 once a train is there.
        pa.occupy(40, 2);
        Assert.Equal(Blocker, pa.paths[1]);
        Assert.Equal(2, pa.checkoccupation_2(40));
        Assert.Equal(0, pa.checkoccupation_2(5));
        pa.occupy(5, 1);
        Assert.Equal(1, pa.checkoccupation_2(5));
    }

    /// <summary>
    /// True means held against the asking train. A match with either reservation cell is enough to
    /// pass, so trains 3 and 5 both get false although the other cell names the other train; train
    /// 4 matches neither and gets true.
    /// </summary>
    [Fact]
    public void Reservations_by_two_trains_hold_back_every_other_train_and_each_other()
    {
        var pa = TrackTestScene.Load("twopaths");
        // Written directly because reserve picks either the block cell or the path cell from the
        // switch states, and this case needs both filled with different trains.
        pa.blocks_reserve[0] = 3;
        pa.paths_reserve[0] = 5;

        Assert.False(pa.checkoccupation_and_reservation(5, 3));
        Assert.False(pa.checkoccupation_and_reservation(5, 5));
        Assert.True(pa.checkoccupation_and_reservation(5, 4));
        Assert.False(pa.checkoccupation_and_reservation(5, -1));
        Assert.True(pa.check_reservation_by_train(5, 3));
        Assert.True(pa.check_reservation_by_train(5, 5));
        Assert.False(pa.check_reservation_by_train(5, 4));
    }

    /// <summary>
    /// The holder is the first cell that is not -1, in the order block, path, block reserve, path
    /// reserve. Train 0 is a valid number, so a free cell must be told by -1 and not by zero. In
    /// the last row the holder is train 3 from the block cell, while the _2 query still answers 2
    /// because the path cell has the blocker's value. Asking as -1 gives false and 0 but leaves the
    /// holder unchanged.
    /// </summary>
    [Theory]
    // block, path, block reserve, path reserve, train -> checkoccupation_and_reservation, _2, checkoccupator_and_reservator
    [InlineData(-1, -1, -1, -1, 0, false, 0, -1)]
    [InlineData(4, -1, -1, -1, 0, true, 1, 4)]
    [InlineData(4, -1, -1, -1, -1, false, 0, 4)]
    [InlineData(0, -1, -1, -1, 0, true, 1, 0)]     // held by the asking train itself still counts
    [InlineData(-1, 7, 8, -1, 7, true, 1, 7)]
    [InlineData(-1, -1, 8, -1, 8, false, 0, 8)]    // own reservation
    [InlineData(-1, -1, 8, 9, 4, true, 1, 8)]      // block reservation comes before path reservation
    [InlineData(-1, -1, -1, 9, 9, false, 0, 9)]
    [InlineData(-1, Blocker, -1, -1, 0, true, 2, Blocker)]
    [InlineData(-1, Blocker, -1, -1, -1, false, 0, Blocker)]
    [InlineData(3, Blocker, 2, -1, 0, true, 2, 3)]
    public void Occupation_queries_over_one_non_simple_block(int block, int path, int blockRes, int pathRes, int train,
        bool held, int held2, int holder)
    {
        var pa = TrackTestScene.Load("twopaths");
        pa.blocks[0] = block; pa.paths[0] = path; pa.blocks_reserve[0] = blockRes; pa.paths_reserve[0] = pathRes;

        Assert.Equal(held, pa.checkoccupation_and_reservation(5, train));
        Assert.Equal(held2, pa.checkoccupation_and_reservation_2(5, train));
        Assert.Equal(holder, pa.checkoccupator_and_reservator(5));
        // This query looks at the two occupation cells only, so the rows with nothing but
        // reservations expect false.
        Assert.Equal(block >= 0 || path >= 0, pa.checkoccupation(5));
    }

    [Fact]
    public void Dereserving_a_non_simple_block_clears_the_trains_path_reservations_in_it()
    {
        var pa = TrackTestScene.Load("twopaths");
        pa.reserve(5, 1);
        pa.reserve(40, 1);
        pa.paths_reserve[2] = 1;                  // the crossover path is not one of the block's listed paths
        // One call at point 5 also clears path 1, because the listed paths of the block are
        // searched for train 1's reservations.
        pa.dereserve(5, 1);
        Assert.Equal((-1, -1, 1), (pa.paths_reserve[0], pa.paths_reserve[1], pa.paths_reserve[2]));

        pa.reserve(5, 1); pa.reserve(40, 2); pa.blocks_reserve[0] = 3;
        // No train number is passed, so the reservations of trains 1, 2 and 3 all go, whichever
        // path the point is on.
        pa.dereserve_full(40);
        Assert.Equal((-1, -1, -1), (pa.blocks_reserve[0], pa.paths_reserve[0], pa.paths_reserve[1]));
    }

    [Fact]
    public void Setting_a_switch_rewrites_its_facing_link_and_records_the_train()
    {
        var pa = TrackTestScene.Load("twopaths");
        // Only the link on the facing side changes: prev_point[25] goes from 24 to 80, while
        // next_point[25] stays 26.
        pa.switch_switch_to_state(1, 1, 6);       // faces -1: the previous link of point 25
        Assert.Equal((1, 80, 6), (pa.switch_state[1], pa.prev_point[25], pa.switch_last_switcher[1]));
        Assert.Equal(26, pa.next_point[25]);

        pa.switch_switch_to_state(1, 1, 8);       // same state: only the last switcher changes
        Assert.Equal((1, 80, 8), (pa.switch_state[1], pa.prev_point[25], pa.switch_last_switcher[1]));
        pa.switch_switch_to_state(1, 0, 8);
        Assert.Equal((0, 24), (pa.switch_state[1], pa.prev_point[25]));
    }

    [Fact]
    public void The_players_switch_keeps_its_last_switcher()
    {
        var pa = TrackTestScene.Load("twopaths");
        // switch_num holds the index of the player's switch. Train 5 can still throw that switch
        // and rewrite its link, but is not recorded as its last switcher.
        pa.switch_num = 0;
        pa.switch_last_switcher[0] = 0;

        pa.switch_switch_to_state(0, 1, 5);

        Assert.Equal(1, pa.switch_state[0]);
        Assert.Equal(73, pa.next_point[3]);
        Assert.Equal(0, pa.switch_last_switcher[0]);
    }

    [Fact]
    public void Leaving_a_block_held_as_a_whole_puts_back_only_the_trains_own_switches()
    {
        var pa = TrackTestScene.Load("twopaths");
        // Both switches are thrown before occupy, so train 3 gets the block cell. Leaving then
        // resets switch 0, last set by train 3, to state 0 and switcher -1, while switch 2 stays
        // thrown because train 4 set it.
        pa.switch_switch_to_state(0, 1, 3);
        pa.switch_switch_to_state(2, 1, 4);
        pa.occupy(5, 3);
        pa.reserve(5, 3);
        Assert.Equal(3, pa.blocks[0]);

        pa.deoccupy_and_switch(5, 3);

        Assert.Equal((-1, -1, -1, -1), (pa.blocks[0], pa.paths[0], pa.blocks_reserve[0], pa.paths_reserve[0]));
        Assert.Equal((0, -1, 4), (pa.switch_state[0], pa.switch_last_switcher[0], pa.next_point[3]));
        Assert.Equal((1, 4), (pa.switch_state[2], pa.switch_last_switcher[2]));
    }

    [Fact]
    public void Leaving_a_block_never_puts_back_the_players_switch_or_switches_of_a_block_held_by_paths()
    {
        var pa = TrackTestScene.Load("twopaths");
        // Thrown before switch_num is set, so train 0 is recorded as the last switcher. Leaving
        // would otherwise put the switch back, which makes switch_num the only thing that keeps it
        // thrown.
        pa.switch_switch_to_state(0, 1, 0);
        pa.switch_num = 0;
        pa.occupy(5, 0);
        pa.deoccupy_and_switch(5, 0);
        Assert.Equal(1, pa.switch_state[0]);      // the player's own switch stays thrown

        var pb = pa; // a block held path by path: the train's switch elsewhere is not touched
        pb.switch_num = PathAnalizer.no_switch;
        // pb is the same object, so switch 0 is still thrown here. It must be straight again, or
        // occupy(40, 2) would take the whole block instead of path 1.
        pb.switch_switch_to_state(0, 0, 2);
        pb.switch_last_switcher[2] = 2;
        pb.occupy(40, 2);
        Assert.Equal(2, pb.paths[1]);
        pb.switch_switch_to_state(2, 1, 2);       // thrown after the occupation: the block cell is still free
        pb.deoccupy_and_switch(40, 2);
        Assert.Equal(1, pb.switch_state[2]);
        Assert.Equal(-1, pb.paths[1]);
    }

    [Fact]
    public void Quick_restart_frees_every_cell_and_straightens_every_switch_in_place()
    {
        var pa = TrackTestScene.Load("twopaths");
        // Keeps the array references to prove that restart refills the arrays; if it replaced
        // them, anything holding an old reference would go on reading stale cells.
        var refs = (pa.blocks, pa.blocks_reserve, pa.paths, pa.paths_reserve, pa.switch_state, pa.next_point, pa.prev_point);
        for (int s = 0; s < 4; s++) pa.switch_switch_to_state(s, 1, s + 1);
        pa.occupy(5, 1); pa.reserve(12, 2); pa.occupy_by_blocker(40); pa.reserve(60, 7);
        pa.last_station = 2; pa.last_path = 1;
        // Set after the loop, so switch 1 already has train 2 as its last switcher. Restart
        // straightens it like the others but leaves that 2 in place, where the other three go to
        // -1.
        pa.switch_num = 1;

        pa.restart();

        Assert.All(pa.blocks, v => Assert.Equal(-1, v));
        Assert.All(pa.blocks_reserve, v => Assert.Equal(-1, v));
        Assert.All(pa.paths, v => Assert.Equal(-1, v));
        Assert.All(pa.paths_reserve, v => Assert.Equal(-1, v));
        for (int s = 0; s < 4; s++) Assert.Equal(0, pa.switch_state[s]);
        for (int s = 4; s < 8; s++) Assert.Equal(1, pa.switch_state[s]); // unswitchable records keep state 1
        Assert.Equal((4, 24, 42, 58), (pa.next_point[3], pa.prev_point[25], pa.prev_point[43], pa.next_point[57]));
        Assert.Equal((-1, 2, -1, -1), (pa.switch_last_switcher[0], pa.switch_last_switcher[1], pa.switch_last_switcher[2], pa.switch_last_switcher[3]));
        Assert.Equal((-1, -1), (pa.last_station, pa.last_path));
        Assert.Equal(1, pa.switch_num);
        Assert.True(ReferenceEquals(refs.blocks, pa.blocks) && ReferenceEquals(refs.blocks_reserve, pa.blocks_reserve)
            && ReferenceEquals(refs.paths, pa.paths) && ReferenceEquals(refs.paths_reserve, pa.paths_reserve)
            && ReferenceEquals(refs.switch_state, pa.switch_state) && ReferenceEquals(refs.next_point, pa.next_point)
            && ReferenceEquals(refs.prev_point, pa.prev_point));
    }

    [Fact]
    public void A_second_restart_changes_nothing()
    {
        var pa = TrackTestScene.Load("loop");
        pa.switch_switch_to_state(0, 1, 2);
        pa.restart();
        // Cloned because restart writes in place; a plain reference would be compared with itself
        // and the test could not fail.
        var next = (int[])pa.next_point.Clone();
        var prev = (int[])pa.prev_point.Clone();
        pa.restart();
        Assert.Equal(next, pa.next_point);
        Assert.Equal(prev, pa.prev_point);
    }

    [Theory]
    // station, path, reservation point (one past the lower border), its block
    [InlineData(1, 1, 6, 2)]
    [InlineData(1, 2, 74, 8)]   // borders written 83, 73
    [InlineData(2, 1, 42, 6)]
    public void Station_paths_are_reserved_one_past_their_lower_border(int station, int path, int point, int block)
    {
        var pa = TrackTestScene.Load("station");
        // The smaller border counts, whichever is written first: 83, 73 gives 73 + 1 = 74.
        Assert.Equal(point, pa.station_path_reservation_point(station, path));

        Assert.True(pa.reserve_station_path(station, path, 0));
        Assert.Equal(0, pa.blocks_reserve[block]);
        Assert.True(pa.check_reserve_station_path(station, path, 0));
        Assert.False(pa.reserve_station_path(station, path, 3));   // reserved for another train
        Assert.True(pa.reserve_station_path(station, path, 0));    // again for the same one
        pa.dereserve_station_path(station, path, 3);
        Assert.Equal(0, pa.blocks_reserve[block]);
        pa.dereserve_station_path(station, path, 0);
        Assert.Equal(-1, pa.blocks_reserve[block]);
        Assert.False(pa.check_reserve_station_path(station, path, 0));

        // The reservation was cleared just above, so the refusal can only come from train 5's
        // occupation.
        pa.occupy(point, 5);
        Assert.False(pa.reserve_station_path(station, path, 0));   // held
    }

    /// <summary>
    /// Stations and paths count from 1. The cases lie just outside the range: station 1 has paths 1
    /// and 2, station 2 has only path 1, and there is no station 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 1)]
    [InlineData(-1, 1)]
    [InlineData(1, 3)]
    [InlineData(2, 2)]
    [InlineData(1, 0)]
    public void Station_paths_outside_the_station_file_are_refused_without_failing(int station, int path)
    {
        var pa = TrackTestScene.Load("station");
        Assert.False(pa.reserve_station_path(station, path, 0));
        Assert.False(pa.check_reserve_station_path(station, path, 0));
        pa.dereserve_station_path(station, path, 0);
        Assert.All(pa.blocks_reserve, v => Assert.Equal(-1, v));
        // A refused station or path is an ordinary result and must not be logged as an error
        // either.
        Assert.Empty(Blockline.Engine.Log.Errors);
    }
}
