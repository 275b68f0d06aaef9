namespace Town.Benchmarks;

/// <summary>One named benchmark; `dotnet run -c Release --project bench/Town.Benchmarks -- NAME` runs it.</summary>
public interface ITownBenchmark
{
    string Name { get; }

    string Description { get; }

    /// <summary>Runs the benchmark, prints its figures and returns the process exit code.</summary>
    int Run(string[] args);
}
