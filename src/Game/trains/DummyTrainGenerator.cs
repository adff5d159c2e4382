using System.Globalization;
using Blockline.Engine;
using Random = Blockline.Engine.Random;

namespace Blockline.Game;

/// <summary>
/// The traffic of a driving scene (first generation), on the object "DummyTrainGenerator": in its
/// creation step it copies traffic-train templates onto evenly spaced start slots along the main
/// line (points 0 to <see cref="points_in_main_line"/> - 1), gives them ids 1, 2, ... by slot and
/// leaves each one out with the chance 1 - <see cref="propability"/>. The placement repeats from
/// run to run: the generator seeds the shared random generator with <see cref="seed"/>.
/// </summary>
[ExecutionOrder(creation_order)]
public class DummyTrainGenerator : Behaviour
{
    /// <summary>After the track network, the in-game controller and the level loader.</summary>
    public const int creation_order = -300;

    public List<GameObject> objs = new();
    [NonSerialized] public GameObject? newobj;
    public List<int> quantitys = new();
    public int quantity;
    public int seed;
    public int points_in_main_line;
    public int step;
    public bool generate_objects_in_editor;
    public bool delete_objects_in_editor;
    public float propability = 1f;
    public List<int> ids_black_list = new();

    public override void Awake()
    {
        quantity = 0;
        int n = Math.Min(objs.Count, quantitys.Count);
        if (objs.Count != quantitys.Count)
            Log.Warning($"DummyTrainGenerator on '{name}': {objs.Count} templates but {quantitys.Count} counts; the first {n} pairs are used");
        for (int i = 0; i < n; i++) quantity += Math.Max(0, quantitys[i]);
        Random.InitState(seed);
        if (quantity <= 0)
        {
            Log.Warning($"DummyTrainGenerator on '{name}': no traffic train to place");
            return;
        }
        var pa = TrafficGeneration.network(name);
        if (pa == null) return;
        int main_line = TrafficGeneration.main_line_points(pa, points_in_main_line, name);
        step = main_line / quantity;
        if (step < 1)
            Log.Warning($"DummyTrainGenerator on '{name}': {quantity} trains do not fit on {main_line} main-line points; several start on one point");

        var slots = new int[quantity];
        Array.Fill(slots, -1);
        for (int i = 0; i < n; i++)
        {
            for (int c = 0; c < quantitys[i]; c++)
            {
                int d = Random.Range(0, quantity - 1);
                int free = TrafficGeneration.first_free_slot(slots, d);
                if (free < 0) break; // cannot happen: there are exactly as many slots as trains
                slots[free] = i;
            }
        }

        var taken = TrafficGeneration.ids_in_scene();
        for (int s = 0; s < quantity; s++)
        {
            float v = Random.value;
            int id = s + 1;
            if (slots[s] < 0 || v > propability || dont_create_by_id(id)) continue;
            newobj = TrafficGeneration.create(objs[slots[s]], s * step, id, taken, name);
        }
    }

    /// <summary>The id is black-listed: its train is never created.</summary>
    public bool dont_create_by_id(int train_id) => ids_black_list.Contains(train_id);

    /// <summary>Authoring preview (no caller in play): a cube of scale 5 at each slot's track point.</summary>
    private void CreateObjsEditor()
    {
        quantity = 0;
        foreach (int q in quantitys) quantity += Math.Max(0, q);
        var pa = TrafficGeneration.network(name);
        if (quantity <= 0 || pa == null) return;
        step = TrafficGeneration.main_line_points(pa, points_in_main_line, name) / quantity;
        Random.InitState(seed);
        Log.Info("quantity " + quantity.ToString(CultureInfo.InvariantCulture));
        TrafficGeneration.preview_cubes(transform, pa, quantity, step);
    }
}

/// <summary>What both generations of the traffic generator share.</summary>
internal static class TrafficGeneration
{
    public static PathAnalizer? network(string who)
    {
        var path = GameObject.Find("path");
        var pa = path == null ? null : path.GetComponent<PathAnalizer>();
        if (pa == null || !pa.network_loaded)
        {
            Log.Error($"traffic generator on '{who}': the scene has no loaded track network \"path\"; no traffic");
            return null;
        }
        return pa;
    }

    /// <summary>The main line's point count, kept within the track.</summary>
    public static int main_line_points(PathAnalizer pa, int points_in_main_line, string who)
    {
        if (points_in_main_line > pa.point_count || points_in_main_line <= 0)
        {
            int n = pa.point_count;
            Log.Warning($"traffic generator on '{who}': points_in_main_line {points_in_main_line} does not fit the {n} track points; {n} are used");
            return n;
        }
        return points_in_main_line;
    }

    /// <summary>The first free slot from d onwards (wrapping), or -1 when every slot is taken.</summary>
    public static int first_free_slot(int[] slots, int d, Func<int, bool>? accept = null)
    {
        int q = slots.Length;
        if (q == 0) return -1;
        d = ((d % q) + q) % q;
        for (int k = 0; k < q; k++)
        {
            int s = (d + k) % q;
            if (slots[s] < 0 && (accept is null || accept(s))) return s;
        }
        return -1;
    }

    /// <summary>Ids of the traffic trains already in the scene (placed there, or made by another generator).</summary>
    public static HashSet<int> ids_in_scene()
    {
        var set = new HashSet<int>();
        foreach (var dt in EngineObject.FindObjectsOfType<DummyTrain>()) set.Add(dt.train_id);
        return set;
    }

    /// <summary>Copies a template onto a start point under an id; an id already taken is refused.</summary>
    public static GameObject? create(GameObject template, int start_point, int id, HashSet<int> taken, string who)
    {
        if (template == null)
        {
            Log.Warning($"traffic generator on '{who}': a missing template for train {id}; it is left out");
            return null;
        }
        if (template.GetComponent<DummyTrain>() == null)
        {
            Log.Warning($"traffic generator on '{who}': template '{template.name}' is no traffic train; train {id} is left out");
            return null;
        }
        if (!taken.Add(id))
        {
            Log.Warning($"traffic generator on '{who}': train id {id} is taken already; the train from '{template.name}' is left out");
            return null;
        }
        var copy = EngineObject.Instantiate(template, Vector3.zero, Quaternion.identity);
        var dt = copy.GetComponent<DummyTrain>()!;
        dt.start_cur = start_point;
        dt.train_id = id;
        copy.name = copy.name + "_" + id.ToString(CultureInfo.InvariantCulture);
        return copy;
    }

    public static void preview_cubes(Transform parent, PathAnalizer pa, int quantity, int step)
    {
        for (int s = 0; s < quantity; s++)
        {
            int p = s * step;
            if (!pa.is_point(p)) continue;
            var cube = new GameObject("slot_" + s.ToString(CultureInfo.InvariantCulture));
            cube.transform.SetParent(parent, false);
            cube.transform.position = pa.points[p];
            cube.transform.localScale = new Vector3(5f, 5f, 5f);
            cube.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(Vector3.one);
            cube.AddComponent<MeshRenderer>();
            cube.AddComponent<BoxCollider>();
        }
    }
}
