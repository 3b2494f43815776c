namespace RushCity.Tests;

/// <summary>
/// Test classes that need the process to themselves: the console and environment variables, the process's
/// memory, benchmark timings, and waits on real background work within a real-time limit.
/// They run one at a time, after the rest have run side by side (xunit.runner.json switches the side-by-side
/// running on and off).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide state";
}
