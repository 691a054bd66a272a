using Engine.Core;
using Gameplay.Data;
using Zyq.Injection;

namespace Gameplay;

/// <summary>
/// The round clock every timed feature listens to. <see cref="Play"/> starts it; it ends on the first frame
/// on which more than <see cref="RoundTime"/> seconds of game time have passed since the start (never, when
/// the match switches the round clock off).
/// </summary>
public sealed class RoundTimeManager : Behaviour
{
    [Inject] private GameInfo _gameInfo = null!;

    public GameplayConfigData gameplayConfigData = null!;

    /// <summary>Raised by <see cref="Play"/>.</summary>
    public event Action? OnRoundTimeStarted;

    /// <summary>Raised once when the round time has run out (or on <see cref="ForceEnd"/>).</summary>
    public event Action? OnRoundTimeEnded;

    /// <summary>The clock is counting.</summary>
    public bool IsActive { get; private set; }

    /// <summary>Engine game time at which the round started, seconds.</summary>
    public float StartTime { get; private set; }

    /// <summary>The round has been started once; never reset.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>The match's round length: <see cref="GameInfo.RoundTime"/> when set, else the tuning asset's.</summary>
    public int RoundTime => _gameInfo.RoundTime ?? gameplayConfigData.RoundTime;

    public float ElapsedTime => Time.GameTime - StartTime;

    public void Play()
    {
        StartTime = Time.GameTime;
        IsActive = true;
        HasStarted = true;
        OnRoundTimeStarted?.Invoke();
    }

    /// <summary>Stops the clock and reports the end at once.</summary>
    public void ForceEnd()
    {
        IsActive = false;
        OnRoundTimeEnded?.Invoke();
    }

    protected override void OnEveryFrame()
    {
        if (IsActive && _gameInfo.RoundTimeEnabled && Time.GameTime - StartTime > RoundTime)
        {
            IsActive = false;
            OnRoundTimeEnded?.Invoke();
        }
    }
}
