using Blockline.Engine;

namespace Blockline.Game.Tests;

public class TrackStationTests : GameTest
{
    public TrackStationTests() => UseFixtures();

    // station fixture: station 1 path 1 = points 5..15 (x 50..150, z 0), path 2 = siding 73..83;
    // station 2 (type 3) path 1 = 41..51.

    [Theory]
    [InlineData(5, 1)]
    [InlineData(15, 1)]
    [InlineData(73, 1)]
    [InlineData(41, 2)]
    [InlineData(6, -1)]   // not a border
    [InlineData(-3, -1)]
    public void The_station_of_a_border_point(int point, int station)
    {
        var pa = TrackTestScene.Load("station");
        Assert.Equal(station, pa.station_num_by_point(point));
    }

    [Theory]
    // max steps, from, increment, reversed_int -> station, path, side, type
    [InlineData(5, 11, 1, 1, 1, 1, -1, 1)]
    [InlineData(5, 11, 1, -1, 1, 1, 1, 1)]     // reversed: the other side
    [InlineData(5, 9, 1, 1, 1, 1, -1, 1)]      // the sixth point ahead is the leaving border
    [InlineData(4, 9, 1, 1, -1, -1, 0, -1)]    // one step short
    [InlineData(5, 3, 1, 1, -1, -1, 0, -1)]    // the border ahead is an entering one
    [InlineData(5, 8, -1, 1, 1, 1, 1, 1)]      // leaving westwards through border 5
    [InlineData(5, 17, -1, 1, -1, -1, 0, -1)]  // westwards, 15 is where it enters
    [InlineData(5, 77, -1, 1, 1, 2, -1, 1)]    // on the siding running -1 (x rising): leaves by 73
    [InlineData(5, 78, 1, 1, 1, 2, 1, 1)]      // on the siding running +1: leaves by 83
    [InlineData(40, 11, 1, 1, 2, 1, -1, 3)]    // two leaving borders in reach: the farther one wins
    [InlineData(-1, 14, 1, 1, -1, -1, 0, -1)]
    public void A_placed_train_finds_the_station_path_it_stands_in(int max, int from, int inc, int rev, int station, int path, int side, int type)
    {
        var pa = TrackTestScene.Load("station");
        pa.station_init(max, from, inc, rev, out int s, out int p, out int sd, out int t);
        Assert.Equal((station, path, side, type), (s, p, sd, t));
    }

    [Fact]
    public void The_station_search_follows_thrown_switches()
    {
        var pa = TrackTestScene.Load("station");
        pa.station_init(12, 2, 1, 1, out int s, out int p, out int side, out _);
        Assert.Equal((1, 1, -1), (s, p, side)); // straight on: 3..15, leaving the main platform at 15

        pa.switch_switch_to_state(0, 1, 0);
        pa.station_init(12, 2, 1, 1, out s, out p, out side, out _);
        // onto the siding: 83 is entered (-1 = increment), 73 is where it leaves, moving -1
        Assert.Equal((1, 2, -1), (s, p, side));
        pa.station_init(11, 2, 1, 1, out s, out p, out _, out _);
        Assert.Equal((-1, -1), (s, p));
    }

    private MainTrain Driven(PathAnalizer pa, int station, int path, int head, int tail, float front, float rear, int wagons = 2)
    {
        var train = new GameObject("train").AddComponent<MainTrain>();
        train.enabled = false; // a stand-in: only its placement fields are read
        train.station_number_cur = station;
        train.station_path_number_cur = path;
        train.cur = head;
        train.sec_point = 17;
        train.points_passed[17] = tail;
        train.Real_wagon_count = wagons;
        train.wagon_pos[0] = new Vector3(front, 0, 0);
        train.wagon_pos_2[wagons - 1] = new Vector3(rear, 0, 0);
        pa.train = train;
        return train;
    }

    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(1, -1, true)]
    [InlineData(1, 1, false)]
    [InlineData(2, -1, false)]
    [InlineData(-1, -1, false)]
    public void The_driven_train_is_near_the_right_station(int station, int path, bool expected)
    {
        var pa = TrackTestScene.Load("station");
        Driven(pa, 1, 2, 78, 76, 0, 0);
        Assert.Equal(expected, pa.check_train_is_near_right_station(station, path));
    }

    [Theory]
    // current station/path, head, tail -> on station
    [InlineData(1, 1, 12, 6, true)]
    [InlineData(1, 1, 15, 5, true)]      // both borders included
    [InlineData(1, 1, 12, 4, false)]     // tail one point outside
    [InlineData(1, 1, 16, 6, false)]     // head one point outside
    [InlineData(1, 2, 80, 75, true)]
    [InlineData(-1, -1, 12, 6, false)]   // no current station
    [InlineData(7, 1, 12, 6, false)]     // a station the file does not have
    [InlineData(1, 4, 12, 6, false)]
    public void The_driven_train_stands_in_its_current_station_path(int station, int path, int head, int tail, bool expected)
    {
        var pa = TrackTestScene.Load("station");
        Driven(pa, station, path, head, tail, 0, 0);
        Assert.Equal(expected, pa.check_train_is_on_station());
        Assert.Equal(expected, pa.check_train_is_on_station(station, path, 0, 100));
    }

    [Theory]
    // start %, end %, first wagon's front axle x, last wagon's rear axle x -> in section (path 1 runs x 50..150)
    [InlineData(0f, 100f, 300f, -80f, true)]   // the whole path: only head and tail points count
    [InlineData(1f, 100f, 149f, 52f, true)]    // start 1 is not below 1: the section test applies
    [InlineData(1f, 100f, 149f, 50.8f, true)]  // up to half a unit before S = 51
    [InlineData(1f, 100f, 149f, 50.4f, false)]
    [InlineData(0f, 99.5f, 149f, 52f, true)]
    [InlineData(25f, 75f, 120f, 80f, true)]    // S = 75, E = 125
    [InlineData(25f, 75f, 126f, 80f, false)]
    [InlineData(25f, 75f, 120f, 74f, false)]
    [InlineData(25f, 75f, 125.4f, 74.6f, true)]
    public void The_driven_train_stands_in_a_section_of_the_station_path(float start, float end, float front, float rear, bool expected)
    {
        var pa = TrackTestScene.Load("station");
        Driven(pa, 1, 1, 14, 6, front, rear, wagons: 3);
        Assert.Equal(expected, pa.check_train_is_on_station(1, 1, start, end));
    }

    [Fact]
    public void A_train_off_the_straight_line_is_bounded_by_the_ellipse()
    {
        var pa = TrackTestScene.Load("station");
        var t = Driven(pa, 1, 1, 14, 6, 100, 100);
        // S = (75, 0, 0), E = (125, 0, 0), |SE| + 1 = 51: in the middle the ellipse is √(25.5² − 25²) ≈ 5.02 wide
        t.wagon_pos[0] = new Vector3(100, 0, 5.1f);
        Assert.False(pa.check_train_is_on_station(1, 1, 25, 75));
        t.wagon_pos[0] = new Vector3(100, 0, 4.9f);
        Assert.True(pa.check_train_is_on_station(1, 1, 25, 75));
    }

    [Theory]
    [InlineData(-1, 1)]
    [InlineData(1, -1)]
    [InlineData(0, 1)]
    [InlineData(3, 1)]
    [InlineData(1, 3)]
    public void Station_queries_outside_the_station_file_answer_false(int station, int path)
    {
        var pa = TrackTestScene.Load("station");
        Driven(pa, 1, 1, 10, 8, 100, 90);
        Assert.False(pa.check_train_is_on_station(station, path, 10, 90));
        Assert.False(pa.check_train_is_on_station(station, path, 0, 100));
        var free = new GameObject("free").AddComponent<FreeTrain>();
        Assert.False(pa.check_freetrain_is_on_station(free, station, path, 0, 100));
        Assert.Empty(Log.Errors);
    }

    [Theory]
    // speed, enabled -> on station
    [InlineData(0f, true, true)]
    [InlineData(0.01f, true, true)]
    [InlineData(0.02f, true, false)]
    [InlineData(0f, false, false)]
    public void A_free_train_counts_only_enabled_and_standing(float speed, bool enabled, bool expected)
    {
        var pa = TrackTestScene.Load("station");
        var free = new GameObject("free").AddComponent<FreeTrain>();
        free.cur = 80; free.sec_point = 3; free.points_passed[3] = 75; free.Real_wagon_count = 1;
        free.wagon_pos[0] = new Vector3(80, 0, -5); free.wagon_pos_2[0] = new Vector3(130, 0, -5);
        free.speed = speed;
        free.enabled = enabled;

        Assert.Equal(expected, pa.check_freetrain_is_on_station(free, 1, 2, 0, 100));
        Assert.Equal(expected, pa.check_freetrain_is_on_station(free, 1, 2, 10, 90));
        Assert.False(pa.check_freetrain_is_on_station(free, 1, 1, 0, 100));
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(15, true)]
    [InlineData(16, false)]
    [InlineData(4, false)]
    public void A_point_lies_in_the_driven_trains_station_path(int point, bool expected)
    {
        var pa = TrackTestScene.Load("station");
        var t = Driven(pa, 1, 1, 10, 8, 0, 0);
        Assert.Equal(expected, pa.check_train_point_is_on_station(point));
        t.station_number_cur = -1;
        Assert.False(pa.check_train_point_is_on_station(point));
    }

    [Fact]
    public void Without_a_driven_train_every_train_query_answers_false()
    {
        var pa = TrackTestScene.Load("station");
        Assert.False(pa.check_train_is_on_station());
        Assert.False(pa.check_train_is_on_station(1, 1, 0, 100));
        Assert.False(pa.check_train_is_near_right_station(1, -1));
        Assert.False(pa.check_train_point_is_on_station(6));
    }
}
