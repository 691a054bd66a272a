using System.Numerics;
using Engine.Core;

namespace Gameplay;

/// <summary>
/// Makes a projectile fly an arc of apex <see cref="height"/> from its origin to its target: hidden from the
/// moment it is taken from its pool until, after the frame's updates, it has a target; then steered every
/// frame toward the moving point of the arc.
/// </summary>
public sealed class ProjectileParabolaMovement : Behaviour
{
    // Template setting.
    public float height;

    private ProjectileController _projectileController = null!;
    private float? _totalTime;
    private float _startTime;
    private bool _waitingForTarget;

    protected override void OnCreated() => _projectileController = GetComponent<ProjectileController>()
        ?? throw new InvalidOperationException("'" + Name + "': an arc movement needs a ProjectileController on the same object.");

    protected override void OnEnabled()
    {
        Transform.LocalScale = Vector3.Zero;

        // A reused projectile must not steer along its previous flight's arc before the new one is set up.
        _totalTime = null;
        _waitingForTarget = true;
    }

    protected override void OnEveryFrame()
    {
        var projectile = _projectileController;
        if (projectile.Target is not { } target || _totalTime is not { } total)
        {
            return;
        }

        var t = total > 0f ? (Time.GameTime - _startTime) / total : 1f;
        var point = ParabolaUtils.Parabola(projectile.Origin, target, height, t);
        projectile.SetVelocity((point - Transform.Position) * projectile.Speed);
    }

    /// <summary>The wait for a target, asked once per frame after the frame updates (so in the launch frame itself).</summary>
    protected override void OnAfterUpdates()
    {
        if (!_waitingForTarget || _projectileController.Target is not { } target)
        {
            return;
        }

        _waitingForTarget = false;
        var projectile = _projectileController;
        var speed = projectile.Speed;
        _totalTime = speed > 0f ? Vector3.Distance(target, projectile.Origin) / speed : 0f;
        _startTime = Time.GameTime;
        Transform.LocalScale = Vector3.One;
    }
}
