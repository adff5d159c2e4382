using Blockline.Content;
using Blockline.Content.Scenes;
using Blockline.Engine;
using Blockline.Engine.Backend.Raylib;
using Blockline.Game;

namespace Blockline.App.Bench;

/// <summary>
/// `blockline bench startup`: wall time from the process's start (as the parent benchmark process
/// starts it) to the main menu's first frame, and to the first driving frame of each shipped level
/// (its first mission opened directly, as `--scene` does, until the loading panel is gone),
/// headless and in a 1280×720 window that waits for the display's refresh as a player's does.
/// Each variant runs in fresh processes on a first run's settings.
/// </summary>
public sealed class StartupBench : IBenchmark
{
    public string Name => "startup";

    /// <summary>The scene opened per target: the menu through the boot scene, a level through its first mission.</summary>
    private static readonly (string target, string scene)[] Targets =
    {
        ("main menu", BootScene.Name),
        ("Level_small", "mission_1"),
        ("Level_main", "mission_4"),
    };

    public IReadOnlyList<string> Variants =>
        Targets.SelectMany(t => new[] { t.target + ", headless", t.target + ", window" }).ToArray();

    public IEnumerable<(string measure, double value, string unit)> Run(string variant)
    {
        var t = Targets.FirstOrDefault(x => variant.StartsWith(x.target + ",", StringComparison.Ordinal));
        if (t.target is null) return new[] { ($"unknown variant '{variant}'", double.NaN, "") };
        bool window = variant.EndsWith("window", StringComparison.Ordinal);
        if (window && !RaylibHost.HasDisplay) return new[] { ($"{variant}: no display", double.NaN, "") };

        string tmp = Path.Combine(Path.GetTempPath(), $"blockline-bench-startup-{Environment.ProcessId}");
        Directory.CreateDirectory(tmp);
        SettingsStore.FilePath = Path.Combine(tmp, "settings.json");
        bool logWas = Log.Enabled;
        Log.Enabled = false;
        try
        {
            GameContent.RegisterAll();
            if (window && !RaylibHost.Open(new WindowOptions { VSync = true })) return new[] { ("window failed", double.NaN, "") };
            else if (!window) EngineLoop.Headless = true;
            Action frame = window ? RaylibHost.Frame : () => EngineLoop.Frame(1f / 60f);
            try
            {
                SceneManager.LoadNow(t.scene);
                bool menu = t.scene == BootScene.Name;
                var og = menu ? null : BenchScenes.Loader();
                int frames = 0;
                for (; frames < 100_000; frames++)
                {
                    frame();
                    if (menu ? SceneManager.GetActiveScene().name == start_scene.MenuScene : og == null || og.build_finished || og.build_error != null)
                        break;
                }
                double s = BenchCommand.SecondsSinceProcessStart();
                var rows = new List<(string, double, string)>
                {
                    (menu ? $"to the main menu's first frame, {(window ? "window" : "headless")}" : $"to the first driving frame of {t.target}, {(window ? "window" : "headless")}", s * 1000.0, "ms"),
                    ($"{variant}: frames", frames + 1, "frames"),
                };
                if (og != null && og.build_error != null) rows.Add(($"{variant}: FAILED {og.build_error}", double.NaN, ""));
                return rows;
            }
            finally { if (window) RaylibHost.Close(); }
        }
        finally
        {
            Log.Enabled = logWas;
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
    }
}
