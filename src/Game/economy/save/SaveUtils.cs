using Engine.Core;
using Engine.Storage;

namespace Zyq.Save;

/// <summary>Operations on the save folder as a whole.</summary>
public static class SaveUtils
{
    /// <summary>Deletes the save folder with everything in it; a missing folder counts as deleted.</summary>
    public static void ClearSaveOnDisk() => ClearSaveOnDisk(PersistentStorage.Data);

    public static void ClearSaveOnDisk(DataFolder folder)
    {
        var saveFolder = FileReadWriter.Subfolder;
        if (folder.FolderExists(saveFolder))
        {
            DeleteDirectory(folder, saveFolder);
        }

        if (!folder.FolderExists(saveFolder))
        {
            Debug.Log("Save on disk deleted");
        }
    }

    /// <summary>Deletes a folder of the persistent data folder and everything in it, logging each deletion.</summary>
    public static void DeleteDirectory(string targetDir) => DeleteDirectory(PersistentStorage.Data, targetDir);

    public static void DeleteDirectory(DataFolder folder, string targetDir)
    {
        var files = folder.GetFiles(targetDir);
        var folders = folder.GetFolders(targetDir);
        foreach (var file in files)
        {
            folder.DeleteFile(Path.GetRelativePath(folder.Root, file));
            Debug.Log(file + " deleted...");
        }

        foreach (var sub in folders)
        {
            DeleteDirectory(folder, Path.GetRelativePath(folder.Root, sub));
        }

        folder.DeleteFolder(targetDir, recursive: false);
        Debug.Log(folder.GetFullPath(targetDir) + " deleted");
    }
}
