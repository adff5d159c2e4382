using Blockline.Engine;

namespace Blockline.Game;

// stand-in: members used by controls; the full component replaces this file

/// <summary>The traffic generator on "DummyTrainGenerator".</summary>
public class DummyTrainGenerator : Behaviour
{
    /// <summary>Chance that each traffic train is created.</summary>
    public float propability = 1f;
}
