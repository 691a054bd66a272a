using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>The scene's light and shadow settings (one per running engine, in <see cref="RenderLists"/>).</summary>
public sealed class RenderSettings
{
    private Vector3 _lightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));

    /// <summary>Direction the light travels in (normalised on set).</summary>
    public Vector3 LightDirection
    {
        get => _lightDirection;
        set => _lightDirection = value.LengthSquared() > 0 ? Vector3.Normalize(value) : throw new ArgumentException("The light direction cannot be zero.", nameof(value));
    }

    public Color LightColor { get; set; } = new(1f, 0.96f, 0.88f);

    /// <summary>Ambient light from above; surfaces facing down get <see cref="AmbientGround"/>.</summary>
    public Color AmbientSky { get; set; } = new(0.60f, 0.62f, 0.68f);

    public Color AmbientGround { get; set; } = new(0.44f, 0.42f, 0.42f);

    /// <summary>Height of the ground that contact shadows lie on.</summary>
    public float ShadowPlaneHeight { get; set; }

    /// <summary>Darkness of a contact shadow right under its object (0..1).</summary>
    public float ShadowStrength { get; set; } = 0.45f;

    /// <summary>Height above the ground at which a contact shadow has faded out.</summary>
    public float ShadowFadeHeight { get; set; } = 4f;
}
