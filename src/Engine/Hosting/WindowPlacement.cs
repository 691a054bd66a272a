using System.Globalization;
using Engine.Core;

namespace Engine.Hosting;

/// <summary>
/// Where a desktop window sits and how large it is, in screen pixels, as the game keeps it between launches:
/// written as "x,y,width,height".
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    /// <summary>Positions further off than this are not a screen the window could have been on.</summary>
    public const int MaxOffset = 100_000;

    /// <summary>The smallest and largest width or height kept.</summary>
    public const int MinSize = 64;

    public const int MaxSize = 16_384;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{X},{Y},{Width},{Height}");

    /// <summary>Reads a stored placement; false with the problem (naming the value) when it cannot be used.</summary>
    public static bool TryParse(string? text, out WindowPlacement placement, out string problem)
    {
        placement = default;
        var parts = (text ?? string.Empty).Split(',');
        var numbers = new int[4];
        if (parts.Length != 4)
        {
            problem = NotFourNumbers(text);
            return false;
        }

        for (var i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out numbers[i]))
            {
                problem = NotFourNumbers(text);
                return false;
            }
        }

        placement = new WindowPlacement(numbers[0], numbers[1], numbers[2], numbers[3]);
        if (Math.Abs((long)placement.X) > MaxOffset || Math.Abs((long)placement.Y) > MaxOffset)
        {
            problem = "position " + placement.X + "," + placement.Y + " lies further than " + MaxOffset + " pixels off the screen";
            return false;
        }

        if (placement.Width is < MinSize or > MaxSize || placement.Height is < MinSize or > MaxSize)
        {
            problem = "size " + placement.Width + "x" + placement.Height + " is outside " + MinSize + " to " + MaxSize + " pixels";
            return false;
        }

        problem = string.Empty;
        return true;
    }

    private static string NotFourNumbers(string? text) => "'" + LogText.Shorten(text ?? string.Empty) + "' is not four whole numbers x,y,width,height";
}
