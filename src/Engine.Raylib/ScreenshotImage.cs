using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Turns the image read back from the frame's render texture into the PNG file.</summary>
internal static class ScreenshotImage
{
    /// <summary>
    /// Writes <paramref name="image"/> (as read from a render texture: bottom row first) to
    /// <paramref name="path"/> as an opaque PNG. Changes the image in place; the caller still unloads it.
    /// </summary>
    /// <remarks>
    /// Drawing with alpha blending into the render texture blends its alpha channel as well, so a
    /// translucent overlay leaves alpha below 255 where the colours are already final. The window shows
    /// the texture opaque; the file does the same.
    /// </remarks>
    public static unsafe bool Export(ref Image image, string path)
    {
        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        MakeOpaque(new Span<byte>(image.Data, image.Width * image.Height * 4));
        RL.ImageFlipVertical(ref image);
        return RL.ExportImage(image, path);
    }

    /// <summary>Sets the alpha of every pixel of tightly packed RGBA bytes to 255, leaving the colours.</summary>
    public static void MakeOpaque(Span<byte> rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
        {
            rgba[i] = 255;
        }
    }
}
