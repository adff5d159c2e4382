using Blockline.Engine;
using Blockline.Engine.Backend.Raylib;

namespace Blockline.Game.Tests;

/// <summary>
/// Watching the scripted play: with BLOCKLINE_PLAY_WINDOW naming a folder, the play runs in the game
/// window and draws only every <see cref="draw_every"/>th frame (the others step without the drawing
/// backend), so that a long mission goes by in a few minutes; the last picture, with the result
/// window open, is saved in that folder. Without the variable (or without a display) there is no window.
/// </summary>
public sealed class PlayWindow : IDisposable
{
    public const string variable = "BLOCKLINE_PLAY_WINDOW";
    /// <summary>One drawn frame in this many: one a second of game time.</summary>
    public const int draw_every = 50;

    public readonly string folder;
    private readonly IRenderBackend? backend;

    private PlayWindow(string folder)
    {
        this.folder = folder;
        backend = RenderWorld.Backend;
    }

    /// <summary>Opens the window when the variable names a folder and there is a display; else null.</summary>
    public static PlayWindow? Open()
    {
        if (Environment.GetEnvironmentVariable(variable) is not { Length: > 0 } dir) return null;
        if (!RaylibHost.HasDisplay)
        {
            Log.Warning($"{variable} is set but there is no display: the play runs without a window (run under xvfb-run)");
            return null;
        }
        Directory.CreateDirectory(dir);
        if (!RaylibHost.Open(new WindowOptions { Width = 1280, Height = 720, VSync = false, Resizable = false })) return null;
        RaylibHost.Frame();
        return new PlayWindow(dir);
    }

    /// <summary>Before frame number <paramref name="frame"/>: the drawing backend in place on every Nth frame only.</summary>
    public void BeforeFrame(int frame) => RenderWorld.Backend = frame % draw_every == 0 ? backend : null;

    /// <summary>Draws a few frames, then saves the next one as &lt;folder&gt;/&lt;name&gt;.png; answers the file.</summary>
    public string Save(string name)
    {
        RenderWorld.Backend = backend;
        for (int i = 0; i < 10; i++) EngineLoop.Frame(ScriptedPlayer.Frame);
        string file = Path.Combine(folder, name + ".png");
        RaylibHost.RequestScreenshot(file);
        EngineLoop.Frame(ScriptedPlayer.Frame);
        return file;
    }

    public void Dispose()
    {
        RenderWorld.Backend = backend;
        RaylibHost.Close();
    }
}
