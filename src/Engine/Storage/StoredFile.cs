using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Storage;

/// <summary>A stored file that cannot be used as one: not a regular file, or larger than the limit.</summary>
public sealed class UnusableFileException(string path, string problem) : IOException(path + " " + problem)
{
    public string FilePath { get; } = path;

    public string Problem { get; } = problem;
}

/// <summary>
/// Reading files whose content comes from outside the program (saves, preferences, content, settings):
/// only regular files are opened (a fifo would block the open, a link to /dev/zero never ends), and
/// never more than a size limit is read. Also the directory flush that makes a rename survive a power loss.
/// </summary>
public static partial class StoredFile
{
    /// <summary>The size limit of files read with <see cref="ReadAllText"/> unless a caller gives its own.</summary>
    public const int DefaultMaxBytes = 4 * 1024 * 1024;

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int StatxSize = 256;
    private const ushort TypeMask = 0xF000;
    private const ushort RegularType = 0x8000;
    private const int ORdOnly = 0x0;
    private const int ODirectory = 0x10000;
    private const int OCloExec = 0x80000;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static bool _statxMissing;

    /// <summary>
    /// What kind of entry <paramref name="path"/> is (links followed), for messages: "a regular file", "a folder",
    /// "a fifo", "a character device", ...; null when nothing is there.
    /// </summary>
    public static string? DescribeKind(string path)
    {
        var mode = TryGetMode(path);
        if (mode == null)
        {
            if (new FileInfo(path).LinkTarget is { } target && !File.Exists(Path.GetFullPath(target, Path.GetDirectoryName(path) ?? "/")) && !Directory.Exists(Path.GetFullPath(target, Path.GetDirectoryName(path) ?? "/")))
            {
                return "a link to " + target + ", which does not exist";
            }

            if (Directory.Exists(path))
            {
                return "a folder";
            }

            return File.Exists(path) ? "a regular file" : null;
        }

        return (mode.Value & TypeMask) switch
        {
            RegularType => "a regular file",
            0x4000 => "a folder",
            0x1000 => "a fifo",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a regular file",
        };
    }

    /// <summary>
    /// True when <paramref name="path"/> is a regular file (links followed), false when nothing is there; anything else
    /// (a folder, a fifo, a device, a link to nowhere) throws <see cref="UnusableFileException"/> naming what it is, before
    /// anything opens it (opening a fifo would block).
    /// </summary>
    public static bool ExistsAsRegularFile(string path)
    {
        var kind = DescribeKind(path);
        if (kind == null)
        {
            return false;
        }

        if (kind != "a regular file")
        {
            throw new UnusableFileException(path, "is " + kind + (kind.StartsWith("a link", StringComparison.Ordinal) ? string.Empty : ", not a regular file"));
        }

        return true;
    }

    /// <summary>
    /// The whole text of the regular file <paramref name="path"/> (UTF-8, a leading byte-order mark skipped).
    /// Throws <see cref="FileNotFoundException"/> when nothing is there, <see cref="UnusableFileException"/> when it is
    /// not a regular file, holds more than <paramref name="maxBytes"/> bytes or is not valid UTF-8.
    /// </summary>
    public static string ReadAllText(string path, int maxBytes = DefaultMaxBytes)
    {
        if (!ExistsAsRegularFile(path))
        {
            throw new FileNotFoundException("There is no file " + path + ".", path);
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
        var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(stream.Length + 1, 4096))];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > maxBytes)
                {
                    throw new UnusableFileException(path, "is larger than the limit of " + maxBytes + " bytes");
                }

                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }

            var read = stream.Read(buffer, length, buffer.Length - length);
            if (read == 0)
            {
                break;
            }

            length += read;
        }

        if (length > maxBytes)
        {
            throw new UnusableFileException(path, "is larger than the limit of " + maxBytes + " bytes");
        }

        var start = length >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
        try
        {
            return Utf8NoBom.GetString(buffer, start, length - start);
        }
        catch (DecoderFallbackException e)
        {
            throw new UnusableFileException(path, "is not UTF-8 text (byte " + (e.Index + start) + ")");
        }
    }

    /// <summary>
    /// Flushes a folder's own entry list to the disk, so a file just renamed into it keeps its new name after a
    /// power loss. Does nothing where folders cannot be opened for this (outside Linux).
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var fd = Open(folder, ORdOnly | ODirectory | OCloExec);
        if (fd < 0)
        {
            throw new IOException("Could not open folder " + folder + " to flush it (error " + Marshal.GetLastPInvokeError() + ").");
        }

        try
        {
            if (Fsync(fd) != 0)
            {
                throw new IOException("Could not flush folder " + folder + " (error " + Marshal.GetLastPInvokeError() + ").");
            }
        }
        finally
        {
            _ = Close(fd);
        }
    }

    /// <summary>The st_mode of <paramref name="path"/> through statx (links followed), or null when unknown or missing.</summary>
    private static unsafe ushort? TryGetMode(string path)
    {
        if (!OperatingSystem.IsLinux() || _statxMissing)
        {
            return null;
        }

        var buffer = stackalloc byte[StatxSize];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
            {
                return null;
            }
        }
        catch (EntryPointNotFoundException)
        {
            _statxMissing = true;
            return null;
        }

        return *(ushort*)(buffer + StatxModeOffset);
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirFd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
