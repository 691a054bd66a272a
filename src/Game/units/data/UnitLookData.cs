using Newtonsoft.Json;
using Zyq.Data;

namespace Gameplay.Data;

/// <summary>
/// A unit kind's look: which model it wears, at what size, and the timing of its run and attack motions. A
/// kind that has no model of its own may wear another kind's, scaled.
/// </summary>
public sealed class UnitLookData
{
    /// <summary>Name of the unit model (one of the models the game draws).</summary>
    [JsonProperty(Required = Required.Always)]
    public string Model { get; set; } = string.Empty;

    /// <summary>Size of the model; the body's capsule is set apart, in <see cref="UnitBodyData"/>.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Length of one run cycle, seconds.</summary>
    public float RunCycle { get; set; } = 0.55f;

    /// <summary>Length of the attack motion, seconds.</summary>
    public float AttackClip { get; set; } = 0.4f;

    /// <summary>How far the weapon swings in the attack motion, degrees.</summary>
    public float Swing { get; set; } = 110f;

    internal void Validate(AssetValidation validation, string field)
    {
        validation.Check(!string.IsNullOrWhiteSpace(Model), field + ".Model", "must name a unit model");
        validation.Positive(field + ".Scale", Scale);
        validation.Positive(field + ".RunCycle", RunCycle);
        validation.Positive(field + ".AttackClip", AttackClip);
        validation.Check(Swing is >= -360f and <= 360f, field + ".Swing", "must be from -360 to 360 degrees, got " + AssetValidation.Text(Swing));
    }
}
