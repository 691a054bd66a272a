using System.Globalization;
using System.Numerics;

namespace Gameplay;

/// <summary>
/// A fingerprint of a battle's state: every listed unit's position and hit points, team by team in the order the
/// teams first got a unit, each team's units in creation order. Two runs with the same seed and inputs must give the
/// same value frame after frame; the value is built from the exact bits, so any drift shows.
/// </summary>
public static class BattleChecksum
{
    private const ulong OffsetBasis = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    /// <summary>The checksum of the units <paramref name="units"/> lists now.</summary>
    public static ulong Of(UnitManager units)
    {
        ArgumentNullException.ThrowIfNull(units);
        var hash = OffsetBasis;
        var teams = units.Teams;
        for (var t = 0; t < teams.Count; t++)
        {
            var list = units.GetUnitsByTeam(teams[t]);
            if (list == null)
            {
                continue;
            }

            hash = Mix(hash, (uint)t);
            hash = Mix(hash, (uint)list.Count);
            for (var i = 0; i < list.Count; i++)
            {
                var unit = list[i];
                hash = Mix(hash, unit.Transform.Position);
                hash = Mix(hash, BitConverter.SingleToUInt32Bits(unit.Hp));
            }
        }

        return hash;
    }

    /// <summary>The checksum as 16 lower-case hex digits, as the bench and the tests print it.</summary>
    public static string Format(ulong checksum) => checksum.ToString("x16", CultureInfo.InvariantCulture);

    private static ulong Mix(ulong hash, Vector3 value)
    {
        hash = Mix(hash, BitConverter.SingleToUInt32Bits(value.X));
        hash = Mix(hash, BitConverter.SingleToUInt32Bits(value.Y));
        return Mix(hash, BitConverter.SingleToUInt32Bits(value.Z));
    }

    /// <summary>FNV-1a over the four bytes of <paramref name="value"/>.</summary>
    private static ulong Mix(ulong hash, uint value)
    {
        for (var shift = 0; shift < 32; shift += 8)
        {
            hash ^= (value >> shift) & 0xFF;
            hash *= Prime;
        }

        return hash;
    }
}
