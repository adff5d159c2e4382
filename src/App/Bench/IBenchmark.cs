namespace Blockline.App.Bench;

/// <summary>One benchmark of `blockline bench`; every such type in this assembly is picked up.</summary>
public interface IBenchmark
{
    /// <summary>The name used on the command line (`blockline bench NAME`).</summary>
    string Name { get; }

    /// <summary>
    /// The ways the benchmark is run, each in fresh processes of its own (for example headless and
    /// in a window); one empty variant for a benchmark that runs one way.
    /// </summary>
    IReadOnlyList<string> Variants => new[] { "" };

    /// <summary>Runs one variant and returns rows of (measure, value, unit) for the table.</summary>
    IEnumerable<(string measure, double value, string unit)> Run(string variant);
}
