namespace Zyq.Leaderboard;

/// <summary>One leaderboard row as shown. <see cref="Icon"/> is the name of the row's picture.</summary>
public readonly record struct LeaderboardEntry(int Rank, string Name, string? Icon, int Score, bool IsPlayer);
