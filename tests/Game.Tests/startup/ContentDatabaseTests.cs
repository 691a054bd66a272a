/*
 * Checks how ContentDatabase turns a folder of JSON and .txt files into linked objects, and how it
 * reports content it cannot accept. One test loads the shipped content; the others write small
 * files into a temporary content folder through Write and load that folder. Broken content must
 * end in a ContentException that gathers the problems with file, field and reason, while a failed
 * lookup in a loaded database throws MissingContentException. TestLinkAsset supplies a type that
 * can refer to itself, for the ordering and cycle cases.
 */
using Gameplay.Data;
using Home;
using League;
using Zyq.Currency;
using Zyq.Data;

namespace Game.Startup.Tests;

/// <summary>An asset type that exists only to test references between assets.</summary>
[ContentAsset]
public sealed class TestLinkAsset
{
    /// <summary>
    /// Written in JSON as the id of another asset. It may be left out, which ends a chain, as asset
    /// C does below.
    /// </summary>
    public TestLinkAsset? Next { get; set; }

    /// <summary>
    /// Starts as an empty list, so assets that leave the field out still load.
    /// </summary>
    public List<TestLinkAsset> Others { get; set; } = [];
}

public sealed class ContentDatabaseTests : IDisposable
{
    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void ShippedContent_Loaded_ReferencesResolveToTheSameObjects()
    {
        // Reads the game's shipped content and not the temporary folder, so editing that content
        // can fail this test.
        var content = ContentDatabase.LoadDefault();

        var upgrades = content.Get<UnitUpgradeConfigData>("UnitUpgrades");
        var coins = content.Get<CurrencyData>("Coins");
        // Compares the sequences element by element: each unit needs exactly one cost row, in the
        // same order as GetAll returns the units.
        Assert.Equal(content.GetAll<UnitData>(), upgrades.UnitCosts.Select(r => r.UnitData));
        // Same, not Equal: the rows must share the one Coins object that a lookup returns, not
        // hold copies of it.
        Assert.All(upgrades.UnitCosts, row => Assert.Same(coins, row.BaseCost.CurrencyData));

        var profiles = content.Get<PlayerProfileData>("PlayerProfiles");
        Assert.NotEmpty(profiles.Avatars);
        Assert.True(profiles.Nicknames.Count >= 20);
        Assert.DoesNotContain(string.Empty, profiles.Nicknames);
        Assert.Same(content.Get<TextAsset>("nicknames").Text, content.Get<TextAsset>("nicknames").Text);

        var league = content.Get<LeagueConfigData>("League");
        Assert.True(league.MaxParticipants > league.MinParticipants);
        // Goes from the object back to its id, and also pins Warrior as the first cost row.
        Assert.Equal("Warrior", content.GetId(upgrades.UnitCosts[0].UnitData));
    }

    [Fact]
    public void Lookups_MissingAsset_NameWhatIsMissing()
    {
        Write("a.json", "{\"CurrencyData\":[{\"Id\":\"Gems\",\"Uid\":\"gems\",\"Title\":\"Gems\",\"FontSpriteName\":\"gem\"}]}");
        var content = ContentDatabase.Load(Folder);

        // An id that exists under another type counts as not found here and does not throw,
        // whereas Get throws and tells a wrong type apart from an unknown id.
        Assert.False(content.TryGet<UnitData>("Gems", out _));
        Assert.Contains("is a CurrencyData, not a UnitData", Assert.Throws<MissingContentException>(() => content.Get<UnitData>("Gems")).Message);
        Assert.Contains("no content asset 'Nope'", Assert.Throws<MissingContentException>(() => content.Get<CurrencyData>("Nope")).Message);
    }

    /// <summary>
    /// Each row holds the JSON, a text that locates the problem and a text that describes it.
    /// Errors point at the entry that breaks the rule: Progress 0.5 followed by 0.25 is reported at
    /// trophyProgression[1], and a repeated Uid at the second asset, D, naming the first, C. Ids
    /// must be unique across types, so a UnitData 'C' clashes with a CurrencyData 'C'. Limits
    /// differ in whether they include their edge: MaxParticipants 50 with MinParticipants 50 is
    /// refused, Coeff must be above 0, but a quantity only must not be negative.
    /// </summary>
    public static TheoryData<string, string, string> BrokenContent => new()
    {
        { "{\"CurrencyData\":[{\"Id\":\"C\",", "content/broken.json", "not valid JSON" },
        { "{\"Currency\":[]}", "content/broken.json", "unknown asset type 'Currency'" },
        { "{\"CurrencyData\":{\"Id\":\"C\"}}", "field 'CurrencyData': expected an array", "" },
        { "{\"CurrencyData\":[{\"Uid\":\"c\"}]}", "field 'CurrencyData[0].Id'", "non-empty string" },
        { "{\"CurrencyData\":[{\"Id\":\"C\",\"Uid\":\"c\",\"Title\":\"C\",\"FontSpriteName\":\"c\",\"Colour\":1}]}", "CurrencyData 'C'", "Could not find member 'Colour'" },
        { "{\"CurrencyData\":[{\"Id\":\"C\",\"Uid\":\"c\",\"Title\":\"\",\"FontSpriteName\":\"c\"}]}", "CurrencyData 'C', field 'Title'", "must not be empty" },
        { "{\"CurrencyData\":[{\"Id\":\"C\",\"Uid\":\"\",\"Title\":\"C\",\"FontSpriteName\":\"c\"}]}", "field 'Uid'", "must not be empty" },
        { "{\"CurrencyData\":[{\"Id\":\"C\",\"Uid\":\"c\",\"Title\":\"C\",\"FontSpriteName\":\"c\"},{\"Id\":\"D\",\"Uid\":\"c\",\"Title\":\"D\",\"FontSpriteName\":\"d\"}]}", "CurrencyData 'D', field 'Uid'", "'c' is already the Uid of CurrencyData 'C'" },
        { "{\"CurrencyData\":[{\"Id\":\"C\",\"Uid\":\"c\",\"Title\":\"C\",\"FontSpriteName\":\"c\"}],\"UnitData\":[{\"Id\":\"C\",\"Uid\":\"u\",\"Title\":\"U\"}]}", "UnitData 'C', field 'Id'", "already used by CurrencyData 'C'" },
        { "{\"LeagueConfigData\":[{\"Id\":\"L\",\"MinParticipants\":\"many\",\"MaxParticipants\":20,\"trophyProgression\":[]}]}", "LeagueConfigData 'L', field 'MinParticipants'", "is the text \"many\", not a number" },
        { "{\"LeagueConfigData\":[{\"Id\":\"L\",\"MinParticipants\":50,\"trophyProgression\":[]}]}", "LeagueConfigData 'L'", "Required property 'MaxParticipants' not found" },
        { "{\"LeagueConfigData\":[{\"Id\":\"L\",\"MinParticipants\":50,\"MaxParticipants\":50,\"trophyProgression\":[]}]}", "field 'MaxParticipants'", "must be above MinParticipants (50)" },
        { "{\"LeagueConfigData\":[{\"Id\":\"L\",\"MinParticipants\":50,\"MaxParticipants\":60,\"trophyProgression\":[{\"Progress\":0.5,\"Quantity\":2},{\"Progress\":0.25,\"Quantity\":1}]}]}", "field 'trophyProgression[1].Progress'", "ascending Progress" },
        { "{\"PlayerProfileData\":[{\"Id\":\"P\",\"avatars\":[],\"nicknames\":\"names\"}]}", "PlayerProfileData 'P', field 'avatars'", "at least one avatar" },
        { "{\"PlayerProfileData\":[{\"Id\":\"P\",\"avatars\":[\"a\"],\"nicknames\":\"missing\"}]}", "field 'nicknames'", "there is no TextAsset with id 'missing'" },
        { "{\"UnitData\":[{\"Id\":\"U\",\"Uid\":\"u\",\"Title\":\"U\"}],\"PlayerProfileData\":[{\"Id\":\"P\",\"avatars\":[\"a\"],\"nicknames\":\"U\"}]}", "field 'nicknames'", "'U' is a UnitData" },
        { "{\"PlayerProfileData\":[{\"Id\":\"P\",\"avatars\":[\"a\"],\"nicknames\":3}]}", "field 'nicknames'", "expected the id (a string) of a TextAsset" },
        { "{\"UnitUpgradeConfigData\":[{\"Id\":\"Up\",\"unitCosts\":[{\"UnitData\":\"U\",\"BaseCost\":{\"Quantity\":1},\"Progression\":{\"BaseValue\":1,\"Coeff\":1}}]}],\"UnitData\":[{\"Id\":\"U\",\"Uid\":\"u\",\"Title\":\"U\"}]}", "UnitUpgradeConfigData 'Up'", "Required property 'CurrencyData' not found" },
        { "{\"TextAsset\":[{\"Id\":\"T\"}]}", "field 'TextAsset'", "text assets are the .txt files" },
        { "{\"CurrencyData\":[{\"Id\":\"C\",\"Uid\":\"c\",\"Title\":\"C\",\"FontSpriteName\":\"c\"}],\"UnitData\":[{\"Id\":\"U\",\"Uid\":\"u\",\"Title\":\"U\"}],\"UnitUpgradeConfigData\":[{\"Id\":\"Up\",\"unitCosts\":[{\"UnitData\":\"U\",\"BaseCost\":{\"CurrencyData\":\"C\",\"Quantity\":-1},\"Progression\":{\"BaseValue\":100,\"Coeff\":1.5}}]}]}", "UnitUpgradeConfigData 'Up', field 'unitCosts[0].BaseCost.Quantity'", "must not be negative, is -1" },
        { "{\"CurrencyData\":[{\"Id\":\"C\",\"Uid\":\"c\",\"Title\":\"C\",\"FontSpriteName\":\"c\"}],\"UnitData\":[{\"Id\":\"U\",\"Uid\":\"u\",\"Title\":\"U\"}],\"UnitUpgradeConfigData\":[{\"Id\":\"Up\",\"unitCosts\":[{\"UnitData\":\"U\",\"BaseCost\":{\"CurrencyData\":\"C\",\"Quantity\":0},\"Progression\":{\"BaseValue\":-5,\"Coeff\":1.5}}]}]}", "UnitUpgradeConfigData 'Up', field 'unitCosts[0].Progression.BaseValue'", "must not be negative, is -5" },
        { "{\"CurrencyData\":[{\"Id\":\"C\",\"Uid\":\"c\",\"Title\":\"C\",\"FontSpriteName\":\"c\"}],\"UnitData\":[{\"Id\":\"U\",\"Uid\":\"u\",\"Title\":\"U\"}],\"UnitUpgradeConfigData\":[{\"Id\":\"Up\",\"unitCosts\":[{\"UnitData\":\"U\",\"BaseCost\":{\"CurrencyData\":\"C\",\"Quantity\":0},\"Progression\":{\"BaseValue\":100,\"Coeff\":0}}]}]}", "UnitUpgradeConfigData 'Up', field 'unitCosts[0].Progression.Coeff'", "must be above 0, is 0" },
        { "{\"CurrencyData\":[{\"Id\":\"C\",\"Uid\":\"c\",\"Title\":\"C\",\"FontSpriteName\":\"c\"}],\"UnitData\":[{\"Id\":\"U\",\"Uid\":\"u\",\"Title\":\"U\"}],\"UnitUpgradeConfigData\":[{\"Id\":\"Up\",\"unitCosts\":[{\"UnitData\":\"U\",\"BaseCost\":{\"CurrencyData\":\"C\",\"Quantity\":0},\"Progression\":{\"BaseValue\":100,\"Coeff\":1.5},\"LevelGrowth\":{\"HpPercentPerLevel\":-5}}]}]}", "UnitUpgradeConfigData 'Up', field 'unitCosts[0].LevelGrowth.HpPercentPerLevel'", "must be from 0 to 100, is -5" },
        { "{\"CurrencyData\":[{\"Id\":\"C\",\"Uid\":\"c\",\"Title\":\"C\",\"FontSpriteName\":\"c\"}],\"UnitData\":[{\"Id\":\"U\",\"Uid\":\"u\",\"Title\":\"U\"}],\"UnitUpgradeConfigData\":[{\"Id\":\"Up\",\"unitCosts\":[{\"UnitData\":\"U\",\"BaseCost\":{\"CurrencyData\":\"C\",\"Quantity\":0},\"Progression\":{\"BaseValue\":100,\"Coeff\":1.5},\"LevelGrowth\":{\"AttackPowerPercentPerLevel\":250}}]}]}", "UnitUpgradeConfigData 'Up', field 'unitCosts[0].LevelGrowth.AttackPowerPercentPerLevel'", "must be from 0 to 100, is 250" },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void Content_BreaksARule_StopsLoadingNamingFileFieldAndProblem(string json, string where, string problem)
    {
        // Becomes the TextAsset 'names', so the row with no avatars has a valid nicknames
        // reference and fails for its avatars alone.
        Write("names.txt", "Ann\nBo");
        Write("broken.json", json);

        // Throws accepts only this exact exception type, so a JSON or file exception that escapes
        // the loader fails the test.
        var error = Assert.Throws<ContentException>(() => ContentDatabase.Load(Folder));

        // Checked separately because many rows locate the problem by asset or field only.
        Assert.Contains("content/broken.json", error.Message);
        Assert.Contains(where, error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void Content_SeveralProblems_ListsEveryOne()
    {
        Write("a.json", "{\"Nothing\":[]}");
        // Title and FontSpriteName are both empty, giving two problems in one asset. With the
        // unknown type in a.json that makes three, so loading must carry on past the first problem
        // within an asset as well as between files.
        Write("b.json", "{\"CurrencyData\":[{\"Id\":\"C\",\"Uid\":\"c\",\"Title\":\"\",\"FontSpriteName\":\"\"}]}");

        var error = Assert.Throws<ContentException>(() => ContentDatabase.Load(Folder));

        Assert.Equal(3, error.Problems.Count);
        Assert.Contains(error.Problems, p => p.File == "content/a.json");
        Assert.Equal(2, error.Problems.Count(p => p.File == "content/b.json"));
    }

    [Fact]
    public void References_AcrossFilesOrInACycle_ResolveInAnyOrderOrAreReported()
    {
        // A points to assets in a file that is read under a later name, and B points to C, which
        // is declared after it, so references cannot depend on the order of declaration.
        Write("1.json", "{\"TestLinkAsset\":[{\"Id\":\"A\",\"Next\":\"B\",\"Others\":[\"B\",\"C\"]}]}");
        Write("2.json", "{\"TestLinkAsset\":[{\"Id\":\"B\",\"Next\":\"C\"},{\"Id\":\"C\"}]}");
        // The test assembly is passed so that the loader knows TestLinkAsset, which is declared
        // here and not in the game.
        var content = ContentDatabase.Load(Folder, typeof(TestLinkAsset).Assembly);
        var a = content.Get<TestLinkAsset>("A");
        Assert.Same(content.Get<TestLinkAsset>("B"), a.Next);
        Assert.Same(content.Get<TestLinkAsset>("C"), a.Next!.Next);
        // B is reached once through Next and once through the list, and both must lead to the same
        // object.
        Assert.Same(a.Next, a.Others[0]);

        // Replaces the second file: A still names B as its Next and B now names A, which closes a
        // loop of two.
        Write("2.json", "{\"TestLinkAsset\":[{\"Id\":\"B\",\"Next\":\"A\"}]}");
        var error = Assert.Throws<ContentException>(() => ContentDatabase.Load(Folder, typeof(TestLinkAsset).Assembly));
        Assert.Contains("reference cycle", error.Message);
    }

    [Fact]
    public void ContentFolder_Missing_IsAProblemNotACrash()
    {
        // Nothing has been written in this test, so even the parent folder is absent. The loader
        // has to report that as a content problem and not let a file system exception through.
        var error = Assert.Throws<ContentException>(() => ContentDatabase.Load(Path.Combine(Folder, "nope")));
        Assert.Contains("the content folder does not exist", error.Message);
    }

    /// <summary>
    /// The leaf name matters: the expected messages give files as content/ followed by the file
    /// name.
    /// </summary>
    private string Folder => Path.Combine(_folder.Path, "content");

    /// <summary>
    /// Creates the folder on first use, which does nothing if it exists, and overwrites a file of
    /// the same name. The cycle test relies on that to change 2.json between two loads.
    /// </summary>
    private void Write(string name, string text)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, name), text);
    }
}
