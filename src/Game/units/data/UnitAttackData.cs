using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Zyq.Data;

namespace Gameplay.Data;

/// <summary>How a unit kind fights; each style has its own template builder.</summary>
public enum AttackStyle
{
    /// <summary>Close combat that damages the target directly.</summary>
    MeleeStrike,

    /// <summary>Close combat that launches an instant damage sphere, hitting every enemy it overlaps.</summary>
    MeleeSphere,

    /// <summary>Shoots a flying projectile from a muzzle at the nearest enemy of the preferred kinds.</summary>
    Ranged,
}

/// <summary>
/// A unit kind's attack: its style, the projectile it launches and from where, its wind-up, and for shooters
/// the kinds of enemy it prefers. Settings a style does not use are refused rather than ignored.
/// </summary>
public sealed class UnitAttackData
{
    private readonly List<UnitData?> _attackPriorities = [];

    [JsonProperty(Required = Required.Always)]
    public AttackStyle Style { get; set; }

    /// <summary>Melee wind-up between deciding to strike and the hit, seconds; 0 strikes at once.</summary>
    public float Delay { get; set; }

    /// <summary>The damage sphere of a <see cref="AttackStyle.MeleeSphere"/> attack, or the shot of a <see cref="AttackStyle.Ranged"/> one.</summary>
    public ProjectileData? Projectile { get; set; }

    /// <summary>
    /// Where the projectile starts, in the unit's own space: the muzzle of a shooter (required), the attack
    /// spot of a damage sphere (when absent, the sphere strikes at the target).
    /// </summary>
    [JsonConverter(typeof(Vector3JsonConverter))]
    public Vector3? Spot { get; set; }

    /// <summary>Hits each shot may deal before it stops (0 and 1: one hit).</summary>
    public int PassThroughCount { get; set; }

    /// <summary>
    /// Ids of the unit kinds a shooter looks for, in order of preference; a null entry stands for any kind.
    /// Absent, a shooter takes the nearest enemy of any kind.
    /// </summary>
    public List<string?>? Targets { get; set; }

    /// <summary>The kinds named by <see cref="Targets"/>, resolved when the content is checked; null matches any kind.</summary>
    [JsonIgnore]
    public IReadOnlyList<UnitData?> AttackPriorities => _attackPriorities;

    [JsonIgnore]
    public bool IsMelee => Style != AttackStyle.Ranged;

    internal void Validate(AssetValidation validation, string field)
    {
        if (!validation.Check(Enum.IsDefined(Style), field + ".Style", "must be MeleeStrike, MeleeSphere or Ranged, got " + Style))
        {
            return;
        }

        validation.NotNegative(field + ".Delay", Delay);
        validation.Check(PassThroughCount >= 0, field + ".PassThroughCount", "must not be negative, got " + PassThroughCount.ToString(CultureInfo.InvariantCulture));
        switch (Style)
        {
            case AttackStyle.MeleeStrike:
                validation.Unused(field + ".Projectile", Projectile != null, "a MeleeStrike damages its target directly; use MeleeSphere to launch a damage sphere");
                validation.Unused(field + ".Spot", Spot.HasValue, "a MeleeStrike launches nothing, so it has no spot");
                break;
            case AttackStyle.MeleeSphere:
                CheckProjectile(validation, field, wantsFlight: false, "a MeleeSphere launches an Instant projectile");
                break;
            case AttackStyle.Ranged:
                CheckProjectile(validation, field, wantsFlight: true, "a Ranged attack shoots a Straight or Arc projectile");
                validation.Check(Spot.HasValue, field + ".Spot", "a Ranged attack needs the muzzle position [x, y, z]");
                validation.Unused(field + ".Delay", Delay != 0f, "a Ranged attack has no wind-up; remove it");
                break;
        }

        if (IsMelee)
        {
            validation.Unused(field + ".PassThroughCount", PassThroughCount != 0, "only a Ranged shot passes through enemies");
            validation.Unused(field + ".Targets", Targets != null, "melee units fight the nearest enemy; only a Ranged attack has preferred targets");
        }

        ResolveTargets(validation, field + ".Targets");
    }

    private void CheckProjectile(AssetValidation validation, string field, bool wantsFlight, string rule)
    {
        if (validation.Check(Projectile != null, field + ".Projectile", rule + ": name its ProjectileData") && Projectile!.Moves != wantsFlight)
        {
            validation.Fail(field + ".Projectile", rule + ", not " + (Projectile.Flight == ProjectileFlight.Straight ? "a " : "an ") + Projectile.Flight + " one");
        }
    }

    private void ResolveTargets(AssetValidation validation, string field)
    {
        _attackPriorities.Clear();
        if (Style != AttackStyle.Ranged)
        {
            return;
        }

        if (Targets == null)
        {
            _attackPriorities.Add(null);
            return;
        }

        if (!validation.Check(Targets.Count > 0, field, "an empty list finds no enemy; leave it out to shoot at any kind, or add null"))
        {
            return;
        }

        for (var i = 0; i < Targets.Count; i++)
        {
            var id = Targets[i];
            if (id == null)
            {
                _attackPriorities.Add(null);
                continue;
            }

            var kind = validation.Reference<UnitData>(id, field + "[" + i.ToString(CultureInfo.InvariantCulture) + "]");
            if (kind != null)
            {
                _attackPriorities.Add(kind);
            }
        }
    }
}
