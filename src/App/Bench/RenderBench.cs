/*
 * Measures how fast a fixed scene of meshes and billboards is drawn in a real window, at two
 * shadow settings. With a display, Run goes straight to Measure, which opens the window, loads the
 * scene and times a block of frames for each setting. Without one, UnderXvfb starts this program
 * again inside a virtual display and reads the figures back from its printed rows. An environment
 * variable marks that second process, so that it gives up instead of starting another. Settings go
 * to a temporary folder while measuring, and the previous path is restored at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Blockline.Engine;
using Blockline.Engine.Backend.Raylib;

namespace Blockline.App.Bench;

/// <summary>
/// `blockline bench render`: frames per second in a 1280×720 window with 2,000 lit mesh renderers
/// (four shared materials, every fourth renderer with its own colour override) and 200 billboards,
/// with sun shadows off and at medium quality. Without a display it runs itself again under
/// xvfb-run when that is installed.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "render";

    private const string ChildVariable = "BLOCKLINE_RENDER_BENCH_CHILD";
    private const int Renderers = 2000, Billboards = 200, Warmup = 30, Measured = 300;

    public IEnumerable<(string measure, double value, string unit)> Run(string variant)
    {
        if (!RaylibHost.HasDisplay)
        {
            // The marker is tested first, so a process already started under xvfb-run that still
            // finds no display reports failure and does not nest again.
            if (Environment.GetEnvironmentVariable(ChildVariable) == "1" || !UnderXvfb(out var rows))
            {
                Log.Error("bench render needs a display: set DISPLAY or install xvfb-run");
                return new[] { ("no display", double.NaN, "") };
            }
            return rows;
        }
        return Measure();
    }

    private static List<(string, double, string)> Measure()
    {
        var results = new List<(string, double, string)>();
        string oldSettings = SettingsStore.FilePath;
        string tmp = Path.Combine(Path.GetTempPath(), $"blockline-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(tmp);
        // Settings saved during the run land in a folder named after this process, so the player's
        // own file is left alone and parallel runs do not share one.
        SettingsStore.FilePath = Path.Combine(tmp, "settings.json");
        EngineLoop.Reset();
        try
        {
            if (!RaylibHost.Open(new WindowOptions { Width = 1280, Height = 720, VSync = false, Resizable = false }))
                return new List<(string, double, string)> { ("window failed", double.NaN, "") };
            // The inner try begins only once the window is open, so a failed open skips Close but
            // still goes through the outer clean-up.
            try
            {
                SceneManager.RegisterScene("bench_render", BuildScene);
                SceneManager.LoadNow("bench_render");
                foreach (var (label, quality) in new[] { ("shadows off", 0), ("shadows medium", 1) })
                {
                    QualitySettings.ApplyShadowQuality(quality);
                    // These untimed frames let the new shadow setting take effect before the clock
                    // starts.
                    for (int i = 0; i < Warmup; i++) RaylibHost.Frame();
                    var sw = Stopwatch.StartNew();
                    for (int i = 0; i < Measured; i++) RaylibHost.Frame();
                    double s = sw.Elapsed.TotalSeconds;
                    // Both rows come from the same elapsed time: 300 frames in 1.5 s give 200
                    // frames/s and 5 ms.
                    results.Add(($"fps, 2000 lit renderers + 200 billboards, {label}", Measured / s, "frames/s"));
                    results.Add(($"frame time, {label}", s * 1000.0 / Measured, "ms"));
                }
                // Read once after both passes, so this is the count of the last frame with medium
                // shadows.
                results.Add(("draws per frame", RaylibHost.LastDrawCount, "draws"));
            }
            finally { RaylibHost.Close(); }
        }
        finally
        {
            EngineLoop.Reset();
            SceneManager.ClearRegistry();
            SettingsStore.FilePath = oldSettings;
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
        return results;
    }

    private static void BuildScene()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 60, -40);
        cam.transform.LookAt(new Vector3(0, 0, 45));
        var c = cam.AddComponent<Camera>();
        c.farClipPlane = 600f;
        RenderSettings.fog = true;
        RenderSettings.fogDensity = 0.004f;

        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(400, 400);
        var gm = new Material(Engine.Shader.Lit);
        gm.color = new Color(0.4f, 0.5f, 0.3f);
        ground.AddComponent<MeshRenderer>().sharedMaterial = gm;

        var mats = new Material[4];
        var tex = new Texture2D(64, 64) { name = "checker" };
        // Dividing by 8 makes squares of 8 pixels, and the parity of the two indices alternates
        // white and grey.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                tex.SetPixel(x, y, ((x / 8 + y / 8) & 1) == 0 ? Color.white : new Color(0.7f, 0.7f, 0.7f));
        tex.Apply();
        for (int i = 0; i < mats.Length; i++)
        {
            mats[i] = new Material(Engine.Shader.Lit) { name = $"bench {i}" };
            // The divisor is one less than the number of materials, so the last one reaches the
            // end colour exactly; change both together.
            mats[i].color = Color.Lerp(new Color(0.9f, 0.3f, 0.2f), new Color(0.2f, 0.4f, 0.9f), i / 3f);
            mats[i].mainTexture = tex;
        }
        var meshes = new[] { MeshBuilder.Box(new Vector3(1.6f, 1.6f, 1.6f)), MeshBuilder.Cylinder(0.8f, 2f, 12) };
        var block = new MaterialPropertyBlock();
        const int cols = 50;
        for (int i = 0; i < Renderers; i++)
        {
            int gx = i % cols, gz = i / cols;
            var go = new GameObject($"Item {i}");
            // The items form 40 rows of 50, with x from -55 to 52.8 and z from 0 to 85.8, which
            // puts the camera's target near the middle of the field.
            go.transform.position = new Vector3((gx - cols / 2) * 2.2f, 1f, gz * 2.2f);
            go.transform.rotation = Quaternion.Euler(0, i * 17 % 360, 0);
            // Two meshes and four materials cycle together, so a material always meets the same
            // mesh: the first and third go on boxes, the second and fourth on cylinders.
            go.AddComponent<MeshFilter>().sharedMesh = meshes[i % meshes.Length];
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = mats[i % mats.Length];
            if (i % 4 == 0)
            {
                // Only items with the first material get here, 500 in all. The red part varies
                // with the index: item 4 gives 148 % 100, so 0.48.
                block.SetColor("_Color", new Color((i * 37 % 100) / 100f, 0.8f, 0.3f));
                r.SetPropertyBlock(block);
            }
        }
        new GameObject("Sparks").AddComponent<Sparks>();
    }

    /// <summary>200 billboards rising over the field.</summary>
    private sealed class Sparks : Behaviour
    {
        private readonly List<Billboard> items = new();
        private Material? mat;

        public override void Start()
        {
            var dot = new Texture2D(16, 16);
            for (int y = 0; y < 16; y++)
                for (int x = 0; x < 16; x++)
                {
                    // Distance from the centre of the 16 pixel square, scaled so that 1 is the
                    // edge. Alpha falls from about 0.91 at the middle pixels to 0, and the clamp
                    // keeps the corners, at about 1.41, from going negative.
                    float d = MathF.Sqrt((x - 7.5f) * (x - 7.5f) + (y - 7.5f) * (y - 7.5f)) / 7.5f;
                    dot.SetPixel(x, y, new Color(1, 1, 1, Mathf.Clamp01(1f - d)));
                }
            dot.Apply();
            mat = new Material(Engine.Shader.Transparent) { renderQueue = 3000 };
            mat.mainTexture = dot;
        }

        public override void Update()
        {
            // Nothing is drawn until Start has made the material.
            if (mat is null) return;
            items.Clear();
            for (int i = 0; i < Billboards; i++)
            {
                // Each billboard repeats a two-second climb, offset from its neighbour by 0.013 of
                // a cycle. It rises from y 2 to 22 while its alpha drops to 0, so the jump back to
                // the bottom happens when it is invisible.
                float t = (Time.time * 0.5f + i * 0.013f) % 1f;
                items.Add(new Billboard(new Vector3((i % 20 - 10) * 5f, 2f + t * 20f, (i / 20) * 10f), 2f,
                    new Color(1f, 0.8f, 0.4f, 1f - t), i * 11f));
            }
            Graphics.DrawBillboards(mat, items, 0);
        }
    }

    /// <summary>Runs this benchmark again in a virtual display.</summary>
    private static bool UnderXvfb(out List<(string, double, string)> rows)
    {
        // Assigned before the early returns, since an out parameter must be set on every path.
        rows = new List<(string, double, string)>();
        var xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        if (xvfb is null) return false;
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Lets xvfb-run pick a free server number, so a display already in use does not stop the
        // run.
        psi.ArgumentList.Add("-a");
        psi.ArgumentList.Add("-s");
        // One single argument, passed on whole to the X server; the screen matches the window's
        // 1280×720.
        psi.ArgumentList.Add("-screen 0 1280x720x24");
        string self = Environment.ProcessPath ?? "dotnet";
        psi.ArgumentList.Add(self);
        // When the host is dotnet itself, it needs the assembly's path before the command's own
        // arguments.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            psi.ArgumentList.Add(typeof(RenderBench).Assembly.Location);
        psi.ArgumentList.Add("bench");
        psi.ArgumentList.Add("render");
        // Added to the inherited environment, so a marker set by the bench command also reaches
        // the new process and makes it print one value per row.
        psi.Environment[ChildVariable] = "1";
        Log.Info("no display: running the render benchmark under xvfb-run");
        using var p = Process.Start(psi);
        if (p is null) return false;
        // Errors are drained in the background while the output is read; otherwise a full error
        // pipe could block the child and leave both processes waiting.
        var err = p.StandardError.ReadToEndAsync();
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var line in text.Split('\n'))
        {
            // The outer bars yield empty first and last cells, so a full row splits into six, with
            // the value at index 3. Other output is skipped.
            var cells = line.Split('|', StringSplitOptions.TrimEntries);
            // | render | measure | value | unit |
            if (cells.Length >= 6 && cells[1] == "render" &&
                double.TryParse(cells[3], NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
                rows.Add((cells[2], v, cells[4]));
        }
        if (rows.Count == 0) Log.Error($"the render benchmark under xvfb-run printed no figures: {err.Result}");
        // Success means at least one row was read; the exit code is not consulted. A NaN failure
        // row parses as a number too, so it is passed on to the table.
        return rows.Count > 0;
    }
}
