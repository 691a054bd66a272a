using Engine.Core;
using Engine.Hosting;
using Engine.Storage;

namespace Game.Tests;

internal static class SaveFolders
{
    /// <summary>Where the save manager keeps the model saved under <paramref name="id"/>.</summary>
    public static string SavePath(this TempDataFolder data, string id) => data.File("Save", id + ".sav");
}

/// <summary>A data folder whose writes fail after the new text is on the disk and before it replaces the old file.</summary>
internal sealed class CrashBeforeReplaceFolder(string root) : DataFolder(root)
{
    public bool Crash { get; set; }

    protected override void BeforeReplace(string temporaryPath, string targetPath)
    {
        if (Crash)
        {
            throw new IOException("simulated crash before replacing " + targetPath);
        }
    }
}

/// <summary>A headless engine over a temporary data folder, with one process-wide object holding a save manager.</summary>
internal sealed class SaveHost : IDisposable
{
    public SaveHost(TempDataFolder data, float frameTime = 0.25f)
    {
        Host = new HeadlessHost(new HostOptions { DataPath = data.Path, FixedFrameTime = frameTime, Seed = 7 });
        Manager = new SceneObject("ProjectContext").AddComponent<Zyq.Save.SaveManager>();
    }

    public HeadlessHost Host { get; }

    public Zyq.Save.SaveManager Manager { get; }

    public void Dispose() => Host.Dispose();
}
