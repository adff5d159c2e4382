/*
 * Builds levels from the command line: each requested level is built and checked, its files are
 * written, and the compiler then runs on them. That order matters, because Compile works from the
 * raw files Write has just put in the tree. A level that fails is counted and skipped, so the
 * others still get built. The exit code is 0 when no level failed, 1 when at least one did, and 2
 * when there was no tree or no level to work on.
 */
using System.CommandLine;
using Blockline.Engine;
using Blockline.Game;

namespace Blockline.App.Commands;

/// <summary>`blockline build-level LEVEL`: reads levels/LEVEL/LEVEL.level, checks it, writes the level's raw
/// files, scenery, signal placement and terrain bounds, and compiles the track.</summary>
public sealed class LevelToolCommand : ICommandProvider
{
    public Command Create()
    {
        var levels = new Argument<string[]>("levels") { Arity = ArgumentArity.ZeroOrMore, Description = "Levels to build (default: every level under levels/)" };
        var root = new Option<string?>("--root") { Description = "Source tree to work in (default: the one around the current folder)" };
        var cmd = new Command("build-level", "Build a level's raw track, stations, placement and terrain files from its description, then compile it");
        cmd.Arguments.Add(levels);
        cmd.Options.Add(root);
        cmd.SetAction(r =>
        {
            string? tree = LevelCommands.Root(r.GetValue(root));
            if (tree is null) return 2;
            var names = r.GetValue(levels) is { Length: > 0 } given ? given : LevelTool.Levels(tree).ToArray();
            if (names.Length == 0) { Console.Error.WriteLine("no level descriptions under levels/"); return 2; }
            Log.Enabled = false;
            int failed = 0;
            foreach (var level in names)
            {
                var result = LevelTool.Build(tree, level);
                if (!result.Ok)
                {
                    foreach (var p in result.Problems) Console.Error.WriteLine(p);
                    Console.Error.WriteLine($"{level}: {result.Problems.Count} problem(s); nothing written");
                    failed++;
                    continue;
                }
                // Track path and station files are left out of this listing only; Write still
                // receives the whole result.
                foreach (var f in result.Files.Keys.Where(k => !k.EndsWith("_path.txt", StringComparison.Ordinal) && !k.EndsWith("_stations.txt", StringComparison.Ordinal)))
                    Console.WriteLine($"{level}: wrote {f}");
                LevelTool.Write(tree, result);
                // The compiled files come from the compiler run on the raw files just written.
                if (!LevelTool.Compile(tree, level)) { failed++; continue; }
                var m = result.Model!;
                // The block count is the highest block number plus one, since numbering starts at
                // zero: a max_block of 11 is shown as 12 blocks.
                Console.WriteLine($"{level}: compiled {m.Points.Count} points, {result.Compiler!.switch_count} switch points, "
                                  + $"{result.Compiler.max_block + 1} blocks, {result.Compiler.semaphore_count} signals, {m.Stations.Count} stations");
            }
            return failed == 0 ? 0 : 1;
        });
        return cmd;
    }
}
