using Blockline.Engine;

namespace Blockline.Content.Driving;

/// <summary>
/// Keeps the world out of the cameras' pictures while the loading panel covers the screen, so the
/// frames of the level build draw little more than the panel and its bar: the cameras stay (the
/// main camera is found at start by the parts of the scene) but see no layer until the panel goes.
/// </summary>
public sealed class WorldBehindLoadingPanel : Behaviour
{
    public GameObject? panel;
    public Camera[] cameras = Array.Empty<Camera>();
    /// <summary>The cameras' own culling masks, given back when the panel goes.</summary>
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
        if (panel != null && panel.activeInHierarchy) return;
        for (int i = 0; i < cameras.Length; i++)
            if (cameras[i] != null) cameras[i].cullingMask = masks[i];
        enabled = false;
    }
}
