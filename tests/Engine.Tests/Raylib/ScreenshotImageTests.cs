using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Tests;

/// <summary>The screenshot's image-to-file step on CPU images (no window needed).</summary>
public sealed class ScreenshotImageTests : IDisposable
{
    private readonly TempDataFolder _folder = new("screenshot");

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(0)]   // a pixel nothing was drawn on
    [InlineData(146)] // a dimmed overlay blended into the render texture
    [InlineData(255)]
    public void Export_PartlyTransparentRenderTexturePixels_FileIsOpaqueWithTheSameColours(int alpha)
    {
        // Two rows, so the flip from render-texture order (bottom row first) shows too.
        var image = RL.GenImageColor(3, 2, new Color(10, 20, 30, alpha));
        RL.ImageDrawPixel(ref image, 1, 0, new Color(200, 100, 50, alpha));
        var path = _folder.File("shot.png");

        Assert.True(ScreenshotImage.Export(ref image, path));
        RL.UnloadImage(image);

        var saved = RL.LoadImage(path);
        try
        {
            Assert.Equal((3, 2), (saved.Width, saved.Height));
            for (var y = 0; y < 2; y++)
            {
                for (var x = 0; x < 3; x++)
                {
                    var pixel = RL.GetImageColor(saved, x, y);
                    var expected = (x, y) == (1, 1) ? (200, 100, 50) : (10, 20, 30);
                    Assert.Equal((expected.Item1, expected.Item2, expected.Item3, 255), ((int)pixel.R, (int)pixel.G, (int)pixel.B, (int)pixel.A));
                }
            }
        }
        finally
        {
            RL.UnloadImage(saved);
        }
    }
}
