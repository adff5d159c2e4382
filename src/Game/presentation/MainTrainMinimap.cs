using Blockline.Engine;

namespace Blockline.Game;

/// <summary>The driven train's minimap marker "minimapMainTrain": over the middle wagon, turned with the train, whichever train the player drives.</summary>
public class MainTrainMinimap : Behaviour
{
    /// <summary>The level loader (<c>ObjectsGenerator</c>) of "objects".</summary>
    [NonSerialized] public Component? objgen;
    public Vector3 tempPos;

    public override void Start() => objgen = LevelLoaderLink.find();

    public override void Update()
    {
        var t = LevelLoaderLink.maintrain(objgen);
        if (t == null || t.Real_wagon_count <= 0 || t.wagon.Length == 0) return;
        var middle = t.wagon[t.Real_wagon_count / 2];
        if (middle == null) return;
        tempPos = middle.position + new Vector3(0f, 15f, 0f);
        transform.position = tempPos;
        transform.rotation = t.averageQuat;
    }
}
