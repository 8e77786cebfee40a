using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zoravex.Engine;

/// <summary>
/// Marks the few methods that run every frame, or for every car in every physics step
/// (<c>[MethodImpl(HotPath.Compiled)]</c>): they are compiled optimised rather than run unoptimised (their vector
/// maths not inlined, several times slower) until the runtime's one background compiler gets round to them, which at
/// the start of a level is still busy with the code that built the level. <see cref="CompileAhead"/> compiles them, and the physics library's exact contact
/// tests, on a worker ahead of their first call: compiled at first call instead, a computer driver's first step
/// after "GO" or a car's first touch of a wall would stop the game thread for several milliseconds each.
/// </summary>
public static class HotPath
{
    public const MethodImplOptions Compiled = MethodImplOptions.AggressiveOptimization;

    private static Task? compiling;
    private static readonly Lock gate = new();

    /// <summary>Starts compiling, once per process, the marked methods of <paramref name="assemblies"/> (and the engine's
    /// own) on a worker; later calls return the same task.</summary>
    public static Task CompileAhead(IEnumerable<Assembly> assemblies)
    {
        // The release compiled ahead of time has all of it in native code already.
        if (!RuntimeFeature.IsDynamicCodeCompiled) return Task.CompletedTask;
        lock (gate)
            return compiling ??= Task.Run(() =>
            {
                foreach (var assembly in assemblies.Append(typeof(HotPath).Assembly).Distinct())
                    foreach (var method in MarkedMethods(assembly))
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                MeshContacts.CompileAhead();
            });
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Runs under the JIT only, where nothing is trimmed.")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Runs under the JIT only, where nothing is trimmed.")]
    private static IEnumerable<MethodInfo> MarkedMethods(Assembly assembly) =>
        assembly.GetTypes()
            .Where(type => !type.ContainsGenericParameters)
            .SelectMany(type => type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(method => !method.ContainsGenericParameters && method.MethodImplementationFlags.HasFlag(MethodImplAttributes.AggressiveOptimization));
}
