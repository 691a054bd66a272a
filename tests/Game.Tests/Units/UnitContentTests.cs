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
        Assert.Equal(2, content.GetAll<TeamData>().Count);
        Assert.NotEqual(content.Get<TeamData>("BlueTeam").Color, content.Get<TeamData>("RedTeam").Color);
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
        File.WriteAllText(Path.Combine(_folder.FullName, "units.json"), "{\"UnitData\":[" + unit + "]}");

        var error = Assert.Throws<ContentException>(() => ContentDatabase.Load(_folder.FullName));

        Assert.Contains("units.json: UnitData 'U', " + field, error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void BadTeamColour_IsReported()
    {
        File.WriteAllText(Path.Combine(_folder.FullName, "teams.json"), "{\"TeamData\":[{\"Id\":\"T\",\"Title\":\"T\",\"ColorHex\":\"blue\"}]}");

        var error = Assert.Throws<ContentException>(() => ContentDatabase.Load(_folder.FullName));

        Assert.Contains("TeamData 'T', field 'ColorHex'", error.Message);
    }
}
