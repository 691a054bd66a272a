using Gameplay;
using Gameplay.Data;

namespace Home;

/// <summary>
/// The player's units as levelled by upgrades: each kind's saved level read through its upgrade row's growth.
/// A kind without a row, or without a saved level, fights with its data's values.
/// </summary>
public sealed class PlayerUnitLevels(PlayerModel playerModel, UnitUpgradeConfigData upgrades) : IUnitLevels
{
    public UnitLevelMultipliers GetMultipliers(UnitData unitData)
    {
        var row = upgrades.FindRow(unitData);
        if (row == null || !playerModel.TryGetUnitLevel(unitData.Uid, out var level))
        {
            return UnitLevelMultipliers.None;
        }

        return row.LevelGrowth.GetMultipliers(level);
    }
}
