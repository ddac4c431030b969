namespace Kerbside.Bench;

/// <summary>One benchmark. Add a class implementing this with a public parameterless constructor and the runner finds it.</summary>
public interface IBenchmark
{
    /// <summary>The name to pick it by on the command line.</summary>
    string Name { get; }

    void Run(BenchReport report);
}
