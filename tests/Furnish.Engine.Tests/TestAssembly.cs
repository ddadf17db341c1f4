// Each test class runs beside the others: the current world follows the code that made it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

namespace Furnish.Engine.Tests
{
    /// <summary>Test classes that watch or change what is one per process (the log) run alone, after the rest.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class ProcessWide
    {
        public const string Name = "process-wide state";
    }
}
