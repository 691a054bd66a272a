namespace TestKit;

/// <summary>
/// A fresh, empty folder under the system's temporary folder (camp-rush-tests/LABEL-ID), deleted with
/// everything in it on <see cref="Dispose"/>. Deleting is best effort: a file still held open leaves the
/// folder behind instead of failing the test.
/// </summary>
public sealed class TempDataFolder : IDisposable
{
    public TempDataFolder(string label = "data")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "camp-rush-tests", label + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    /// <summary>A path inside the folder.</summary>
    public string File(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
