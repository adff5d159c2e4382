using System.Globalization;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The traffic watchdog. Each frame it examines one traffic train in turn, and when that train has
/// stood before the same block held by the same holder for more than 20 s of the game timer it
/// releases a stale hold, takes a train that a buffer stop blocks out of service, or turns round a
/// train heading against the point numbering.
/// <para>
/// The game timer is the in-game controller's <c>controls.timer</c> on "Interface Camera"; a scene
/// without a controller uses the scaled scene time (<see cref="Time.time"/>) instead.
/// </para>
/// </summary>
[ExecutionOrder(DummyTrain.execution_order + 10)]
public class TrainChecker : Behaviour
{
    /// <summary>Seconds of game time a train may stand before the same holder.</summary>
    public const float stand_limit = 20f;
    /// <summary>Squared distance (600 units) beyond which a holding train that is not in the block holds it stale.</summary>
    public float stale_distance_sqr = 360000f;

    [NonSerialized] public List<DummyTrain> dt = new();
    /// <summary>The level loader on "objects", when the scene has one.</summary>
    [NonSerialized] public Component? objgen;
    public List<int> next_block_point_last = new();
    public List<int> id_to_check_last = new();
    public List<float> checktimelast = new();
    /// <summary>The in-game controller on "Interface Camera", when the scene has one.</summary>
    [NonSerialized] public Component? ctrl;
    [NonSerialized] public PathAnalizer? pathanalizer;
    [NonSerialized] public Dictionary<int, int> ids_dict = new();
    public int cur_train;

    public override void Start()
    {
        ctrl = DummyTrainLinks.controller();
        objgen = LevelLoaderLink.find();
        var path = GameObject.Find("path");
        pathanalizer = path == null ? null : path.GetComponent<PathAnalizer>();
        dt = new List<DummyTrain>(FindObjectsOfType<DummyTrain>());
        next_block_point_last = Enumerable.Repeat(-1, dt.Count).ToList();
        id_to_check_last = Enumerable.Repeat(0, dt.Count).ToList();
        checktimelast = Enumerable.Repeat(-1f, dt.Count).ToList();
        ids_dict = new Dictionary<int, int>();
        for (int i = 0; i < dt.Count; i++)
        {
            int id = dt[i].train_id;
            if (ids_dict.ContainsKey(id))
            {
                Log.Warning($"TrainChecker: traffic trains '{dt[ids_dict[id]].name}' and '{dt[i].name}' share the id {id}; the first is watched as its holder");
                continue;
            }
            ids_dict[id] = i;
        }
        cur_train = dt.Count - 1;
    }

    /// <summary>Now on the game timer.</summary>
    public float now => DummyTrainLinks.game_timer(ctrl);

    public override void Update()
    {
        if (dt.Count == 0 || pathanalizer == null || !pathanalizer.network_loaded) return;
        // while the clock stands (the level build, a pause) nothing moves and no watch runs out:
        // the turn goes on only in running frames, so the trains are examined at the same steps
        // however many frames the loading bar or a pause drew
        if (!(Time.timeScale > 0f)) return;
        cur_train = cur_train + 1 >= dt.Count ? 0 : cur_train + 1;
        examine(cur_train);
    }

    private void examine(int i)
    {
        var T = dt[i];
        if (T == null || T.train_collided) return;
        float t = now;
        int w = T.block_point_waited_for;
        if (w != next_block_point_last[i])
        {
            next_block_point_last[i] = w;
            checktimelast[i] = t;
            return;
        }
        if (t - checktimelast[i] <= stand_limit || T.station_loading || T.train_collided) return;
        if (!pathanalizer!.is_point(w) || pathanalizer.points_block[w] < 0) return;

        int h = pathanalizer.checkoccupator_and_reservator(w);
        bool heading_back = T.increment == -1;
        if (h == id_to_check_last[i] && h != T.train_id && T.speed < 0.01f)
        {
            if (!heading_back)
            {
                if (h == pathanalizer.blocker_id)
                {
                    Log.Info("!!!!!blocker Clean id_to_check = " + h + "   dt [cur_train].train_id = " + T.train_id);
                    T.train_collided = true;
                    T.StartCoroutine("Hide_Train_After_Collision");
                    return;
                }
                if (h == MainTrain.main_train_id)
                {
                    var mt = LevelLoaderLink.maintrain(objgen);
                    // near the player only a reservation it left behind is released, never a block
                    // it occupies: a train in the player's view does not run where the player stood
                    bool reserved_only = pathanalizer.blocks[pathanalizer.points_block[w]] < 0 && pathanalizer.paths[pathanalizer.points_path[w]] < 0;
                    if (mt == null || (!stands_in_block(mt, w) && (!T.near_main_status || (reserved_only && !player_counts_on(mt, w))))) clean(T, w, h);
                    return;
                }
                if (!ids_dict.TryGetValue(h, out int hi)) return;
                var H = dt[hi];
                Log.Info("!!!!!---check--- dt [cur_train].train_id = " + T.train_id + "   num_to_check = " + hi + "   id_to_check = " + h);
                if (H == null || H.train_hidden) { clean(T, w, h); return; }
                if ((first_wagon(H) - first_wagon(T)).sqrMagnitude > stale_distance_sqr && !stands_in_block(H, w)) { clean(T, w, h); return; }
                if (in_wait_cycle(T))
                {
                    // every train of the ring waits for the block the next one holds: none of them
                    // will ever move, so this one leaves the line and its blocks let the others go
                    Log.Info("!!!!!cycle dt [cur_train].train_id = " + T.train_id + " waits in a ring of standing trains; it is taken out of service");
                    cycles_broken++;
                    T.take_out_of_service();
                }
                return;
            }
            if (!T.reverse_and_go_away_running)
            {
                Log.Info("!!!!!Try to reverse dt [cur_train].train_id = " + T.train_id + "   Point " + T.cur);
                T.reverse();
            }
            checktimelast[i] = t;
            return;
        }

        if (!heading_back)
        {
            id_to_check_last[i] = h;
            checktimelast[i] = t;
            return;
        }
        if (!T.reverse_and_go_away_running && T.speed < 0.01f)
        {
            Log.Info("!!!!!Try to reverse type 2 dt [cur_train].train_id = " + T.train_id + "   Point " + T.cur);
            T.reverse();
        }
        checktimelast[i] = t;
    }

    /// <summary>Locks of trains waiting on one another that the watchdog has broken.</summary>
    [NonSerialized] public int cycles_broken;

    /// <summary>
    /// The train stands in a closed ring of waits: it waits for the block a standing traffic train
    /// holds, which waits for the block of another, and so on back to it. A train on the way that
    /// moves, stops at a platform or is held by the driven train, a buffer stop or nobody ends the chain.
    /// </summary>
    public bool in_wait_cycle(DummyTrain T)
    {
        var pa = pathanalizer!;
        var X = T;
        for (int k = 0; k <= dt.Count; k++)
        {
            int w = X.block_point_waited_for;
            if (!pa.is_point(w) || pa.points_block[w] < 0) return false;
            int h = pa.checkoccupator_and_reservator(w);
            if (h == X.train_id || !ids_dict.TryGetValue(h, out int hi)) return false;
            var Y = dt[hi];
            if (Y == null || Y.train_hidden || Y.train_collided) return false;
            if (Y == T) return true;
            if (Y.speed >= 0.01f || Y.station_loading || Y.reverse_and_go_away_running) return false;
            X = Y;
        }
        return false;
    }

    /// <summary>
    /// The driven train holds the block of point p with a reservation it still needs: it is moving
    /// with that block reserved ahead of it. A reservation of the driven train that it neither stands
    /// in nor counts on is stale (left behind where its way turned off) and is released even near the player.
    /// </summary>
    public bool player_counts_on(MainTrain mt, int p)
    {
        var pa = pathanalizer!;
        if (!mt.reserved || !pa.is_point(mt.last_reserved_next_block_point)) return false;
        int q = mt.last_reserved_next_block_point;
        return pa.points_block[q] == pa.points_block[p];
    }

    /// <summary>
    /// Some point under the train (its head point and its ring back to the tail) lies in the block of
    /// point p: the train really stands there, and its hold is not stale however far its head is.
    /// </summary>
    public bool stands_in_block(RailFollower train, int p)
    {
        int b = pathanalizer!.points_block[p];
        if (b < 0) return false;
        bool simple = pathanalizer.block_simple[b];
        int path = pathanalizer.points_path[p];
        bool at(int q) => pathanalizer.is_point(q) && pathanalizer.points_block[q] == b && (simple || pathanalizer.points_path[q] == path || pathanalizer.blocks[b] >= 0);
        if (at(train.cur)) return true;
        int slot = train.points_passed_cur;
        for (int k = 0; k < RailFollower.ring_size; k++)
        {
            if (at(train.points_passed[slot])) return true;
            if (slot == train.sec_point) break;
            slot = RailFollower.ring_prev(slot);
        }
        return false;
    }

    private static Vector3 first_wagon(DummyTrain d)
    {
        var w = d.wagon.Length > 0 ? d.wagon[0] : null;
        return w != null ? w.transform.position : d.pos;
    }

    /// <summary>Releases the occupation and every reservation of the block the waiting train needs.</summary>
    private void clean(DummyTrain T, int point, int h)
    {
        Log.Info("!!!!! Clean id_to_check = " + h + "   dt [cur_train].train_id = " + T.train_id
            + "    point = " + point.ToString(CultureInfo.InvariantCulture));
        pathanalizer!.deoccupy(point);
        pathanalizer.dereserve_full(point);
    }
}
