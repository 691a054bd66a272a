using System.Text;

namespace Engine.Storage;

/// <summary>
/// A folder of the application's persistent data: whole-file read, write, exists and delete, and folder
/// operations. Paths are relative to <see cref="Root"/> and must stay inside it. Every write is atomic:
/// the text goes to a temporary file beside the target, is flushed to the disk, and only then renamed
/// over the old file, so a crash or a failed write never leaves a half-written or empty file behind.
/// </summary>
public class DataFolder
{
    /// <summary>Ending of the temporary file a write goes through before it replaces the target.</summary>
    public const string TemporarySuffix = ".tmp";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public DataFolder(string root)
    {
        if (string.IsNullOrWhiteSpace(root))
        {
            throw new ArgumentException("The data folder needs a path.", nameof(root));
        }

        Root = Path.GetFullPath(root);
    }

    /// <summary>The absolute path of the folder.</summary>
    public string Root { get; }

    /// <summary>The most a read takes from one file; a larger file is refused as unusable rather than read whole.</summary>
    public int MaxFileBytes { get; init; } = 1024 * 1024;

    /// <summary>The absolute path of a file or folder inside the data folder.</summary>
    public string GetFullPath(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (Path.IsPathRooted(relativePath))
        {
            throw new ArgumentException("'" + relativePath + "' is not a path relative to the data folder " + Root + ".", nameof(relativePath));
        }

        var full = Path.GetFullPath(Path.Combine(Root, relativePath));
        var rootWithSeparator = Path.EndsInDirectorySeparator(Root) ? Root : Root + Path.DirectorySeparatorChar;
        if (full != Root && !full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            throw new ArgumentException("'" + relativePath + "' leads outside the data folder " + Root + ".", nameof(relativePath));
        }

        return full;
    }

    public bool FileExists(string relativePath) => File.Exists(GetFullPath(relativePath));

    public bool FolderExists(string relativePath) => Directory.Exists(GetFullPath(relativePath));

    /// <summary>
    /// The whole text of a file (UTF-8). Throws <see cref="FileNotFoundException"/> when it does not exist and
    /// <see cref="UnusableFileException"/> when it is not a regular file, is larger than <see cref="MaxFileBytes"/>
    /// or is not UTF-8.
    /// </summary>
    public string ReadAllText(string relativePath)
    {
        var path = GetFullPath(relativePath);
        BeforeRead(path);
        return StoredFile.ReadAllText(path, MaxFileBytes);
    }

    /// <summary>
    /// The text of a file, or false when nothing is at that path. Anything there that is not a usable file (a
    /// folder, a fifo, a device, a link to nowhere, too large) throws <see cref="UnusableFileException"/>.
    /// </summary>
    public bool TryReadAllText(string relativePath, out string text)
    {
        var path = GetFullPath(relativePath);
        text = string.Empty;
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            var link = new FileInfo(path).LinkTarget;
            if (link == null)
            {
                return false;
            }

            throw new UnusableFileException(path, "is a link to " + link + ", which does not exist");
        }

        BeforeRead(path);
        text = StoredFile.ReadAllText(path, MaxFileBytes);
        return true;
    }

    /// <summary>
    /// Replaces the whole content of a file with <paramref name="text"/>, creating the containing folder
    /// when it is missing. The old content stays in place until the new one is completely on the disk.
    /// </summary>
    public void WriteAllText(string relativePath, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var path = GetFullPath(relativePath);
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var temporary = path + TemporarySuffix;
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Utf8NoBom.GetBytes(text);
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }

            BeforeReplace(temporary, path);
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDeleteTemporary(temporary);
            throw;
        }

        // The rename is only lasting once the folder's own entry list is on the disk too.
        FlushFolderOf(path);
    }

    /// <summary>
    /// Adds <paramref name="text"/> to the end of a file (creating it and its folder when missing) and
    /// flushes it. Meant for logs of lines; unlike <see cref="WriteAllText"/> it is not atomic, so a crash can
    /// cut the last line short but never touches what was there before. Anything but a regular file in its place
    /// (a fifo would block the open, a device never fills) throws <see cref="UnusableFileException"/>.
    /// </summary>
    public void AppendAllText(string relativePath, string text)
    {
        var path = GetFullPath(relativePath);
        StoredFile.ExistsAsRegularFile(path);
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        var bytes = Utf8NoBom.GetBytes(text);
        stream.Write(bytes, 0, bytes.Length);
        stream.Flush();
    }

    /// <summary>Deletes a file; does nothing when it does not exist.</summary>
    public void DeleteFile(string relativePath)
    {
        var path = GetFullPath(relativePath);
        if (File.Exists(path))
        {
            File.SetAttributes(path, FileAttributes.Normal);
            File.Delete(path);
        }
    }

    /// <summary>Renames a file (or a folder standing in a file's place) inside the data folder, replacing a destination file when asked to.</summary>
    public void MoveFile(string fromRelativePath, string toRelativePath, bool overwrite = false)
    {
        var from = GetFullPath(fromRelativePath);
        var to = GetFullPath(toRelativePath);
        BeforeMove(from);
        if (Directory.Exists(from) && new FileInfo(from).LinkTarget == null)
        {
            // A folder standing where a file belongs is moved aside whole.
            Directory.Move(from, to);
        }
        else
        {
            File.Move(from, to, overwrite);
        }
        FlushFolderOf(to);
        if (Path.GetDirectoryName(from) != Path.GetDirectoryName(to))
        {
            FlushFolderOf(from);
        }
    }

    /// <summary>
    /// Keeps a copy of a file under a free name made of its own name and <paramref name="suffix"/> (as
    /// <see cref="MoveAside"/>), leaving the file itself in place. Returns the copy's relative path.
    /// </summary>
    public string CopyAside(string relativePath, string suffix)
    {
        var candidate = FreeName(relativePath, suffix);
        WriteAllText(candidate, ReadAllText(relativePath));
        return candidate;
    }

    /// <summary>
    /// Renames a file to a free name made of its own name and <paramref name="suffix"/> (a counter is added
    /// when that name is taken), so the file is kept beside its old place. Returns the new relative path.
    /// </summary>
    public string MoveAside(string relativePath, string suffix)
    {
        var candidate = FreeName(relativePath, suffix);
        MoveFile(relativePath, candidate);
        return candidate;
    }

    private string FreeName(string relativePath, string suffix)
    {
        var candidate = relativePath + suffix;
        for (var n = 1; Exists(GetFullPath(candidate)); n++)
        {
            candidate = relativePath + suffix + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return candidate;
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    public void CreateFolder(string relativePath) => Directory.CreateDirectory(GetFullPath(relativePath));

    /// <summary>Deletes a folder, with everything in it when <paramref name="recursive"/>; nothing when it is missing.</summary>
    public void DeleteFolder(string relativePath, bool recursive = true)
    {
        var path = GetFullPath(relativePath);
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive);
        }
    }

    /// <summary>Absolute paths of the files directly inside a folder (empty when the folder is missing).</summary>
    public string[] GetFiles(string relativePath, string searchPattern = "*")
    {
        var path = GetFullPath(relativePath);
        return Directory.Exists(path) ? Directory.GetFiles(path, searchPattern) : [];
    }

    /// <summary>Absolute paths of the folders directly inside a folder (empty when the folder is missing).</summary>
    public string[] GetFolders(string relativePath)
    {
        var path = GetFullPath(relativePath);
        return Directory.Exists(path) ? Directory.GetDirectories(path) : [];
    }

    /// <summary>
    /// Called once the new content is flushed to the temporary file and before it replaces the target.
    /// A failure thrown here leaves the target untouched; tests use it to stand for a crash at that point.
    /// </summary>
    protected virtual void BeforeReplace(string temporaryPath, string targetPath)
    {
    }

    /// <summary>Called before a file is read; tests use it to stand for a file that cannot be read.</summary>
    protected virtual void BeforeRead(string path)
    {
    }

    /// <summary>Called before a file is moved or renamed; tests use it to stand for a file that cannot be moved.</summary>
    protected virtual void BeforeMove(string path)
    {
    }

    /// <summary>Flushes the folder holding <paramref name="path"/>; a folder that cannot be flushed is logged, the
    /// file itself is already written.</summary>
    private static void FlushFolderOf(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder))
        {
            return;
        }

        try
        {
            StoredFile.FlushFolder(folder);
        }
        catch (IOException e)
        {
            Engine.Core.Debug.LogWarning(e.Message);
        }
    }

    private static void TryDeleteTemporary(string temporary)
    {
        try
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
        catch (IOException)
        {
            // The next write to the same file starts its temporary file afresh.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
