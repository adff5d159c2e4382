using System.Diagnostics;
using Blockline.Engine.Backend.Raylib;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Blockline.Engine.Tests;

/// <summary>Taking pictures of the window in the tests and reading colours off them.</summary>
internal static class WindowShots
{
    /// <summary>Draws the warm-up frames, then one more that is captured; the capture has the window's size.</summary>
    public static FrameCapture Capture(int width, int height, int warmup = 2)
    {
        for (int i = 0; i < warmup; i++) RaylibHost.Frame();
        RaylibHost.RequestCapture();
        RaylibHost.Frame();
        var cap = RaylibHost.LastCapture;
        Assert.NotNull(cap);
        Assert.Equal(width, cap!.width);
        Assert.Equal(height, cap.height);
        return cap;
    }

    public static void AssertNear(Color want, Color got, string what, float tol)
    {
        bool ok = MathF.Abs(want.r - got.r) < tol && MathF.Abs(want.g - got.g) < tol && MathF.Abs(want.b - got.b) < tol;
        Assert.True(ok, $"{what}: expected about {want}, got {got}");
    }

    /// <summary>The built program of this checkout, or null.</summary>
    public static string? FindProgram()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Blockline.slnx"))) continue;
            var bin = Path.Combine(d.FullName, "src", "App", "bin");
            if (!Directory.Exists(bin)) return null;
            // the build of the same configuration as these tests, else the newest
            string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            var same = Path.Combine(bin, config, "net10.0", "blockline.dll");
            if (File.Exists(same)) return same;
            return Directory.GetFiles(bin, "blockline.dll", SearchOption.AllDirectories)
                .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
        }
        return null;
    }
}

/// <summary>
/// A 1280 x 720 screenshot the built program writes of one of its scenes ("--screenshot"), with its
/// settings in the test's folder, read back for checking.
/// </summary>
internal sealed class ProgramScreenshot : IDisposable
{
    private readonly Raylib_cs.Image img;

    private ProgramScreenshot(Raylib_cs.Image img) => this.img = img;

    /// <summary>Runs the program on the scene for this many frames; null (the reason noted) where there is no display or no built program.</summary>
    public static async Task<ProgramScreenshot?> Take(ITestOutputHelper output, string tempDir, string scene, int frames)
    {
        if (!TestWindow.Available(output)) return null;
        var app = WindowShots.FindProgram();
        if (app is null) { output.WriteLine("the blockline program is not built: skipped (dotnet build Blockline.slnx)"); return null; }
        string png = Path.Combine(tempDir, "shots", scene + ".png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { app, "--screenshot", png, "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        psi.Environment["BLOCKLINE_CONFIG_DIR"] = tempDir;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(120)))
            await p.WaitForExitAsync(cts.Token);
        output.WriteLine(await stdout + await stderr);
        Assert.Equal(0, p.ExitCode);
        Assert.True(File.Exists(png));

        var shot = new ProgramScreenshot(RL.LoadImage(png));
        Assert.Equal(1280, shot.img.Width);
        Assert.Equal(720, shot.img.Height);
        return shot;
    }

    public Color At(int x, int y)
    {
        var c = RL.GetImageColor(img, x, y);
        return Color.FromBytes(c.R, c.G, c.B);
    }

    /// <summary>The mean colour of the 7 x 7 pixels round (x, y).</summary>
    public Color Mean(int x, int y)
    {
        float r = 0, g = 0, b = 0;
        for (int dy = -3; dy <= 3; dy++) for (int dx = -3; dx <= 3; dx++) { var c = At(x + dx, y + dy); r += c.r; g += c.g; b += c.b; }
        return new Color(r / 49, g / 49, b / 49);
    }

    public void Dispose() => RL.UnloadImage(img);
}
