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
    private readonly Dictionary<Template, int> _reserved = new(ReferenceEqualityComparer.Instance);
    private readonly List<ProjectileController> _made = [];
    private TemplatePool<ProjectileController> _pool = null!;
    private int _reservedTotal;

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

    /// <summary>
    /// Adds room for <paramref name="count"/> more projectiles of <paramref name="template"/> in flight at once, with
    /// their launch and impact effects: the clones are made now and their bodies known to the damage pass, so
    /// launching them later allocates nothing.
    /// </summary>
    public void Reserve(Template<ProjectileController> template, int count)
    {
        var reserved = _reserved.GetValueOrDefault(template) + count;
        _reserved[template] = reserved;
        _pool.Reserve(template, reserved, _made);
        for (var i = 0; i < _made.Count; i++)
        {
            _damageCollisionManager.Reserve(_made[i].Collider);
        }

        if (_made.Count > 0)
        {
            _made[0].ImpactVfx?.Reserve(count);
            _made[0].LaunchVfx?.Reserve(count);
        }

        _made.Clear();
        _reservedTotal += count;
        // An instant projectile ends through a routine of its own.
        Runtime.Current.ReserveRoutines(count);
        _activeProjectiles.EnsureCapacity(_reservedTotal);
        _damageCollisionManager.ReserveBodies(_reservedTotal);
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

    protected override void OnDestroyed()
    {
        _pool.Clear();
        Runtime.Current.ReleaseRoutines(_reservedTotal);
    }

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
