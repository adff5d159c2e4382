using Blockline.Engine;

namespace Blockline.Game;

/// <summary>The current target's minimap marker "minimap_target": over the target position that the on-screen target arrow keeps.</summary>
public class TargetMinimap : Behaviour
{
    /// <summary>The on-screen target arrow (<c>Signal_Arrow_on_screen</c>) of "Image_TARGET_ARROW".</summary>
    [NonSerialized] public Component? sArrow;
    public Vector3 tempPos;

    public override void Start() =>
        sArrow = SceneLinks.FindComponent(GameObject.Find(MinimapLinks.target_arrow_object), MinimapLinks.target_arrow_type, false);

    public override void Update()
    {
        var p = MinimapLinks.target_pos(sArrow);
        if (p is null) return;
        tempPos = p.Value + new Vector3(0f, 25f, 0f);
        transform.position = tempPos;
    }
}
