/*
 * Turns command-line options into a run of separate headless matches and prints their tallies as
 * JSON lines. Run picks the profiles, plays the same seeds for each and folds each match's Tally
 * into a profile total. PlayMatch builds a new host and data directory per match, puts the profile
 * in place before the first step, then alternates scripted input and host steps until the match
 * completes or a frame limit is reached. Unit counts arrive through an event on the unit manager,
 * while the result is read once at the end.
 */
using System.Globalization;
using Engine.Core;
using Engine.Hosting;
using Game.Startup;
using Gameplay;
using Gameplay.Data;
using TestKit;
using Zyq.Injection;

namespace Bench;

/// <summary>
/// Each AI profile against one scripted player, over many seeded headless matches: the player holds the
/// warrior, brute and archer keys in turn (three seconds each, a fifth of a second released between),
/// the opponent plays the profile forced through the match record. Prints one line per match and one
/// summary per profile: units each side launched per kind (gate copies apart) and the results from the
/// player's side. Options: --matches N (per profile, default 20), --round-time S (default 60),
/// --arena I (index in the arena list, default 0), --profile ID (only that one), --first-seed S (default
/// 1000; match m plays seed S + m). An undecided match names the units still alive on standard error.
/// </summary>
public static class AiBench
{
    public static int Run(string[] args)
    {
        var matches = BenchArgs.Int(args, "--matches", 20);
        var firstSeed = BenchArgs.Int(args, "--first-seed", 1000);
        var roundTime = BenchArgs.Int(args, "--round-time", 60);
        // NumberStyles.None accepts digits only, so "2" gives 2 while "-1" or a missing value
        // falls through to the exception. Without the option the index is 0.
        var arena = Array.IndexOf(args, "--arena") is var a and >= 0 && a + 1 < args.Length && int.TryParse(args[a + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var index)
            ? index
            : Array.IndexOf(args, "--arena") >= 0 ? throw new ArgumentException("--arena needs an index in the arena list (0 or more).") : 0;
        // Stays null when the option is absent or is the last argument, and then the whole profile
        // list is played.
        var only = Array.IndexOf(args, "--profile") is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        var profileIds = ProfileIds(only);
        foreach (var profileId in profileIds)
        {
            var total = new Tally();
            for (var m = 0; m < matches; m++)
            {
                // The seed depends on m alone, so each profile meets the same seeds: with first
                // seed 1000 and 20 matches, 1000 to 1019.
                var tally = PlayMatch(profileId, seed: firstSeed + m, roundTime, arena);
                Console.WriteLine("{\"bench\":\"ai\",\"profile\":\"" + profileId + "\",\"seed\":" + (firstSeed + m) + "," + tally.Json() + "}");
                total.Add(tally);
            }

            Console.WriteLine("{\"bench\":\"ai-summary\",\"profile\":\"" + profileId + "\",\"matches\":" + matches + ",\"arena\":" + arena + ",\"round_time\":" + roundTime + "," + total.Json() + "}");
        }

        return 0;
    }

    private static List<string> ProfileIds(string? only)
    {
        if (only != null)
        {
            // The id is not checked here; PlayMatch looks it up in the content.
            return [only];
        }

        var content = ContentDatabase.LoadDefault();
        return content.Get<AiProfileConfigData>("AiProfiles").AiProfiles.Select(content.GetId).ToList();
    }

    /// <summary>
    /// Plays one match and returns its counts, with exactly one entry in Results. Throws when the
    /// forced profile did not take hold or the round did not start, which ends the whole run.
    /// </summary>
    private static Tally PlayMatch(string profileId, int seed, int roundTime, int arena)
    {
        var data = Directory.CreateTempSubdirectory("camp-rush-ai-bench-");
        try
        {
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes its data directory.
            using var host = new HeadlessHost(GameSetup.HostOptions with { DataPath = data.FullName, Seed = seed, FixedFrameTime = 1f / 60f });
            GameSetup.Register();
            Runtime.Current.SetService(new MatchOverrides { Arena = arena, RoundTime = roundTime });
            host.Boot(GameplayScene.Name);
            var injector = InjectionContainer.Instance.Injector;
            var info = injector.Get<GameInfo>()!;
            var match = GameSetup.Match!;
            var profile = GameSetup.Content!.Get<AiProfileData>(profileId);
            // Must be set before the first step: the check after that step expects the inputs to
            // hold this very instance.
            info.AiProfile = profile;
            host.Step();
            var teams = injector.Get<TeamManager>()!;
            // The empty case is tested apart because Any is false on an empty list, which would
            // let a match without an AI opponent pass.
            if (teams.AiInputs.Count == 0 || teams.AiInputs.Any(input => !ReferenceEquals(input.AiProfileData, profile)))
            {
                throw new InvalidOperationException("the opponents do not play " + profileId);
            }

            var tally = new Tally();
            var units = injector.Get<UnitManager>()!;
            var flow = SceneObject.FindFirst<GameplayManager>()!;
            var clock = injector.Get<RoundTimeManager>()!;
            var player = match.Teams.PlayerTeam;
            // Subscribed before the wait for the round start, so units added during that wait
            // count too; those added during boot or the first step do not.
            units.OnUnitAdded += unit => tally.Count(ReferenceEquals(unit.TeamData, player), unit.UnitData.Uid, unit.SceneObject.Layer == PhysicsLayers.ClonedUnit);

            if (!host.RunUntil(() => clock.HasStarted, 1200))
            {
                throw new InvalidOperationException("the round did not start");
            }

            var frame = 0;
            var script = KeyTurns.MatchPlayer();
            // The round time plus 120 seconds, in frames of 1/60 s: a round time of 60 gives 180 *
            // 60 = 10800 frames.
            var limit = (roundTime + 120) * 60;
            while (!flow.IsComplete && frame < limit)
            {
                // Input goes in before the step so that this frame can act on it. Frame 0 is the
                // first one after the round has started, not the first after boot.
                script.Play(host, frame, clock.IsActive);
                host.Step();
                frame++;
            }

            if (!flow.IsComplete)
            {
                ReportUndecided(profileId, seed, teams, units);
                Console.Error.WriteLine("ai bench: scene " + SceneManager.ActiveSceneName + " clock active " + clock.IsActive + " elapsed " + clock.ElapsedTime + " result " + info.GameResult + " end " + injector.Get<EndSequenceManager>()?.IsPlaying + " same flow " + ReferenceEquals(flow, SceneObject.FindFirst<GameplayManager>()) + " teams " + string.Join(",", teams.GetTeams().Select(t => units.GetUnitCountByTeam(t))) + " unit-manager teams " + units.Teams.Count);
                // Runs before the result is read below, so a result set by this call is the one
                // tallied.
                flow.CheckCompletion();
                Console.Error.WriteLine("ai bench: after a check, complete " + flow.IsComplete);
            }

            // A value of 1 per match lets Add sum results into the number of matches that ended
            // each way.
            tally.Results[info.GameResult?.ToString() ?? "Undecided"] = 1;
            return tally;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>Names, on standard error, the units that kept an undecided match going.</summary>
    private static void ReportUndecided(string profileId, int seed, TeamManager teams, UnitManager units)
    {
        foreach (var team in teams.GetTeams())
        {
            var live = units.GetUnitsByTeam(team);
            // A team without a list prints as 0 units; otherwise the first four units are
            // described, while the count covers the full list.
            var shown = live == null ? string.Empty : string.Join("; ", live.Take(4).Select(u =>
                u.SceneObject.Name + (u.IsActive ? " active" : " inactive") + (u.IsMovingKinematically ? " kinematic" : string.Empty)
                + " layer " + u.SceneObject.Layer + " at " + u.Transform.Position.ToString("0.0", CultureInfo.InvariantCulture)));
            Console.Error.WriteLine("ai bench: " + profileId + " seed " + seed + " undecided: " + team + " has " + (live?.Count ?? 0) + " units " + shown);
        }
    }

    /// <summary>
    /// Serves both as one match's counts and as a profile's running total. The ordinal sorted keys
    /// keep the JSON order independent of launch order and culture.
    /// </summary>
    private sealed class Tally
    {
        public SortedDictionary<string, int> Opponent { get; } = new(StringComparer.Ordinal);

        public SortedDictionary<string, int> Player { get; } = new(StringComparer.Ordinal);

        public SortedDictionary<string, int> Results { get; } = new(StringComparer.Ordinal);

        public int OpponentCopies { get; private set; }

        public void Count(bool isPlayer, string uid, bool isCopy)
        {
            if (isCopy)
            {
                // Copies on the player's side add 0 and return here, so they appear in no count.
                OpponentCopies += isPlayer ? 0 : 1;
                return;
            }

            var side = isPlayer ? Player : Opponent;
            side[uid] = side.GetValueOrDefault(uid) + 1;
        }

        public void Add(Tally other)
        {
            Merge(Opponent, other.Opponent);
            Merge(Player, other.Player);
            Merge(Results, other.Results);
            OpponentCopies += other.OpponentCopies;
        }

        /// <summary>
        /// Returns members without the outer braces, because the caller puts its own fields in
        /// front and closes the object.
        /// </summary>
        public string Json() =>
            "\"opponent_launched\":" + Object(Opponent) + ",\"opponent_copies\":" + OpponentCopies.ToString(CultureInfo.InvariantCulture)
            + ",\"player_launched\":" + Object(Player) + ",\"results\":" + Object(Results);

        private static void Merge(SortedDictionary<string, int> into, SortedDictionary<string, int> from)
        {
            foreach (var (key, value) in from)
            {
                // A key missing from the target starts at 0: {a:2} merged with {a:1, b:3} becomes
                // {a:3, b:3}.
                into[key] = into.GetValueOrDefault(key) + value;
            }
        }

        private static string Object(SortedDictionary<string, int> values) =>
            "{" + string.Join(",", values.Select(v => "\"" + v.Key + "\":" + v.Value.ToString(CultureInfo.InvariantCulture))) + "}";
    }
}
