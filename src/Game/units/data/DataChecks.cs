using System.Globalization;
using Zyq.Data;

namespace Gameplay.Data;

/// <summary>The number rules the unit data assets share, with messages that quote the value found.</summary>
internal static class DataChecks
{
    public static bool Positive(AssetValidation validation, string field, float value) =>
        validation.Check(value > 0f, field, "must be above 0, got " + Text(value));

    public static bool NotNegative(AssetValidation validation, string field, float value) =>
        validation.Check(value >= 0f, field, "must not be negative, got " + Text(value));

    /// <summary>Refuses a value that was given for a setting the asset's kind does not use.</summary>
    public static void Unused(AssetValidation validation, string field, bool given, string why)
    {
        if (given)
        {
            validation.Fail(field, why);
        }
    }

    public static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
