using System.Collections;
using Blockline.Engine;
using Random = Blockline.Engine.Random;

namespace Blockline.Game;

/// <summary>
/// The crash effects of a driving scene: a fixed pool of 30 particle systems under this object,
/// ten of each crash kind (0 fire, 1 explosion, 2 dust). A crashing wagon borrows a free system of
/// a randomly drawn kind; it is placed at the contact point and follows the wagon, and its driver
/// (<see cref="Smoke_Crash"/>) fades it and hands it back. The pool never creates objects.
/// </summary>
public class Crash_FX : Behaviour
{
    public const int pool_size = 30;
    public const int kind_size = 10;
    public const string explosion_name = "Explosion Particle System";
    public const string dust_name = "Dust Particle System";

    /// <summary>The pool in use: each driving scene's own pool takes it when no earlier live pool holds it.</summary>
    public static Crash_FX? FX;

    /// <summary>Not used: the dust colour outside winter levels is the template's.</summary>
    public Color dust_color = new(101f / 255f, 88f / 255f, 63f / 255f, 117f / 255f);
    /// <summary>Dust colour on winter levels.</summary>
    public Color dust_color_winter = new(201f / 255f, 239f / 255f, 255f / 255f, 117f / 255f);
    /// <summary>The children's systems in hierarchy order.</summary>
    [NonSerialized] public ParticleSystem?[] particles = new ParticleSystem?[pool_size];
    /// <summary>Working handles to a system's main and emission settings.</summary>
    [NonSerialized] public ParticleSystem.MainModule? main;
    [NonSerialized] public ParticleSystem.EmissionModule? emission;
    /// <summary>Start colour of fire effects; its alpha is rewritten per effect.</summary>
    public Color color = Color.white;
    /// <summary>The children's drivers, parallel to <see cref="particles"/>.</summary>
    [NonSerialized] public Smoke_Crash?[] smoke_crash = new Smoke_Crash?[pool_size];

    [NonSerialized] private Action<GameObject, Vector3, float>? crash_slot;

    public override void Start()
    {
        if (FX != null && FX != this)
        {
            Destroy(gameObject);
            return;
        }
        FX = this;

        int n = transform.childCount;
        particles = new ParticleSystem?[n];
        smoke_crash = new Smoke_Crash?[n];
        if (n != pool_size) Log.Warning($"crash effects: \"{name}\" holds {n} systems instead of {pool_size}");
        for (int i = 0; i < n; i++)
        {
            var child = transform.GetChild(i);
            particles[i] = child.GetComponent<ParticleSystem>();
            smoke_crash[i] = child.GetComponent<Smoke_Crash>();
        }

        var sufix = SceneLinks.ReadString(GameObject.Find("objects"), "ObjectsGenerator", "Material_sufix");
        for (int i = 0; i < n; i++)
        {
            var ps = particles[i];
            var sc = smoke_crash[i];
            if (ps != null) ps.Stop(true);
            if (sc == null) continue;
            sc.index = i;
            string childName = transform.GetChild(i).name;
            if (childName.Contains(explosion_name, StringComparison.Ordinal)) sc.type = 1;
            if (childName.Contains(dust_name, StringComparison.Ordinal))
            {
                sc.type = 2;
                if (sufix == "_winter")
                {
                    if (ps != null) ps.main.startColor = dust_color_winter;
                    sc.color = dust_color_winter;
                }
            }
            sc.enabled = false;
        }

        TrainLinks.crash_effect = crash_slot = (obj, pos, explosiable) => { if (FX != null) FX.set_to_gamobject(obj, pos, explosiable); };
    }

    public override void OnDestroy()
    {
        if (crash_slot is not null && TrainLinks.crash_effect == crash_slot) TrainLinks.crash_effect = null;
    }

    /// <summary>
    /// Shows a crash effect on <paramref name="obj"/> at <paramref name="pos"/>. Draws from the shared
    /// generator in this order: whether to show one (above 0.1), the kind, the size and rate factor,
    /// the lifetime factor and, for explosion and dust, the driver's life.
    /// </summary>
    public void set_to_gamobject(GameObject obj, Vector3 pos, float explosiable)
    {
        if (obj == null) return;
        float r = Random.value;
        if (r <= 0.1f) return;
        int kind = (int)Random.Range(0f, 2.99f);
        Log.Info("crash effect kind " + kind.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (kind == 1 && explosiable < 0.1f) kind = 2;

        int found = -1;
        for (int i = kind * kind_size; i < (kind + 1) * kind_size && i < particles.Length; i++)
        {
            var p = particles[i];
            // a fire left on a wagon that has since been hidden never burns out: its system is free too
            if (p != null && (!p.isPlaying || !p.gameObject.activeInHierarchy)) { found = i; break; }
        }
        if (found < 0) return;

        float v = Random.value;
        var ps = particles[found]!;
        if (!ps.gameObject.activeInHierarchy)
        {
            ps.Stop(true);
            ps.Clear(true);
        }
        ps.transform.position = pos;
        ps.transform.SetParent(obj.transform, true);

        main = ps.main;
        emission = ps.emission;
        float l = Random.value;
        var sc = smoke_crash[found];
        switch (kind)
        {
            case 0:
                main.startSize = Mathf.Lerp(10f, 2f, v);
                main.startSpeed = Mathf.Lerp(2f, 0.3f, v);
                main.startLifetime = Mathf.Lerp(2f, 7f, l);
                emission.rateOverTime = Mathf.Lerp(9f, 26f, v);
                color.a = Mathf.Lerp(0.2f, 0.03f, v);
                main.startColor = color;
                break;
            case 1:
                main.startSize = Mathf.Lerp(9f, 13f, v);
                main.startSpeed = Mathf.Lerp(5f, 8f, v);
                main.startLifetime = Mathf.Lerp(0.7f, 2.8f, l);
                emission.rateOverTime = Mathf.Lerp(12f, 18f, v);
                float life1 = Mathf.Lerp(1f, 3f, Random.value) * explosiable;
                if (sc != null)
                {
                    sc.life = life1;
                    sc.startSpeed = main.startSpeed;
                }
                break;
            default:
                main.startSize = Mathf.Lerp(5f, 12f, v);
                main.startSpeed = Mathf.Lerp(5f, 8f, v);
                main.startLifetime = Mathf.Lerp(2f, 4f, l);
                emission.rateOverTime = Mathf.Lerp(12f, 20f, v);
                float life2 = Mathf.Lerp(1f, 3f, Random.value);
                if (sc != null) sc.life = life2;
                break;
        }

        ps.Play(true);
        if (kind != 0 && sc != null)
        {
            sc.time = 0f;
            sc.return_to_pool_called = false;
            sc.enabled = true;
        }
    }

    /// <summary>Starts the return routine for one system, while the pool object exists and is active.</summary>
    public void return_to_pool_invoker(int index)
    {
        if (this == null || !gameObject.activeInHierarchy) return;
        StartCoroutine(return_to_pool(index));
    }

    /// <summary>One frame later: the driver off, the system back under the pool at the origin, stopped and empty.</summary>
    public IEnumerator return_to_pool(int index)
    {
        yield return null;
        put_back(index);
    }

    /// <summary>Every system back in the pool at once (quick restart).</summary>
    public void restart()
    {
        StopAllCoroutines();
        for (int i = 0; i < particles.Length; i++) put_back(i);
    }

    private void put_back(int index)
    {
        if (index < 0 || index >= particles.Length) return;
        var sc = smoke_crash[index];
        if (sc != null) sc.enabled = false;
        var ps = particles[index];
        if (ps == null) return;
        ps.transform.position = Vector3.zero;
        ps.transform.SetParent(transform, true);
        ps.Stop(true);
        ps.Clear(true);
    }
}
