using Blockline.Engine;
using Blockline.Game;

namespace Blockline.Content.Trains;

/// <summary>
/// Places a free train in a driving scene: a copy of a train template (a wagon group, or a drivable
/// train the player may take over) with its authored start point, direction and first step. Call it
/// from a scene builder after "path" is made; the train starts with the scene, after the track
/// network, on its free face.
/// </summary>
public static class FreeTrainPlacement
{
    /// <summary>
    /// A copy of <paramref name="templatePath"/> standing at <paramref name="startPoint"/>, facing
    /// <paramref name="increment"/> (+1 towards the next points, -1 back), its head
    /// <paramref name="startSpeed"/> units on from the point. <paramref name="configure"/> may set any
    /// further authored value of its free face (doors, gap, livery). Null, with a logged error, when
    /// the template is missing.
    /// </summary>
    public static GameObject? Add(Transform? sceneRoot, string templatePath, int startPoint, int increment,
        float startSpeed = 0f, string? name = null, Action<FreeTrain>? configure = null)
    {
        var template = Resources.Load<GameObject>(templatePath);
        if (template == null)
        {
            Log.Error($"Free train placement: no train template '{templatePath}'");
            return null;
        }
        if (increment != 1 && increment != -1)
        {
            Log.Warning($"Free train placement of '{templatePath}' at point {startPoint}: direction {increment} is neither 1 nor -1; it faces 1");
            increment = 1;
        }
        var train = EngineObject.Instantiate(template);
        if (name is not null) train.name = name;
        if (sceneRoot != null) train.transform.SetParent(sceneRoot, false);
        var ft = train.GetComponent<FreeTrain>();
        if (ft == null)
        {
            Log.Error($"Free train placement: template '{templatePath}' has no free face");
            return train;
        }
        ft.base_train = false;
        ft.start_cur = startPoint;
        ft.start_increment = increment;
        ft.start_speed = startSpeed;
        var mt = train.GetComponent<MainTrain>();
        if (mt != null) mt.base_train = false;
        configure?.Invoke(ft);
        return train;
    }
}
