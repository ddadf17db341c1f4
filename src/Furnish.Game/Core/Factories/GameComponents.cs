using System.Runtime.CompilerServices;
using Furnish.Engine;

namespace Furnish.Game.Core;

/// <summary>
/// The game's data templates name the game's components, so those are known to the template library as soon as
/// any game code runs, not only once some start-up path has registered them.
/// </summary>
internal static class GameComponents
{
#pragma warning disable CA2255 // the game's own assembly: its components must be known before its first template
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => TemplateLibrary.RegisterComponentAssembly(typeof(GameComponents).Assembly);
}
