using Engine.Core;
using Engine.Rendering;
using Gameplay.Data;

namespace Game.Looks;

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
