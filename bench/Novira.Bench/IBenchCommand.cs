namespace Novira.Bench;

/// <summary>A measurement that is not a BenchmarkDotNet benchmark: it runs once and prints its figures.</summary>
public interface IBenchCommand
{
    string Name { get; }

    Task<int> RunAsync(string[] args);
}
