using Blockline.Engine;

namespace Blockline.Game;

/// <summary>The driven train's minimap marker "minimapMainTrain": over the middle wagon, turned with the train, whichever train the player drives.</summary>
public class MainTrainMinimap : Behaviour
{
    public ObjectsGenerator? objgen;
    public Vector3 tempPos;

    public override void Start()
    {
        var objects = GameObject.Find("objects");
        objgen = objects != null ? objects.GetComponent<ObjectsGenerator>() : null;
    }

    public override void Update()
    {
        var t = main_train();
        if (t == null || t.Real_wagon_count <= 0 || t.wagon.Length == 0) return;
        var middle = t.wagon[t.Real_wagon_count / 2];
        if (middle == null) return;
        tempPos = middle.position + new Vector3(0f, 15f, 0f);
        transform.position = tempPos;
        transform.rotation = t.averageQuat;
    }

    /// <summary>The level loader's driven train, or in a scene without a loader the train on "train".</summary>
    private MainTrain? main_train()
    {
        if (objgen != null) return objgen.maintrain;
        var t = GameObject.Find("train");
        return t != null ? t.GetComponent<MainTrain>() : null;
    }
}
