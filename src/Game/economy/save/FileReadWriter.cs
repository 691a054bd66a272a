using Engine.Storage;

namespace Zyq.Save;

/// <summary>Keeps a save as the file "Save/" + id + ".sav" in the persistent data folder.</summary>
public sealed class FileReadWriter : ReadWriter
{
    public const string Extension = ".sav";

    private readonly string _filename;
    private DataFolder? _folder;
    private string? _fileDestination;

    public FileReadWriter(string filename, DataFolder? folder = null)
    {
        _filename = filename ?? throw new ArgumentNullException(nameof(filename));
        _folder = folder;
    }

    public static string Subfolder { get; } = "Save/";

    /// <summary>The save's path relative to the data folder.</summary>
    public string RelativePath => Subfolder + _filename + Extension;

    /// <summary>The full path: data folder + "/" + "Save/" + id + ".sav".</summary>
    public override string Location => _fileDestination ??= Folder.Root + "/" + RelativePath;

    private DataFolder Folder => _folder ??= PersistentStorage.Data;

    protected override void OnSave(string rawSave) => Folder.WriteAllText(RelativePath, rawSave);

    protected override bool OnTryLoad(out string rawSave) => Folder.TryReadAllText(RelativePath, out rawSave);

    protected override void OnClear() => Folder.DeleteFile(RelativePath);

    protected override string OnSetAside(string suffix) => Folder.GetFullPath(Folder.MoveAside(RelativePath, suffix));

    protected override string OnKeepCopy(string suffix) => Folder.GetFullPath(Folder.CopyAside(RelativePath, suffix));
}
