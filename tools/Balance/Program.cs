/*
 * Measures game balance by running batches of matches in child processes and turning their reports
 * into tables and charts. Main parses the options, loads the content, builds the game, then hands
 * over to PlayAll, and that order matters because the jobs start the built assembly directly.
 * PlayAll's worker threads take job numbers under one lock, and PlayJob runs a process per job and
 * parses its report file into MatchLine records. The Tables constructor does the counting once, so
 * the terminal output, the Markdown text and the charts all draw on the same figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Spectre.Console;

namespace Balance;

/// <summary>
/// Plays autoplayed matches headless in parallel game processes (each from an empty data folder, its own seed
/// and one player profile), collects their match reports, and writes win rates by arena and by player
/// profile against computer profile, and per unit kind the kills per spawn cost: as terminal tables, a
/// Markdown file and PNG charts. Onboarding matches (fewer units offered) are played but left out.
/// </summary>
public static class Program
{
    /// <summary>
    /// Returns 2 for bad arguments, 1 when the game does not build or no league match comes back,
    /// and 0 once the tables and charts are written. Exceptions, such as the one FindRoot throws
    /// outside the repository, are not turned into an exit code here.
    /// </summary>
    public static int Main(string[] args)
    {
        var options = Options.Parse(args, out var problem);
        if (options == null)
        {
            Console.Error.WriteLine("balance: " + problem);
            Console.Error.WriteLine("usage: dotnet run --project tools/Balance -c Release -- [--matches N] [--jobs J] [--per-job K] [--first-seed S] [--out DIR]");
            return 2;
        }

        var root = Repository.FindRoot();
        // Loaded before the build, so a missing or unreadable content file stops the run before
        // any slow work starts.
        var content = Content.Load(Path.Combine(root, "content"));
        Directory.CreateDirectory(options.Out);
        AnsiConsole.MarkupLine("Building the game (Release)...");
        if (Run("dotnet", ["build", Path.Combine(root, "src", "Game"), "-c", "Release", "-nologo", "-v", "quiet"], root) != 0)
        {
            AnsiConsole.MarkupLine("[red]balance: the game did not build.[/]");
            return 1;
        }

        // This path must agree with the build above: the Release configuration, the target
        // framework folder and the assembly name are all spelled out here, so changing one in the
        // game project means changing it here too.
        var game = Path.Combine(root, "src", "Game", "bin", "Release", "net10.0", "CampRush.dll");
        var matches = PlayAll(options, content, game);
        // The list is empty when no job left a report, and also when the reports held nothing but
        // onboarding matches.
        if (matches.Count == 0)
        {
            AnsiConsole.MarkupLine("[red]balance: no match was reported.[/]");
            return 1;
        }

        var tables = new Tables(matches, content);
        tables.Print();
        var markdown = Path.Combine(options.Out, "balance.md");
        File.WriteAllText(markdown, tables.Markdown());
        var charts = Charts.Write(tables, options.Out);
        // Spectre reads square brackets as markup, so the paths are escaped to print literally.
        AnsiConsole.MarkupLine("Wrote " + Markup.Escape(markdown) + " and " + string.Join(", ", charts.Select(Markup.Escape)) + ".");
        return 0;
    }

    /// <summary>Runs jobs until enough league matches are reported; returns them in job and match order.</summary>
    private static List<MatchLine> PlayAll(Options options, Content content, string game)
    {
        // Keyed by job number and sorted, so reading Values gives job order whatever order the
        // jobs finished in.
        var results = new SortedDictionary<int, List<MatchLine>>();
        var failures = new List<string>();
        var next = 0;
        var collected = 0;
        // Guards results, failures, next, collected and the progress value while the workers run.
        // After the joins below, the calling thread reads results and failures without it.
        var gate = new object();
        AnsiConsole.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn(), new SpinnerColumn())
            .Start(progress =>
            {
                var task = progress.AddTask("league matches", maxValue: options.Matches);
                var workers = new List<Thread>();
                for (var w = 0; w < options.Jobs; w++)
                {
                    var worker = new Thread(() =>
                    {
                        while (true)
                        {
                            int job;
                            lock (gate)
                            {
                                // Checked before a job is taken, so jobs already under way still
                                // finish and their matches are kept. Up to three failed jobs are
                                // tolerated; the fourth stops new ones. Because finished jobs may
                                // overshoot the target, the list is cut to length at the end.
                                if (collected >= options.Matches || failures.Count > 3)
                                {
                                    return;
                                }

                                // Numbers are handed out without gaps, so the jobs played form an
                                // unbroken run from 0. That is what makes the first N matches the
                                // same however many extra jobs were started.
                                job = next++;
                            }

                            // Profiles take turns by job number, not by worker, so the pairing
                            // does not depend on timing. With three profiles and a first seed of
                            // 1, job 4 plays the profile at index 1 with seed 5.
                            var profile = content.Profiles[job % content.Profiles.Count];
                            var seed = options.FirstSeed + job;
                            // Runs outside the lock; holding it here would make the jobs play one
                            // after another.
                            var lines = PlayJob(options, game, job, profile, seed, out var failure);
                            lock (gate)
                            {
                                if (failure != null)
                                {
                                    failures.Add(failure);
                                }

                                // Onboarding matches are dropped before counting, so they do not
                                // bring the run nearer its target. A failed job's league matches
                                // still count if they reached its report.
                                var league = lines.Where(l => !l.Onboarding).ToList();
                                results[job] = league;
                                collected += league.Count;
                                // Capped because the last jobs can carry the count past the bar's
                                // maximum.
                                task.Value = Math.Min(collected, options.Matches);
                            }
                        }
                    });
                    worker.Start();
                    workers.Add(worker);
                }

                // The progress display lives until this callback returns, so the joins keep it up
                // and ensure that no worker is still writing when the results are read.
                foreach (var worker in workers)
                {
                    worker.Join();
                }
            });

        // Printed after the progress display has closed, so the warnings do not mix with its
        // redrawing.
        foreach (var failure in failures)
        {
            AnsiConsole.MarkupLine("[yellow]" + Markup.Escape(failure) + "[/]");
        }

        // Jobs finish in any order; the first N matches in job order keep the result independent of timing.
        return results.Values.SelectMany(l => l).Take(options.Matches).ToList();
    }

    /// <summary>
    /// Plays one job in its own process and returns the matches it reported, onboarding ones
    /// included. A non-zero exit sets failure but does not discard the report, so the caller can
    /// get both a failure and some matches.
    /// </summary>
    private static List<MatchLine> PlayJob(Options options, string game, int job, string profile, int seed, out string? failure)
    {
        failure = null;
        var folder = Path.Combine(options.Out, "runs", "job" + job.ToString("D3", CultureInfo.InvariantCulture));
        // A folder left by an earlier run is removed first; otherwise its saved data could affect
        // this job, and its old report could be read as this job's result if the process wrote
        // none.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
        var report = Path.Combine(folder, "report.jsonl");
        // The frame limit grows with the job: 18,000 frames per match, so the default 12 matches
        // get 216,000. Numbers are written in the invariant culture so the system's regional
        // settings cannot change the arguments.
        var code = Run("dotnet", [game, "--headless", "--autoplay", profile, "--matches", options.PerJob.ToString(CultureInfo.InvariantCulture),
            "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(folder, "data"), "--report", report,
            "--frames", (options.PerJob * 60 * 60 * 5).ToString(CultureInfo.InvariantCulture)], folder, Path.Combine(folder, "stderr.txt"));
        if (code != 0)
        {
            failure = "job " + job + " (" + profile + ", seed " + seed + ") exited " + code + "; see " + Path.Combine(folder, "stderr.txt");
        }

        // A missing report gives an empty list. Blank lines are skipped because Parse expects a
        // whole JSON object on each line.
        return File.Exists(report) ? File.ReadAllLines(report).Where(l => l.Length > 0).Select(MatchLine.Parse).ToList() : [];
    }

    /// <summary>
    /// Runs a program to its end and returns its exit code. Standard output is read and dropped;
    /// standard error is kept only when stderrPath is given, so for the build just the exit code is
    /// used.
    /// </summary>
    private static int Run(string program, IReadOnlyList<string> arguments, string folder, string? stderrPath = null)
    {
        var start = new ProcessStartInfo(program) { WorkingDirectory = folder, RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            // ArgumentList does the quoting, so paths with spaces reach the program as single
            // arguments.
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Both pipes must be drained at the same time. If one were read to its end first, the
        // child could fill the other, block on it and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEnd();
        process.WaitForExit();
        _ = stdout.Result;
        if (stderrPath != null)
        {
            File.WriteAllText(stderrPath, stderr);
        }

        return process.ExitCode;
    }
}

/// <summary>
/// The settings of one run. The three counts are at least 1, FirstSeed may be zero or negative, and
/// Out is an absolute path.
/// </summary>
internal sealed record Options(int Matches, int Jobs, int PerJob, int FirstSeed, string Out)
{
    /// <summary>
    /// Reads the arguments as name and value pairs, starting from defaults. Returns null at the
    /// first bad one, with the reason in problem; an option given twice keeps its last value.
    /// </summary>
    public static Options? Parse(string[] args, out string problem)
    {
        problem = string.Empty;
        var matches = 100;
        // Half the processors, held between 1 and 8: 12 processors give 6 jobs, 1 gives 1 and 32
        // give 8.
        var jobs = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        var perJob = 12;
        var firstSeed = 1;
        // Made absolute against the current directory because each job's process runs in its own
        // folder, where a relative path would point elsewhere.
        var output = Path.GetFullPath("balance-out");
        for (var i = 0; i < args.Length; i++)
        {
            // Null when the option is the last argument; both the number check and the folder
            // check below reject that.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--matches" or "--jobs" or "--per-job" or "--first-seed":
                    // Accepts a sign and digits only, with no thousands separators or spaces.
                    // "--jobs 0" is refused, while "--first-seed -5" is accepted.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number) || (number < 1 && args[i] != "--first-seed"))
                    {
                        problem = args[i] + " needs a whole number" + (args[i] == "--first-seed" ? "" : " of 1 or more") + ", got '" + value + "'.";
                        return null;
                    }

                    if (args[i] == "--matches")
                    {
                        matches = number;
                    }
                    else if (args[i] == "--jobs")
                    {
                        jobs = number;
                    }
                    else if (args[i] == "--per-job")
                    {
                        perJob = number;
                    }
                    else
                    {
                        firstSeed = number;
                    }

                    // Steps over the value just used, which would otherwise be read as an unknown
                    // option.
                    i++;
                    break;
                case "--out":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        problem = "--out needs a folder.";
                        return null;
                    }

                    output = Path.GetFullPath(value);
                    i++;
                    break;
                default:
                    problem = "unknown option '" + args[i] + "'.";
                    return null;
            }
        }

        return new Options(matches, jobs, perJob, firstSeed, output);
    }
}

internal static class Repository
{
    /// <summary>
    /// Walks up from the current directory to the nearest folder holding the solution file, so the
    /// tool can be started from any subfolder. Throws once the top of the drive is passed.
    /// </summary>
    public static string FindRoot()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "CampRush.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("balance: run it inside the Camp Rush repository (no CampRush.slnx above " + Environment.CurrentDirectory + ").");
    }
}

/// <summary>What the tables need from the content: the profile names and each unit kind's spawn cost.</summary>
internal sealed record Content(List<string> Profiles, Dictionary<string, float> SpawnCost, Dictionary<string, string> Titles)
{
    /// <summary>
    /// Joins two files to key costs by Uid, the key Tables uses to look up launches and kills.
    /// Spawns name a unit by Id, so a spawn of Id "a" costing 30, whose unit has Uid "b", is stored
    /// as "b" = 30. A spawn naming an unknown Id throws.
    /// </summary>
    public static Content Load(string folder)
    {
        using var ai = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "ai.json")));
        // Only the first config record is read. The order of this list sets both the rotation of
        // profiles over jobs and the order of the table rows and columns.
        var profiles = ai.RootElement.GetProperty("AiProfileConfigData")[0].GetProperty("aiProfiles").EnumerateArray().Select(p => p.GetString()!).ToList();
        using var units = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "units.json")));
        var uids = new Dictionary<string, string>(StringComparer.Ordinal);
        var titles = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var unit in units.RootElement.GetProperty("UnitData").EnumerateArray())
        {
            var uid = unit.GetProperty("Uid").GetString()!;
            uids[unit.GetProperty("Id").GetString()!] = uid;
            titles[uid] = unit.GetProperty("Title").GetString()!;
        }

        using var match = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "match.json")));
        var cost = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var spawn in match.RootElement.GetProperty("SpawnConfigData")[0].GetProperty("spawns").EnumerateArray())
        {
            cost[uids[spawn.GetProperty("UnitData").GetString()!]] = spawn.GetProperty("SpawnCost").GetSingle();
        }

        return new Content(profiles, cost, titles);
    }
}

/// <summary>
/// One match from a report line. Launched and KillsBy are keyed by unit kind and cover all teams
/// together; Result is compared with "win", "lose", "tie" and "unfinished" when counted.
/// </summary>
internal sealed record MatchLine(string Arena, bool Onboarding, string Player, List<string> Computers, string Result,
    Dictionary<string, int> Launched, Dictionary<string, int> KillsBy)
{
    /// <summary>
    /// Copies what it needs out of the JSON document, which is disposed on return. Missing
    /// properties throw, except onboarding, whose absence means a league match.
    /// </summary>
    public static MatchLine Parse(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        var launched = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var team in root.GetProperty("launched").EnumerateObject())
        {
            foreach (var kind in team.Value.EnumerateObject())
            {
                // Launches are listed per team, so they are added up by kind: 2 from one team and
                // 3 from another give 5. The kills below come already totalled by kind.
                launched[kind.Name] = launched.GetValueOrDefault(kind.Name) + kind.Value.GetInt32();
            }
        }

        var kills = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var kind in root.GetProperty("kills_by").EnumerateObject())
        {
            kills[kind.Name] = kind.Value.GetInt32();
        }

        return new MatchLine(
            root.GetProperty("arena").GetString()!,
            root.TryGetProperty("onboarding", out var onboarding) && onboarding.GetBoolean(),
            root.GetProperty("player_profile").GetString()!,
            root.GetProperty("computer_profiles").EnumerateArray().Select(p => p.GetString()!).ToList(),
            root.GetProperty("result").GetString()!,
            launched,
            kills);
    }
}

/// <summary>The three tables, from the matches.</summary>
internal sealed class Tables
{
    /// <summary>
    /// Does all the counting up front; Print, Markdown and the charts only read the results.
    /// </summary>
    public Tables(List<MatchLine> matches, Content content)
    {
        Matches = matches;
        // Played counts the whole group, unfinished matches included, so those lower the win rate.
        // With 5 wins, 3 losses, 1 tie and 1 unfinished, the win rate is 50%.
        Arenas = matches.GroupBy(m => m.Arena).OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => new Rates(g.Key, g.Count(), g.Count(m => m.Result == "win"), g.Count(m => m.Result == "lose"), g.Count(m => m.Result == "tie"), g.Count(m => m.Result == "unfinished")))
            .ToList();
        Players = content.Profiles;
        Computers = content.Profiles;
        foreach (var match in matches)
        {
            // A three-camp match counts once against each computer profile it met.
            foreach (var computer in match.Computers.Distinct())
            {
                // A pair not seen before starts from (0, 0). Ties and unfinished matches add to
                // played but not to won. A match against two different profiles adds to two pairs,
                // so the pair counts can sum to more than the number of matches.
                var key = (match.Player, computer);
                var (played, won) = Pairs.GetValueOrDefault(key);
                Pairs[key] = (played + 1, won + (match.Result == "win" ? 1 : 0));
            }
        }

        // Rows follow the spawn costs, cheapest first. A kind with a cost but no launches still
        // gets a row, while a kind without a cost gets none, even if it has kills.
        foreach (var (uid, cost) in content.SpawnCost.OrderBy(p => p.Value))
        {
            var launched = matches.Sum(m => m.Launched.GetValueOrDefault(uid));
            var kills = matches.Sum(m => m.KillsBy.GetValueOrDefault(uid));
            Units.Add(new UnitRow(content.Titles.GetValueOrDefault(uid, uid), cost, launched, kills));
        }
    }

    public List<MatchLine> Matches { get; }

    public List<Rates> Arenas { get; }

    public List<string> Players { get; }

    public List<string> Computers { get; }

    public Dictionary<(string Player, string Computer), (int Played, int Won)> Pairs { get; } = [];

    public List<UnitRow> Units { get; } = [];

    /// <summary>
    /// Rounds to a whole percent, so 2 of 3 gives "67%"; with nothing to divide by it gives a dash
    /// instead of a false 0%.
    /// </summary>
    public static string Percent(int part, int whole) => whole == 0 ? "-" : (100.0 * part / whole).ToString("0", CultureInfo.InvariantCulture) + "%";

    public void Print()
    {
        var arenas = new Table().Title("Win rate of the player by arena (" + Matches.Count + " league matches)").AddColumns("arena", "matches", "win", "lose", "tie", "unfinished");
        foreach (var a in Arenas)
        {
            arenas.AddRow(Markup.Escape(a.Name), a.Played.ToString(CultureInfo.InvariantCulture), Percent(a.Won, a.Played), Percent(a.Lost, a.Played), Percent(a.Tied, a.Played), a.Unfinished.ToString(CultureInfo.InvariantCulture));
        }

        AnsiConsole.Write(arenas);
        var pairs = new Table().Title("Player win rate: player profile (rows) against computer profile (columns)").AddColumn("player \\ computer");
        // The columns must be complete before the first row is added. Rows below go through
        // Computers in the same order, which keeps each cell under its heading.
        foreach (var computer in Computers)
        {
            pairs.AddColumn(computer);
        }

        foreach (var player in Players)
        {
            pairs.AddRow([player, .. Computers.Select(c => PairCell(player, c))]);
        }

        AnsiConsole.Write(pairs);
        var units = new Table().Title("Kills per spawn cost by unit kind (all teams)").AddColumns("kind", "spawn cost", "launched", "kills", "kills per unit", "kills per spawn cost");
        foreach (var u in Units)
        {
            units.AddRow(u.Kind, Number(u.Cost), u.Launched.ToString(CultureInfo.InvariantCulture), u.Kills.ToString(CultureInfo.InvariantCulture), Number(u.KillsPerUnit), Number(u.KillsPerCost));
        }

        AnsiConsole.Write(units);
    }

    /// <summary>
    /// Builds the same three tables as Print, as text. The column headings are written out in both
    /// methods, so a column added to one has to be added to the other.
    /// </summary>
    public string Markdown()
    {
        var text = new StringBuilder();
        text.Append("# Balance: ").Append(Matches.Count).Append(" autoplayed league matches\n\n## Win rate of the player by arena\n\n| arena | matches | win | lose | tie | unfinished |\n| --- | --- | --- | --- | --- | --- |\n");
        foreach (var a in Arenas)
        {
            text.Append("| ").Append(a.Name).Append(" | ").Append(a.Played).Append(" | ").Append(Percent(a.Won, a.Played)).Append(" | ").Append(Percent(a.Lost, a.Played))
                .Append(" | ").Append(Percent(a.Tied, a.Played)).Append(" | ").Append(a.Unfinished).Append(" |\n");
        }

        // Markdown needs one separator cell per column: one for the player names, then one for
        // each computer profile.
        text.Append("\n## Player win rate: player profile (rows) against computer profile (columns)\n\n| player \\ computer | ").Append(string.Join(" | ", Computers)).Append(" |\n| --- |")
            .Append(string.Concat(Computers.Select(_ => " --- |"))).Append('\n');
        foreach (var player in Players)
        {
            text.Append("| ").Append(player).Append(" | ").Append(string.Join(" | ", Computers.Select(c => PairCell(player, c)))).Append(" |\n");
        }

        text.Append("\n## Kills per spawn cost by unit kind (all teams)\n\n| kind | spawn cost | launched | kills | kills per unit | kills per spawn cost |\n| --- | --- | --- | --- | --- | --- |\n");
        foreach (var u in Units)
        {
            text.Append("| ").Append(u.Kind).Append(" | ").Append(Number(u.Cost)).Append(" | ").Append(u.Launched).Append(" | ").Append(u.Kills).Append(" | ")
                .Append(Number(u.KillsPerUnit)).Append(" | ").Append(Number(u.KillsPerCost)).Append(" |\n");
        }

        return text.ToString();
    }

    /// <summary>
    /// Keeps up to three decimals and drops trailing zeros: 2 stays "2" and 1/3 becomes "0.333".
    /// </summary>
    private static string Number(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Shows the rate with its sample size, so 3 wins in 4 matches read "75% (4)"; a pair that did
    /// not meet shows a dash.
    /// </summary>
    private string PairCell(string player, string computer) =>
        Pairs.TryGetValue((player, computer), out var cell) ? Percent(cell.Won, cell.Played) + " (" + cell.Played + ")" : "-";
}

internal sealed record Rates(string Name, int Played, int Won, int Lost, int Tied, int Unfinished)
{
    /// <summary>
    /// On a scale of 0 to 100, unrounded, for the chart; the tables use Percent instead.
    /// </summary>
    public double WinRate => Played == 0 ? 0 : 100.0 * Won / Played;
}

internal sealed record UnitRow(string Kind, float Cost, int Launched, int Kills)
{
    public double KillsPerUnit => Launched == 0 ? 0 : (double)Kills / Launched;

    /// <summary>
    /// Kills divided by the total spent on launches. At cost 5, 40 launched units with 100 kills
    /// give 100 / 200 = 0.5, against 2.5 kills per unit. A kind that was not launched gives 0.
    /// </summary>
    public double KillsPerCost => Launched == 0 ? 0 : Kills / (Launched * (double)Cost);
}

/// <summary>The tables as bar charts.</summary>
internal static class Charts
{
    /// <summary>
    /// Draws three charts into folder, which must already exist, and returns their paths in the
    /// order written.
    /// </summary>
    public static List<string> Write(Tables tables, string folder)
    {
        var written = new List<string>();

        var arenas = new ScottPlot.Plot();
        Bars(arenas, tables.Arenas.Select(a => a.WinRate).ToArray(), tables.Arenas.Select(a => a.Name + " (" + a.Played + ")").ToArray());
        arenas.Title("Player win rate by arena, %");
        // Set after Bars, which adjusts the margins, so that the fixed 0 to 100 scale holds and
        // charts from different runs can be compared by eye.
        arenas.Axes.SetLimitsY(0, 100);
        written.Add(Save(arenas, folder, "win-rate-by-arena.png"));

        var pairs = new ScottPlot.Plot();
        var labels = new List<string>();
        var values = new List<double>();
        foreach (var player in tables.Players)
        {
            foreach (var computer in tables.Computers)
            {
                // Pairs that did not meet get no bar, since a bar at 0 would look like losing
                // every match. Label and value are added together so that their indexes stay
                // matched, and a stored pair has at least one match to divide by.
                if (tables.Pairs.TryGetValue((player, computer), out var cell))
                {
                    labels.Add(Short(player) + " v " + Short(computer));
                    values.Add(100.0 * cell.Won / cell.Played);
                }
            }
        }

        Bars(pairs, values.ToArray(), labels.ToArray());
        pairs.Title("Player win rate, player profile v computer profile, %");
        pairs.Axes.SetLimitsY(0, 100);
        // The pair labels are long, so they are slanted, with extra room reserved below the axis
        // and at the right edge to keep them from being cut off.
        pairs.Axes.Bottom.TickLabelStyle.Rotation = 45;
        pairs.Axes.Bottom.TickLabelStyle.Alignment = ScottPlot.Alignment.MiddleLeft;
        pairs.Axes.Bottom.MinimumSize = 190;
        pairs.Axes.Right.MinimumSize = 90;
        written.Add(Save(pairs, folder, "win-rate-by-profiles.png", 1000, 640));

        var units = new ScottPlot.Plot();
        Bars(units, tables.Units.Select(u => u.KillsPerCost).ToArray(), tables.Units.Select(u => u.Kind + " (cost " + u.Cost + ")").ToArray());
        units.Title("Kills per spawn cost by unit kind");
        written.Add(Save(units, folder, "kills-per-cost.png"));
        return written;
    }

    /// <summary>
    /// Shortens chart labels by dropping a leading "Ai": "AiExample" becomes "Example", and other
    /// names stay as they are.
    /// </summary>
    private static string Short(string profile) => profile.StartsWith("Ai", StringComparison.Ordinal) ? profile[2..] : profile;

    /// <summary>
    /// Draws one bar per value at x = 0, 1, 2 and so on, with labels[i] as the tick under bar i, so
    /// both arrays need the same length and order. The figure on each bar has at most two decimals.
    /// </summary>
    private static void Bars(ScottPlot.Plot plot, double[] values, string[] labels)
    {
        var bars = plot.Add.Bars(values);
        for (var i = 0; i < bars.Bars.Count; i++)
        {
            bars.Bars[i].Label = values[i].ToString("0.##", CultureInfo.InvariantCulture);
        }

        bars.ValueLabelStyle.FontSize = 14;
        var ticks = new ScottPlot.Tick[labels.Length];
        for (var i = 0; i < labels.Length; i++)
        {
            ticks[i] = new ScottPlot.Tick(i, labels[i]);
        }

        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks);
        // No gap below the bars, so they stand on the axis.
        plot.Axes.Margins(bottom: 0);
    }

    private static string Save(ScottPlot.Plot plot, string folder, string name, int width = 800, int height = 500)
    {
        var path = Path.Combine(folder, name);
        plot.SavePng(path, width, height);
        return path;
    }
}
