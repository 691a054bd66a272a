/*
 * Names the team the player plays and the teams the computer plays, and checks that a player team
 * exists, that there is an enemy, and that no team appears twice.
 */
using Zyq.Data;

namespace Gameplay.Data;

/// <summary>The player's team and the enemy teams; the n-th computer spawner found plays the n-th enemy team.</summary>
[ContentAsset]
public sealed class TeamConfigData : IValidatedAsset
{
    public TeamData PlayerTeam { get; set; } = null!;

    public List<TeamData> enemyTeams = [];

    public IReadOnlyList<TeamData> EnemyTeams => enemyTeams;

    public void Validate(AssetValidation validation)
    {
        if (!validation.Check(PlayerTeam != null, nameof(PlayerTeam), "must name a team"))
        {
            // The enemy entries are compared with PlayerTeam, so they stay unchecked until one is
            // named.
            return;
        }

        validation.Check(enemyTeams.Count > 0, nameof(enemyTeams), "must name at least one enemy team");
        for (var i = 0; i < enemyTeams.Count; i++)
        {
            if (!validation.Check(enemyTeams[i] != null, "enemyTeams[" + i + "]", "must name a team, is null"))
            {
                continue;
            }

            validation.Check(!ReferenceEquals(enemyTeams[i], PlayerTeam), "enemyTeams[" + i + "]", "is the player's team " + PlayerTeam);
            // Looks only at earlier entries, so a repeat is reported once per pair: in [A, B, A]
            // the third entry repeats enemyTeams[0].
            for (var j = 0; j < i; j++)
            {
                validation.Check(!ReferenceEquals(enemyTeams[i], enemyTeams[j]), "enemyTeams[" + i + "]", "repeats enemyTeams[" + j + "] " + enemyTeams[j]);
            }
        }
    }
}
