using Blockline.Engine;

namespace Blockline.Content.Trains;

/// <summary>
/// The rolling stock's colours: each livery a strong body colour with a light stripe, dark grey
/// running gear, grey roofs, dark glass and silver doors, so every kind of wagon reads at once from
/// the driving camera. One shared material per colour.
/// </summary>
public static class TrainPalette
{
    public static readonly Color emu_body = new(0.16f, 0.42f, 0.27f);      // multiple unit green
    public static readonly Color emu_front = new(0.93f, 0.72f, 0.12f);     // warning yellow cab
    public static readonly Color electric_body = new(0.13f, 0.29f, 0.62f); // locomotive blue
    public static readonly Color diesel_body = new(0.58f, 0.14f, 0.10f);   // diesel red
    public static readonly Color coach_body = new(0.20f, 0.36f, 0.24f);    // coach green
    public static readonly Color stripe = new(0.92f, 0.88f, 0.74f);        // cream stripe
    public static readonly Color open_wagon = new(0.42f, 0.20f, 0.12f);    // oxide red
    public static readonly Color covered_wagon = new(0.50f, 0.30f, 0.16f); // brown
    public static readonly Color tank = new(0.12f, 0.12f, 0.13f);          // black tank
    public static readonly Color coal = new(0.07f, 0.07f, 0.08f);
    public static readonly Color roof = new(0.52f, 0.53f, 0.55f);
    public static readonly Color running_gear = new(0.14f, 0.14f, 0.15f);
    public static readonly Color wheel = new(0.30f, 0.29f, 0.28f);
    public static readonly Color glass = new(0.12f, 0.17f, 0.24f);
    public static readonly Color door = new(0.66f, 0.67f, 0.70f);
    public static readonly Color pantograph = new(0.20f, 0.20f, 0.22f);
    public static readonly Color headlight = new(1.00f, 0.96f, 0.80f);
    public static readonly Color tail_light = new(0.90f, 0.10f, 0.08f);

    private static readonly Dictionary<(Color, string), Material> materials = new();

    /// <summary>The shared lit material of a colour.</summary>
    public static Material Lit(Color c) => Get(c, Shader.Lit);

    /// <summary>The shared unlit material of a colour (lamps).</summary>
    public static Material Lamp(Color c) => Get(c, Shader.Unlit);

    private static Material Get(Color c, string shader)
    {
        lock (materials)
        {
            if (materials.TryGetValue((c, shader), out var m)) return m;
            m = new Material(shader) { name = "train_" + shader + "_" + c.ToString() };
            m.SetColor("_Color", c);
            materials[(c, shader)] = m;
            return m;
        }
    }
}
