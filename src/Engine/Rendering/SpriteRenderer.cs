using Engine.Core;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>A picture that always faces the camera, centred on its transform (an avatar, a marker).</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied with the picture.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Height in world units (times the transform's scale); the width follows the picture's aspect.</summary>
    public float Size { get; set; } = 1f;

    internal override RendererSet ListIn(RenderLists lists) => lists.Sprites;
}
