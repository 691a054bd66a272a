using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A picture made of RGBA pixels (row by row from the top). Pictures are made in code; the backend uploads
/// each sprite to the graphics card once, on first draw.
/// </summary>
public sealed class Sprite
{
    private Sprite(string name, int width, int height, byte[] pixels)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, <see cref="Width"/> × <see cref="Height"/> × 4.</summary>
    public byte[] Pixels { get; }

    /// <summary>Width divided by height.</summary>
    public float Aspect => Height == 0 ? 1f : Width / (float)Height;

    public static Sprite FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "Sprite '" + name + "' must be at least 1x1 pixels, got " + width + "x" + height + ".");
        }

        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Sprite '" + name + "' needs " + (width * height * 4) + " RGBA bytes for " + width + "x" + height + ", got " + rgba.Length + ".", nameof(rgba));
        }

        return new Sprite(name, width, height, rgba);
    }

    /// <summary>Paints each pixel with <paramref name="paint"/>(x, y), x and y from the top left.</summary>
    public static Sprite Generate(string name, int width, int height, Func<int, int, Color> paint)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var color = paint(x, y);
                var i = ((y * width) + x) * 4;
                pixels[i] = ToByte(color.R);
                pixels[i + 1] = ToByte(color.G);
                pixels[i + 2] = ToByte(color.B);
                pixels[i + 3] = ToByte(color.A);
            }
        }

        return FromPixels(name, width, height, pixels);
    }

    public override string ToString() => "Sprite '" + Name + "' " + Width + "x" + Height;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
