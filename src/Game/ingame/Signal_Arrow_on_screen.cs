using Blockline.Engine;

namespace Blockline.Game;

// stand-in: members used by controls; the full component replaces this file

/// <summary>The on-screen arrow to the current target on "Image_TARGET_ARROW", with its distance read-out.</summary>
[ExecutionOrder(controls.execution_order - 10)] // its start step runs before the controller's
public class Signal_Arrow_on_screen : Behaviour
{
    /// <summary>Straight-line distance to the target, times 0.001.</summary>
    public float target_dist;
    [NonSerialized] public MainTrain? maintrain;
    [NonSerialized] public FreeTrain? freetrain_to_display;

    public void Set_Train_to_Display(GameObject? train) { }
}
