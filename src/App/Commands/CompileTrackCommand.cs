/*
 * Provides the command that compiles track sources for the named levels, or for those LevelTool
 * finds. LevelCommands.Root settles the source tree first, then LevelTool.Compile handles one
 * level at a time. The exit code is 2 without a tree, 1 if a level failed and 0 otherwise.
 */
using System.CommandLine;
using Blockline.Engine;
using Blockline.Game;

namespace Blockline.App.Commands;

/// <summary>`blockline compile-track LEVEL`: compiles levels/LEVEL/path.txt and stations.txt into
/// data/resources/terrain/LEVEL_path.txt and LEVEL_stations.txt.</summary>
public sealed class CompileTrackCommand : ICommandProvider
{
    public Command Create()
    {
        var levels = new Argument<string[]>("levels") { Arity = ArgumentArity.ZeroOrMore, Description = "Levels to compile (default: every level under levels/)" };
        var root = new Option<string?>("--root") { Description = "Source tree to work in (default: the one around the current folder)" };
        var verbose = new Option<bool>("--verbose") { Description = "Print the compiler's trace lines" };
        var cmd = new Command("compile-track", "Compile a level's raw track and stations into the game's track and station files");
        cmd.Arguments.Add(levels);
        cmd.Options.Add(root);
        cmd.Options.Add(verbose);
        cmd.SetAction(r =>
        {
            string? tree = LevelCommands.Root(r.GetValue(root));
            if (tree is null) return 2;
            // An empty argument list fails the length pattern and falls back to the levels found
            // in the tree.
            var names = r.GetValue(levels) is { Length: > 0 } given ? given : LevelTool.Levels(tree).ToArray();
            Log.Enabled = r.GetValue(verbose);
            // A failure is counted rather than ending the loop, so later levels are still
            // compiled: one failure in three gives two success lines and exit code 1.
            int failed = 0;
            foreach (var level in names)
            {
                if (LevelTool.Compile(tree, level)) Console.WriteLine($"{level}: compiled into {LevelTool.TerrainFolder}/{level}_path.txt and {level}_stations.txt");
                else failed++;
            }
            return failed == 0 ? 0 : 1;
        });
        return cmd;
    }
}

/// <summary>
/// Resolves the source tree: a given path is made absolute and used as it is, and only without one
/// is the tree looked up from the current folder. Null means the error has already been printed, so
/// callers need only return.
/// </summary>
internal static class LevelCommands
{
    public static string? Root(string? given)
    {
        string? tree = given is not null ? Path.GetFullPath(given) : LevelTool.FindRoot(Directory.GetCurrentDirectory());
        if (tree is null || !Directory.Exists(tree))
        {
            Console.Error.WriteLine("no source tree found: run inside the Blockline folder or pass --root");
            return null;
        }
        return tree;
    }
}
