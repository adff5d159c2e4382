/*
 * Turns the command line into either a game run or a sub-command. Parsing picks the action, and
 * the root one copies the option values into a PlayOptions for GameHost.Play, whose return value
 * becomes the process's exit code.
 */
using System.CommandLine;
using Blockline.App;

var headless = new Option<bool>("--headless") { Description = "Run without a window or audio device" };
// Nullable so that leaving it out differs from 0: without it a screenshot run stops after 5 frames
// and other runs have no limit.
var frames = new Option<int?>("--frames") { Description = "Stop after this many frames" };
var scene = new Option<string?>("--scene") { Description = "Open this scene instead of the boot scene" };
var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame to this file and exit" };

var seed = new Option<int?>("--seed") { Description = "Seed the game's random draws, so that a headless run with the same inputs repeats (also BLOCKLINE_SEED)" };
var frameTimes = new Option<bool>("--frame-times") { Description = "Show the frame-time overlay from the start (F3 switches it)" };

var root = new RootCommand("Blockline: a railway driving and signalling game");
root.Options.Add(headless);
root.Options.Add(frames);
root.Options.Add(scene);
root.Options.Add(screenshot);
root.Options.Add(frameTimes);
root.Options.Add(seed);
// Found by reflection, so a new provider needs only a parameterless constructor to appear here.
foreach (var c in Blockline.App.Commands.ICommandProvider.All()) root.Subcommands.Add(c);
root.SetAction(r => GameHost.Play(new PlayOptions
{
    Headless = r.GetValue(headless),
    Frames = r.GetValue(frames),
    Scene = r.GetValue(scene),
    Screenshot = r.GetValue(screenshot),
    FrameTimes = r.GetValue(frameTimes),
    Seed = r.GetValue(seed),
}));

return root.Parse(args).Invoke();
