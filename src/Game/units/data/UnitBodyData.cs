using Newtonsoft.Json;
using Zyq.Data;

namespace Gameplay.Data;

/// <summary>
/// A unit kind's body: the capsule it stands in, its mass and drag, the force that pushes it and how fast it
/// turns. The optional values hold what most kinds use.
/// </summary>
public sealed class UnitBodyData
{
    /// <summary>Capsule radius; range distances and clone spacing are measured from it.</summary>
    [JsonProperty(Required = Required.Always)]
    public float Radius { get; set; }

    /// <summary>Capsule height, at least twice the radius; the capsule stands on the floor.</summary>
    [JsonProperty(Required = Required.Always)]
    public float Height { get; set; }

    [JsonProperty(Required = Required.Always)]
    public float Mass { get; set; }

    /// <summary>Magnitude of the force that drives the unit toward its target, and of the launch at landing.</summary>
    [JsonProperty(Required = Required.Always)]
    public float Speed { get; set; }

    /// <summary>Linear drag while the unit fights; it slows the unit down once it stops pushing.</summary>
    public float Drag { get; set; } = 4f;

    /// <summary>Turning rate toward the target, per second.</summary>
    public float RotationSpeed { get; set; } = 8f;

    /// <summary>Half-width, in degrees, of the random yaw added to the launch at landing.</summary>
    public float MaxRandomStartAngle { get; set; } = 20f;

    /// <summary>Mass while falling or blown away; the body's own mass when absent.</summary>
    public float? FallMass { get; set; }

    /// <summary>Linear drag while falling or blown away.</summary>
    public float FallDrag { get; set; } = 0.2f;

    internal void Validate(AssetValidation validation, string field)
    {
        validation.Positive(field + ".Radius", Radius);
        if (validation.Positive(field + ".Height", Height) && Radius > 0f)
        {
            validation.Check(Height >= 2f * Radius, field + ".Height", "must be at least twice the radius (" + AssetValidation.Text(2f * Radius) + "), got " + AssetValidation.Text(Height));
        }

        validation.Positive(field + ".Mass", Mass);
        validation.Positive(field + ".Speed", Speed);
        validation.NotNegative(field + ".Drag", Drag);
        validation.Positive(field + ".RotationSpeed", RotationSpeed);
        validation.Check(MaxRandomStartAngle is >= 0f and <= 180f, field + ".MaxRandomStartAngle", "must be from 0 to 180 degrees, got " + AssetValidation.Text(MaxRandomStartAngle));
        if (FallMass.HasValue)
        {
            validation.Positive(field + ".FallMass", FallMass.Value);
        }

        validation.NotNegative(field + ".FallDrag", FallDrag);
    }
}
