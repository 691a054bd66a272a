using System.Numerics;
using Engine.Core;
using Gameplay.Data;

namespace Gameplay.PowerUps;

/// <summary>
/// The base of every power-up effect: it plays for the team that acquired the pick-up, from where the
/// pick-up lay, and raises <see cref="OnComplete"/> when it has finished, which returns it to its pool.
/// </summary>
public abstract class PowerUpController : Behaviour
{
    private readonly EventList<Action> _onComplete = new();

    public event Action? OnComplete { add => _onComplete.Add(value); remove => _onComplete.Remove(value); }

    /// <summary>The acquiring team.</summary>
    public TeamData TeamData { get; private set; } = null!;

    /// <summary>Where the pick-up lay, in world space.</summary>
    public Vector3 PickUpPosition { get; private set; }

    /// <summary>Stores the team and the pick-up's position, then plays.</summary>
    public void Play(TeamData teamData, Vector3 pickUpPosition)
    {
        TeamData = teamData;
        PickUpPosition = pickUpPosition;
        OnPlay();
    }

    /// <summary>Reports the effect finished.</summary>
    public void NotifyComplete() => _onComplete.Raise();

    /// <summary>Starts the effect for <see cref="TeamData"/>.</summary>
    protected abstract void OnPlay();
}
