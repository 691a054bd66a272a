using Engine.Core;
using Engine.Hosting;
using Engine.Storage;

namespace Game.Tests;

/// <summary>A fresh data folder under the system's temporary folder, deleted afterwards.</summary>
internal sealed class TempDataFolder : IDisposable
{
    public TempDataFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "camp-rush-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string SavePath(string id) => System.IO.Path.Combine(Path, "Save", id + ".sav");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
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
