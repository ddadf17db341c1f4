// Each test class runs beside the others: the current world, and the game state kept in it, follow the code
// that made the world.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

namespace Furnish.Game.Tests
{
    /// <summary>Test classes that watch or change what is one per process (the log, its level) run alone, after the rest.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class ProcessWide
    {
        public const string Name = "process-wide state";
    }
}
