namespace Blockline.Game;

// The traffic trains running on the network. Each traffic train signs on when it is set up and off
// when it goes, so questions about where the traffic stands ("which train is ahead of me before
// the next signal") are answered from this list instead of a search of the scene.
public partial class PathAnalizer
{
    /// <summary>The traffic trains set up on this network, in the order they signed on.</summary>
    public readonly List<DummyTrain> traffic_trains = new();

    // per track point: 1 + the index of the point on the walk being asked about, 0 elsewhere
    private int[] walk_marks = Array.Empty<int>();
    private readonly List<int> walk_points = new();

    public void sign_on(DummyTrain t)
    {
        if (!traffic_trains.Contains(t)) traffic_trains.Add(t);
    }

    public void sign_off(DummyTrain t) => traffic_trains.Remove(t);

    /// <summary>
    /// The first traffic train other than <paramref name="self"/> whose body lies on the track from
    /// (cur, increment) up to and including the next signal point, at most <paramref name="max_points"/>
    /// points ahead; null when there is none. Hidden and not yet set-up trains are passed over.
    /// </summary>
    public DummyTrain? traffic_train_ahead_before_signal(DummyTrain self, int cur, int increment, int max_points)
    {
        if (traffic_trains.Count < 2 || !is_point(cur)) return null;
        if (walk_marks.Length != points.Length) walk_marks = new int[points.Length];
        walk_points.Clear();
        int q = cur, inc = increment;
        for (int k = 0; k < max_points; k++)
        {
            if (walk_marks[q] == 0) { walk_marks[q] = walk_points.Count + 1; walk_points.Add(q); }
            if (semaphore[q] != -1) break;
            get_next_point(q, inc, out int nq, out int ninc);
            if (!is_point(nq)) break;
            q = nq; inc = ninc;
        }

        DummyTrain? best = null;
        int best_index = int.MaxValue;
        foreach (var o in traffic_trains)
        {
            if (o == self || o == null || !o.is_set_up || o.train_hidden) continue;
            int nearest = o.nearest_body_mark(walk_marks);
            if (nearest > 0 && nearest < best_index) { best_index = nearest; best = o; }
        }
        foreach (int p in walk_points) walk_marks[p] = 0;
        return best;
    }
}
