using System.Globalization;
using Blockline.Engine;
using Random = Blockline.Engine.Random;

namespace Blockline.Game;

/// <summary>
/// The traffic of a driving scene (second generation, aware of electrification), on the object
/// "DummyTrainGenerator". It grows its start slots along the main line until enough of them lie on
/// electrified track for the electric trains (and the share of diesel trains that may stand there)
/// and enough on unelectrified track for the other diesel trains, puts electric trains only on
/// electrified slots, and numbers the filled slots 1, 2, ... in slot order.
/// </summary>
[ExecutionOrder(DummyTrainGenerator.creation_order)]
public partial class DummyTrainGenerator_v2 : Behaviour
{
    /// <summary>The slot count grows at most this many times before the generator settles for what it has.</summary>
    public const int max_growth_rounds = 64;

    public float not_electric_on_electric_path = 0.3f;
    public float quantity_mult = 1f;
    public List<TrainToGen> trains = new();
    [NonSerialized] public GameObject? newobj;
    [NonSerialized] public PathAnalizer? pathanalizer;
    public int quantity;
    public int quantity_of_electric;
    public int quantity_of_not_electric;
    public int quantity_of_electric_on_path;
    public int quantity_of_not_electric_on_path;
    public int seed;
    public int points_in_main_line;
    public int step;
    public bool generate_objects_in_editor;
    public bool delete_objects_in_editor;
    public float propability = 1f;
    public List<int> ids_black_list = new();

    public override void Awake()
    {
        pathanalizer = TrafficGeneration.network(name);
        count_trains();
        Random.InitState(seed);
        Log.Info("quantity_of_electric " + quantity_of_electric.ToString(CultureInfo.InvariantCulture)
            + " quantity_of_not_electric " + quantity_of_not_electric.ToString(CultureInfo.InvariantCulture));
        if (quantity <= 0)
        {
            Log.Warning($"DummyTrainGenerator_v2 on '{name}': no traffic train to place");
            return;
        }
        if (pathanalizer == null) return;
        int main_line = TrafficGeneration.main_line_points(pathanalizer, points_in_main_line, name);
        grow_slots(main_line);
        if (step < 1)
            Log.Warning($"DummyTrainGenerator_v2 on '{name}': {quantity} slots do not fit on {main_line} main-line points; several start on one point");

        var slots = assign_slots();

        var taken = TrafficGeneration.ids_in_scene();
        int id = 0;
        for (int s = 0; s < quantity; s++)
        {
            if (slots[s] < 0) continue;
            float v = Random.value;
            id++;
            if (v > propability || dont_create_by_id(id)) continue;
            newobj = TrafficGeneration.create(trains[slots[s]].obj!, step * s, id, taken, name);
        }
    }

    private bool is_electric_template(TrainToGen t)
    {
        var dt = t.obj == null ? null : t.obj.GetComponent<DummyTrain>();
        return dt == null || dt.is_electric;
    }

    private void count_trains()
    {
        quantity = 0;
        quantity_of_electric = 0;
        quantity_of_not_electric = 0;
        foreach (var t in trains)
        {
            if (t == null || t.quantity <= 0) continue;
            quantity += t.quantity;
            if (is_electric_template(t)) quantity_of_electric += t.quantity;
            else quantity_of_not_electric += t.quantity;
        }
    }

    private bool slot_electric(int s) => pathanalizer!.electricity[Math.Min(s * step, pathanalizer.point_count - 1)] > 0.5f;

    /// <summary>Grows the slot count until the electrification of the slot points fits the trains (bounded).</summary>
    private void grow_slots(int main_line)
    {
        for (int round = 0; ; round++)
        {
            step = main_line / quantity;
            quantity_of_electric_on_path = 0;
            quantity_of_not_electric_on_path = 0;
            for (int s = 0; s < quantity; s++)
            {
                if (slot_electric(s)) quantity_of_electric_on_path++;
                else quantity_of_not_electric_on_path++;
            }
            if (round >= max_growth_rounds || quantity >= main_line)
            {
                Log.Warning($"DummyTrainGenerator_v2 on '{name}': the main line's electrification cannot meet the trains' needs; {quantity} slots are used as they are");
                break;
            }
            bool grew = false;
            float need_electric = quantity_of_electric + quantity_of_not_electric * not_electric_on_electric_path;
            if (quantity_of_electric_on_path < need_electric)
            {
                quantity += (int)(need_electric * quantity_mult - quantity_of_electric_on_path) + 1;
                grew = true;
            }
            float need_diesel = quantity_of_not_electric * (1f - not_electric_on_electric_path);
            if (quantity_of_not_electric_on_path < need_diesel)
            {
                quantity += (int)(need_diesel * quantity_mult - quantity_of_not_electric_on_path) + 1;
                continue;
            }
            if (!grew) break;
        }
        quantity = Math.Min(quantity, Math.Max(main_line, 1));
        step = main_line / quantity;
        Log.Info("quantity_of_electric_on_path " + quantity_of_electric_on_path.ToString(CultureInfo.InvariantCulture)
            + " quantity_of_not_electric_on_path " + quantity_of_not_electric_on_path.ToString(CultureInfo.InvariantCulture));
        Log.Info("Quantity after step calculation " + quantity.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The slot table: per slot the index of its entry in <see cref="trains"/>, or -1. Every probe is bounded by one lap of the slots.</summary>
    private int[] assign_slots()
    {
        var slots = new int[quantity];
        Array.Fill(slots, -1);
        bool fallback = false;
        bool warned = false;
        for (int i = 0; i < trains.Count; i++)
        {
            var t = trains[i];
            if (t == null || t.quantity <= 0) continue;
            bool electric = is_electric_template(t);
            for (int c = 0; c < t.quantity; c++)
            {
                int d = Random.Range(0, quantity - 1);
                int s;
                if (electric)
                {
                    s = TrafficGeneration.first_free_slot(slots, d, slot_electric);
                    if (s < 0)
                    {
                        s = TrafficGeneration.first_free_slot(slots, d);
                        if (s >= 0 && !warned)
                        {
                            warned = true;
                            Log.Warning($"DummyTrainGenerator_v2 on '{name}': no free electrified slot is left; an electric train starts on unelectrified track");
                        }
                    }
                }
                else if (fallback) s = TrafficGeneration.first_free_slot(slots, d);
                else
                {
                    s = TrafficGeneration.first_free_slot(slots, d, x => !slot_electric(x));
                    if (s < 0)
                    {
                        // a lap without a free unelectrified slot: this and every later diesel train takes
                        // the first free slot (after the lap the probe stands one slot past its draw)
                        s = TrafficGeneration.first_free_slot(slots, d + 1);
                        fallback = true;
                    }
                }
                if (s < 0)
                {
                    Log.Warning($"DummyTrainGenerator_v2 on '{name}': every slot is taken; a train from '{(t.obj == null ? "?" : t.obj.name)}' is left out");
                    continue;
                }
                slots[s] = i;
            }
        }
        return slots;
    }

    /// <summary>The id is black-listed: its train is never created.</summary>
    public bool dont_create_by_id(int train_id) => ids_black_list.Contains(train_id);

    /// <summary>Authoring preview (no caller in play): the grown slots, a cube of scale 5 at each slot's track point.</summary>
    private void CreateObjsEditor()
    {
        pathanalizer = TrafficGeneration.network(name);
        count_trains();
        if (quantity <= 0 || pathanalizer == null) return;
        grow_slots(TrafficGeneration.main_line_points(pathanalizer, points_in_main_line, name));
        Random.InitState(seed);
        Log.Info("quantity " + quantity.ToString(CultureInfo.InvariantCulture));
        TrafficGeneration.preview_cubes(transform, pathanalizer, quantity, step);
    }
}
