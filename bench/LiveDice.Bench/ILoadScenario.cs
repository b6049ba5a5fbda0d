/// <summary>A load scenario that is not a BenchmarkDotNet class: run by naming it as the first argument.</summary>
internal interface ILoadScenario
{
    /// <summary>The name given on the command line.</summary>
    string Name { get; }

    /// <summary>Runs the scenario with the remaining arguments and prints its figures; returns the exit code.</summary>
    Task<int> RunAsync(string[] args);
}
