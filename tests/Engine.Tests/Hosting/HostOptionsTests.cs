/*
 * Exercises how HostOptions reach the rest of the engine: the application's identity, camera and
 * canvas sizes, and the data folder on disk. Application is static and takes its values from the
 * host that was started, so they are read while that host is alive. Unusable options are refused
 * in the host's constructor.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Hosting.Tests;

public sealed class HostOptionsTests
{
    [Fact]
    public void HostOptions_GameIdentity_ReachesApplicationCamerasAndCanvases()
    {
        var options = new HostOptions { Seed = 1, AppName = "Sample Game", DataFolderName = "sample-game", VirtualSize = new PixelSize(320, 480) };
        // The block ends this host before the next one starts, so the two never overlap.
        using (var host = new HeadlessHost(options))
        {
            Assert.Equal("Sample Game", Application.Name);
            Assert.Equal("sample-game", Application.DataFolderName);
            Assert.Equal(new PixelSize(320, 480), Application.VirtualSize);

            var camera = new SceneObject("cam").AddComponent<Camera>();
            Assert.Equal((320, 480), (camera.PixelWidth, camera.PixelHeight));
            var canvas = Canvas.Create("Canvas");
            // The canvas and UiSystem sizes are read after a frame has run, while the camera's are
            // read without one.
            host.Step();
            Assert.Equal(new Vector2(320, 480), canvas.ReferenceResolution);
            Assert.Equal(new Vector2(320, 480), UiSystem.ScreenSize);
            // Screen and reference resolution are both 320 by 480, so the scale is 1; the 4 is the
            // number of decimals compared.
            Assert.Equal(1f, canvas.ScaleFactor, 4);
        }

        // The next host starts from its own options, not the last host's.
        using var plain = new HeadlessHost(new HostOptions { Seed = 1 });
        Assert.Equal(Application.DefaultName, Application.Name);
        Assert.Equal(Application.DefaultVirtualSize, Application.VirtualSize);
    }

    [Fact]
    public void DataPath_NoDataDir_UsesTheGivenFolderNameUnderXdgDataHome()
    {
        using var xdg = new TempDataFolder("xdg");
        var previous = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg.Path);
            // Declared inside the try, so the host is gone before the variable is restored, and
            // the temporary folder, declared outside, is removed last.
            using var host = new HeadlessHost(new HostOptions { Seed = 1, DataFolderName = "sample-game" });
            Assert.Equal(Path.Combine(xdg.Path, "sample-game"), Application.DataPath);
            Assert.True(Directory.Exists(Path.Combine(xdg.Path, "sample-game")));
        }
        finally
        {
            // If the variable was not set before, previous is null and this call deletes it again.
            // The environment belongs to the whole process, so a leftover value would reach other
            // tests.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", previous);
        }
    }

    /// <summary>
    /// Each row spoils one option and expects the message to name it, mostly with its value: a
    /// width of 0 gives "VirtualSize 0x10". The backslash is refused on every platform, even where
    /// file names may contain it.
    /// </summary>
    [Theory]
    [InlineData("", "game", 10, 10, "AppName")]
    [InlineData("Game", "", 10, 10, "DataFolderName")]
    [InlineData("Game", "..", 10, 10, "DataFolderName '..'")]
    [InlineData("Game", "a/b", 10, 10, "DataFolderName 'a/b'")]
    [InlineData("Game", "a\\b", 10, 10, "DataFolderName 'a\\b'")]
    [InlineData("Game", "game", 0, 10, "VirtualSize 0x10")]
    [InlineData("Game", "game", 10, -1, "VirtualSize 10x-1")]
    public void HostOptions_UnusableValue_HostRefusesNamingTheOption(string name, string folder, int width, int height, string named)
    {
        var options = new HostOptions { Seed = 1, AppName = name, DataFolderName = folder, VirtualSize = new PixelSize(width, height) };
        var error = Assert.Throws<ArgumentException>(() => new HeadlessHost(options));
        Assert.Contains(named, error.Message);
    }
}
