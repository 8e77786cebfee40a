using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Zoravex.Engine;

/// <summary>What reading a small file came to.</summary>
public enum FileReadStatus
{
    Read,
    /// <summary>Nothing there.</summary>
    Missing,
    /// <summary>Something that is not a plain file: a folder, a device, a pipe.</summary>
    NotAFile,
    /// <summary>A plain file larger than the reader takes.</summary>
    TooLarge,
    /// <summary>There, but it could not be read (permissions, an I/O error).</summary>
    Unreadable,
}

/// <summary>The bytes of a file, or why there are none; <see cref="Problem"/> says it in words for a log line.</summary>
public readonly record struct FileContent(FileReadStatus Status, byte[] Bytes, string Problem)
{
    public bool IsRead => Status == FileReadStatus.Read;
}

/// <summary>
/// How the game touches its own files in a data folder that someone else may be able to write to: it reads only plain
/// files of a bounded size (a pipe or device planted at a file's name can neither hang the start nor fill memory),
/// never follows a link when it opens a file to write, creates temporary files exclusively, and makes what it creates
/// readable by the player alone.
/// </summary>
public static partial class DataFiles
{
    /// <summary>Files the game creates: read and write for the owner only.</summary>
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>Folders the game creates: the owner only.</summary>
    public const UnixFileMode OwnerOnlyFolder = OwnerOnly | UnixFileMode.UserExecute;

    /// <summary>The system calls below use the flag values and structure layout of Linux on x86-64; elsewhere the
    /// managed fallbacks do the same checks a little less strictly (a check, then an open).</summary>
    private static bool UseSystemCalls { get; } =
        OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;

    /// <summary>Creates the folder (and its parents) if missing, for the owner only; an existing one is left as it is.</summary>
    public static void CreateFolder(string path)
    {
        // Asked before every save: an existing folder costs a look, not the objects a creation makes.
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, OwnerOnlyFolder);
    }

    /// <summary>Reads a whole plain file of at most <paramref name="maxBytes"/> bytes, following links. Never blocks
    /// on a pipe or device and never reads more than <paramref name="maxBytes"/> + 1 bytes.</summary>
    public static FileContent Read(string path, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        try
        {
            using var file = UseSystemCalls ? OpenForReading(path) : ManagedOpenForReading(path);
            if (file is null) return new FileContent(FileReadStatus.Missing, [], $"there is no file {path}");
            if (!file.IsPlainFile) return new FileContent(FileReadStatus.NotAFile, [], $"{path} is not a plain file (a folder, a device or a pipe)");
            if (file.Length > maxBytes) return TooLarge(path, maxBytes);
            var buffer = new byte[(int)Math.Min(maxBytes + 1, Math.Max(file.Length + 1, 4096))];
            int filled = 0;
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (filled > maxBytes) return TooLarge(path, maxBytes);
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
                }
                int read = file.Stream.Read(buffer, filled, buffer.Length - filled);
                if (read == 0) break;
                filled += read;
            }
            if (filled > maxBytes) return TooLarge(path, maxBytes);
            Array.Resize(ref buffer, filled);
            return new FileContent(FileReadStatus.Read, buffer, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new FileContent(FileReadStatus.Unreadable, [], $"{path} cannot be read: {e.Message}");
        }
    }

    private static FileContent TooLarge(string path, long maxBytes) =>
        new(FileReadStatus.TooLarge, [], $"{path} is larger than the {maxBytes} bytes it may hold");

    /// <summary>Opens a plain file to add lines at its end (every write goes to the end, whoever else writes to it),
    /// created for the owner only if missing; <paramref name="truncate"/> empties it first. A link, folder, device or
    /// pipe at <paramref name="path"/> is refused with an <see cref="IOException"/> and left untouched.</summary>
    public static FileStream OpenForAppending(string path, bool truncate = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!UseSystemCalls) return ManagedOpenForAppending(path, truncate);
        int flags = O_WRONLY | O_APPEND | O_CREAT | O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC | O_NOCTTY | (truncate ? O_TRUNC : 0);
        // O_TRUNC would empty a FIFO or device before the check below: open without it and truncate a plain file after.
        var handle = Open(path, flags & ~O_TRUNC, 0b110_000_000);
        try
        {
            if (!IsPlainFile(handle)) throw new IOException($"{path} is not a plain file (a folder, a device or a pipe); it is left alone");
            if (truncate) RandomAccess.SetLength(handle, 0);
            return new FileStream(handle, FileAccess.Write, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Creates a new plain file for writing, for the owner only; fails with an <see cref="IOException"/> if
    /// anything (a file, a folder, a link) already has the name. A <paramref name="bufferSize"/> of 0 suits a caller
    /// that writes the whole file at once.</summary>
    public static FileStream CreateNew(string path, int bufferSize = 4096)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = bufferSize };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        return new FileStream(path, options);
    }

    /// <summary>A fresh name beside <paramref name="path"/> to write a new copy under before renaming it into place: no
    /// earlier save, crash or planted file can hold it, and <see cref="RemoveLeftoverTempFiles"/> finds it.</summary>
    public static string TempPathFor(string path) =>
        $"{path}.tmp-{Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8))}";

    /// <summary>Removes the copies of <paramref name="path"/> that a crash or a kill left half written before their
    /// rename (<see cref="TempPathFor"/>); the file itself is still the real one. Only files and links go: a folder
    /// of that name is not ours to remove. What cannot be removed stays; a fresh name is used for the next save.</summary>
    public static void RemoveLeftoverTempFiles(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        try
        {
            foreach (var leftover in Directory.EnumerateFileSystemEntries(folder, Path.GetFileName(path) + ".tmp*"))
            {
                try
                {
                    if (IsLink(leftover) || !Directory.Exists(leftover)) File.Delete(leftover);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>, in its folder (made if missing):
    /// into a freshly named temporary file, flushed to the disk, then renamed over the old file, which replaces
    /// whatever has the name (a link included) and never writes through it; a crash leaves the old file or the new.
    /// <paramref name="wrapTemp"/> (for tests) wraps the temporary file's stream, to make the write fail midway.</summary>
    public static void WriteWhole(string path, ReadOnlySpan<byte> bytes, Func<Stream, Stream>? wrapTemp = null)
    {
        CreateFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tempPath = TempPathFor(path);
        try
        {
            // The whole file goes in one write: no buffer of the stream's own.
            using (var file = CreateNew(tempPath, bufferSize: 0))
            {
                var target = wrapTemp?.Invoke(file) ?? file;
                target.Write(bytes);
                target.Flush();
                file.Flush(flushToDisk: true);
            }
            File.Move(tempPath, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The temporary file may never have been made; the save's own failure is what the caller hears about.
            try { File.Delete(tempPath); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Takes an exclusive advisory lock on the whole open file without waiting; false when someone (another
    /// process, or another open of the same file in this one) holds it. The system drops it when the file is closed
    /// or the process ends.</summary>
    public static bool TryLockExclusively(FileStream stream)
    {
        if (UseSystemCalls)
        {
            if (WithFd(stream.SafeFileHandle, fd => SysFlock(fd, LOCK_EX | LOCK_NB)) == 0) return true;
            int errno = Marshal.GetLastPInvokeError();
            if (errno == EWOULDBLOCK) return false;
            throw new IOException($"cannot lock {stream.Name}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        if (OperatingSystem.IsMacOS()) return true;
        try
        {
            stream.Lock(0, long.MaxValue);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>True when <paramref name="path"/> names a symbolic link (to anything, or to nothing).</summary>
    public static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // ---- the system calls ----

    private const int O_WRONLY = 0x1, O_CREAT = 0x40, O_NOCTTY = 0x100, O_TRUNC = 0x200, O_APPEND = 0x400,
        O_NONBLOCK = 0x800, O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000;
    private const int ENOENT = 2, ENOTDIR = 20, EACCES = 13, EPERM = 1, ELOOP = 40, ENXIO = 6, EWOULDBLOCK = 11;
    private const int LOCK_SH = 1, LOCK_EX = 2, LOCK_NB = 4;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SysOpen(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int SysFlock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int SysStatx(int dirfd, string path, int flags, uint mask, byte* buffer);

    private static SafeFileHandle Open(string path, int flags, int mode)
    {
        if (path.Contains('\0')) throw new IOException($"'{path.Replace('\0', '?')}' is not a usable file name");
        int fd = SysOpen(path, flags, mode);
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        int errno = Marshal.GetLastPInvokeError();
        string reason = Marshal.GetPInvokeErrorMessage(errno);
        throw errno switch
        {
            EACCES or EPERM => new UnauthorizedAccessException($"{path}: {reason}"),
            ELOOP => new IOException($"{path} is a link; the game does not write through links, so it is left alone"),
            ENXIO => new IOException($"{path} is not a plain file (a device or a pipe); it is left alone"),
            ENOENT or ENOTDIR => new FileNotFoundException($"{path}: {reason}", path),
            _ => new IOException($"{path}: {reason}"),
        };
    }

    private static int WithFd(SafeFileHandle handle, Func<int, int> call)
    {
        bool added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            return call((int)handle.DangerousGetHandle());
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    private static unsafe (bool Plain, long Size) Stat(SafeFileHandle handle)
    {
        // struct statx: the mode is a 16-bit field at offset 28 and the size a 64-bit one at offset 40.
        byte* buffer = stackalloc byte[256];
        if (WithFd(handle, fd => SysStatx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, buffer)) != 0)
            throw new IOException($"cannot tell what kind of file this is: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        int mode = *(ushort*)(buffer + 28);
        long size = *(long*)(buffer + 40);
        return ((mode & S_IFMT) == S_IFREG, size);
    }

    private static bool IsPlainFile(SafeFileHandle handle) => Stat(handle).Plain;

    /// <summary>An open file being read, and what kind of file it is.</summary>
    private sealed class OpenedFile(Stream stream, bool plain, long length) : IDisposable
    {
        public Stream Stream { get; } = stream;
        public bool IsPlainFile { get; } = plain;
        public long Length { get; } = length;
        public void Dispose() => Stream.Dispose();
    }

    private static OpenedFile? OpenForReading(string path)
    {
        SafeFileHandle handle;
        try
        {
            handle = Open(path, O_NONBLOCK | O_CLOEXEC | O_NOCTTY, 0);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        try
        {
            var (plain, size) = Stat(handle);
            // Honour a writer that holds the file for itself, as every other reader of the platform does.
            if (plain && WithFd(handle, fd => SysFlock(fd, LOCK_SH | LOCK_NB)) != 0 && Marshal.GetLastPInvokeError() == EWOULDBLOCK)
                throw new IOException($"{path} is in use by another program");
            return new OpenedFile(new FileStream(handle, FileAccess.Read, bufferSize: 0), plain, plain ? size : 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static OpenedFile? ManagedOpenForReading(string path)
    {
        if (Directory.Exists(path)) return new OpenedFile(Stream.Null, plain: false, 0);
        if (!File.Exists(path)) return null;
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        return new OpenedFile(stream, plain: stream.CanSeek, stream.CanSeek ? stream.Length : 0);
    }

    private static FileStream ManagedOpenForAppending(string path, bool truncate)
    {
        if (IsLink(path)) throw new IOException($"{path} is a link; the game does not write through links, so it is left alone");
        var options = new FileStreamOptions
        {
            Mode = truncate ? FileMode.Create : FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite, BufferSize = 0,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        var stream = new FileStream(path, options);
        if (truncate) stream.Seek(0, SeekOrigin.End);
        return stream;
    }
}
