using System.Collections;
using System.Numerics;
using Engine.Core;
using Gameplay.Data;
using Gameplay.UI;
using League;
using Zyq.Audio;
using Zyq.Injection;
using Zyq.Toolbox;
using Zyq.UiFramework;

namespace Gameplay;

/// <summary>
/// The end of a decided match: the winner's surviving units run to the spawn destination of a losing team,
/// then into its camp, each taking away its attack power from the camp and dying in the crash; when none is
/// left, the round complete screen shows the result and its continue button ends the sequence.
/// </summary>
/// <remarks>
/// A crash only lands once the unit's damage cooldown has run out, so the crash always kills the unit and
/// the wait for the winner's last unit always ends. Arrival is judged in the floor plane, where the
/// kinematic run itself ends, so a unit that fell below the floor still arrives; and each leg of a run has a
/// bounded time, after which the unit goes on as if it had arrived, so no unit can hold the sequence up.
/// </remarks>
public sealed class EndSequenceManager : Behaviour
{
    /// <summary>How close (in the floor plane) a running unit must come to a point to have arrived.</summary>
    public const float ArrivalDistance = 0.05f;

    /// <summary>Time each leg of a run may take beyond twice its straight run.</summary>
    public const float LegTimeSlack = 1f;

    /// <summary>The longest any leg of a run may take, however far the unit starts from its point.</summary>
    public const float MaxLegTime = 5f;

    [Inject] private TeamManager _teamManager = null!;
    [Inject] private UnitManager _unitManager = null!;
    [Inject] private UIFrame _uiFrame = null!;
    [Inject] private GameInfo _gameInfo = null!;
    [Inject] private TrophyProgressController _trophyProgressController = null!;

    public GameplayConfigData gameplayConfigData = null!;
    public TeamConfigData teamConfigData = null!;
    public AudioData? victorySfx;
    public AudioData? loseSfx;

    private Action? _onContinue;
    private Action? _onLeaderboardContinue;

    // The runs and the wait for the winner's last unit, made at set-up: the frame that decides the match makes none.
    private readonly Stack<CrashRun> _idleRuns = new();
    private WinnersGoneRoutine? _winnersGone;
    private Action? _onWinnerContinue;
    private TeamData? _winner;
    private int _routinesReserved;

    /// <summary>The whole end sequence, screens included, is over.</summary>
    public event Action? OnComplete;

    /// <summary>Whether <see cref="PlayEndSequence"/> has run.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The team whose camp the winner attacks (none for a tie or before the sequence).</summary>
    public TeamData? AttackedTeam { get; private set; }

    protected override void OnFirstFrame()
    {
        if (!IsPlaying)
        {
            _trophyProgressController.SceneObject.SetActive(false);
        }

        ReadyRuns();
    }

    /// <summary>
    /// One run for every unit the match readies (the most that can be alive when it is decided), the wait, and room
    /// for them all among the running routines (the units' own reservations cover their throws and attacks).
    /// </summary>
    private void ReadyRuns()
    {
        _winnersGone ??= new WinnersGoneRoutine(this);
        var units = 0;
        foreach (var spawn in _teamManager.spawnConfigData.Spawns)
        {
            units += _teamManager.PrewarmCount(spawn);
        }

        while (_idleRuns.Count < units)
        {
            _idleRuns.Push(new CrashRun(this));
        }

        if (_routinesReserved == 0)
        {
            _routinesReserved = units + 1;
            Runtime.Current.ReserveRoutines(_routinesReserved);
        }
    }

    protected override void OnDestroyed()
    {
        Runtime.Current.ReleaseRoutines(_routinesReserved);
        _routinesReserved = 0;
    }

    public void PlayEndSequence()
    {
        IsPlaying = true;
        var winner = _gameInfo.WinningTeam;
        if (winner == null)
        {
            OpenRoundComplete(RaiseComplete);
            return;
        }

        if (_gameInfo.GameResult == GameResult.Win)
        {
            victorySfx?.Play();
        }
        else if (_gameInfo.GameResult == GameResult.Lose)
        {
            loseSfx?.Play();
        }

        var target = _teamManager.GetRandomOppositeTeam(winner);
        AttackedTeam = target;

        // The trophy bar follows the camp attacked here, so it is shown once that camp is chosen.
        _trophyProgressController.SceneObject.SetActive(ReferenceEquals(winner, teamConfigData.PlayerTeam));
        var spawner = _teamManager.GetSpawner(target);
        spawner.VictoryCam?.SceneObject.SetActive(true);
        _uiFrame.Open<CampHealthScreen>();

        if (_unitManager.GetUnitsByTeam(winner) is { } live)
        {
            using var units = ListPool<UnitController>.Get();
            units.AddRange(live);
            foreach (var unit in units)
            {
                if (!unit.IsActive)
                {
                    unit.Cancel();
                }

                if (unit.IsActiveAndEnabled)
                {
                    var run = _idleRuns.Count > 0 ? _idleRuns.Pop() : new CrashRun(this);
                    run.Begin(unit, spawner);
                    unit.StartRoutine(run);
                }
            }
        }

        _winner = winner;
        _winnersGone ??= new WinnersGoneRoutine(this);
        StartRoutine(_winnersGone.Begin());
    }

    private bool WinnersGone() => _unitManager.GetUnitCountByTeam(_winner!) <= 0;

    /// <summary>
    /// How long a leg of the run may take: twice the straight run to the point at floor level, plus a second,
    /// and never more than <see cref="MaxLegTime"/>. A unit still short of the point by then (held by something
    /// it cannot pass, or flung far off the arena while it fell) goes on as if it had arrived, so every run, and
    /// with it the sequence, ends soon.
    /// </summary>
    private static float LegTime(UnitController unit, Vector3 point, float speed) =>
        MathF.Min((2f * Vector3.Distance(unit.Transform.Position, point with { Y = 0f }) / speed) + LegTimeSlack, MaxLegTime);

    private static float PlanarDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    private void OpenRoundComplete(Action onContinue)
    {
        var screen = _uiFrame.Open<RoundCompleteScreen>();
        _onContinue = onContinue;
        screen.OnContinue += onContinue;
    }

    private void HandleWinnerContinue()
    {
        var screen = _uiFrame.Get<RoundCompleteScreen>();
        screen.OnContinue -= _onContinue;
        if (screen.IsOpened)
        {
            screen.Close();
        }

        if (!ReferenceEquals(_gameInfo.WinningTeam, teamConfigData.PlayerTeam))
        {
            RaiseComplete();
            return;
        }

        var leaderboard = _uiFrame.Open<RoundEndLeaderboardScreen>();
        _onLeaderboardContinue ??= HandleLeaderboardContinue;
        leaderboard.OnContinue += _onLeaderboardContinue;
    }

    private void HandleLeaderboardContinue()
    {
        _uiFrame.Get<RoundEndLeaderboardScreen>().OnContinue -= _onLeaderboardContinue;
        RaiseComplete();
    }

    private void RaiseComplete()
    {
        var screen = _uiFrame.Get<RoundCompleteScreen>();
        screen.OnContinue -= _onContinue;
        OnComplete?.Invoke();
    }

    /// <summary>
    /// One unit's run: to the spawn destination, then into the camp, where it crashes once its damage cooldown is
    /// over. Pooled: it goes back when it has run, or when the unit's routines are stopped first (the routine
    /// runner disposes it then).
    /// </summary>
    private sealed class CrashRun(EndSequenceManager owner) : IEnumerator, IDisposable
    {
        private UnitController _unit = null!;
        private SpawnerController _spawner = null!;
        private float _speed;
        private int _leg;
        private Vector3 _point;
        private float _timeLeft;
        private Step _step;
        private bool _leased;
        private bool _crashing;

        private enum Step
        {
            StartLeg,
            Running,
            Crash,
            Cooling,
            Done,
        }

        public object? Current => null;

        public void Begin(UnitController unit, SpawnerController spawner)
        {
            _unit = unit;
            _spawner = spawner;
            _speed = owner.gameplayConfigData.EndSequenceUnitSpeed;
            _leg = 0;
            _step = Step.StartLeg;
            _leased = true;
        }

        public bool MoveNext()
        {
            while (true)
            {
                switch (_step)
                {
                    case Step.StartLeg:
                        _point = _leg == 0 ? _spawner.SpawnDestination.Position : _spawner.CampController.Transform.Position;
                        _unit.MoveTo(_point, _speed);
                        _timeLeft = LegTime(_unit, _point, _speed);
                        _step = Step.Running;
                        break;
                    case Step.Running:
                        if (PlanarDistance(_unit.Transform.Position, _point) > ArrivalDistance && _timeLeft > 0f)
                        {
                            _timeLeft -= Time.DeltaTime;
                            return true;
                        }

                        _leg++;
                        _step = _leg < 2 ? Step.StartLeg : Step.Crash;
                        break;
                    case Step.Crash:
                        _spawner.CampController.ChangeHp(-(_unit.UnitData.AttackPower * _unit.AttackPowerMultiplier));
                        _step = Step.Cooling;
                        break;
                    case Step.Cooling:
                        if (_unit.DamageCooldownLeft > 0f)
                        {
                            return true;
                        }

                        _step = Step.Done;
                        // The crash kills the unit, which stops its routines and disposes this meanwhile: the
                        // release waits for the crash to return, so the run is pooled once.
                        _crashing = true;
                        try
                        {
                            _unit.ApplyDamage(new DamageInfo(null, _unit.Hp));
                        }
                        finally
                        {
                            _crashing = false;
                            Release();
                        }

                        return false;
                    default:
                        return false;
                }
            }
        }

        public void Reset() => throw new NotSupportedException("A run is begun again from the pool, not reset.");

        public void Dispose()
        {
            if (!_crashing)
            {
                Release();
            }
        }

        private void Release()
        {
            if (!_leased)
            {
                return;
            }

            _leased = false;
            _step = Step.Done;
            _unit = null!;
            _spawner = null!;
            owner._idleRuns.Push(this);
        }
    }

    /// <summary>Waits (asked once a frame) until the winner has no unit left, then opens the round complete screen.</summary>
    private sealed class WinnersGoneRoutine(EndSequenceManager owner) : IEnumerator
    {
        private readonly WaitUntil _wait = new(owner.WinnersGone);
        private int _step;

        public object? Current => _step == 1 ? _wait : null;

        public WinnersGoneRoutine Begin()
        {
            _step = 0;
            return this;
        }

        public bool MoveNext()
        {
            if (_step == 0)
            {
                _step = 1;
                return true;
            }

            if (_step == 1)
            {
                _step = 2;
                owner._onWinnerContinue ??= owner.HandleWinnerContinue;
                owner.OpenRoundComplete(owner._onWinnerContinue);
            }

            return false;
        }

        public void Reset() => _step = 0;
    }
}
