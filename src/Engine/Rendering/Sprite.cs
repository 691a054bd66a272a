using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A picture made of RGBA pixels (row 0 at the top). The backend uploads it once, on first draw, and keys
/// the GPU copy on the sprite's identity.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException("Sprite '" + name + "': size " + width + "x" + height + " is not positive.");
        }

        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Sprite '" + name + "': " + rgba.Length + " bytes of pixels, expected " + (width * height * 4) + " for " + width + "x" + height + ".");
        }

        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top. Call <see cref="MarkChanged"/> after editing them.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; the backend re-uploads when it changes.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>A sprite painted by a function of the pixel's centre in 0..1 coordinates (y down).</summary>
    public static Sprite Paint(string name, int width, int height, Func<float, float, Color> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = paint((x + 0.5f) / width, (y + 0.5f) / height);
                var i = ((y * width) + x) * 4;
                pixels[i] = ToByte(c.R);
                pixels[i + 1] = ToByte(c.G);
                pixels[i + 2] = ToByte(c.B);
                pixels[i + 3] = ToByte(c.A);
            }
        }

        return new Sprite(name, width, height, pixels);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public override string ToString() => "Sprite '" + Name + "' (" + Width + "x" + Height + ")";
}

/// <summary>A picture that always faces the camera, centred on its transform (a camp's avatar, a marker).</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied with the picture.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Height in world units (times the transform's scale); the width follows the picture's aspect.</summary>
    public float Size { get; set; } = 1f;

    internal override RendererSet ListIn(RenderLists lists) => lists.Sprites;
}
