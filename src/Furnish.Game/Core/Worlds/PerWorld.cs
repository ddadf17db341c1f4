using Furnish.Engine;

namespace Furnish.Game.Core;

/// <summary>
/// The game state of type <typeparamref name="T"/> that belongs to the current world: a new world (a new game,
/// a data reset that builds one, each test) starts with a fresh one, so nothing needs a hand-written reset. Code
/// that runs with no world at all (plain unit tests of helpers) shares one instance.
/// </summary>
public static class PerWorld<T> where T : class, new()
{
    private static readonly T WithoutWorld = new();

    public static T Current => World.CurrentOrNull is { } world ? world.State<T>() : WithoutWorld;
}
