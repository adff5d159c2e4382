using Blockline.Engine;
using Random = Blockline.Engine.Random;

namespace Blockline.Game;

/// <summary>
/// A buffer stop under "tupiki": it keeps the path at its point occupied under the buffer-stop
/// id, so no train is routed into it. Its presence is drawn once per scene start from its own
/// seed; an absent buffer stop removes itself and never marks its path. Its lamp blinks while
/// visible, and its looping sound plays while the driven train is within 600 units.
/// </summary>
public class Blocker : Behaviour
{
    /// <summary>Squared distance within which the driven train counts as near (600 units).</summary>
    public const float near_distance_sqr = 360000f;

    public int cur;
    public bool set_position_on_path = true;
    public bool set_position_on_nearest_point;
    public float beetween_two_points;
    public Color color = new(1f, 0.1f, 0.05f, 1f);
    public Color curcolor;
    [NonSerialized] public PathAnalizer? pathanalizer;
    /// <summary>Colour override for the lamp and the minimap quad.</summary>
    [NonSerialized] public MaterialPropertyBlock? propBlock;
    public int colorID;
    /// <summary>The lamp: the renderer of the first child.</summary>
    [NonSerialized] public Renderer? rend;
    public float time;
    public float propability = 1f;
    public int seed;
    public float distToMaintrain;
    /// <summary>The level loader on "objects".</summary>
    public ObjectsGenerator? objgen;
    public bool near_main_status;
    public bool near_main_status_last;
    /// <summary>The looping sound, given by the audio component.</summary>
    public AudioSource? audiosource;
    public Color colorminimap = new(0.2f, 0f, 0f, 1f);

    /// <summary>The buffer stop passed its presence draw and found its point; only then does it mark.</summary>
    [NonSerialized] public bool present;

    public override void Start()
    {
        var objects = GameObject.Find("objects");
        objgen = objects != null ? objects.GetComponent<ObjectsGenerator>() : null;

        Random.InitState(seed);
        float draw = Random.value;
        if (draw > propability)
        {
            present = false;
            Destroy(gameObject);
            return;
        }

        var pathObject = GameObject.Find("path");
        pathanalizer = pathObject != null ? pathObject.GetComponent<PathAnalizer>() : null;
        if (pathanalizer == null || !pathanalizer.network_loaded || cur < 0 || cur + 1 >= pathanalizer.points.Length)
        {
            Log.Warning($"buffer stop '{name}': point {cur} is not on the loaded track network; it marks nothing");
            return;
        }
        var pts = pathanalizer.points;
        transform.position = Vector3.Lerp(pts[cur], pts[cur + 1], beetween_two_points);
        transform.LookAt(pts[cur + 1]);

        if (transform.childCount > 0) rend = transform.GetChild(0).GetComponent<Renderer>();
        propBlock = new MaterialPropertyBlock();
        colorID = Shader.PropertyToID("_Color");
        if (rend != null) rend.GetPropertyBlock(propBlock);
        propBlock.SetColor(colorID, colorminimap);
        var quad = transform.Find("Quad_minimap");
        var quadRenderer = quad != null ? quad.GetComponent<Renderer>() : null;
        if (quadRenderer != null) quadRenderer.SetPropertyBlock(propBlock);
        present = true;
    }

    public override void Update()
    {
        if (!present || pathanalizer == null) return;
        pathanalizer.occupy_by_blocker(cur);

        if (rend != null && rend.isVisible && propBlock != null)
        {
            time += Time.deltaTime;
            curcolor = blink_colour(color, time);
            propBlock.SetColor(colorID, curcolor);
            rend.SetPropertyBlock(propBlock);
        }

        var maintrain = pathanalizer.train;
        if (maintrain == null) return;
        distToMaintrain = (maintrain.pos - transform.position).sqrMagnitude;
        near_main_status = distToMaintrain <= near_distance_sqr;
        if (near_main_status != near_main_status_last)
        {
            near_main_status_last = near_main_status;
            if (audiosource != null)
            {
                if (near_main_status) audiosource.Play();
                else audiosource.Stop();
            }
        }
    }

    /// <summary>The lamp colour after <paramref name="seconds"/> of visibility: a 0.6 s cycle rising from black over 0.5 s, then 0.1 s at full colour.</summary>
    public static Color blink_colour(Color full, float seconds)
    {
        float t = Mathf.Min((2f * seconds) % 1.2f, 1f);
        return Color.Lerp(Color.black, full, t);
    }
}
