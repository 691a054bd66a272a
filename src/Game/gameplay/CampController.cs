using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Gameplay.Data;

namespace Gameplay;

/// <summary>A camp's start values.</summary>
public readonly record struct CampInfo(float Hp, TeamData TeamData);

/// <summary>
/// A team's camp: a target with hit points next to its spawner. Ordinary damage never selects a camp
/// (<see cref="CanGetHit"/> is false); it loses hit points only in the end sequence, never below 0.
/// </summary>
public sealed class CampController : Behaviour, IUnitHp, IUnitTeamController
{
    /// <summary>The camp's picture (the opponent's avatar on computer camps).</summary>
    public SpriteRenderer? spriteRenderer;

    public event Action? OnHpChanged;

    /// <summary>Part of the hit-point contract; a camp never raises it.</summary>
    public event Action? OnHpInitialized { add { } remove { } }

    public event Action? OnDamaged;

    public event Action? OnBeforeDead;

    public event Action? OnDead;

    public float Hp { get; private set; }

    public float MaxHp { get; private set; }

    public TeamData? TeamData { get; private set; }

    public bool CanGetHit => false;

    /// <summary>Sets the team and full hit points without raising events.</summary>
    public void Initialize(CampInfo campInfo)
    {
        TeamData = campInfo.TeamData;
        Hp = campInfo.Hp;
        MaxHp = campInfo.Hp;
    }

    public void ApplyDamage(DamageInfo damageInfo) => ChangeHp(-damageInfo.DamagePoints);

    /// <summary>Adds <paramref name="delta"/> (floored at 0), then reports the change; at 0 also reports the death, again on every later call.</summary>
    public void ChangeHp(float delta)
    {
        var next = Hp + delta;
        Hp = next <= 0f ? 0f : next;
        OnDamaged?.Invoke();
        OnHpChanged?.Invoke();
        if (Hp <= 0f)
        {
            OnBeforeDead?.Invoke();
            OnDead?.Invoke();
        }
    }

    public void SetSprite(Sprite? sprite)
    {
        if (spriteRenderer != null)
        {
            spriteRenderer.Sprite = sprite;
        }
    }
}

/// <summary>A camp's lasting looks: the ruin shown once it is destroyed (its hit reactions are its damage feedback).</summary>
public sealed class CampViewController : Behaviour
{
    public CampController campController = null!;
    public Transform scaleRoot = null!;
    public SceneObject? destroyedVFX;
    public SceneObject? crown;

    private Action? _onDead;

    protected override void OnFirstFrame()
    {
        destroyedVFX?.SetActive(false);
        crown?.SetActive(false);
        _onDead = HandleDead;
        campController.OnDead += _onDead;
    }

    protected override void OnDestroyed()
    {
        scaleRoot.CompleteTweens();
        if (_onDead != null)
        {
            campController.OnDead -= _onDead;
        }
    }

    private void HandleDead() => destroyedVFX?.SetActive(true);
}
