using System.Collections;
using Blockline.Engine;
using Random = Blockline.Engine.Random;

namespace Blockline.Game;

/// <summary>
/// A power-surge pickup on the track: a small animated spark that rolls its kind every 7 s of game
/// time (first after 0 to 4 s): blue, a boost; red, a slow-down; or hidden. A driven electric train
/// that enters a shown pickup gets a surge of that kind. The sprite (first child) plays its sheet
/// only while it is seen and turns to face the camera; every pickup shares the sprite's material,
/// so all of them draw the same frame, and each tints itself through its own "_TintColor".
/// </summary>
public class ElectricShock : Behaviour
{
    public float tileX = 4f;
    public float tileY = 4f;
    public float fps = 30f;
    public float red_prob = 40f;
    public float blue_prob = 60f;
    public int index;
    public int uindex;
    public int vindex;
    public Vector2 size;
    public Vector2 offset;
    [NonSerialized] public Transform? spritetransform;
    [NonSerialized] public MainTrain? mt;
    public int type;
    public int lasttype;
    [NonSerialized] public WaitForSeconds delay;
    [NonSerialized] public WaitForSeconds? rnddelay;
    public Color color_red = new(1f, 0.40392157f, 0f, 1f);
    public Color color_blue = new(0f, 0.40392157f, 1f, 1f);
    public Color curcolor;
    [NonSerialized] public MaterialPropertyBlock propBlock = new();
    public int colorID;
    [NonSerialized] public Renderer? rend;
    public float time;
    [NonSerialized] public Camera? camera;

    public static readonly Color hidden_color = new(0.5f, 0.5f, 0.5f, 1f);

    [NonSerialized] private bool started;

    public ElectricShock()
    {
        delay = new WaitForSeconds(7f);
    }

    public override void Start()
    {
        camera = Camera.main;
        rnddelay = new WaitForSeconds(Random.Range(0f, 4f));
        if (transform.childCount > 0)
        {
            spritetransform = transform.GetChild(0);
            rend = spritetransform.GetComponent<Renderer>();
        }
        if (rend != null) rend.GetPropertyBlock(propBlock);
        else Log.Warning($"power surge '{name}': its first child has no renderer; it cannot be shown");
        colorID = Shader.PropertyToID("_TintColor");
        gettype();
        write_tint();
        size = new Vector2(1f / tileX, 1f / tileY);
        started = true;
        StartCoroutine("change_type");
    }

    /// <summary>A pickup switched on again (quick restart moved it onto power) goes on rolling its kind.</summary>
    public override void OnEnable()
    {
        if (!started) return;
        StopCoroutine("change_type");
        StartCoroutine("change_type");
    }

    public override void Update()
    {
        if (rend == null || !rend.isVisible) return;
        time += Time.deltaTime;
        int frames = Math.Max(1, (int)(tileX * tileY));
        index = (int)(time * fps) % frames;
        int cols = Math.Max(1, (int)tileX);
        uindex = index % cols;
        vindex = index / cols;
        // frames run left to right along a row, rows from the top of the sheet down
        offset = new Vector2(uindex * size.x, 1f - size.y - vindex * size.y);
        var shared = rend.sharedMaterial;
        if (shared != null)
        {
            shared.mainTextureOffset = offset;
            shared.mainTextureScale = size;
        }
        if (camera == null) camera = Camera.main;
        if (camera != null && spritetransform != null) spritetransform.rotation = camera.transform.rotation;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (type == 0 || other == null) return;
        var train = other.GetComponentInParent<MainTrain>();
        if (train == null) return;
        mt = train;
        train.start_train_shock(type);
    }

    /// <summary>Rolls the kind anew: below <see cref="red_prob"/> red, above <see cref="blue_prob"/> blue, hidden between.</summary>
    public void gettype() => gettype(Random.Range(0, 100));

    /// <summary>The roll with a given number from 0 to 99.</summary>
    public void gettype(int r)
    {
        lasttype = type;
        type = 0;
        curcolor = hidden_color;
        if (rend != null) rend.enabled = false;
        if (r > blue_prob)
        {
            type = 1;
            curcolor = color_blue;
            if (rend != null) rend.enabled = true;
        }
        if (r < red_prob)
        {
            type = -1;
            curcolor = color_red;
            if (rend != null) rend.enabled = true;
        }
        if (type != lasttype) write_tint();
    }

    private void write_tint()
    {
        if (rend == null) return;
        rend.GetPropertyBlock(propBlock);
        propBlock.SetColor(colorID, curcolor);
        rend.SetPropertyBlock(propBlock);
    }

    public IEnumerator change_type()
    {
        yield return rnddelay;
        while (true)
        {
            gettype();
            yield return delay;
        }
    }
}
