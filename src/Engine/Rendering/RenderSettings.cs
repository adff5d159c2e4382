namespace Blockline.Engine;

/// <summary>
/// The lighting of the world: a directional sun (direction the light travels, colour), the ambient
/// light, the sky colour that cameras clearing to the sky use, and exponential fog. A scene sets
/// these in its builder; an enabled <see cref="Light"/> on an active object overrides the sun.
/// </summary>
public static class RenderSettings
{
    public static Vector3 sunDirection = new Vector3(-0.35f, -0.8f, 0.45f).normalized;
    public static Color sunColor = new(1f, 0.96f, 0.88f, 1f);
    public static float sunIntensity = 1f;
    public static Color ambientLight = new(0.42f, 0.45f, 0.5f, 1f);
    public static Color skyColor = new(0.55f, 0.7f, 0.86f, 1f);
    public static bool fog;
    public static Color fogColor = new(0.7f, 0.78f, 0.86f, 1f);
    /// <summary>Fog thickness: the share of light kept at distance d is exp(-(density·d)²).</summary>
    public static float fogDensity = 0.002f;

    /// <summary>The sun: direction the light travels and its colour × intensity.</summary>
    public static (Vector3 direction, Color color) Sun()
    {
        var l = Light.ActiveSun();
        if (l is not null)
            return (l.transform.forward.normalized, l.color * l.intensity);
        var d = sunDirection.sqrMagnitude > 1e-8f ? sunDirection.normalized : Vector3.down;
        return (d, sunColor * sunIntensity);
    }

    /// <summary>Back to the defaults (a blank engine).</summary>
    public static void ResetToDefaults()
    {
        sunDirection = new Vector3(-0.35f, -0.8f, 0.45f).normalized;
        sunColor = new Color(1f, 0.96f, 0.88f, 1f);
        sunIntensity = 1f;
        ambientLight = new Color(0.42f, 0.45f, 0.5f, 1f);
        skyColor = new Color(0.55f, 0.7f, 0.86f, 1f);
        fog = false;
        fogColor = new Color(0.7f, 0.78f, 0.86f, 1f);
        fogDensity = 0.002f;
    }
}

public enum LightType { Directional }
public enum LightShadows { None, Hard, Soft }

/// <summary>A directional light: the sun shines along the object's forward axis.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public LightShadows shadows = LightShadows.Hard;

    private static readonly List<Light> lights = new();

    public override void OnEnable() { if (!lights.Contains(this)) lights.Add(this); }
    public override void OnDisable() => lights.Remove(this);
    public override void OnDestroy() => lights.Remove(this);

    internal static Light? ActiveSun()
    {
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.isActiveAndEnabled && l.type == LightType.Directional) return l;
        }
        return null;
    }

    internal static void ClearAll() => lights.Clear();
}

public enum ShadowQuality { Disable, HardOnly, All }
public enum ShadowResolution { Low, Medium, High, VeryHigh }

/// <summary>
/// Picture quality: anti-aliasing and sun shadows (off, or a shadow map whose size follows the
/// resolution).
/// </summary>
public static class QualitySettings
{
    /// <summary>
    /// Anti-aliasing (0, 2, 4, 8), applied from the next picture on: a camera drawn through a
    /// full-screen pass gets the pass's edge filter (2: the lighter one, 4 and more: the finer
    /// one); what is drawn straight to the window is multisampled when this was above 0 as the
    /// window was made.
    /// </summary>
    public static int antiAliasing;
    public static ShadowQuality shadows = ShadowQuality.HardOnly;
    public static ShadowResolution shadowResolution = ShadowResolution.Medium;
    /// <summary>How far from the camera shadows are drawn.</summary>
    public static float shadowDistance = 250f;

    /// <summary>Back to the defaults (a blank engine).</summary>
    public static void ResetToDefaults()
    {
        antiAliasing = 0;
        shadows = ShadowQuality.HardOnly;
        shadowResolution = ShadowResolution.Medium;
        shadowDistance = 250f;
    }

    /// <summary>Shadow settings from the saved "ShadowQuality" value: 0 off, 1 medium, 2 very high; other values change nothing.</summary>
    public static void ApplyShadowQuality(int value)
    {
        switch (value)
        {
            case 0: shadows = ShadowQuality.Disable; break;
            case 1: shadows = ShadowQuality.HardOnly; shadowResolution = ShadowResolution.Medium; break;
            case 2: shadows = ShadowQuality.HardOnly; shadowResolution = ShadowResolution.VeryHigh; break;
        }
    }

    /// <summary>Side of the sun's shadow map in texels (0: no shadows).</summary>
    public static int ShadowMapSize => shadows == ShadowQuality.Disable ? 0 : shadowResolution switch
    {
        ShadowResolution.Low => 512,
        ShadowResolution.Medium => 1024,
        ShadowResolution.High => 2048,
        _ => 4096,
    };
}
