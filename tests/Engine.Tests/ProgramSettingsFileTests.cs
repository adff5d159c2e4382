using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Blockline.Tests;
using Xunit.Abstractions;

namespace Blockline.Engine.Tests;

/// <summary>
/// The built program started on a player's settings folder as a hand edit, a crash or a hostile user
/// left it: it starts, plays into the menu, saves on its way out, and the player's file is either
/// left as it was or kept aside byte for byte, with every key that could be read still there.
/// </summary>
public class ProgramSettingsFileTests : EngineTest
{
    private readonly ITestOutputHelper output;
    public ProgramSettingsFileTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Runs the built program with the settings in <paramref name="configDir"/>; null when it is not built.</summary>
    internal static async Task<(int code, string log)?> Run(ITestOutputHelper output, string configDir, IDictionary<string, string?>? env, params string[] args)
    {
        var app = WindowShots.FindProgram();
        if (app is null) { output.WriteLine("the blockline program is not built: skipped (dotnet build Blockline.slnx)"); return null; }
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(app);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["BLOCKLINE_CONFIG_DIR"] = configDir;
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(120)))
            await p.WaitForExitAsync(cts.Token);
        string log = await stdout + await stderr;
        output.WriteLine(log);
        return (p.ExitCode, log);
    }

    private const string Progress = "\"MissionComplete\": 7, \"Mission\": 8, \"ShadowQuality\": 2";

    /// <summary>
    /// name, what to put in the settings file's place, and the keys (with their values) that must
    /// still be readable after the run; null for a file that had to be left as it was.
    /// </summary>
    public static TheoryData<string, string, string?> Files => new()
    {
        { "repeated key", "{\"ints\": {" + Progress + ", \"MissionComplete\": 9}, \"floats\": {\"Version\": 0.714, \"FXVolume\": 0.25}, \"strings\": {}}",
            "MissionComplete=9 Mission=8 ShadowQuality=2 FXVolume=0.25" },
        { "wrong kind", "{\"ints\": {" + Progress + ", \"Freeplay_Level\": \"three\"}, \"floats\": {\"Version\": 0.714, \"FXVolume\": [1], \"MusicVolume\": 0.2}, \"strings\": {\"Language\": 5, \"Version_String\": \"b\"}}",
            "MissionComplete=7 Mission=8 ShadowQuality=2 MusicVolume=0.2 Version_String=b" },
        { "huge value", "{\"ints\": {" + Progress + "}, \"floats\": {\"Version\": 0.714}, \"strings\": {\"Language\": \"" + new string('x', 300_000) + "\", \"Version_String\": \"b\"}}",
            "MissionComplete=7 Mission=8 ShadowQuality=2 Version_String=b" },
        { "version missing", "{\"ints\": {" + Progress + "}, \"floats\": {\"FXVolume\": 0.4}, \"strings\": {}}",
            "MissionComplete=7 Mission=8 ShadowQuality=2 FXVolume=0.4 Version=0.714" },
        { "not json", "{\"ints\": {" + Progress + ", ", "" },
        { "huge file", "{\"ints\": {" + Progress + "}, \"strings\": {\"k\": \"" + new string('y', 3_000_000) + "\"}}", "" },
        { "unreadable", "<loop>", null },
        { "directory", "<dir>", null },
        { "named pipe", "<fifo>", null },
    };

    /// <summary>Runs a small system tool to the end; false when it is not there or fails.</summary>
    private static bool Tool(string name, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public async Task A_hostile_settings_file_never_stops_the_game_nor_loses_what_could_be_read(string name, string content, string? survivors)
    {
        string path = Path.Combine(TempDir, "settings.json");
        byte[] original = System.Text.Encoding.UTF8.GetBytes(content);
        if (content == "<loop>") File.CreateSymbolicLink(path, path);
        else if (content == "<dir>") { Directory.CreateDirectory(path); File.WriteAllText(Path.Combine(path, "keep"), "mine"); }
        else if (content == "<fifo>")
        {
            // opening a pipe for reading waits for a writer: the game must not
            if (!Tool("mkfifo", path)) { output.WriteLine("no mkfifo here: skipped"); return; }
        }
        else File.WriteAllBytes(path, original);

        var run = await Run(output, TempDir, null, "--headless", "--frames", "40");
        if (run is null) return;
        var (code, log) = run.Value;
        Assert.True(code == 0, $"{name}: exit code {code}");
        Assert.DoesNotContain("Unhandled", log);
        Assert.Contains("scene 'main_menu' loaded", log);

        if (survivors is null)
        {
            // could not be read: left exactly as it was, and nothing written beside it
            if (content == "<loop>") Assert.Equal(path, new FileInfo(path).LinkTarget);
            else if (content == "<fifo>") Assert.True(Tool("test", "-p", path), "the pipe is still there");
            else Assert.Equal("mine", File.ReadAllText(Path.Combine(path, "keep")));
            Assert.Equal(new[] { "settings.json" }, Directory.GetFileSystemEntries(TempDir).Select(Path.GetFileName));
            Assert.Contains("could not be read", log);
            return;
        }

        // the file as the player had it is left, or kept aside byte for byte, or every value it held is in the new one
        var now = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var asides = Directory.GetFiles(TempDir, "settings.json.damaged-*");
        bool untouched = File.ReadAllBytes(path).AsSpan().SequenceEqual(original);
        bool keptAside = asides.Any(a => SHA256.HashData(File.ReadAllBytes(a)).AsSpan().SequenceEqual(SHA256.HashData(original)));
        Assert.True(untouched || keptAside || AllValuesIn(content, now), $"{name}: the player's file is neither untouched nor kept aside");

        foreach (var pair in survivors.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, want) = (pair.Split('=')[0], pair.Split('=')[1]);
            var got = now.Select(s => s.Value![key]).FirstOrDefault(v => v is not null);
            Assert.True(got is not null, $"{name}: \"{key}\" was lost");
            Assert.Equal(want, got!.ToString());
        }
        Assert.Empty(Directory.GetFiles(TempDir, "*.tmp"));
    }

    /// <summary>Every value of every section of the old text (repeats included) is in the new file.</summary>
    private static bool AllValuesIn(string oldText, JsonObject now)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(oldText);
            foreach (var section in doc.RootElement.EnumerateObject())
                foreach (var kv in section.Value.EnumerateObject())
                    if (now[section.Name]?[kv.Name]?.ToJsonString() != kv.Value.GetRawText()) return false;
            return true;
        }
        catch (System.Text.Json.JsonException) { return false; }
    }

    [Fact]
    public async Task A_window_that_cannot_be_opened_ends_the_program_with_a_reason()
    {
        // a display variable naming no server, and a Wayland display alone
        foreach (var env in new Dictionary<string, string?>[]
        {
            new() { ["DISPLAY"] = ":917", ["WAYLAND_DISPLAY"] = null },
            new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = "wayland-0" },
        })
        {
            var run = await Run(output, TempDir, env, "--frames", "3");
            if (run is null) return;
            Assert.Equal(3, run.Value.code); // not a crash (a signal gives 128 and more)
            Assert.Contains("the window cannot be opened", run.Value.log);
        }
    }

    /// <summary>An authority file of one MIT cookie for display <paramref name="number"/> of this machine.</summary>
    private static void WriteAuthority(string path, int number, byte[] cookie)
    {
        var bytes = new List<byte>();
        void Field(byte[] b) { bytes.Add((byte)(b.Length >> 8)); bytes.Add((byte)b.Length); bytes.AddRange(b); }
        bytes.Add(1); bytes.Add(0); // a local entry
        Field(System.Text.Encoding.ASCII.GetBytes(Environment.MachineName));
        Field(System.Text.Encoding.ASCII.GetBytes(number.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Field(System.Text.Encoding.ASCII.GetBytes("MIT-MAGIC-COOKIE-1"));
        Field(cookie);
        File.WriteAllBytes(path, bytes.ToArray());
    }

    [Fact]
    public async Task An_X_server_that_refuses_the_game_ends_the_program_with_a_reason()
    {
        // an X server that wants a cookie: the right one opens the window, a wrong one or none ends
        // the program with a reason instead of the window library's crash
        string? xvfb = Environment.GetEnvironmentVariable("PATH")?.Split(':')
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb is null) { output.WriteLine("no Xvfb here: skipped"); return; }
        int number = 900 + System.Random.Shared.Next(90);
        string good = Path.Combine(TempDir, "good"), bad = Path.Combine(TempDir, "bad");
        WriteAuthority(good, number, RandomNumberGenerator.GetBytes(16));
        WriteAuthority(bad, number, RandomNumberGenerator.GetBytes(16));
        using var server = Process.Start(new ProcessStartInfo(xvfb)
        {
            ArgumentList = { ":" + number, "-auth", good, "-screen", "0", "640x480x24", "-nolisten", "tcp" },
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        try
        {
            for (int i = 0; i < 100 && !File.Exists("/tmp/.X11-unix/X" + number); i++) await Task.Delay(50);
            foreach (var (authority, opens) in new[] { (good, true), (bad, false), (Path.Combine(TempDir, "none"), false) })
            {
                var run = await Run(output, TempDir, new Dictionary<string, string?> { ["DISPLAY"] = ":" + number, ["XAUTHORITY"] = authority }, "--frames", "3");
                if (run is null) return;
                if (opens) Assert.Equal(0, run.Value.code);
                else
                {
                    Assert.Equal(3, run.Value.code); // not a crash (a signal gives 128 and more)
                    Assert.Contains("refuses the game's connection", run.Value.log);
                }
            }
        }
        finally
        {
            server.Kill();
            await server.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task A_screenshot_that_was_not_written_fails_the_run()
    {
        if (!TestWindow.Available(output)) return;
        // something that cannot be written over stands where the picture should go
        string target = Path.Combine(TempDir, "shot.png");
        Directory.CreateDirectory(target);
        var run = await Run(output, TempDir, null, "--screenshot", target, "--scene", "render_test", "--frames", "2");
        if (run is null) return;
        Assert.NotEqual(0, run.Value.code);
        Assert.Contains("no screenshot was written", run.Value.log);
    }
}
