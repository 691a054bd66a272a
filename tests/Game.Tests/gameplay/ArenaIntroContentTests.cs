/*
 * Copies the shipped content into a temporary folder, breaks one arena's intro view with a patch
 * and checks that loading the folder throws. The constructor fills the folder before a case
 * patches it, and Dispose removes it afterwards. xUnit builds a new instance for each data row, so
 * one row's patch cannot leak into the next.
 */
using Game.Startup;
using Zyq.Data;

namespace Gameplay.Tests;

/// <summary>An arena's intro view as a designer would edit it in the shipped content, loaded as at start-up.</summary>
[Collection("Engine")]
public sealed class ArenaIntroContentTests : IDisposable
{
    private readonly TempDataFolder _folder = new();

    public ArenaIntroContentTests() => ContentPatch.CopyShipped(_folder.Path);

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("""{ "IntroCamera": { "Yaw": 40, "Elevation": 2, "FieldOfView": 50 } }""", "IntroCamera.Elevation", "must lie in [5, 85] degrees, got 2")]
    [InlineData("""{ "IntroCamera": { "Yaw": 40, "Elevation": 90, "FieldOfView": 50 } }""", "IntroCamera.Elevation", "got 90")]
    [InlineData("""{ "IntroCamera": { "Yaw": 40, "Elevation": 20, "FieldOfView": 150 } }""", "IntroCamera.FieldOfView", "must lie in [20, 100] degrees, got 150")]
    public void BrokenIntroView_IsRefusedOnLoad_NamingFileAndField(string patch, string field, string problem)
    {
        ContentPatch.ApplyTo(_folder.Path, "arenas.json", "Arena_Crossfire", patch);
        var error = Assert.Throws<ContentException>(() => ContentDatabase.Load(_folder.Path));
        // One problem has to match on file, field and text together; further problems in the same
        // error do not fail the case.
        Assert.Contains(error.Problems, p => p.File.EndsWith("/arenas.json", StringComparison.Ordinal) && p.Field == field && p.Problem.Contains(problem, StringComparison.Ordinal));
    }
}
