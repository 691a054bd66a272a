namespace Gameplay;

/// <summary>
/// The interval between a unit's attacks. It runs down only while the caller ticks it (while the target is in
/// range); an attack is due when it reaches zero, and the next interval (1 / attack speed) starts at once.
/// A fresh countdown is due at once.
/// </summary>
internal struct AttackCountdown
{
    private float _remaining;

    /// <summary>Runs the countdown down by <paramref name="deltaTime"/>; true when an attack is due now.</summary>
    public bool IsDue(float deltaTime, float attackSpeed)
    {
        _remaining -= deltaTime;
        if (_remaining > 0f)
        {
            return false;
        }

        _remaining = 1f / attackSpeed;
        return true;
    }

    public void Reset() => _remaining = 0f;
}
