using Blockline.Engine;

namespace Blockline.Game;

// stand-in: members used by controls; the full component replaces this file

/// <summary>The second generation of the traffic generator on "DummyTrainGenerator".</summary>
public class DummyTrainGenerator_v2 : Behaviour
{
    /// <summary>Chance that each traffic train is created.</summary>
    public float propability = 1f;
}
