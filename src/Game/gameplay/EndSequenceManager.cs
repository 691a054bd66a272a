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
                    unit.StartRoutine(Run(unit, spawner));
                }
            }
        }

        this.WaitUntil(() => _unitManager.GetUnitCountByTeam(winner) <= 0, () => OpenRoundComplete(HandleWinnerContinue));
    }

    /// <summary>One unit's run: to the spawn destination, then into the camp, where it crashes.</summary>
    private IEnumerator Run(UnitController unit, SpawnerController spawner)
    {
        var speed = gameplayConfigData.EndSequenceUnitSpeed;
        var camp = spawner.CampController;
        for (var leg = 0; leg < 2; leg++)
        {
            var point = leg == 0 ? spawner.SpawnDestination.Position : camp.Transform.Position;
            unit.MoveTo(point, speed);
            var timeLeft = LegTime(unit, point, speed);
            while (PlanarDistance(unit.Transform.Position, point) > ArrivalDistance && timeLeft > 0f)
            {
                timeLeft -= Time.DeltaTime;
                yield return null;
            }
        }

        camp.ChangeHp(-(unit.UnitData.AttackPower * unit.AttackPowerMultiplier));
        while (unit.DamageCooldownLeft > 0f)
        {
            yield return null;
        }

        unit.ApplyDamage(new DamageInfo(null, unit.Hp));
    }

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
}
