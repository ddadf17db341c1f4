using System.Reflection;
using System.Runtime.CompilerServices;

namespace Furnish.Engine;

/// <summary>
/// Compiles the methods of some types on a worker thread, ahead of the frame that first runs them. A run with no
/// start-up JIT profile yet (the first after an install or a build) would otherwise compile them on the main
/// thread in that frame: a stage's win runs about ninety methods for the first time. Generic and abstract methods,
/// and any the runtime will not prepare, are left to be compiled when called.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Starts compiling the types' methods (nested types' too); answers how many were compiled, when done.</summary>
    public static Task<int> Start(IReadOnlyList<Type> types) => Task.Run(() =>
    {
        var compiled = 0;
        foreach (var type in types) compiled += Prepare(type);
        return compiled;
    });

    private static int Prepare(Type type)
    {
        if (type.ContainsGenericParameters) return 0;
        var compiled = 0;
        foreach (var method in type.GetMethods(Declared))
            if (!method.IsAbstract && !method.ContainsGenericParameters && Prepare(method.MethodHandle)) compiled++;
        foreach (var constructor in type.GetConstructors(Declared))
            if (!constructor.IsStatic && Prepare(constructor.MethodHandle)) compiled++;
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) compiled += Prepare(nested);
        return compiled;
    }

    private static bool Prepare(RuntimeMethodHandle method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method);
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMethodException)
        {
            return false;
        }
    }
}
