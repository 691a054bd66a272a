using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Gameplay;
using Gameplay.Data;

namespace Game.Content;

/// <summary>
/// Interim presentation of a unit: team colour on its body parts, a short emissive flash on each hit, and the
/// idle, run and attack motions following the unit's speed and attacks.
/// </summary>
public sealed class UnitLook : Behaviour
{
    private const float RunSpeedSquared = 0.25f;
    private const float FlashDuration = 0.12f;

    private static readonly int IdleHash = Animator.StringToHash(UnitLooks.IdleState);
    private static readonly int RunHash = Animator.StringToHash(UnitLooks.RunState);
    private static readonly int AttackHash = Animator.StringToHash(UnitLooks.AttackState);

    public Animator animator = null!;

    /// <summary>Whether the attack motion starts at the wind-up instead of at the hit.</summary>
    public bool useAnticipationAttack;

    private readonly List<MeshRenderer> _teamParts = [];
    private readonly List<MeshRenderer> _allParts = [];
    private Material _teamMaterial = TeamMaterials.Neutral;
    private UnitController _unit = null!;
    private Rigidbody _body = null!;
    private float _flashLeft;

    internal void Add(MeshRenderer renderer, bool team)
    {
        _allParts.Add(renderer);
        renderer.SharedMaterial = TeamMaterials.Neutral;
        if (team)
        {
            _teamParts.Add(renderer);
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

    protected override void OnEveryFrame()
    {
        if (_flashLeft > 0f)
        {
            _flashLeft -= Time.DeltaTime;
            if (_flashLeft <= 0f)
            {
                SetFlash(false);
            }
        }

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

        _teamMaterial = material;
        _flashLeft = 0f;
        SetFlash(false);
        animator.Play(IdleHash, 0, 0f);
    }

    private void HandleDamaged()
    {
        _flashLeft = FlashDuration;
        SetFlash(true);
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

    /// <summary>Swaps every part to the glowing variant of its material (shared, so nothing is allocated) or back.</summary>
    private void SetFlash(bool on)
    {
        var materials = Runtime.Current.Service<TeamMaterials>();
        for (var i = 0; i < _allParts.Count; i++)
        {
            var team = _teamParts.Contains(_allParts[i]);
            var baseMaterial = team ? _teamMaterial : TeamMaterials.Neutral;
            _allParts[i].SharedMaterial = on ? materials.Flash(baseMaterial) : baseMaterial;
        }
    }
}

/// <summary>
/// One lit material per team, tinted with the team colour, the neutral material of uncoloured parts, and a
/// glowing copy of each for hit flashes.
/// </summary>
public sealed class TeamMaterials
{
    private static readonly Color HitGlow = new(0.9f, 0.75f, 0.6f);

    private readonly Dictionary<Material, Material> _flashes = new(ReferenceEqualityComparer.Instance);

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

    /// <summary>The glowing variant of <paramref name="material"/>.</summary>
    public Material Flash(Material material)
    {
        if (!_flashes.TryGetValue(material, out var flash))
        {
            flash = new Material(material, material.Name + " Flash") { EmissionColor = HitGlow };
            _flashes.Add(material, flash);
        }

        return flash;
    }
}
