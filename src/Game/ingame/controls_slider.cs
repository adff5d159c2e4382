using Blockline.Engine;

namespace Blockline.Game;

/// <summary>The camera sliders' holder; the controller reads the sliders itself, so this does nothing.</summary>
public class controls_slider : Behaviour
{
    [NonSerialized] public CameraControl? cameracontrol;
    [NonSerialized] public Slider? slider_height, slider_angle;

    public override void Awake() { }

    public void onValueChanged(float value) { }
}
