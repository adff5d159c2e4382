using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.Driving;

/// <summary>
/// Keeps the world out of the cameras' pictures while the level is being built behind the loading
/// panel, so the frames of the build draw nothing but the panel and its bar: the cameras stay (the
/// main camera is found at start by the parts of the scene) but see no layer, and the panel's
/// canvas covers the screen. Once the level stands (the clock runs and the panel shows for a last
/// moment) the cameras see their layers again and the world is drawn behind the panel, so the
/// first frame without the panel finds the world's meshes, pictures and shadows already made.
/// </summary>
public sealed class WorldBehindLoadingPanel : Behaviour
{
    public GameObject? panel;
    public Camera[] cameras = Array.Empty<Camera>();
    /// <summary>The level loader whose finished placing lets the world be drawn.</summary>
    public ObjectsGenerator? loader;
    /// <summary>The cameras' own culling masks, given back when the level stands.</summary>
    public int[] masks = Array.Empty<int>();

    public override void Awake()
    {
        masks = new int[cameras.Length];
        for (int i = 0; i < cameras.Length; i++)
        {
            if (cameras[i] == null) continue;
            masks[i] = cameras[i].cullingMask;
            cameras[i].cullingMask = 0;
        }
    }

    public override void LateUpdate()
    {
        bool standing = loader != null && loader.world_ready;
        if (!standing && panel != null && panel.activeInHierarchy) return;
        for (int i = 0; i < cameras.Length; i++)
            if (cameras[i] != null) cameras[i].cullingMask = masks[i];
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.screenCover = null;
        enabled = false;
    }
}
