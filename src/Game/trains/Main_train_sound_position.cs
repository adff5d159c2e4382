using Blockline.Engine;

namespace Blockline.Game;

/// <summary>Audio anchor: follows the middle of whichever train the player drives.</summary>
public class Main_train_sound_position : Behaviour
{
    /// <summary>The level loader, whose current player train this anchor follows.</summary>
    [NonSerialized] public Component? objgen;

    public override void Start()
    {
        objgen = LevelLoaderLink.find();
    }

    public override void Update()
    {
        var mt = LevelLoaderLink.maintrain(objgen);
        if (mt == null) return;
        transform.position = mt.averagePos;
    }
}
