using Blockline.Engine;

namespace Blockline.Game;

public partial class ObjectsGenerator
{
    public const string controller_object = "Interface Camera";

    /// <summary>The in-game controller on "Interface Camera" (created with the driving interface), or null.</summary>
    public static controls? controller()
    {
        var go = GameObject.Find(controller_object);
        return go != null ? go.GetComponent<controls>() : null;
    }

    /// <summary>The in-game controller's realistic-mode flag; the persisted "Realistic_Mode" without a controller.</summary>
    public static bool realistic_mode()
    {
        var c = controller();
        return c != null ? c.realistic_mode_value : SettingsStore.GetInt("Realistic_Mode", 0) != 0;
    }

    /// <summary>The in-game controller's simple-terrain flag; the persisted "Simple_Terrain_Shader" without a controller.</summary>
    public static bool simple_terrain_shader()
    {
        var c = controller();
        return c != null ? c.simple_terrain_shader_value : SettingsStore.GetInt("Simple_Terrain_Shader", 0) != 0;
    }

    /// <summary>The in-game controller's effects volume; the persisted "FXVolume" (1 when absent) without a controller.</summary>
    public static float fxvolume()
    {
        var c = controller();
        return c != null ? c.fxvolume_value : SettingsStore.GetFloat("FXVolume", 1f);
    }

    /// <summary>The persisted "ShadowQuality"; an absent setting counts as 0.</summary>
    public static int shadow_quality() => SettingsStore.GetInt("ShadowQuality", 0);

    /// <summary>Hides the advertising controller's banner when it exists.</summary>
    private static void hide_banner()
    {
        var ad = Advertisment.AD;
        if (ad != null) ad.HideBanner();
    }
}
