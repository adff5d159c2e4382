using System.Reflection;
using Blockline.Engine;

namespace Blockline.Game;

public partial class ObjectsGenerator
{
    public const string controller_object = "Interface Camera";
    public const string controller_type = "controls";

    /// <summary>The in-game controller's realistic-mode flag; the persisted "Realistic_Mode" without a controller.</summary>
    public static bool realistic_mode() =>
        controller_value("realistic_mode_value") is bool b ? b : SettingsStore.GetInt("Realistic_Mode", 0) != 0;

    /// <summary>The in-game controller's simple-terrain flag; the persisted "Simple_Terrain_Shader" without a controller.</summary>
    public static bool simple_terrain_shader() =>
        controller_value("simple_terrain_shader_value") is bool b ? b : SettingsStore.GetInt("Simple_Terrain_Shader", 0) != 0;

    /// <summary>The in-game controller's effects volume; the persisted "FXVolume" (1 when absent) without a controller.</summary>
    public static float fxvolume() =>
        controller_value("fxvolume_value") is float f ? f : SettingsStore.GetFloat("FXVolume", 1f);

    /// <summary>The persisted "ShadowQuality"; an absent setting counts as 0.</summary>
    public static int shadow_quality() => SettingsStore.GetInt("ShadowQuality", 0);

    /// <summary>A public field or property of the controller, or null when the scene has no controller.</summary>
    private static object? controller_value(string member)
    {
        var c = SceneLinks.FindComponent(GameObject.Find(controller_object), controller_type, false);
        if (c == null) return null;
        var t = c.GetType();
        var f = t.GetField(member, BindingFlags.Public | BindingFlags.Instance);
        if (f is not null) return f.GetValue(c);
        var p = t.GetProperty(member, BindingFlags.Public | BindingFlags.Instance);
        return p is not null && p.CanRead ? p.GetValue(c) : null;
    }

    /// <summary>
    /// Hides the banner of the advertising controller (<c>Advertisment.AD</c>) when the game has one
    /// and it exists; found by name, so a build without advertising goes on without it.
    /// </summary>
    private static void hide_banner()
    {
        var type = typeof(ObjectsGenerator).Assembly.GetType("Blockline.Game.Advertisment");
        if (type is null) return;
        object? ad = type.GetField("AD", BindingFlags.Public | BindingFlags.Static)?.GetValue(null)
            ?? type.GetProperty("AD", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
        if (ad is EngineObject eo && eo == null) return;
        if (ad is null) return;
        type.GetMethod("HideBanner", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)?.Invoke(ad, null);
    }
}
