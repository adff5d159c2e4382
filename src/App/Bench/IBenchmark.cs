namespace Blockline.App.Bench;

/// <summary>One benchmark of `blockline bench`; every such type in this assembly is picked up.</summary>
public interface IBenchmark
{
    /// <summary>The name used on the command line (`blockline bench NAME`).</summary>
    string Name { get; }

    /// <summary>Runs and returns rows of (measure, value, unit) for the table.</summary>
    IEnumerable<(string measure, double value, string unit)> Run();
}
