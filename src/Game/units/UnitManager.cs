using System.Collections;
using System.Numerics;
using Engine.Core;
using Gameplay.Data;
using Zyq.Toolbox;

namespace Gameplay;

/// <summary>
/// The registry of live units of one gameplay scene: creates units from their pools, throws them to their
/// destination, keeps each team's units in creation order and takes dead or cancelled units back.
/// </summary>
public sealed class UnitManager : Behaviour
{
    /// <summary>Speed of the throw, units per second.</summary>
    public const float ThrowSpeed = 20f;

    private const float ArrivalDistance = 0.1f;

    private readonly EventList<Action<UnitController>> _onUnitAdded = new();
    private readonly EventList<Action<UnitController>> _onUnitRemoved = new();
    private readonly Dictionary<UnitController, UnitLife> _lives = new(ReferenceEqualityComparer.Instance);
    private TemplatePool<UnitController> _pool = null!;
    private Dictionary<TeamData, List<UnitController>> _units = null!;

    /// <summary>Raised after every successful <see cref="Create"/>.</summary>
    public event Action<UnitController>? OnUnitAdded { add => _onUnitAdded.Add(value); remove => _onUnitAdded.Remove(value); }

    /// <summary>Raised after a dead unit was removed (never for a cancelled one).</summary>
    public event Action<UnitController>? OnUnitRemoved { add => _onUnitRemoved.Add(value); remove => _onUnitRemoved.Remove(value); }

    /// <summary>The value the next instance name's counter will take minus one.</summary>
    internal static int DebugId => NameCounter.Current.Value;

    /// <summary>Makes, places, registers and throws a unit; listeners get it through <see cref="OnUnitAdded"/>.</summary>
    public void Create(UnitCreateInfo info)
    {
        var unit = _pool.Get(info.UnitData.Template);
        var debugId = ++NameCounter.Current.Value;
        unit.SceneObject.Name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}", info.UnitData.Title, debugId);
        var destination = info.Destination.Position;
        unit.Transform.Position = info.Origin;
        var direction = MathUtil.NormalizedOrZero(destination - info.Origin);
        unit.Initialize(new UnitInitializeInfo(info.UnitData, info.TeamData, direction, info.AttackPowerMultiplier, info.LayerMask));

        if (!_units.TryGetValue(info.TeamData, out var list))
        {
            list = [];
            _units.Add(info.TeamData, list);
        }

        list.Add(unit);
        var life = LifeOf(unit);
        unit.OnCancelled += life.CancelHandler;
        life.Throw.Begin(destination);
        unit.StartRoutine(life.Throw);
        _onUnitAdded.Raise(unit);
    }

    /// <summary>The team's live list (thrown and active units, in creation order); none if the team never had a unit.</summary>
    public IReadOnlyList<UnitController>? GetUnitsByTeam(TeamData teamData) =>
        _units.TryGetValue(teamData, out var list) ? list : null;

    public int GetUnitCountByTeam(TeamData teamData) =>
        _units.TryGetValue(teamData, out var list) ? list.Count : 0;

    /// <summary>A uniformly chosen active unit of the team; none when it has no active unit.</summary>
    public UnitController? GetRandomActiveUnit(TeamData teamData)
    {
        if (!_units.TryGetValue(teamData, out var list))
        {
            return null;
        }

        using var candidates = ListPool<UnitController>.Get();
        candidates.AddRange(list);
        while (candidates.Count > 0)
        {
            var i = GameRandom.Range(0, candidates.Count);
            if (candidates[i].IsActive)
            {
                return candidates[i];
            }

            candidates.RemoveAt(i);
        }

        return null;
    }

    /// <summary>
    /// The nearest active unit of another team (centre to centre), optionally only of kind
    /// <paramref name="filter"/>; on equal distances the first met (team order, then creation order) wins.
    /// </summary>
    public bool TryGetClosestTarget(UnitController owner, out UnitController? target, UnitData? filter)
    {
        target = null;
        var best = float.MaxValue;
        var origin = owner.Transform.Position;
        foreach (var (team, list) in _units)
        {
            if (ReferenceEquals(team, owner.TeamData))
            {
                continue;
            }

            for (var i = 0; i < list.Count; i++)
            {
                var unit = list[i];
                if (!unit.IsActive || (filter != null && !ReferenceEquals(unit.UnitData, filter)))
                {
                    continue;
                }

                var distance = Vector3.Distance(unit.Transform.Position, origin);
                if (distance < best)
                {
                    target = unit;
                    best = distance;
                }
            }
        }

        return target != null;
    }

    /// <summary>How many instances are handed out by the pool (live units).</summary>
    internal int PooledActiveCount => _pool.ActiveCount;

    protected override void OnCreated()
    {
        _pool = new TemplatePool<UnitController>();
        _units = new Dictionary<TeamData, List<UnitController>>(ReferenceEqualityComparer.Instance);
    }

    protected override void OnDestroyed() => _pool.Clear();

    private UnitLife LifeOf(UnitController unit)
    {
        if (!_lives.TryGetValue(unit, out var life))
        {
            life = new UnitLife(this, unit);
            _lives.Add(unit, life);
        }

        return life;
    }

    private void Remove(UnitController unit)
    {
        if (unit.TeamData != null && _units.TryGetValue(unit.TeamData, out var list))
        {
            list.Remove(unit);
        }

        _pool.Put(unit);
    }

    /// <summary>The manager's handlers and throw routine for one pooled instance, made once and reused for every life.</summary>
    private sealed class UnitLife
    {
        private readonly UnitManager _manager;
        private readonly UnitController _unit;

        public UnitLife(UnitManager manager, UnitController unit)
        {
            _manager = manager;
            _unit = unit;
            CancelHandler = HandleCancel;
            DeathHandler = HandleDeath;
            Throw = new ThrowRoutine(this);
        }

        public Action CancelHandler { get; }

        public Action DeathHandler { get; }

        public ThrowRoutine Throw { get; }

        public UnitController Unit => _unit;

        private void HandleCancel()
        {
            _unit.OnCancelled -= CancelHandler;
            _unit.StopAllRoutines();
            _manager.Remove(_unit);
        }

        private void HandleDeath()
        {
            _unit.OnDead -= DeathHandler;
            _manager.Remove(_unit);
            _manager._onUnitRemoved.Raise(_unit);
        }
    }

    /// <summary>
    /// The throw: start the kinematic move, wait (a frame at a time) until the unit is within 0.1 of its
    /// destination, then activate it. Reused for every throw of the same instance.
    /// </summary>
    private sealed class ThrowRoutine(UnitLife life) : IEnumerator
    {
        private Vector3 _destination;
        private bool _started;
        private bool _done;

        public object? Current => null;

        public void Begin(Vector3 destination)
        {
            _destination = destination;
            _started = false;
            _done = false;
        }

        public bool MoveNext()
        {
            if (_done)
            {
                return false;
            }

            var unit = life.Unit;
            if (!_started)
            {
                _started = true;
                unit.MoveTo(_destination, ThrowSpeed);
            }

            if (Vector3.Distance(unit.Transform.Position, _destination) > ArrivalDistance)
            {
                return true;
            }

            _done = true;
            unit.OnDead += life.DeathHandler;
            unit.Activate();
            return false;
        }

        public void Reset() => _started = false;
    }

    /// <summary>Counter for instance names, shared by every manager of the running engine and never reset while it runs.</summary>
    private sealed class NameCounter
    {
        public int Value;

        public static NameCounter Current => Runtime.Current.Service<NameCounter>();
    }
}
