using Engine.Core;
using Zyq.Injection;
using Zyq.Toolbox;

namespace Gameplay;

/// <summary>
/// Launches projectiles from their pools, moves every launched one from one loop, and takes back the ones
/// that ended after all of the frame's updates.
/// </summary>
public sealed class ProjectileManager : Behaviour
{
    [Inject]
    private DamageCollisionManager _damageCollisionManager = null!;

    private readonly List<ProjectileController> _activeProjectiles = [];
    private readonly Action<ProjectileController> _impactHandler;
    private TemplatePool<ProjectileController> _pool = null!;

    public ProjectileManager()
    {
        _impactHandler = HandleImpact;
    }

    public IReadOnlyList<ProjectileController> ActiveProjectiles => _activeProjectiles;

    internal int PooledActiveCount => _pool.ActiveCount;

    public ProjectileController Create(ProjectileInfo info)
    {
        var projectile = _pool.Get(info.Template);
        projectile.Transform.Position = info.Origin;
        projectile.OnImpact += _impactHandler;
        _activeProjectiles.Add(projectile);
        projectile.Initialize(info);
        projectile.LaunchVfx?.Play(info.Origin);
        _damageCollisionManager.Register(projectile.Collider);
        return projectile;
    }

    /// <summary>Takes back every launched projectile at once.</summary>
    public void ClearProjectiles()
    {
        for (var i = _activeProjectiles.Count - 1; i >= 0; i--)
        {
            Clear(_activeProjectiles[i]);
        }

        _activeProjectiles.Clear();
    }

    protected override void OnCreated() => _pool = new TemplatePool<ProjectileController>();

    protected override void OnDestroyed() => _pool.Clear();

    protected override void OnEveryFrame()
    {
        for (var i = _activeProjectiles.Count - 1; i >= 0; i--)
        {
            _activeProjectiles[i].ManagedUpdate();
        }
    }

    protected override void OnAfterUpdates()
    {
        for (var i = _activeProjectiles.Count - 1; i >= 0; i--)
        {
            var projectile = _activeProjectiles[i];
            if (!projectile.IsActive)
            {
                _activeProjectiles.RemoveAt(i);
                Clear(projectile);
            }
        }
    }

    private void Clear(ProjectileController projectile)
    {
        projectile.OnImpact -= _impactHandler;
        projectile.SceneObject.SetActive(false);
        _damageCollisionManager.Unregister(projectile.Collider);
        _pool.Put(projectile);
    }

    private void HandleImpact(ProjectileController projectile) => projectile.ImpactVfx?.Play(projectile.Transform.Position);
}
