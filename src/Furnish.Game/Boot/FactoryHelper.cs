/*
 * Calls the static Setup of each listed factory by reflection, in list order, giving each the same
 * full product list, and then initialises the storages.
 */
using System.Reflection;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Boot;

/// <summary>The start-up registration: fills every factory from the product list, then loads the storages.</summary>
public static class FactoryHelper
{
    public static void Setup() => Setup(FactoryRegistrations.Factories, FactoryRegistrations.Products);

    public static void Setup(IReadOnlyList<Type> factories, IReadOnlyList<Type> products)
    {
        foreach (var factory in factories)
        {
            if (!typeof(IFactory).IsAssignableFrom(factory) || factory.IsInterface || factory.IsGenericTypeDefinition)
                throw new ArgumentException($"{factory.Name} is not a concrete factory.");
            // FlattenHierarchy also finds a public static Setup inherited from a base class.
            var setup = factory.GetMethod("Setup", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy, [typeof(IReadOnlyList<Type>)])
                        ?? throw new MissingMethodException(factory.Name, "Setup");
            try { setup.Invoke(null, [products]); }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                // Rethrows the factory's own exception with its stack trace kept, instead of the
                // reflection wrapper.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex.InnerException);
            }
        }
        // Reached only once the loop has finished, since a bad type or failing Setup throws first.
        FactoryStorage.Init();
    }
}
