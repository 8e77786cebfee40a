using System.Runtime.InteropServices;

namespace Zoravex.Desktop;

/// <summary>On Windows the game is a windowed program, so no console opens beside it. Started from a terminal, it
/// writes to that terminal (the help, <c>--bench</c> and the monkey's figures, errors) once it is attached to it.</summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StandardOutput = -11;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Output already going to a file or a pipe needs nothing.
        if (GetStdHandle(StandardOutput) is var handle && handle != IntPtr.Zero && handle != new IntPtr(-1)) return;
        AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int which);
}
