using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.World;

/// <summary>
/// Scenery that stands on the ground wherever the level places it: at start it takes the ground
/// height of its spot (the placement files put every object at the track's level, the ground rises
/// and falls away from the line), picks one of its looks by its position, and a tree that would
/// stand in a river is left out.
/// </summary>
public sealed class GroundedScenery : Behaviour
{
    /// <summary>Looks to choose from (meshes for the object's own mesh filter); empty keeps the template's.</summary>
    public Mesh[] variants = Array.Empty<Mesh>();
    /// <summary>Left out when its spot lies in water (trees, sheds).</summary>
    public bool hide_in_water = true;

    public override void Start()
    {
        var pos = transform.position;
        if (variants.Length > 1)
        {
            var mf = GetComponent<MeshFilter>();
            int pick = (int)(Noise.Value((int)MathF.Round(pos.x * 3f), (int)MathF.Round(pos.z * 3f), 77) * variants.Length) % variants.Length;
            if (mf != null) mf.sharedMesh = variants[pick];
        }
        var objects = GameObject.Find("objects");
        var loader = objects != null ? objects.GetComponent<ObjectsGenerator>() : null;
        if (loader == null || loader.Level_name.Length == 0) return;
        var w = LevelWorld.For(loader.Level_name);
        float y = w.Height(pos.x, pos.z);
        if (hide_in_water && w.info.rivers.Count > 0 && y < LevelWorld.water_level + 0.4f)
        {
            gameObject.SetActive(false);
            return;
        }
        transform.position = new Vector3(pos.x, y, pos.z);
    }
}
