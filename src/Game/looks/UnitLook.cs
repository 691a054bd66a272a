using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;
using Gameplay;
using Gameplay.Data;

namespace Game.Looks;

/// <summary>
/// Interim presentation of a unit: team colour on its body parts, an emissive flash fading out after each hit
/// (a colour tween written into each part's own override), and the idle, run and attack motions following
/// the unit's speed and attacks.
/// </summary>
public sealed class UnitLook : Behaviour
{
    private const float RunSpeedSquared = 0.25f;
    private const float FlashDuration = 0.2f;

    private static readonly int IdleHash = Animator.StringToHash(UnitLooks.IdleState);
    private static readonly int RunHash = Animator.StringToHash(UnitLooks.RunState);
    private static readonly int AttackHash = Animator.StringToHash(UnitLooks.AttackState);

    public Animator animator = null!;

    /// <summary>Whether the attack motion starts at the wind-up instead of at the hit.</summary>
    public bool useAnticipationAttack;

    private readonly List<MeshRenderer> _teamParts = [];
    private readonly List<MeshRenderer> _allParts = [];
    private static readonly Color HitColor = new(0.5f, 0.42f, 0.32f);
    private static readonly Color NoGlow = new(0f, 0f, 0f);

    private readonly Action<Color> _setGlow;
    private Tween _hitTween;
    private UnitController _unit = null!;
    private Rigidbody _body = null!;

    public UnitLook()
    {
        _setGlow = SetGlow;
    }

    internal void Add(MeshRenderer renderer, bool team)
    {
        _allParts.Add(renderer);
        renderer.SharedMaterial = TeamMaterials.Neutral;
        if (team)
        {
            _teamParts.Add(renderer);
        }
    }

    /// <summary>Puts <paramref name="material"/> on every team part.</summary>
    internal void PaintTeam(Material material)
    {
        for (var i = 0; i < _teamParts.Count; i++)
        {
            _teamParts[i].SharedMaterial = material;
        }
    }

    protected override void OnCreated()
    {
        _unit = GetComponent<UnitController>() ?? throw new InvalidOperationException("'" + Name + "': a unit look needs a UnitController.");
        _body = _unit.Body;
        _unit.OnInitialized += HandleInitialized;
        _unit.OnDamaged += HandleDamaged;
        _unit.OnAnticipate += HandleAnticipate;
        _unit.OnAttack += HandleAttack;
    }

    protected override void OnDestroyed() => _hitTween.Kill();

    protected override void OnEveryFrame()
    {
        var state = animator.GetCurrentAnimatorStateInfo(0);
        if (state.ShortNameHash == AttackHash)
        {
            return;
        }

        var moving = _body.IsKinematic ? _unit.IsMovingKinematically : _body.Velocity.LengthSquared() > RunSpeedSquared;
        var wanted = moving ? RunHash : IdleHash;
        if (state.ShortNameHash != wanted)
        {
            animator.Play(wanted, 0, 0f);
        }
    }

    private void HandleInitialized()
    {
        var material = Runtime.Current.Service<TeamMaterials>().For(_unit.TeamData);
        for (var i = 0; i < _teamParts.Count; i++)
        {
            _teamParts[i].SharedMaterial = material;
        }

        _hitTween.Kill();
        SetGlow(NoGlow);
        animator.Play(IdleHash, 0, 0f);
    }

    private void HandleDamaged()
    {
        if (!Runtime.Current.Draws)
        {
            // A flash nobody sees: no tween.
            return;
        }

        _hitTween.Kill();
        _hitTween = Tweens.Color(HitColor, NoGlow, FlashDuration, _setGlow).SetEase(Ease.InExpo);
    }

    private void HandleAnticipate()
    {
        if (useAnticipationAttack)
        {
            animator.Play(AttackHash, 0, 0f);
        }
    }

    private void HandleAttack()
    {
        if (!useAnticipationAttack)
        {
            animator.Play(AttackHash, 0, 0f);
        }
    }

    private void SetGlow(Color glow)
    {
        for (var i = 0; i < _allParts.Count; i++)
        {
            _allParts[i].SetOverrideColor(Material.EmissionColorId, glow);
        }
    }
}

/// <summary>One lit material per team, tinted with the team colour, and the neutral material of uncoloured parts.</summary>
public sealed class TeamMaterials
{
    /// <summary>White, so parts show their vertex colours.</summary>
    public static readonly Material Neutral = new("Unit Neutral", Color.White);

    private readonly Dictionary<TeamData, Material> _materials = new(ReferenceEqualityComparer.Instance);

    public Material For(TeamData? team)
    {
        if (team == null)
        {
            return Neutral;
        }

        if (!_materials.TryGetValue(team, out var material))
        {
            material = new Material("Team " + team.Title, team.Color);
            _materials.Add(team, material);
        }

        return material;
    }
}
