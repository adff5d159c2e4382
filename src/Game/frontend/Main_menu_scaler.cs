using System.Collections;
using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// Keeps the menu's widget layer fitted to the screen: on screens wider than 16:9 the layer follows
/// the screen height, otherwise its width, so the panels always fit.
/// </summary>
public class Main_menu_scaler : Behaviour
{
    public float last_aspect;
    /// <summary>Where <see cref="AnimateMatchWidthOrHeight"/> ends.</summary>
    public float matchWidthOrHeight;

    public const float WideAspect = 1.78f;

    public override void Start() => Apply();

    public override void Update()
    {
        if (Aspect() != last_aspect) Apply();
    }

    private static float Aspect()
    {
        var cam = Camera.main;
        return cam == null ? (Screen.height > 0 ? Screen.width / (float)Screen.height : 1f) : cam!.aspect;
    }

    /// <summary>The match value for an aspect: 1 (height) above 16:9, else 0 (width).</summary>
    public static float MatchFor(float aspect) => aspect > WideAspect ? 1f : 0f;

    private void Apply()
    {
        float a = Aspect();
        var scaler = MenuFind.On<CanvasScaler>("Canvas");
        if (scaler != null) scaler!.matchWidthOrHeight = MatchFor(a);
        last_aspect = a;
    }

    public IEnumerator AnimateMatchWidthOrHeight()
    {
        var scaler = MenuFind.On<CanvasScaler>("Canvas");
        float t = 0f;
        while (true)
        {
            if (t >= 1f)
            {
                if (scaler != null) scaler!.matchWidthOrHeight = matchWidthOrHeight;
                yield break;
            }
            if (scaler != null) scaler!.matchWidthOrHeight = Mathf.SmoothStep(0.5f, matchWidthOrHeight, t);
            yield return null;
            t += Time.deltaTime;
        }
    }
}
