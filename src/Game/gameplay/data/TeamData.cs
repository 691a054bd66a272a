using Engine.Core;
using Newtonsoft.Json;
using Zyq.Data;

namespace Gameplay.Data;

/// <summary>
/// The identity of a team. Teams are compared by identity (reference), never by content; the colour tints
/// the team's units and effects. Authored as "#RRGGBB" or "#RRGGBBAA".
/// </summary>
[ContentAsset]
public sealed class TeamData : IValidatedAsset
{
    private Color? _color;

    /// <summary>Name used in logs and debug views.</summary>
    public string Title { get; set; } = string.Empty;

    /// <summary>Team colour as authored.</summary>
    public string ColorHex { get; set; } = "#FFFFFF";

    /// <summary>Team colour for units, projectiles and effects.</summary>
    [JsonIgnore]
    public Color Color
    {
        get => _color ??= Color.TryParseHex(ColorHex, out var parsed) ? parsed : Color.White;
        set => _color = value;
    }

    public void Validate(AssetValidation validation)
    {
        validation.Check(!string.IsNullOrWhiteSpace(Title), nameof(Title), "must not be empty");
        validation.Check(Color.TryParseHex(ColorHex, out _), nameof(ColorHex), "'" + ColorHex + "' is not a colour of the form #RRGGBB or #RRGGBBAA");
    }

    public override string ToString() => "TeamData '" + Title + "'";
}
