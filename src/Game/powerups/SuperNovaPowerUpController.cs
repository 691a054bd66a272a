using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Zyq.Audio;
using Zyq.Injection;
using Zyq.Plimwork;

namespace Gameplay.PowerUps;

/// <summary>
/// The nova power-up: an orb in the acquiring team's colour is lobbed from the pick-up onto a random active
/// unit of a random other team; where it lands a shockwave grows to <see cref="novaSize"/> and then blows
/// every enemy unit inside it away. It deals no hit-point damage, and once the match is decided the blast
/// only shakes and sounds.
/// </summary>
public sealed class SuperNovaPowerUpController : PowerUpController
{
    /// <summary>Most colliders one blast looks at.</summary>
    public const int MaxResults = 512;

    public static readonly int DiffuseColor = Material.ColorId;

    [Inject] private UnitManager _unitManager = null!;
    [Inject] private TeamManager _teamManager = null!;
    [Inject] private GameInfo _gameInfo = null!;

    public ShockwaveController shockwave = null!;
    public Transform projectile = null!;
    public Template<VfxController>? explosionVfx;
    public int layerMask;
    public float explosionForce = 14f;
    public float upwardModifier = 1.5f;
    public float projectileSpeed = 12f;
    public float scaleSpeed = 6f;
    public float novaSize = 3f;
    public float parabolaHeight = 5f;
    public List<Renderer> renderers = [];
    public List<ParticleSystem> colorizedParticles = [];
    public CameraShakeData? cameraShake;
    public AudioData? explosionSfx;

    private readonly Collider[] _results = new Collider[MaxResults];
    private readonly List<Material> _coloredMats = [];

    /// <summary>Where the orb is headed (fixed when it is thrown).</summary>
    public Vector3 TargetPosition { get; private set; }

    /// <summary>Units the last blast pushed (one entry per collider found).</summary>
    public int LastBlastCount { get; private set; }

    public IReadOnlyList<Material> ColoredMaterials => _coloredMats;

    protected override void OnPlay()
    {
        shockwave.SceneObject.SetActive(false);
        StartRoutine(Strike());
    }

    protected override void OnCreated()
    {
        foreach (var renderer in renderers)
        {
            _coloredMats.AddRange(renderer.SharedMaterials);
        }
    }

    private IEnumerator Strike()
    {
        var team = TeamData;
        var color = team.Color;
        foreach (var material in _coloredMats)
        {
            material.SetColor(DiffuseColor, color);
        }

        foreach (var particles in colorizedParticles)
        {
            particles.Main.StartColor = color;
        }

        projectile.SceneObject.SetActive(true);
        var enemy = _teamManager.GetRandomOppositeTeam(team);
        var target = _unitManager.GetRandomActiveUnit(enemy);
        var p = PickUpPosition;
        var t = target != null ? target.Transform.Position : Vector3.Zero;
        TargetPosition = t;
        projectile.Position = p;
        var flight = Vector3.Distance(t, p) / projectileSpeed;
        var start = Time.GameTime;
        float progress;
        do
        {
            progress = flight > 0f ? (Time.GameTime - start) / flight : 1.01f;
            projectile.Position = ParabolaUtils.Parabola(p, t, parabolaHeight, progress);
            yield return null;
        }
        while (progress <= 1f);

        projectile.SceneObject.SetActive(false);
        var wave = shockwave.Transform;
        wave.LocalScale = Vector3.Zero;
        wave.Position = t;
        shockwave.SceneObject.SetActive(true);
        explosionVfx?.Play(wave.Position);
        var goal = new Vector3(novaSize);
        while (wave.LocalScale.X < novaSize)
        {
            wave.LocalScale = MathUtil.MoveTowards(wave.LocalScale, goal, scaleSpeed * Time.DeltaTime);
            yield return null;
        }

        Blast();
    }

    private void Blast()
    {
        cameraShake?.Shake();
        explosionSfx?.Play();
        LastBlastCount = 0;
        if (!_gameInfo.GameResult.HasValue)
        {
            var wave = shockwave.Transform;
            var r = wave.LocalScale.X;
            var centre = wave.Position;
            var found = Physics.OverlapSphereNonAlloc(centre, r, _results, layerMask);
            for (var i = 0; i < found; i++)
            {
                var unit = _results[i].Transform.SceneObject.GetComponent<UnitController>();
                _results[i] = null!;
                if (unit == null || ReferenceEquals(unit.TeamData, TeamData))
                {
                    continue;
                }

                unit.AddExplosionForce(explosionForce, centre, r, upwardModifier);
                LastBlastCount++;
            }
        }

        NotifyComplete();
    }
}

/// <summary>The nova's shockwave object. The nova drives its growth itself; <see cref="OnComplete"/> is there for looks that want to know.</summary>
public sealed class ShockwaveController : Behaviour
{
    public event Action? OnComplete;

    public void NotifyComplete() => OnComplete?.Invoke();
}
