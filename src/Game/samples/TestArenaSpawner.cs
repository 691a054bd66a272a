using System.Numerics;
using Engine.Core;
using Gameplay;
using Gameplay.Data;

namespace Game.Samples;

/// <summary>
/// Interim scripted spawner of one team in the test arena: throws a fixed number of units, cycling through
/// its kinds, at a steady rate from its origin to random points of its landing area.
/// </summary>
public sealed class TestArenaSpawner : Behaviour
{
    public UnitManager unitManager = null!;
    public TeamData team = null!;
    public List<UnitData> kinds = [];

    /// <summary>Where units appear (above the floor, behind the landing area).</summary>
    public Vector3 spawnOrigin;

    /// <summary>Centre of the landing area on the floor.</summary>
    public Vector3 landingCentre;

    /// <summary>Half-width (x) and half-depth (z) of the landing area.</summary>
    public Vector2 landingHalfSize;

    public int total;
    public float unitsPerSecond = 20f;

    private Transform _destination = null!;
    private float _due;

    public int Spawned { get; private set; }

    public bool IsDone => Spawned >= total;

    protected override void OnCreated()
    {
        if (kinds.Count == 0)
        {
            throw new InvalidOperationException("Spawner '" + Name + "' has no unit kinds to spawn.");
        }

        var destination = new SceneObject(Name + " Destination");
        destination.Transform.SetParent(Transform, worldPositionStays: false);
        _destination = destination.Transform;
    }

    /// <summary>Starts the same count of throws again (a new wave).</summary>
    public void Restart()
    {
        Spawned = 0;
        _due = 0f;
    }

    protected override void OnEveryFrame()
    {
        if (IsDone)
        {
            return;
        }

        _due += unitsPerSecond * Time.DeltaTime;
        while (_due >= 1f && !IsDone)
        {
            _due -= 1f;
            SpawnOne();
        }
    }

    private void SpawnOne()
    {
        var x = GameRandom.Range(-landingHalfSize.X, landingHalfSize.X);
        var z = GameRandom.Range(-landingHalfSize.Y, landingHalfSize.Y);
        _destination.Position = new Vector3(landingCentre.X + x, 0f, landingCentre.Z + z);
        var kind = kinds[Spawned % kinds.Count];
        Spawned++;
        unitManager.Create(new UnitCreateInfo
        {
            UnitData = kind,
            TeamData = team,
            Origin = spawnOrigin + new Vector3(x * 0.3f, 0f, 0f),
            Destination = _destination,
            AttackPowerMultiplier = 1f,
        });
    }
}
