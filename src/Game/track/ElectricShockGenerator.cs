using Blockline.Engine;
using Random = Blockline.Engine.Random;

namespace Blockline.Game;

/// <summary>
/// Lays the power-surge pickups on the track at switch points, on "ElectricShockGenerator": in
/// arcade mode it creates <see cref="quantity"/> copies of <see cref="obj"/> when it starts, spread
/// over the level's switches, and moves them to new switches on quick restart. A pickup on a point
/// without power is switched off. Realistic mode has no pickups.
/// </summary>
public class ElectricShockGenerator : Behaviour
{
    /// <summary>The pickup template.</summary>
    public GameObject? obj;
    [NonSerialized] public GameObject?[] ElectricShocks = Array.Empty<GameObject?>();
    public int quantity;
    public int step;
    [NonSerialized] public Vector3[] points = Array.Empty<Vector3>();
    [NonSerialized] public int[] switch_point_number = Array.Empty<int>();
    [NonSerialized] public float[] electricity = Array.Empty<float>();
    public int rnd_step;
    [NonSerialized] public PathAnalizer? pathanalizer;

    public override void Start()
    {
        var path = GameObject.Find("path");
        pathanalizer = path != null ? path.GetComponent<PathAnalizer>() : null;
        if (realistic_mode()) return;
        if (pathanalizer == null || !pathanalizer.network_loaded)
        {
            Log.Warning("ElectricShockGenerator: no loaded track network on \"path\"; no power surges");
            return;
        }
        points = pathanalizer.points;
        electricity = pathanalizer.electricity;
        switch_point_number = pathanalizer.switch_point_number;
        ElectricShocks = new GameObject?[Math.Max(0, quantity)];
        step = real_switch_count / (quantity + 1);
        if (quantity <= 0) return;
        if (obj == null)
        {
            Log.Warning("ElectricShockGenerator: no pickup template set; no power surges");
            return;
        }
        if (real_switch_count == 0)
        {
            Log.Warning($"ElectricShockGenerator: level '{pathanalizer.Level_name}' has no switches; no power surges");
            return;
        }
        for (int i = 0; i < quantity; i++)
        {
            rnd_step = Random.Range(0, 10);
            var copy = Instantiate(obj, Vector3.zero, Quaternion.identity);
            int p = switch_point_number[placement(rnd_step, i)];
            copy.transform.position = points[p];
            copy.name = copy.name + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (electricity[p] < 0.5f) copy.SetActive(false);
            ElectricShocks[i] = copy;
        }
    }

    /// <summary>Quick restart: every pickup to another switch, on where that point has power.</summary>
    public void restart()
    {
        if (realistic_mode() || real_switch_count == 0) return;
        for (int i = 0; i < ElectricShocks.Length; i++)
        {
            rnd_step = Random.Range(0, 30);
            var shock = ElectricShocks[i];
            if (shock == null) continue;
            int p = switch_point_number[placement(rnd_step, i)];
            shock.transform.position = points[p];
            shock.SetActive(electricity[p] >= 0.5f);
        }
    }

    /// <summary>
    /// The switches that can carry a pickup: every record but the compiler's closing record, which
    /// stands for no switch.
    /// </summary>
    public int real_switch_count => Math.Max(0, switch_point_number.Length - 1);

    /// <summary>The switch record of pickup i for a random offset; past the last switch it wraps round to the first.</summary>
    public int placement(int offset, int i)
    {
        int n = real_switch_count;
        if (n == 0) return 0;
        long k = offset + (long)step * i;
        return (int)(((k % n) + n) % n);
    }

    private bool realistic_mode()
    {
        if (pathanalizer != null) return pathanalizer.realistic_mode_value;
        var controller = controls.find();
        return controller != null && controller.realistic_mode_value;
    }
}
