using System.Text;
using System.Text.Json;
using Engine.Core;
using Gameplay.Data;
using Gameplay.PowerUps;
using League;
using Zyq.Currency;
using Zyq.Injection;

namespace Gameplay;

/// <summary>
/// The run's match report: one JSON object a line per match, appended to a file as each match's scene ends.
/// Every figure comes from game time, the seeded simulation and the save, so two runs with the same seed,
/// save and input write the same bytes; the wall-clock frame times and the process's memory are added only
/// when <see cref="Timings"/> is on.
/// </summary>
public sealed class MatchReportLog : IDisposable
{
    private readonly StreamWriter _writer;
    private bool _closed;

    /// <summary>Opens (and empties) <paramref name="path"/>; <paramref name="nameOf"/> names content assets (profiles).</summary>
    public MatchReportLog(string path, int seed, bool timings, Func<object, string> nameOf)
    {
        Path = System.IO.Path.GetFullPath(path);
        Seed = seed;
        Timings = timings;
        NameOf = nameOf;
        _writer = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { NewLine = "\n" };
    }

    public string Path { get; }

    public int Seed { get; }

    /// <summary>Lines carry frame time percentiles (wall clock, not repeatable).</summary>
    public bool Timings { get; }

    public Func<object, string> NameOf { get; }

    /// <summary>Who plays the player's team: an AI profile's name under autoplay, else "player".</summary>
    public string PlayerProfile { get; set; } = "player";

    /// <summary>Lines written so far.</summary>
    public int Matches { get; private set; }

    /// <summary>Appends one line; nothing once the log is closed (a match torn down with the game after the run ended).</summary>
    public void Write(string line)
    {
        if (_closed)
        {
            return;
        }

        _writer.WriteLine(line);
        _writer.Flush();
        Matches++;
    }

    public void Dispose()
    {
        _closed = true;
        _writer.Dispose();
    }
}

/// <summary>
/// Counts one match for the report from the match's own events: units launched, copied by gates and killed
/// by enemy hits (per team and kind), kills per killing kind, pick-ups, camp damage, the earnings and the trophies, and the
/// peak of live units; writes the line when the match's scene ends.
/// </summary>
public sealed class MatchReportCollector : Behaviour
{
    private readonly SortedDictionary<string, SortedDictionary<string, int>> _pickUps = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, SortedDictionary<string, int>> _launched = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, SortedDictionary<string, int>> _copies = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, SortedDictionary<string, int>> _killed = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, int> _killsBy = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, float> _campDamage = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, float> _earned = new(StringComparer.Ordinal);
    private readonly List<string> _teamOrder = [];
    private readonly List<float> _frameTimes = new(8192);

    [Inject] private UnitManager _unitManager = null!;
    [Inject] private TeamManager _teamManager = null!;
    [Inject] private RoundTimeManager _roundTimeManager = null!;
    [Inject] private EndSequenceManager _endSequence = null!;
    [Inject] private GameInfo _gameInfo = null!;
    [Inject(InjectConstant.Gameplay)] private CurrencyModel _matchCoins = null!;
    [Inject] private GameplayManager _manager = null!;

    public MatchReportLog log = null!;

    private Action<UnitController>? _added;
    private Action<UnitController>? _removed;
    private Action? _started;
    private Action? _ended;
    private Action<TeamData, PowerUpData>? _taken;
    private PowerUpManager? _powerUps;
    private int _peakUnits;
    private float _roundStart = float.NaN;
    private float _duration = float.NaN;
    private int _startScore = int.MinValue;
    private bool _endSequenceDone;
    private bool _written;
    private double _lastMeasured = double.NaN;

    protected override void OnFirstFrame()
    {
        _added = HandleAdded;
        _removed = HandleRemoved;
        _started = () => _roundStart = Time.GameTime;
        _ended = HandleEndSequenceComplete;
        _unitManager.OnUnitAdded += _added;
        _unitManager.OnUnitRemoved += _removed;
        _roundTimeManager.OnRoundTimeStarted += _started;
        _endSequence.OnComplete += _ended;
        _powerUps = SceneObject.FindFirst<PowerUpManager>();
        if (_powerUps != null)
        {
            _taken = (team, powerUp) => Add(_pickUps, team.Title, powerUp.Kind.ToString());
            _powerUps.OnPowerUpTaken += _taken;
        }

        if (League() is { } league)
        {
            _startScore = league.GetPlayerScore();
        }
    }

    protected override void OnEveryFrame()
    {
        if (log.Timings)
        {
            // Frame pacing for the --timings figures only, read from the engine's measuring clock; never fed back into play.
            var now = Time.MeasuringClockSeconds;
            if (!double.IsNaN(_lastMeasured))
            {
                _frameTimes.Add((float)((now - _lastMeasured) * 1000.0));
            }

            _lastMeasured = now;
        }

        if (float.IsNaN(_duration) && _manager.IsComplete && !float.IsNaN(_roundStart))
        {
            _duration = Time.GameTime - _roundStart;
        }
    }

    protected override void OnDestroyed()
    {
        if (_unitManager != null)
        {
            _unitManager.OnUnitAdded -= _added;
            _unitManager.OnUnitRemoved -= _removed;
        }

        if (_roundTimeManager != null)
        {
            _roundTimeManager.OnRoundTimeStarted -= _started;
        }

        if (_endSequence != null)
        {
            _endSequence.OnComplete -= _ended;
        }

        if (_powerUps != null)
        {
            _powerUps.OnPowerUpTaken -= _taken;
        }

        // A match left before its round started (the game quit during the intro) has nothing to report.
        if (!_written && log != null && _teamManager != null && !float.IsNaN(_roundStart))
        {
            _written = true;
            log.Write(BuildLine());
        }
    }

    private static LeagueModel? League() => InjectionContainer.Instance.Injector.Get<LeagueModel>();

    private static void Add(SortedDictionary<string, SortedDictionary<string, int>> counts, string team, string kind)
    {
        if (!counts.TryGetValue(team, out var kinds))
        {
            kinds = new SortedDictionary<string, int>(StringComparer.Ordinal);
            counts.Add(team, kinds);
        }

        kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
    }

    private static double Round(float value) => Math.Round(value, 3, MidpointRounding.AwayFromZero);

    private void HandleAdded(UnitController unit)
    {
        var team = unit.TeamData!.Title;
        Add(unit.SceneObject.Layer == PhysicsLayers.ClonedUnit ? _copies : _launched, team, unit.UnitData.Uid);
        // Counted from the live lists: a unit a wall stops in flight leaves them without a removal report.
        var live = 0;
        var teams = _unitManager.Teams;
        for (var i = 0; i < teams.Count; i++)
        {
            live += _unitManager.GetUnitCountByTeam(teams[i]);
        }

        _peakUnits = Math.Max(_peakUnits, live);
    }

    private void HandleRemoved(UnitController unit)
    {
        // Killed means by an enemy's hit; units spent on a camp or lost off the edge are not kills.
        if (unit.Hp > 0f || unit.KilledBy is not { } killer)
        {
            return;
        }

        Add(_killed, unit.TeamData!.Title, unit.UnitData.Uid);
        _killsBy[killer.Uid] = _killsBy.GetValueOrDefault(killer.Uid) + 1;
    }

    private void HandleEndSequenceComplete()
    {
        _endSequenceDone = true;
        CollectCampsAndEarnings();
    }

    private void CollectCampsAndEarnings()
    {
        var teams = _teamManager.GetTeams();
        _teamOrder.Clear();
        for (var i = 0; i < teams.Count; i++)
        {
            _teamOrder.Add(teams[i].Title);
            var camp = _teamManager.GetSpawner(teams[i]).CampController;
            _campDamage[teams[i].Title] = camp.MaxHp - camp.Hp;
        }

        _earned.Clear();
        foreach (var (id, amount) in _matchCoins.CurrencySave.GetCurrencies())
        {
            _earned[id] = amount;
        }
    }

    private string BuildLine()
    {
        if (!_endSequenceDone && _teamManager.IsInitialized)
        {
            CollectCampsAndEarnings();
        }

        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("match", log.Matches + 1);
            json.WriteNumber("seed", log.Seed);
            json.WriteString("arena", _manager.Arena?.SceneObject.Name ?? string.Empty);
            // Onboarding levels are the matches the home button is not offered in.
            json.WriteBoolean("onboarding", !_gameInfo.HomeEnabled);
            json.WriteString("player_profile", log.PlayerProfile);
            json.WriteStartArray("computer_profiles");
            var inputs = _teamManager.AiInputs;
            for (var i = 0; i < inputs.Count; i++)
            {
                json.WriteStringValue(inputs[i].AiProfileData is { } profile ? log.NameOf(profile) : string.Empty);
            }

            json.WriteEndArray();
            json.WriteString("result", _gameInfo.GameResult switch
            {
                GameResult.Win => "win",
                GameResult.Lose => "lose",
                GameResult.Tie => "tie",
                _ => "unfinished",
            });
            json.WriteString("winner", _gameInfo.WinningTeam?.Title ?? string.Empty);
            json.WriteNumber("duration", float.IsNaN(_duration) ? 0 : Round(_duration));
            Counts(json, "launched", _launched);
            Counts(json, "copies", _copies);
            Counts(json, "killed", _killed);
            json.WriteStartObject("kills_by");
            foreach (var (kind, count) in _killsBy)
            {
                json.WriteNumber(kind, count);
            }

            json.WriteEndObject();
            Counts(json, "pickups", _pickUps);
            json.WriteStartObject("camp_damage");
            foreach (var team in _teamOrder)
            {
                json.WriteNumber(team, Round(_campDamage[team]));
            }

            json.WriteEndObject();
            json.WriteNumber("trophies", _startScore != int.MinValue && League() is { } league ? league.GetPlayerScore() - _startScore : 0);
            json.WriteStartObject("earned");
            foreach (var (id, amount) in _earned)
            {
                json.WriteNumber(id, Round(amount));
            }

            json.WriteEndObject();
            json.WriteNumber("peak_units", _peakUnits);
            if (log.Timings)
            {
                _frameTimes.Sort();
                json.WriteNumber("frame_ms_p50", _frameTimes.Count == 0 ? 0 : Round(_frameTimes[_frameTimes.Count / 2]));
                json.WriteNumber("frame_ms_p99", _frameTimes.Count == 0 ? 0 : Round(_frameTimes[Math.Min(_frameTimes.Count - 1, _frameTimes.Count * 99 / 100)]));
                json.WriteNumber("rss_mb", Math.Round(Environment.WorkingSet / (1024.0 * 1024.0), 1));
                json.WriteNumber("managed_mb", Math.Round(GC.GetTotalMemory(false) / (1024.0 * 1024.0), 1));
            }

            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Per team of the match, in its team order (a team with nothing counted too), per kind: counts.</summary>
    private void Counts(Utf8JsonWriter json, string name, SortedDictionary<string, SortedDictionary<string, int>> counts)
    {
        json.WriteStartObject(name);
        foreach (var team in _teamOrder)
        {
            json.WriteStartObject(team);
            if (counts.TryGetValue(team, out var kinds))
            {
                foreach (var (kind, count) in kinds)
                {
                    json.WriteNumber(kind, count);
                }
            }

            json.WriteEndObject();
        }

        json.WriteEndObject();
    }
}
