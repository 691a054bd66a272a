using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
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

    /// <summary>A landing unit closer than this (in the floor plane) to a fighting unit shares its spot.</summary>
    private const float SharedSpotDistance = 0.01f;

    /// <summary>How far apart each further try to land beside an occupied spot goes.</summary>
    private const float LandingNudge = 0.05f;

    private const int LandingTries = 8;

    /// <summary>Routines one unit may run at once: its throw, then a melee wind-up.</summary>
    private const int RoutinesPerUnit = 2;

    /// <summary>Turn between two landing tries (the golden angle), so that the tries never line up.</summary>
    private const float LandingTurn = 2.3999631f;

    private readonly EventList<Action<UnitController>> _onUnitAdded = new();
    private readonly EventList<Action<UnitController>> _onUnitRemoved = new();
    private readonly Dictionary<UnitController, UnitLife> _lives = new(ReferenceEqualityComparer.Instance);
    private readonly List<UnitController> _made = [];
    private TemplatePool<UnitController> _pool = null!;
    private Dictionary<TeamData, List<UnitController>> _units = null!;
    private List<TeamData> _teams = null!;
    private readonly List<UnitGrid> _grids = [];
    private readonly List<TeamData> _gridTeams = [];
    private int _gridFrame = -1;
    private int _routinesReservedFor;
    private bool _gridsStale = true;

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
        ReserveForCrowd();
        var debugId = ++NameCounter.Current.Value;
        var life = LifeOf(unit);
        // The name's text is built only if it is read, so a spawn builds no string.
        unit.SceneObject.SetNumberedName(info.UnitData.Title, debugId);
        var destination = info.Destination.Position;
        unit.Transform.Position = info.Origin;
        var direction = MathUtil.NormalizedOrZero(destination - info.Origin);
        unit.Initialize(new UnitInitializeInfo(info.UnitData, info.TeamData, direction, info.AttackPowerMultiplier, info.LayerMask, info.HpMultiplier));

        if (!_units.TryGetValue(info.TeamData, out var list))
        {
            list = [];
            _units.Add(info.TeamData, list);
            _teams.Add(info.TeamData);
        }

        list.Add(unit);
        unit.OnCancelled += life.CancelHandler;
        life.Throw.Begin(destination);
        unit.StartRoutine(life.Throw);
        _onUnitAdded.Raise(unit);
    }

    /// <summary>Every team that ever had a unit here, in the order of their first unit.</summary>
    public IReadOnlyList<TeamData> Teams => _teams;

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
        RefreshGrids();
        target = null;
        var best = float.MaxValue;
        var bestOrder = int.MaxValue;
        var origin = owner.Transform.Position;
        for (var t = 0; t < _gridTeams.Count; t++)
        {
            if (!ReferenceEquals(_gridTeams[t], owner.TeamData))
            {
                _grids[t].FindNearest(origin, filter, ref target, ref best, ref bestOrder);
            }
        }

        return target != null;
    }

    /// <summary>
    /// Rebuilds the per-team grids once a frame (units move in the physics steps, before the frame's hooks) and
    /// again after a unit became active; a unit that left the fight since is skipped by the search itself. A unit
    /// moved by code later in the frame is found where it stood at the rebuild until the next frame.
    /// </summary>
    private void RefreshGrids()
    {
        if (_gridFrame == Time.FrameCount && !_gridsStale)
        {
            return;
        }

        _gridFrame = Time.FrameCount;
        _gridsStale = false;
        var team = 0;
        // Team order, then creation order, as the tie-break between equally near units.
        var firstOrder = 0;
        for (var t = 0; t < _teams.Count; t++)
        {
            var data = _teams[t];
            var list = _units[data];
            if (team == _grids.Count)
            {
                _grids.Add(new UnitGrid());
                _gridTeams.Add(data);
            }

            _gridTeams[team] = data;
            _grids[team].Build(list, firstOrder);
            firstOrder += list.Count;
            team++;
        }
    }

    /// <summary>
    /// Readies <paramref name="count"/> instances of <paramref name="unitData"/>'s template, so that a match
    /// makes none while it is played (each new instance costs its objects, renderers and physics shapes).
    /// </summary>
    public void Prewarm(UnitData unitData, int count)
    {
        _pool.Prewarm(unitData.Template, count, _made);
        for (var i = 0; i < _made.Count; i++)
        {
            var unit = _made[i];
            LifeOf(unit);
            Physics.PrepareShapes(unit.SceneObject);
            unit.GetComponent<RangeAttackController>()?.ReserveShots();
            unit.GetComponent<MeleeAttackController>()?.ReserveSphere();
        }

        _made.Clear();
    }

    /// <summary>How many instances of <paramref name="unitData"/>'s kind exist, live or waiting in the pool.</summary>
    public int MadeCount(UnitData unitData) => _pool.MadeCount(unitData.Template);

    /// <summary>How many instances are handed out by the pool (live units).</summary>
    internal int PooledActiveCount => _pool.ActiveCount;

    protected override void OnCreated()
    {
        _pool = new TemplatePool<UnitController>();
        _units = new Dictionary<TeamData, List<UnitController>>(ReferenceEqualityComparer.Instance);
        _teams = [];
    }

    protected override void OnDestroyed()
    {
        _pool.Clear();
        Runtime.Current.ReleaseRoutines(RoutinesPerUnit * _routinesReservedFor);
        _routinesReservedFor = 0;
        for (var i = 0; i < _grids.Count; i++)
        {
            _grids[i].Clear();
        }
    }

    /// <summary>
    /// Sets a unit about to land a few centimetres aside when a fighting unit already stands on its spot (a gate's
    /// copy lands exactly where its original does). Two upright capsules on one spot give the contact solver no
    /// direction in the floor plane: the contact normal comes out along the upright axis, which the units may not
    /// move along, and the impulse that should part them grows without bound along the slightest sideways part of
    /// that normal, which flung both units hundreds or billions of metres off the arena.
    /// </summary>
    private void LandBesideFightingUnits(UnitController unit)
    {
        var spot = unit.Transform.Position;
        var free = spot;
        for (var attempt = 1; attempt <= LandingTries && IsSpotTaken(free, unit); attempt++)
        {
            var angle = attempt * LandingTurn;
            free = spot + (new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (LandingNudge * attempt));
        }

        if (free != spot)
        {
            unit.Transform.Position = free;
        }
    }

    private bool IsSpotTaken(Vector3 spot, UnitController landing)
    {
        for (var t = 0; t < _teams.Count; t++)
        {
            var list = _units[_teams[t]];
            for (var i = 0; i < list.Count; i++)
            {
                var other = list[i];
                if (!other.IsActive || ReferenceEquals(other, landing))
                {
                    continue;
                }

                var position = other.Transform.Position;
                var dx = position.X - spot.X;
                var dz = position.Z - spot.Z;
                if ((dx * dx) + (dz * dz) < SharedSpotDistance * SharedSpotDistance)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Keeps routine objects for every unit handed out, and the physics ready for a crowd that size, so that a crowd
    /// at a new size pays for them at its spawn, not mid-fight.
    /// </summary>
    private void ReserveForCrowd() => ReserveCrowd(_pool.ActiveCount);

    /// <summary>
    /// Readies routine objects and the physics for <paramref name="crowd"/> units alive at once; the match calls it
    /// at set-up with every unit it readied, so the fight's new highs cost nothing.
    /// </summary>
    public void ReserveCrowd(int crowd)
    {
        if (crowd > _routinesReservedFor)
        {
            Runtime.Current.ReserveRoutines(RoutinesPerUnit * (crowd - _routinesReservedFor));
            _routinesReservedFor = crowd;
            Physics.ReserveCrowd(crowd);
        }
    }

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
            // A unit joining the fight mid-frame must be found by the searches that follow in the same frame.
            unit.OnActivateChanged += HandleActivateChanged;
        }

        public Action CancelHandler { get; }

        public Action DeathHandler { get; }

        public ThrowRoutine Throw { get; }

        public UnitController Unit => _unit;

        public UnitManager Manager => _manager;

        private void HandleActivateChanged()
        {
            if (_unit.IsActive)
            {
                _manager._gridsStale = true;
            }
        }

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
            life.Manager.LandBesideFightingUnits(unit);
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
