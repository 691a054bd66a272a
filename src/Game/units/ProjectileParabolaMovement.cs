using System.Collections;
using System.Numerics;
using Engine.Core;

namespace Gameplay;

/// <summary>
/// Makes a projectile fly an arc of apex <see cref="height"/> from its origin to its target: hidden until the
/// projectile has a target, then steered every frame toward the moving point of the arc.
/// </summary>
public sealed class ProjectileParabolaMovement : Behaviour
{
    // Template setting.
    public float height;

    private readonly ArcSetUp _setUp;
    private ProjectileController _projectileController = null!;
    private float? _totalTime;
    private float _startTime;

    public ProjectileParabolaMovement()
    {
        _setUp = new ArcSetUp(this);
    }

    protected override void OnCreated() => _projectileController = GetComponent<ProjectileController>()
        ?? throw new InvalidOperationException("'" + Name + "': an arc movement needs a ProjectileController on the same object.");

    protected override void OnEnabled()
    {
        Transform.LocalScale = Vector3.Zero;
        _setUp.Reset();
        StartRoutine(_setUp);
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

    private void BeginArc()
    {
        var projectile = _projectileController;
        var speed = projectile.Speed;
        _totalTime = speed > 0f ? Vector3.Distance(projectile.Target!.Value, projectile.Origin) / speed : 0f;
        _startTime = Time.GameTime;
        Transform.LocalScale = Vector3.One;
    }

    /// <summary>Waits, once per frame after the frame updates, until the projectile has a target; then starts the arc.</summary>
    private sealed class ArcSetUp(ProjectileParabolaMovement movement) : IEnumerator
    {
        private bool _done;

        public object? Current => null;

        public bool MoveNext()
        {
            if (_done)
            {
                return false;
            }

            if (movement._projectileController.Target == null)
            {
                return true;
            }

            _done = true;
            movement.BeginArc();
            return false;
        }

        public void Reset() => _done = false;
    }
}
