/*
 * Checks unit and team content at two stages: reading the asset files, then registering them with
 * the game. UnitContentTests loads the shipped files as they stand, then writes single broken
 * assets into a temporary folder and expects ContentDatabase.Load to throw. UnitTemplateCheckTests
 * covers an error that loading lets through: template names are compared with the registered
 * templates in GameSetup.Register, so a test there creates a headless host before registering.
 * Dispose deletes the temporary folder.
 */
using Engine.Core;
using Game.Content;
using Gameplay.Data;

namespace Game.Tests.Units;

public sealed class UnitContentTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("camp-rush-unit-content-");

    public void Dispose() => _folder.Delete(recursive: true);

    [Fact]
    public void ShippedUnits_AreValid_AndEachNamesItsTemplate()
    {
        var content = ContentDatabase.LoadDefault();

        var units = content.GetAll<UnitData>();

        Assert.Equal(["warrior", "archer", "brute", "mortar"], units.Select(u => u.Uid));
        Assert.All(units, u => Assert.StartsWith("Unit_", u.TemplateName));
        var teams = content.GetAll<TeamData>();
        Assert.Equal(3, teams.Count);
        // Equal counts mean no two teams share a colour: two teams with the same colour would
        // leave 2 distinct values against 3 teams.
        Assert.Equal(teams.Count, teams.Select(t => t.Color).Distinct().Count());
    }

    [Theory]
    [InlineData("\"Hp\":0", "field 'Hp'", "must be above 0")]
    [InlineData("\"AttackSpeed\":0", "field 'AttackSpeed'", "must be above 0")]
    [InlineData("\"MinRange\":2,\"MaxRange\":1", "field 'MaxRange'", "must not be below MinRange (2)")]
    [InlineData("\"DamageCooldown\":-1", "field 'DamageCooldown'", "must not be negative")]
    [InlineData("\"Template\":\"\"", "field 'Template'", "must name a unit template")]
    public void BrokenUnitAsset_NamesFileAssetAndField(string values, string field, string problem)
    {
        // A later duplicate key replaces the sound value before it.
        var unit = "{\"Id\":\"U\",\"Uid\":\"u\",\"Title\":\"U\",\"Template\":\"Unit_U\",\"Hp\":10,\"AttackPower\":1,\"AttackSpeed\":1,\"DamageCooldown\":0,\"MinRange\":0,\"MaxRange\":1,"
            + values + "}";
        // The folder holds this one file with one unit, so the row's values are the only thing
        // that differs from a sound asset.
        File.WriteAllText(Path.Combine(_folder.FullName, "units.json"), "{\"UnitData\":[" + unit + "]}");

        var error = Assert.Throws<ContentException>(() => ContentDatabase.Load(_folder.FullName));

        Assert.Contains("units.json: UnitData 'U', " + field, error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void BadTeamColour_IsReported()
    {
        // The value is a colour name where the field takes hex digits.
        File.WriteAllText(Path.Combine(_folder.FullName, "teams.json"), "{\"TeamData\":[{\"Id\":\"T\",\"Title\":\"T\",\"ColorHex\":\"blue\"}]}");

        var error = Assert.Throws<ContentException>(() => ContentDatabase.Load(_folder.FullName));

        Assert.Contains("TeamData 'T', field 'ColorHex'", error.Message);
    }
}

[Collection("Engine")]
public sealed class UnitTemplateCheckTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("camp-rush-unit-templates-");

    public void Dispose() => _folder.Delete(recursive: true);

    [Theory]
    [InlineData("Unit_Mortr")]
    [InlineData("Projectile_Bomb")]
    public void AUnitWhoseTemplateIsNotARegisteredUnitTemplateStopsStartUp(string template)
    {
        // The whole shipped tree is copied with its subfolders, so that the changed template name
        // is the single problem left to report.
        foreach (var file in Directory.GetFiles(ContentDatabase.DefaultFolder, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(_folder.FullName, Path.GetRelativePath(ContentDatabase.DefaultFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        var units = Path.Combine(_folder.FullName, "units.json");
        // The replacement matches the text exactly, including the space after the colon. If the
        // shipped file is laid out differently nothing is replaced, and the expected exception
        // does not come.
        File.WriteAllText(units, File.ReadAllText(units).Replace("\"Template\": \"Unit_Mortar\"", "\"Template\": \"" + template + "\"", StringComparison.Ordinal));
        // Loading succeeds even with the wrong name; the exception is expected from Register
        // below.
        var content = ContentDatabase.Load(_folder.FullName);
        using var host = new Engine.Hosting.HeadlessHost(new Engine.Hosting.HostOptions { Seed = 1 });

        var error = Assert.Throws<ContentException>(() => GameSetup.Register(content));

        var problem = Assert.Single(error.Problems);
        Assert.Equal(("units.json", "UnitData 'Mortar'", "Template"), (Path.GetFileName(problem.File), problem.Asset, problem.Field));
        Assert.Contains("names no registered unit template: '" + template + "'", error.Message);
    }

    [Fact]
    public void ShippedUnitsAllNameRegisteredTemplates()
    {
        using var host = new Engine.Hosting.HeadlessHost(new Engine.Hosting.HostOptions { Seed = 1 });
        GameSetup.Register();

        Assert.All(GameSetup.Content!.GetAll<UnitData>(), u => Assert.NotNull(Resources.Load<Gameplay.UnitController>(u.TemplateName)));
    }
}
