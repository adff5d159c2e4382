using Blockline.Engine;

namespace Blockline.Game.Tests;

/// <summary>Builds small driving scenes around a fixture level: "path" with the track network, and whatever else a test adds.</summary>
public static class TrackTestScene
{
    /// <summary>Loads a scene whose "path" object carries a <see cref="PathAnalizer"/> for the level; extra builds the rest.</summary>
    public static PathAnalizer Load(string level, Action? extra = null, string sceneName = "track_test")
    {
        PathAnalizer? pa = null;
        SceneManager.RegisterScene(sceneName, () =>
        {
            var path = new GameObject("path");
            pa = path.AddComponent<PathAnalizer>();
            pa.Level_name = level;
            extra?.Invoke();
        });
        SceneManager.LoadNow(sceneName);
        return pa!;
    }

    /// <summary>Runs frames of 1/60 s.</summary>
    public static void Frames(int n)
    {
        for (int i = 0; i < n; i++) EngineLoop.Frame(1f / 60f);
    }
}
