using Blockline.Engine;

namespace Blockline.Game;

/// <summary>
/// The trains' view of the level loader's settings on "objects" (the current player train, the
/// derailment multiplier, the player's start point). A scene without a level loader (a test scene,
/// a bare level) answers with the loader's defaults, and the player's train is then the driven
/// train on the object "train".
/// </summary>
internal static class LevelLoaderLink
{
    public const string object_name = "objects";

    /// <summary>The level loader component, or null when the scene has none.</summary>
    public static ObjectsGenerator? find()
    {
        var go = GameObject.Find(object_name);
        return go != null ? go.GetComponent<ObjectsGenerator>() : null;
    }

    /// <summary>The driven train the player has now.</summary>
    public static MainTrain? maintrain(Component? loader)
    {
        if (loader is ObjectsGenerator og && og.maintrain != null) return og.maintrain;
        var t = GameObject.Find("train");
        return t == null ? null : t.GetComponent<MainTrain>();
    }

    public static float derail_mult(Component? loader) => loader is ObjectsGenerator og ? og.derail_mult : 1f;

    public static int? main_train_start_point(Component? loader) => loader is ObjectsGenerator og ? og.Main_train_start_point : null;
}
