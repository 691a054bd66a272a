using System.Globalization;
using Newtonsoft.Json;
using Zyq.Save;

namespace Home;

/// <summary>The player's saved progress: upgrade level per unit id and two match counters.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class PlayerSave : Save, IPlayerSave, IValidatedSave
{
    [JsonProperty("UnitLevels")]
    public Dictionary<string, int> UnitLevels = new(StringComparer.Ordinal);

    [JsonProperty("battleCount")]
    public int battleCount;

    [JsonProperty("winCount")]
    public int winCount;

    IReadOnlyDictionary<string, int> IPlayerSave.UnitLevels => UnitLevels;

    public int BattleCount => battleCount;

    public int WinCount => winCount;

    public string? FindProblem()
    {
        if (UnitLevels == null)
        {
            return "\"UnitLevels\" is null";
        }

        if (battleCount < 0)
        {
            return Negative("battleCount", battleCount);
        }

        if (winCount < 0)
        {
            return Negative("winCount", winCount);
        }

        foreach (var (unit, level) in UnitLevels)
        {
            if (level < 0)
            {
                return Negative("UnitLevels." + unit, level);
            }
        }

        return null;
    }

    private static string Negative(string key, int value) =>
        "\"" + key + "\" is " + value.ToString(CultureInfo.InvariantCulture) + ", below 0";
}

/// <summary>Read-only view of the player's record.</summary>
public interface IPlayerSave
{
    IReadOnlyDictionary<string, int> UnitLevels { get; }

    int BattleCount { get; }

    int WinCount { get; }
}

/// <summary>
/// The player's progress model. Each operation changes the record, raises its specific event, then
/// <see cref="OnChanged"/>. <see cref="IsNewPlayer"/> is kept in memory only.
/// </summary>
public sealed class PlayerModel : ISavable
{
    private readonly PlayerSave _save = new();

    public event Action? OnChanged;

    public event Action<string>? OnUnitLevelChanged;

    event Action ISavable.OnChanged
    {
        add => OnChanged += value;
        remove => OnChanged -= value;
    }

    public IPlayerSave PlayerSave => _save;

    /// <summary>True when no "player" save existed at start-up.</summary>
    public bool IsNewPlayer { get; private set; }

    Save ISavable.Save => _save;

    public bool TryGetUnitLevel(string uid, out int level) => _save.UnitLevels.TryGetValue(uid, out level);

    public void SetUnitLevel(string uid, int level)
    {
        _save.UnitLevels[uid] = level;
        OnUnitLevelChanged?.Invoke(uid);
        OnChanged?.Invoke();
    }

    public void IncrementBattleCount()
    {
        // Counters stop at their largest value instead of wrapping round to a negative count.
        if (_save.battleCount < int.MaxValue)
        {
            _save.battleCount++;
        }

        OnChanged?.Invoke();
    }

    public void IncrementWinBattleCount()
    {
        if (_save.winCount < int.MaxValue)
        {
            _save.winCount++;
        }

        OnChanged?.Invoke();
    }

    /// <summary>Marks a player who had no save, and announces a change so the record is written at the next save.</summary>
    public void CreateNew()
    {
        IsNewPlayer = true;
        OnChanged?.Invoke();
    }
}
