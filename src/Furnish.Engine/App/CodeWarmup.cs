using System.Reflection;
using System.Runtime.CompilerServices;

namespace Furnish.Engine;

/// <summary>
/// Compiles the methods of some types on a worker thread, ahead of the frame that first runs them. A run with no
/// start-up JIT profile yet (the first after an install or a build) would otherwise compile them on the main
/// thread in that frame: a stage's win runs about ninety methods for the first time. Open generic and abstract
/// methods, and any the runtime will not prepare, are left to be compiled when called; the instantiations a road
/// needs are given as closed methods.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Starts compiling the types' methods (nested types' too) and the closed generic <paramref name="methods"/>;
    /// answers how many were compiled, when done.
    /// </summary>
    public static Task<int> Start(IReadOnlyList<Type> types, IReadOnlyList<MethodInfo>? methods = null) => Task.Run(() =>
    {
        var compiled = 0;
        foreach (var type in types) compiled += Prepare(type);
        foreach (var method in methods ?? [])
            if (!method.ContainsGenericParameters && Prepare(method.MethodHandle, method.GetGenericArguments())) compiled++;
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

    private static bool Prepare(RuntimeMethodHandle method, Type[]? instantiation = null)
    {
        try
        {
            // Asking for the entry point compiles a virtual or interface method too, which preparing alone leaves.
            _ = method.GetFunctionPointer();
            if (instantiation is { Length: > 0 })
                RuntimeHelpers.PrepareMethod(method, Array.ConvertAll(instantiation, t => t.TypeHandle));
            else RuntimeHelpers.PrepareMethod(method);
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException or MissingMethodException)
        {
            return false;
        }
    }
}
