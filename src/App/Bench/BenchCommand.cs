using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Blockline.App.Commands;
using Blockline.Engine;

namespace Blockline.App.Bench;

/// <summary>
/// `blockline bench [NAME...] [--runs N]`: runs the named benchmarks (all of them by default) and
/// prints one table. Every run of every benchmark (and of each of its variants) is a fresh process,
/// cold as a player meets the game; the table gives the minimum, median and maximum of the runs.
/// </summary>
public sealed class BenchCommand : ICommandProvider
{
    /// <summary>Set in a benchmark's own process: run the one benchmark here and print its rows.</summary>
    public const string ChildVariable = "BLOCKLINE_BENCH_CHILD";
    /// <summary>The variant a benchmark's own process runs.</summary>
    public const string VariantVariable = "BLOCKLINE_BENCH_VARIANT";
    /// <summary>The parent's clock (<see cref="Stopwatch.GetTimestamp"/>) just before it started the process.</summary>
    public const string StartedVariable = "BLOCKLINE_BENCH_STARTED";

    public const int DefaultRuns = 3;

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
        var runs = new Option<int>("--runs") { Description = "Fresh processes per benchmark and variant", DefaultValueFactory = _ => DefaultRuns };
        var cmd = new Command("bench", "Run the game's benchmarks, each in fresh processes, and print a table");
        cmd.Arguments.Add(names);
        cmd.Options.Add(runs);
        cmd.SetAction(r =>
        {
            var wanted = r.GetValue(names) ?? Array.Empty<string>();
            var all = AllBenchmarks();
            var run = wanted.Length == 0 ? all : all.Where(b => wanted.Contains(b.Name, StringComparer.OrdinalIgnoreCase)).ToList();
            var unknown = wanted.Where(w => !all.Any(b => string.Equals(b.Name, w, StringComparison.OrdinalIgnoreCase))).ToList();
            if (unknown.Count > 0)
            {
                Console.Error.WriteLine($"unknown benchmark(s): {string.Join(", ", unknown)}; known: {string.Join(", ", all.Select(b => b.Name))}");
                return 2;
            }
            if (Environment.GetEnvironmentVariable(ChildVariable) == "1")
            {
                // one benchmark's own process: its rows, one value each
                string variant = Environment.GetEnvironmentVariable(VariantVariable) ?? "";
                foreach (var b in run)
                    foreach (var (measure, value, unit) in b.Run(variant))
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {b.Name} | {measure} | {value:R} | {unit} |"));
                return 0;
            }
            int n = Math.Max(1, r.GetValue(runs));
            Console.WriteLine($"{n} fresh process(es) per benchmark and variant");
            Console.WriteLine("| benchmark | measure | min | median | max | unit |");
            Console.WriteLine("|---|---|---:|---:|---:|---|");
            foreach (var b in run)
                foreach (var variant in b.Variants)
                {
                    var table = new List<(string measure, string unit, List<double> values)>();
                    for (int i = 0; i < n; i++)
                        foreach (var (measure, value, unit) in RunFresh(b, variant))
                        {
                            int at = table.FindIndex(t => t.measure == measure);
                            if (at < 0) { table.Add((measure, unit, new List<double>())); at = table.Count - 1; }
                            table[at].values.Add(value);
                        }
                    foreach (var (measure, unit, values) in table)
                    {
                        var (min, median, max) = Spread(values);
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"| {b.Name} | {measure} | {min:0.###} | {median:0.###} | {max:0.###} | {unit} |"));
                    }
                }
            return 0;
        });
        return cmd;
    }

    /// <summary>Minimum, median (the mean of the middle two for an even count) and maximum.</summary>
    public static (double min, double median, double max) Spread(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return (double.NaN, double.NaN, double.NaN);
        var s = values.OrderBy(v => v).ToArray();
        int m = s.Length / 2;
        double median = s.Length % 2 == 1 ? s[m] : (s[m - 1] + s[m]) / 2.0;
        return (s[0], median, s[^1]);
    }

    /// <summary>The p-th percentile (0..100) of a sorted list, nearest rank.</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double p)
    {
        if (sorted.Count == 0) return double.NaN;
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }

    /// <summary>One run of a benchmark's variant in a fresh process of this program; its rows.</summary>
    private static List<(string, double, string)> RunFresh(IBenchmark b, string variant)
    {
        var rows = new List<(string, double, string)>();
        string self = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(BenchCommand).Assembly.Location);
        psi.ArgumentList.Add("bench");
        psi.ArgumentList.Add(b.Name);
        psi.Environment[ChildVariable] = "1";
        psi.Environment[VariantVariable] = variant;
        psi.Environment[StartedVariable] = Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture);
        Process? p;
        try { p = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception ex)
        {
            Log.Warning($"benchmark {b.Name}: no fresh process could be started ({ex.Message})");
            return new List<(string, double, string)> { ("FAILED: no fresh process", double.NaN, "") };
        }
        if (p is null) return rows;
        using (p)
        {
            var err = p.StandardError.ReadToEndAsync();
            string text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            foreach (var line in text.Split('\n'))
            {
                var cells = line.Split('|', StringSplitOptions.TrimEntries);
                // | name | measure | value | unit |
                if (cells.Length >= 6 && cells[1] == b.Name &&
                    double.TryParse(cells[3], NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
                    rows.Add((cells[2], v, cells[4]));
            }
            if (rows.Count == 0)
            {
                string why = err.Result.Trim();
                if (why.Length > 400) why = why[^400..];
                Log.Warning($"benchmark {b.Name} {variant}: the fresh process (exit {p.ExitCode}) printed no figures: {why}");
                rows.Add(("FAILED: no figures", double.NaN, ""));
            }
        }
        return rows;
    }

    /// <summary>Seconds since the parent started this benchmark process (NaN when not started by one).</summary>
    public static double SecondsSinceProcessStart()
    {
        var s = Environment.GetEnvironmentVariable(StartedVariable);
        if (s is null || !long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long t0)) return double.NaN;
        return (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;
    }
}
