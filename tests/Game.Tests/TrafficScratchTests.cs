/*
 * Runs the main level's traffic for 18000 frames of 0.1 s, half an hour of simulated time, and
 * writes what it notices to the test output. It holds no assertions, so only an exception makes it
 * fail. After each frame it looks for new crashes and then compares the block tables with where
 * the trains are; every tenth frame it also samples shared blocks and standing times. The checks
 * only read the state that EngineLoop.Frame has just advanced, and a closing line per train sums
 * up the run.
 */
using Blockline.Content.Traffic;
using Blockline.Engine;
using Xunit.Abstractions;

namespace Blockline.Game.Tests;

public class TrafficScratchTests : GameTest
{
    private readonly ITestOutputHelper o;
    public TrafficScratchTests(ITestOutputHelper o) { this.o = o; }

    [Fact]
    public void Scratch()
    {
        // Logging has to be on for LineWritten to be of use here; the normal output goes to a null
        // writer, so only lines picked by the handler below are shown.
        Log.Enabled = true; Log.Output = TextWriter.Null;
        // The match is case-sensitive, so fragments such as "everse" and "rror" leave out the
        // first letter to catch both "Reverse" and "reverse".
        Log.LineWritten += l => { if (l.Contains("crashed") || l.Contains("Hide") || l.Contains("Clean") || l.Contains("everse") || l.Contains("Emergency") || l.Contains("Check_Coll") || l.Contains("rror") || l.Contains("arning")) o.WriteLine($"t={Time.time:0.0} {l}"); };
        var pa = TrafficTestScene.LoadLevel(TrafficSetup.LevelMain);
        var trains = TrafficTestScene.Trains();
        o.WriteLine($"trains {trains.Length}");
        foreach (var t in trains) o.WriteLine($"{t.name} id {t.train_id} cur {t.cur} wagons {t.Real_wagon_count} near {t.near_main_status} nbp {t.next_block_point}");
        foreach (var s in TrafficTestScene.SharedBlocks(pa, trains)) o.WriteLine("START " + s);
        var last = trains.ToDictionary(t => t, t => t.pos);
        var since = trains.ToDictionary(t => t, t => 0f); var maxStill = trains.ToDictionary(t => t, t => 0f);
        // One set holds both kinds of finding: (block, -id) for an occupation and (block, id) for
        // a reservation. Each pair is reported at most once, and both kinds use up the same print
        // limits: once 14 pairs are stored, no further LEAK line appears, while OCCLEAK lines go
        // on up to 24.
        var leaks = new HashSet<(int, int)>(); int violations = 0; var crashed = new HashSet<DummyTrain>();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int f = 0; f < 60 * 10 * 30; f++)
        {
            EngineLoop.Frame(0.1f);
            foreach (var t in trains)
            {
                // The flag can stay set for many frames, so the set limits the report to the first
                // frame in which the crash is seen.
                if (t.train_collided && !crashed.Contains(t))
                {
                    crashed.Add(t);
                    string why = "";
                    foreach (var rb in t.wagon) { if (rb == null) continue; var tc = rb.GetComponent<TrainCollisionMain>(); if (tc != null && tc.collided) why += $" [{rb.name} hit {(tc.col_gameObject == null ? "?" : tc.col_gameObject.name)} imp {tc.imp:0} ang {tc.angle:0} at {tc.col_point}]"; }
                    o.WriteLine($"t={Time.time:0.0} CRASH {t.name} cur {t.cur} speed {t.speed:0.0} {why}");
                }
            }
            if (Time.time > 999999)
            {
                foreach (var t in trains) if (t.train_id == 1 || t.train_id == 2)
                    o.WriteLine($"  t={Time.time:0.0} {t.train_id} cur {t.cur} sp {t.speed:0.0} nbp {t.next_block_point} nsem {t.next_block_semaphore} guard {t.guard_block_point}/{t.guard_signal} sec {t.points_passed[t.sec_point]} hid {t.train_hidden} wait {t.block_point_waited_for} def {t.route_deferred} sw {(t.start_wait_for==null?"-":t.start_wait_for.train_id.ToString())} res {t.reserved} st {t.station} tailb {t.lastblock} near {t.near_main_status} mult {t.curMult}");
                o.WriteLine($"  blocks 20:{pa.blocks[20]}/{pa.blocks_reserve[20]} 21:{pa.blocks[21]}/{pa.blocks_reserve[21]} 22:{pa.blocks[22]}/{pa.blocks_reserve[22]}");
            }
            {
                // Train ids must be unique, because ToDictionary throws on a duplicate key.
                // Holders below 1 or not among these trains are skipped in both loops.
                var byId = trains.ToDictionary(t => t.train_id);
                for (int b = 0; b < pa.blocks.Length; b++)
                {
                    int r = pa.blocks[b];
                    if (r < 1 || !byId.TryGetValue(r, out var rt)) continue;
                    // An occupied block should contain at least one point under its holder's body;
                    // if none lies there, the occupation is reported.
                    bool inb = TrafficTestScene.BodyPoints(rt).Any(p => pa.points_block[p] == b);
                    if (!inb && !leaks.Contains((b, -r))) { leaks.Add((b, -r)); if (leaks.Count < 25) o.WriteLine($"OCCLEAK t={Time.time:0.0} block {b} held by {r}: cur {rt.cur} tailb {rt.lastblock} lastpoint {rt.lastpoint} sec {rt.points_passed[rt.sec_point]} nbp {rt.next_block_point} res {rt.reserved} back {rt.reverse_and_go_away_running} hid {rt.train_hidden} ssign {rt.speed_sign}"); }
                }
                for (int b = 0; b < pa.blocks_reserve.Length; b++)
                {
                    int r = pa.blocks_reserve[b];
                    if (r < 1 || !byId.TryGetValue(r, out var rt)) continue;
                    // A reservation counts as explained when the train's next, guard or last
                    // reserved block point lies in that block. Each point is tested for being
                    // negative before it is used as an index.
                    bool ok = (rt.next_block_point >= 0 && pa.points_block[rt.next_block_point] == b) || (rt.guard_block_point >= 0 && pa.points_block[rt.guard_block_point] == b) || (rt.last_reserved_next_block_point>=0 && pa.points_block[rt.last_reserved_next_block_point]==b);
                    if (!ok && !leaks.Contains((b, r))) { leaks.Add((b, r)); if (leaks.Count < 15) o.WriteLine($"LEAK t={Time.time:0.0} block {b} reserved by {r}: cur {rt.cur} nbp {rt.next_block_point} guard {rt.guard_block_point} last {rt.last_next_block_point} lres {rt.last_reserved_next_block_point} res {rt.reserved} st {rt.station} back {rt.reverse_and_go_away_running} hid {rt.train_hidden}"); }
                }
            }
            if (f % 10 == 0)
            {
                var sh = TrafficTestScene.SharedBlocks(pa, trains);
                // The limit is tested before the sample is added, so with 39 counted and five new
                // ones, all five are still printed.
                if (sh.Count > 0 && violations < 40) { foreach (var s in sh) o.WriteLine($"t={Time.time:0} " + s); }
                violations += sh.Count;
                foreach (var t in trains)
                {
                    // Movement is measured from the last recorded position, not from the previous
                    // sample. A train creeping 0.3 units a second along a straight is at 0.9 after
                    // three samples and resets on the fourth, at 1.2.
                    if ((t.pos - last[t]).sqrMagnitude > 1f) { last[t] = t.pos; since[t] = 0; } else since[t] += 1f;
                    if (since[t] > maxStill[t]) maxStill[t] = since[t];
                }
            }
        }
        o.WriteLine($"wall {sw.Elapsed.TotalSeconds:0.0}s violations {violations} errors {Log.Errors}");
        foreach (var t in trains) o.WriteLine($"{t.name} cur {t.cur} inc {t.increment} speed {t.speed:0.0} still {since[t]}s max {maxStill[t]}s stops {t.station_stops_count} coll {t.train_collided} hid {t.train_hidden} nbp {t.next_block_point} wait {t.block_point_waited_for} holder {pa.checkoccupator_and_reservator(t.block_point_waited_for)} near {t.near_main_status}");
    }
}
