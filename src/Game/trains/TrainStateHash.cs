using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// FNV-1a over the trains' state, to the bit: two runs (or two builds) that hash the same played
/// the same game. <see cref="Fold"/> gives 32 bits, which a benchmark table's number holds exactly.
/// </summary>
public static class TrainStateHash
{
    public const ulong Start = 14695981039346656037UL;

    private static void Add(ref ulong h, int v)
    {
        for (int k = 0; k < 4; k++) { h ^= (byte)(v >> (8 * k)); h *= 1099511628211UL; }
    }

    private static void Add(ref ulong h, float f) => Add(ref h, BitConverter.SingleToInt32Bits(f));

    /// <summary>Every train's name, position and speed.</summary>
    public static void Add(ref ulong h, IEnumerable<RailFollower> trains)
    {
        foreach (var t in trains)
        {
            foreach (char c in t.name) Add(ref h, c);
            Add(ref h, t.pos.x); Add(ref h, t.pos.y); Add(ref h, t.pos.z);
            float speed = t switch { MainTrain m => m.speed, DummyTrain d => d.speed, FreeTrain f => f.speed, _ => 0f };
            Add(ref h, speed);
        }
    }

    /// <summary>Every wagon object's world position and rotation under each train.</summary>
    public static void AddWagons(ref ulong h, IEnumerable<RailFollower> trains)
    {
        foreach (var t in trains)
            foreach (var rb in t.GetComponentsInChildren<Rigidbody>(true))
            {
                var p = rb.transform.position;
                var r = rb.transform.rotation;
                Add(ref h, p.x); Add(ref h, p.y); Add(ref h, p.z);
                Add(ref h, r.x); Add(ref h, r.y); Add(ref h, r.z); Add(ref h, r.w);
            }
    }

    public static double Fold(ulong h) => (uint)(h ^ (h >> 32));
}
