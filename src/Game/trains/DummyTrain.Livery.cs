using Blockline.Engine;

namespace Blockline.Game;

// The livery of a traffic train, applied once at its first set-up: each model part's main texture
// from the train texture folder by the part's name and the livery variant (fixed, random per train
// with freight wagons re-rolled, or plain). A part without a matching texture keeps its material's.
public partial class DummyTrain
{
    /// <summary>Variants a traffic train re-rolls its freight and passenger parts among.</summary>
    public const int traffic_reroll_variants = TrainLivery.traffic_reroll_max;

    private void set_texture()
    {
        if (!first_start) return;
        first_start = false;
        // a train without a single part draws no variant either
        if (GetComponentsInChildren<Renderer>().Length == 0) return;
        TrainLivery.apply(gameObject, texture_version, traffic_reroll_variants);
    }
}
