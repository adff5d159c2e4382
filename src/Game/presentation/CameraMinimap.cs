using Blockline.Engine;

namespace Blockline.Game;

// stand-in: members used by controls; the full component replaces this file

/// <summary>The position step of the minimap camera, run each frame.</summary>
public delegate void delegate_minimap_camera_position();

/// <summary>The minimap camera on "Camera_minimap".</summary>
public class CameraMinimap : Behaviour
{
    [NonSerialized] public delegate_minimap_camera_position? minimap_camera_position;

    public void minimap_camera_position_to_follow_main_train() { }
    public void minimap_camera_position_to_free() { }
    public void minimap_reset_pos() { }
    public void anim_minimap_camera_position_to_follow_main_train(Vector3 from_pos, float anim) { }
    public void zoom_mem(Vector3 point) { }
    public void zoom_to_point(float zoom_value) { }
    public void move(Vector3 move_value) { }
}
