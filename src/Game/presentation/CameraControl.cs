using Blockline.Engine;

namespace Blockline.Game;

// stand-in: members used by controls; the full component replaces this file

/// <summary>Parameter function of the current camera mode: offsets from a drag or pinch, or slider values.</summary>
public delegate void Delegate_SetCamParams(float angle_value, float height_value, float zoom_value, bool offsetparams, bool reset_to_default_params);

/// <summary>The main camera on "Main Camera".</summary>
public class CameraControl : Behaviour
{
    /// <summary>The driven train the camera follows.</summary>
    [NonSerialized] public MainTrain? train;
    /// <summary>Camera point: 0 middle, 1 first, 2 last wagon.</summary>
    public int camerapointcur;
    public int cameracur;
    [NonSerialized] public Delegate_SetCamParams? SetCamParams;

    /// <summary>Switches the camera mode: 0 orbit, 1 close follow, 2 top-down.</summary>
    public void set_camera(int setcamera) => cameracur = setcamera;
}
