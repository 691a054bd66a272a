using Engine.Core;
using Engine.Physics;
using Gameplay.Data;
using Zyq.Plimwork;

namespace Gameplay.PowerUps;

/// <summary>
/// What lies on a power-up spot: the first unit whose collider enters its trigger volume (any team, any
/// state the physics layers let through) takes it for its team.
/// </summary>
public sealed class PickUpController : Behaviour
{
    public Template<VfxController>? spawnVfx;
    public Template<VfxController>? pickUpVfx;

    // The manager unsubscribes while the take is raised: the copy that needs is made now.
    private readonly EventList<Action<TeamData>> _onPickUp = new(reserveCopy: true);

    /// <summary>Raised with the acquiring unit's team.</summary>
    public event Action<TeamData>? OnPickUp { add => _onPickUp.Add(value); remove => _onPickUp.Remove(value); }

    // Pick-ups are readied at set-up: their bursts with them.
    protected override void OnCreated() => VfxManager.ReserveOneEach(spawnVfx, pickUpVfx);

    /// <summary>Shows the pick-up arriving on its spot.</summary>
    public void Initialize() => spawnVfx?.Play(Transform.Position);

    /// <summary>Takes the pick-up for <paramref name="unit"/>'s team, as its touch does; nothing for none or a unit without a team.</summary>
    public void Touch(UnitController? unit)
    {
        if (unit?.TeamData is not { } team || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        pickUpVfx?.Play(Transform.Position);
        _onPickUp.Raise(team);
    }

    protected override void OnTriggerEntry(Collider other) => Touch(other.Transform.SceneObject.GetComponent<UnitController>());
}
