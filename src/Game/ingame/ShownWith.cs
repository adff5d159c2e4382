using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// Keeps a few pictures (a bar's backing and frame) shown exactly while a leading picture is shown,
/// at the leader's transparency times their own: the controller drives only the leader.
/// </summary>
public class ShownWith : Behaviour
{
    /// <summary>The picture the controller shows, fades and hides.</summary>
    public Graphic? leader;
    /// <summary>The pictures that go with it.</summary>
    public Graphic[] followers = Array.Empty<Graphic>();
    [NonSerialized] private float[] own_alpha = Array.Empty<float>();

    public override void Awake()
    {
        own_alpha = new float[followers.Length];
        for (int i = 0; i < followers.Length; i++) own_alpha[i] = followers[i] != null ? followers[i].color.a : 1f;
        LateUpdate();
    }

    public override void LateUpdate()
    {
        if (own_alpha.Length != followers.Length) Awake();
        bool shown = leader != null && leader.enabled;
        float a = leader != null ? leader.color.a : 0f;
        for (int i = 0; i < followers.Length; i++)
        {
            var g = followers[i];
            if (g == null) continue;
            g.enabled = shown;
            var c = g.color;
            c.a = own_alpha[i] * a;
            g.color = c;
        }
    }
}
