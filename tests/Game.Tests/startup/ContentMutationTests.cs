/*
 * Starts from a fresh copy of the shipped content folder, spoils one file in it and checks the
 * message of the ContentException that follows. Two stages can refuse: ContentDatabase.Load
 * rejects malformed values and unusable files, while GameSetup.Register rejects content that loads
 * but lacks an asset the game looks up by id. The slips are text replacements, so they depend on
 * how the shipped files are spelled and spaced.
 */
using Engine.Hosting;
using Zyq.Data;

namespace Game.Startup.Tests;

/// <summary>The shipped content with one slip each: start-up must refuse it, naming file, asset, field and problem.</summary>
[Collection("Engine")]
public sealed class ContentMutationTests : IDisposable
{
    private readonly TempDataFolder _folder = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each theory row, so a row starts from unspoiled
    /// files and slips never add up.
    /// </summary>
    public ContentMutationTests()
    {
        foreach (var file in Directory.GetFiles(ContentDatabase.DefaultFolder))
        {
            File.Copy(file, Path.Combine(Folder, Path.GetFileName(file)));
        }
    }

    private string Folder => _folder.Path;

    public void Dispose() => _folder.Dispose();

    // file, text to find, its replacement, where the problem is, what it says
    public static TheoryData<string, string, string, string, string> Slips => new()
    {
        { "units.json", "\"Hp\": 30,", "\"Hp\": Infinity,", "UnitData 'Warrior', field 'Hp'", "is Infinity, not a finite number" },
        { "units.json", "\"Hp\": 30,", "\"Hp\": 1e400,", "UnitData 'Warrior', field 'Hp'", "is Infinity, not a finite number" },
        { "units.json", "\"Hp\": 30,", "\"Hp\": NaN,", "UnitData 'Warrior', field 'Hp'", "is NaN" },
        { "units.json", "\"AttackPower\": 10,", "\"AttackPower\": 1e20,", "UnitData 'Warrior', field 'AttackPower'", "beyond the ±1000000000" },
        { "units.json", "\"Hp\": 30,", "\"Hp\": 30, \"Hp\": 31,", "units.json", "'Hp' already exists" },
        { "league.json", "\"MinParticipants\": 200,", "\"MinParticipants\": 200.5,", "LeagueConfigData 'League', field 'MinParticipants'", "is 200.5, not a whole number" },
        { "league.json", "\"MaxParticipants\": 600,", "\"MaxParticipants\": 99999999999999999999,", "LeagueConfigData 'League', field 'MaxParticipants'", "outside the range" },
        { "league.json", "\"MaxParticipants\": 600,", "\"MaxParticipants\": 999999999,", "LeagueConfigData 'League', field 'MaxParticipants'", "outside 0..100000" },
        { "league.json", "\"Quantity\": 2 }", "\"Quantity\": 2.5 }", "LeagueConfigData 'League', field 'trophyProgression[1].Quantity'", "is 2.5, not a whole number" },
        { "units.json", "\"Spot\": [0.25, 0.9, 0.35]", "\"Spot\": [0.25, Infinity, 0.35]", "UnitData 'Archer', field 'Attack.Spot[1]'", "is Infinity, not a finite number" },
        { "units.json", "\"Spot\": [0.25, 0.9, 0.35]", "\"Spot\": [0.25, 0.9, 1e20]", "UnitData 'Archer', field 'Attack.Spot[2]'", "within ±1000000000" },
        { "arenas.json", "\"arenas\": [ ", "\"arenas\": [ null, ", "ArenaListData 'Arenas', field 'arenas[0]'", "must name an arena, is null" },
        { "match.json", "\"enemyTeams\": [ ", "\"enemyTeams\": [ null, ", "TeamConfigData 'TeamConfig', field 'enemyTeams[0]'", "must name a team, is null" },
        { "powerups.json", "\"powerUps\": [ ", "\"powerUps\": [ null, ", "PowerUpConfigData 'PowerUpConfig', field 'powerUps[0]'", "must name a power-up, is null" },
        { "teams.json", "\n}", ",\n  \"TeamData\": [] }", "teams.json", "'TeamData' already exists" },
        { "teams.json", "\"Id\": \"RedTeam\"", "\"Id\": \"" + new string('R', 300) + "\"", "teams.json", "the id is 300 characters long" },
    };

    [Theory]
    [MemberData(nameof(Slips))]
    public void Load_OneSlip_RefusedNamingWhereAndWhat(string file, string find, string replace, string where, string problem)
    {
        var path = Path.Combine(Folder, file);
        var text = File.ReadAllText(path);
        // Without this check, a shipped file whose wording had changed would pass through Replace
        // untouched and fail below as a missing exception, hiding that the row is out of date.
        Assert.Contains(find, text);
        // Replace changes all occurrences. For example, "Quantity": 2 } becomes "Quantity": 2.5 },
        // and the error must then place it at trophyProgression[1].Quantity, the second entry
        // counted from zero.
        File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));

        // Throws accepts this exact type only, so a raw JSON or file exception escaping from Load
        // fails the row.
        var error = Assert.Throws<ContentException>(() => ContentDatabase.Load(Folder));

        Assert.Contains(where, error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Theory]
    [InlineData("fifo", "the file is a fifo, not a regular file")]
    [InlineData("link to /dev/zero", "the file is a character device")]
    [InlineData("larger than the limit", "the file is larger than the limit")]
    public void Load_ContentFileThatIsNoUsableFile_RefusedWithoutReadingIt(string entry, string problem)
    {
        var path = Path.Combine(Folder, "units.json");
        // The regular copy has to go first, because mkfifo and CreateSymbolicLink both fail on a
        // path that exists.
        File.Delete(path);
        switch (entry)
        {
            case "fifo":
                // Waiting for mkfifo to exit ensures the fifo is there before Load looks. Opening
                // a fifo to read blocks until a writer comes, so a loader that opened it would
                // hang here.
                System.Diagnostics.Process.Start("mkfifo", [path])!.WaitForExit();
                break;
            case "link to /dev/zero":
                // Reading /dev/zero never reaches an end, so the refusal has to come from the kind
                // of file the link leads to.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                // Valid JSON of 15 characters plus MaxFileBytes spaces makes a file 15 bytes over
                // the limit, leaving its size as the only thing to refuse.
                File.WriteAllText(path, "{\"UnitData\":[]}" + new string(' ', ContentDatabase.MaxFileBytes));
                break;
        }

        var error = Assert.Throws<ContentException>(() => ContentDatabase.Load(Folder));

        Assert.Contains(Path.GetFileName(Folder) + "/units.json: " + problem, error.Message);
    }

    [Theory]
    [InlineData("league.json", "\"Id\": \"League\"", "LeagueConfigData 'League'")]
    [InlineData("league.json", "\"Id\": \"PlayerProfiles\"", "PlayerProfileData 'PlayerProfiles'")]
    public void Register_AssetTheGameNeedsIsRenamed_StopsNamingIt(string file, string find, string missing)
    {
        var path = Path.Combine(Folder, file);
        // Turns "Id": "League" into "Id": "LeagueRenamed". The closing quote in the searched text
        // keeps longer ids that merely begin the same way out of the match.
        File.WriteAllText(path, File.ReadAllText(path).Replace(find, find.TrimEnd('"') + "Renamed\"", StringComparison.Ordinal));
        // Loading must still succeed, since the renamed asset is well formed; only Register knows
        // which ids the game needs.
        var content = ContentDatabase.Load(Folder);
        using var host = new HeadlessHost(GameSetup.HostOptions with { DataPath = Path.Combine(Folder, "data"), Seed = 1 });

        var error = Assert.Throws<ContentException>(() => GameSetup.Register(content));

        Assert.Contains(missing + ": is missing; the game needs it", error.Message);
    }
}
