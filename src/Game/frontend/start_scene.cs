using Blockline.Engine;

namespace Blockline.Game;

/// <summary>The boot scene: clears the screen to black each frame and opens the menu on the 20th frame.</summary>
public class start_scene : Behaviour
{
    public const string MenuScene = "main_menu";

    /// <summary>Frames drawn so far.</summary>
    public int count;

    public override void Awake()
    {
        // The screen is cleared to opaque black (colour only) by a camera that draws nothing else.
        var cam = GetComponent<Camera>();
        if (cam == null) cam = gameObject.AddComponent<Camera>();
        cam!.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0f, 0f, 0f, 1f);
        cam.cullingMask = 0;
        // the black frames before the menu are frames of loading: a window draws them without
        // waiting for the display, while the menu's pictures and sounds are made on the workers
        Application.loadingLevel = true;
    }

    public override void Update()
    {
        if (count++ == 19) load();
    }

    public override void OnDestroy() => Application.loadingLevel = false;

    public void load()
    {
        Application.loadingLevel = false;
        MenuSceneLoader.Load(MenuScene);
    }
}
