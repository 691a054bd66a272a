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
    private StrikeRoutine? _strike;

    /// <summary>Where the orb is headed (fixed when it is thrown).</summary>
    public Vector3 TargetPosition { get; private set; }

    /// <summary>Units the last blast pushed (one entry per collider found).</summary>
    public int LastBlastCount { get; private set; }

    public IReadOnlyList<Material> ColoredMaterials => _coloredMats;

    protected override void OnPlay()
    {
        shockwave.SceneObject.SetActive(false);
        _strike ??= new StrikeRoutine(this);
        StartRoutine(_strike.Begin());
    }

    protected override void OnCreated()
    {
        foreach (var renderer in renderers)
        {
            _coloredMats.AddRange(renderer.SharedMaterials);
        }

        // Effects are readied at set-up: the strike and its burst with them.
        _strike = new StrikeRoutine(this);
        VfxManager.ReserveOneEach(explosionVfx);
    }

    /// <summary>
    /// The strike, one object per effect reused for every play: colour the orb, lob it onto a random active enemy
    /// unit, grow the shockwave where it lands, then blast.
    /// </summary>
    private sealed class StrikeRoutine(SuperNovaPowerUpController owner) : IEnumerator
    {
        private Vector3 _from;
        private Vector3 _to;
        private float _flight;
        private float _start;
        private float _progress;
        private Vector3 _goal;
        private int _step;

        public object? Current => null;

        public StrikeRoutine Begin()
        {
            _step = 0;
            return this;
        }

        public bool MoveNext()
        {
            while (true)
            {
                switch (_step)
                {
                    case 0:
                        Throw();
                        Fly();
                        _step = 1;
                        return true;
                    case 1:
                        // The orb is drawn at every point of its flight, the last one past the target included.
                        if (_progress <= 1f)
                        {
                            Fly();
                            return true;
                        }

                        Land();
                        _step = 2;
                        break;
                    case 2:
                        var wave = owner.shockwave.Transform;
                        if (wave.LocalScale.X < owner.novaSize)
                        {
                            wave.LocalScale = MathUtil.MoveTowards(wave.LocalScale, _goal, owner.scaleSpeed * Time.DeltaTime);
                            return true;
                        }

                        _step = 3;
                        owner.Blast();
                        return false;
                    default:
                        return false;
                }
            }
        }

        public void Reset() => Begin();

        private void Throw()
        {
            var team = owner.TeamData;
            var color = team.Color;
            foreach (var material in owner._coloredMats)
            {
                material.SetColor(DiffuseColor, color);
            }

            foreach (var particles in owner.colorizedParticles)
            {
                particles.Main.StartColor = color;
            }

            owner.projectile.SceneObject.SetActive(true);
            var enemy = owner._teamManager.GetRandomOppositeTeam(team);
            var target = owner._unitManager.GetRandomActiveUnit(enemy);
            _from = owner.PickUpPosition;
            _to = target != null ? target.Transform.Position : Vector3.Zero;
            owner.TargetPosition = _to;
            owner.projectile.Position = _from;
            _flight = Vector3.Distance(_to, _from) / owner.projectileSpeed;
            _start = Time.GameTime;
        }

        private void Fly()
        {
            _progress = _flight > 0f ? (Time.GameTime - _start) / _flight : 1.01f;
            owner.projectile.Position = ParabolaUtils.Parabola(_from, _to, owner.parabolaHeight, _progress);
        }

        private void Land()
        {
            owner.projectile.SceneObject.SetActive(false);
            var wave = owner.shockwave.Transform;
            wave.LocalScale = Vector3.Zero;
            wave.Position = _to;
            owner.shockwave.SceneObject.SetActive(true);
            owner.explosionVfx?.Play(wave.Position);
            _goal = new Vector3(owner.novaSize);
        }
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
