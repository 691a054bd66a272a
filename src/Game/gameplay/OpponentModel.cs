namespace Gameplay;

/// <summary>What a team's spawned units (and the gate copies of its units) get from the team.</summary>
public interface IOpponentModel
{
    float AttackPowerMultiplier { get; }
}

/// <summary>One team's attack multiplier (1 for the player's team).</summary>
public sealed class OpponentModel : IOpponentModel
{
    public float AttackPowerMultiplier { get; set; } = 1f;
}
