using System.Runtime.CompilerServices;

namespace Zoravex.Engine;

/// <summary>
/// Marks the few methods that run for every car in every physics step (<c>[MethodImpl(HotPath.Compiled)]</c>): they
/// are compiled optimised at their first call. Left to the runtime, they would run unoptimised (their vector maths
/// not inlined, several times slower) until its one background compiler got round to them, and at the start of a
/// level it is still busy with the code that built the level: a race or a short headless drive would spend most of
/// its first seconds that way. Each costs a few milliseconds of compiling once per process.
/// </summary>
public static class HotPath
{
    public const MethodImplOptions Compiled = MethodImplOptions.AggressiveOptimization;
}
