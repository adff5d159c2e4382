using Blockline.Engine;

namespace Blockline.Game.Tests.Fakes
{
    /// <summary>A stand-in for the in-game controller: only its game timer, which the tests move.</summary>
    public class controls : Behaviour
    {
        public float timer;
    }
}

namespace Blockline.Game.Tests
{
    /// <summary>
    /// The traffic watchdog on the loop level with a fake game timer. The watched train stands 4
    /// units before the signal at 41, waiting for block 6 (points 42 to 50).
    /// </summary>
    public class TrafficWatchdogTests : GameTest
    {
        private readonly float savedRadius = DummyTrain.dist_to_main_for_refresh;
        private Fakes.controls clock = null!;

        public TrafficWatchdogTests() => UseFixtures();

        public override void Dispose()
        {
            DummyTrain.dist_to_main_for_refresh = savedRadius;
            base.Dispose();
        }

        private TrainChecker Load(Action build, int player_start = 78, int start = 30, int increment = 1, Action<DummyTrain>? configure = null)
        {
            TrainChecker? checker = null;
            TrafficFixture.Load("loop", () =>
            {
                var ic = new GameObject("Interface Camera");
                clock = ic.AddComponent<Fakes.controls>();
                TrafficFixture.Train("T", start, increment, 1, 2, d =>
                {
                    d.station_type_to_use = 2;
                    configure?.Invoke(d);
                });
                build();
                checker = new GameObject("watchdog").AddComponent<TrainChecker>();
            }, player_start);
            return checker!;
        }

        private DummyTrain T => TrafficTestScene.Trains().First(t => t.name == "T");

        /// <summary>Frames of 0.1 s with the game timer moving by the same.</summary>
        private void Run(float seconds, bool timer_runs = true)
        {
            int frames = (int)MathF.Round(seconds / 0.1f);
            for (int i = 0; i < frames; i++)
            {
                if (timer_runs) clock.timer += 0.1f;
                EngineLoop.Frame(0.1f);
            }
        }

        private void StandBefore41()
        {
            Assert.True(TrafficFixture.StepUntil(() => T.speed == 0f && T.cur == 41, 4000));
        }

        [Fact]
        public void A_train_behind_a_buffer_stop_is_taken_out_of_service_and_hidden_20_s_later()
        {
            var checker = Load(() => { });
            var pa = T.pathanalizer;
            pa.occupy_by_blocker(45);
            StandBefore41();

            // the first look after 20 s notes the buffer stop as the holder; the next 20 s later acts
            Run(38f);
            Assert.False(T.train_collided);
            Run(4f);
            Assert.True(T.train_collided);
            Assert.True(T.hide_train_running, "the hiding runs on the traffic train itself");
            Run(21f);
            Assert.True(T.train_hidden);
            Assert.All(T.transform.Children, w => Assert.False(w.gameObject.activeSelf));
            TrafficIncidentTests.AssertHoldsNothing(pa, 1);
            Assert.Equal(pa.blocker_id, pa.paths[pa.points_path[45]]);
            Assert.Single(checker.dt);
        }

        [Fact]
        public void While_the_game_timer_stands_no_watch_completes()
        {
            Load(() => { });
            T.pathanalizer.occupy_by_blocker(45);
            StandBefore41();
            Run(100f, timer_runs: false);
            Assert.False(T.train_collided);
        }

        [Theory]
        [InlineData(false, 78, false, true)]   // far, the player is elsewhere: its stale hold is cleaned
        [InlineData(true, 78, false, false)]   // near the player: an occupation never
        [InlineData(true, 78, true, true)]     // ... a reservation the player left behind, which it does not run into, is
        [InlineData(false, 45, false, false)]  // the player's train stands in the block: never
        [InlineData(true, 45, false, false)]
        public void A_train_waiting_behind_the_player_has_its_block_cleaned_only_when_the_hold_is_stale(bool near, int player_start, bool reservation, bool cleaned)
        {
            if (!near) DummyTrain.dist_to_main_for_refresh = 1f;
            Load(() => { }, player_start);
            var pa = T.pathanalizer;
            if (reservation) pa.reserve(45, MainTrain.main_train_id);
            else pa.occupy(45, MainTrain.main_train_id);
            // near, the train runs up to the signal; far, it stands where it is (a far train creeps nowhere)
            Assert.True(TrafficFixture.StepUntil(() => T.speed == 0f && (T.cur == 41 || !near) && T.block_point_waited_for == 42, 6000));
            TrafficFixture.Steps(60);

            var at = T.pos;
            Run(45f);
            if (cleaned) Assert.True(T.pos != at, "the block was freed and the train went on");
            else
            {
                Assert.Equal(at, T.pos);
                Assert.Equal(MainTrain.main_train_id, reservation ? pa.blocks_reserve[6] : pa.blocks[6]);
            }
        }

        [Fact]
        public void A_hidden_holder_has_its_block_cleaned_at_every_turn()
        {
            DummyTrain? h = null;
            Load(() => h = TrafficFixture.Train("H", 60, 1, 2, 2, d => d.station_type_to_use = 2));
            var pa = T.pathanalizer;
            pa.occupy(65, 50); // H waits before the signal at 64
            pa.occupy(45, 2);  // H's stale mark on block 6
            StandBefore41();
            h!.train_hidden = true;

            for (int i = 0; i < 500 && pa.blocks[6] == 2; i++) Run(0.1f);
            Assert.NotEqual(2, pa.blocks[6]);
            // marked again before the train could go on: the next look at it (the watchdog takes the two trains
            // in turn, one a frame) cleans it again, the watch is not restarted
            pa.occupy(45, 2);
            Run(0.2f);
            Assert.NotEqual(2, pa.blocks[6]);
        }

        [Theory]
        [InlineData(true, false, true)]   // the holder's mark on a block it is not in, its head far away: stale
        [InlineData(false, false, false)] // the same mark, the holder near: kept
        [InlineData(true, true, false)]   // the holder stands in the block, however far its head: kept
        public void A_far_holder_loses_only_a_block_it_does_not_stand_in(bool far, bool in_block, bool cleaned)
        {
            DummyTrain? h = null;
            var checker = Load(() => h = TrafficFixture.Train("H", in_block ? 44 : 60, 1, 2, 2, d => d.station_type_to_use = 2));
            if (far) checker.stale_distance_sqr = 10f * 10f;
            var pa = T.pathanalizer;
            pa.occupy(in_block ? 55 : 66, 50); // H waits before its next signal
            if (!in_block) pa.occupy(45, 2);   // a mark H left behind
            StandBefore41();
            Assert.Equal(2, pa.checkoccupator_and_reservator(42));

            Run(45f);
            if (cleaned) Assert.True(T.cur > 41, "the stale block was freed and the train went on");
            else Assert.Equal(41, T.cur);
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void A_train_heading_against_the_numbering_is_turned_round_after_20_s_unless_it_is_backing_away(bool backing)
        {
            Load(() => { }, start: 50, increment: -1);
            var pa = T.pathanalizer;
            pa.occupy(36, 50); // the block behind the signal at 41, which the train meets running -1
            Assert.True(TrafficFixture.StepUntil(() => T.speed == 0f && T.cur == 41, 4000));
            if (backing) T.reverse_and_go_away_running = true;
            Run(25f);
            Assert.Equal(!backing, T.reversed);
        }

        [Fact]
        public void Traffic_trains_sharing_an_id_are_watched_under_the_first()
        {
            var checker = Load(() => TrafficFixture.Train("T2", 8, 1, 1, 2, d => d.station_type_to_use = 2));
            Assert.Equal(2, checker.dt.Count);
            Assert.Single(checker.ids_dict);
            Assert.Contains(Log.Warnings, w => w.Contains("share the id 1"));
        }

        [Fact]
        public void Without_traffic_the_watchdog_does_nothing()
        {
            TrainChecker? checker = null;
            TrafficFixture.Load("loop", () => checker = new GameObject("watchdog").AddComponent<TrainChecker>());
            EngineLoop.Run(30, 0.1f);
            Assert.Empty(checker!.dt);
        }

        [Fact]
        public void Without_a_controller_the_game_timer_is_the_scene_time()
        {
            TrainChecker? checker = null;
            TrafficFixture.Load("loop", () => checker = new GameObject("watchdog").AddComponent<TrainChecker>());
            EngineLoop.Run(30, 0.1f);
            Assert.Equal(Time.time, checker!.now, 3);
        }

        /// <summary>
        /// Eight trains, one in every block of the loop's main line, the player's train on the
        /// siding: each waits for the block the next one stands in, and none of them would ever
        /// move. The watchdog finds the ring and takes one train out of service; the rest run on.
        /// </summary>
        [Fact]
        public void A_ring_of_trains_waiting_on_one_another_is_broken_by_taking_one_out_of_service()
        {
            int[] starts = { 68, 4, 10, 17, 24, 36, 47, 60 };
            TrainChecker? checker = null;
            TrafficFixture.Load("loop", () =>
            {
                clock = new GameObject("Interface Camera").AddComponent<Fakes.controls>();
                for (int i = 0; i < starts.Length; i++)
                    TrafficFixture.Train("R" + i, starts[i], 1, i + 1, 1, d => d.station_type_to_use = 2);
                checker = new GameObject("watchdog").AddComponent<TrainChecker>();
            });
            var trains = TrafficTestScene.Trains();
            var pa = trains[0].pathanalizer;
            Run(15f);
            Assert.All(trains, t => Assert.Equal(0f, t.speed));
            Assert.True(checker!.in_wait_cycle(trains[0]), "the trains wait on one another in a ring");

            // a watch of 20 s notes the holder, the next look acts: well within a minute
            Run(45f);
            Assert.Equal(1, checker.cycles_broken);
            Assert.Equal(1, trains.Count(t => t.train_collided));
            var gone = trains.First(t => t.train_collided);
            var start = trains.ToDictionary(t => t, t => t.cur);
            Run(30f);
            Assert.True(gone.train_hidden, "the train taken out is hidden with its holds released");
            Assert.Contains(trains, t => t != gone && t.cur != start[t]);
            Assert.Empty(TrafficTestScene.SharedBlocks(pa, trains));
        }
    }
}
