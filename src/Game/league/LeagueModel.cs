using Zyq.Save;

namespace League;

/// <summary>A profile as shown: avatar picture name (may be absent), nickname and avatar index.</summary>
public struct PlayerProfileInfo
{
    public string? Avatar;
    public string Nickname;
    public int AvatarIndex;

    public PlayerProfileInfo(string? avatar, string nickname, int avatarIndex)
    {
        Avatar = avatar;
        Nickname = nickname;
        AvatarIndex = avatarIndex;
    }
}

/// <summary>The saved league table. Every operation raises <see cref="OnChanged"/> after changing it.</summary>
public sealed class LeagueModel : ISavable
{
    private readonly LeagueSave _save = new();

    public event Action? OnChanged;

    /// <summary>Raised when the player's nickname or avatar is edited, before <see cref="OnChanged"/>.</summary>
    public event Action? OnPlayerProfileChanged;

    event Action ISavable.OnChanged
    {
        add => OnChanged += value;
        remove => OnChanged -= value;
    }

    public ILeagueSave LeagueSave => _save;

    Save ISavable.Save => _save;

    /// <summary>Nickname and avatar index of the player's row; the avatar picture is left empty.</summary>
    public PlayerProfileInfo GetPlayerProfile()
    {
        var row = PlayerRow();
        return new PlayerProfileInfo(null, row.Nickname ?? string.Empty, row.AvatarIndex);
    }

    public int GetPlayerScore() => PlayerRow().Score;

    /// <summary>Empties the table; the player index is left as it is.</summary>
    public void ClearEntries()
    {
        _save.Entries.Clear();
        OnChanged?.Invoke();
    }

    public void RegisterEntry(PlayerProfileInfo playerProfileInfo, int rank, int score, bool isPlayer)
    {
        _save.Entries.Add(new LeagueEntrySave
        {
            Nickname = playerProfileInfo.Nickname,
            AvatarIndex = playerProfileInfo.AvatarIndex,
            Rank = rank,
            Score = score,
        });
        if (isPlayer)
        {
            _save.PlayerEntryIndex = _save.Entries.Count - 1;
        }

        OnChanged?.Invoke();
    }

    /// <summary>Sets the nickname and avatar index of the player's row.</summary>
    public void EditPlayerProfile(PlayerProfileInfo playerProfileInfo)
    {
        var row = PlayerRow();
        row.Nickname = playerProfileInfo.Nickname;
        row.AvatarIndex = playerProfileInfo.AvatarIndex;
        OnPlayerProfileChanged?.Invoke();
        OnChanged?.Invoke();
    }

    private LeagueEntrySave PlayerRow()
    {
        var index = _save.PlayerEntryIndex;
        if (index < 0 || index >= _save.Entries.Count)
        {
            throw new InvalidOperationException("The league table has no player row (player index " + index + ", " + _save.Entries.Count + " rows).");
        }

        return _save.Entries[index];
    }
}
