/*
 * Builds the command that discovers benchmark types, checks the requested names against them and
 * prints results as a Markdown table. Discovery runs when the command is invoked, not when it is
 * built. Rows are printed as each benchmark returns them, and the exit code is 0, or 2 for an
 * unknown name.
 */
using System.CommandLine;
using System.Globalization;
using Blockline.App.Commands;

namespace Blockline.App.Bench;

/// <summary>`blockline bench [NAME...]`: runs the named benchmarks (all of them by default) and prints one table.</summary>
public sealed class BenchCommand : ICommandProvider
{
    /// <summary>
    /// Found by reflection, so a new benchmark needs no registration, only a public parameterless
    /// constructor. The ordinal sort keeps the table order stable.
    /// </summary>
    public static IReadOnlyList<IBenchmark> AllBenchmarks() =>
        typeof(IBenchmark).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && !t.IsInterface && typeof(IBenchmark).IsAssignableFrom(t))
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();

    public Command Create()
    {
        var names = new Argument<string[]>("names") { Arity = ArgumentArity.ZeroOrMore, Description = "Benchmarks to run (default: all)" };
        var cmd = new Command("bench", "Run the game's benchmarks and print a table");
        cmd.Arguments.Add(names);
        cmd.SetAction(r =>
        {
            var wanted = r.GetValue(names) ?? Array.Empty<string>();
            var all = AllBenchmarks();
            var run = wanted.Length == 0 ? all : all.Where(b => wanted.Contains(b.Name, StringComparer.OrdinalIgnoreCase)).ToList();
            var unknown = wanted.Where(w => !all.Any(b => string.Equals(b.Name, w, StringComparison.OrdinalIgnoreCase))).ToList();
            // Checked before anything runs: with one good name and one misspelt, nothing is
            // measured.
            if (unknown.Count > 0)
            {
                Console.Error.WriteLine($"unknown benchmark(s): {string.Join(", ", unknown)}; known: {string.Join(", ", all.Select(b => b.Name))}");
                return 2;
            }
            Console.WriteLine($"| benchmark | measure | value | unit |");
            Console.WriteLine($"|---|---|---:|---|");
            // MemoryBench and RenderBench parse these rows back from a child process, so the
            // column order and invariant number format must stay.
            foreach (var b in run)
                foreach (var (measure, value, unit) in b.Run())
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {b.Name} | {measure} | {value:0.###} | {unit} |"));
            return 0;
        });
        return cmd;
    }
}
