using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Zyq.UI;

/// <summary>Pictures drawn in code for the screens: a soft circle, the coin and the gem icons.</summary>
public static class UiSprites
{
    private static Sprite? _circle;
    private static Sprite? _coin;
    private static Sprite? _gem;
    private static Sprite? _arrow;

    /// <summary>A white disc with a smooth edge (tinted by the image colour).</summary>
    public static Sprite Circle => _circle ??= Disc("circle", 64, (_, _) => Color.White);

    /// <summary>A gold coin with a rim and a highlight.</summary>
    public static Sprite Coin => _coin ??= Disc("coin", 64, (d, y) =>
    {
        var rim = d > 0.8f ? 0.75f : 1f;
        var light = 1f - (y * 0.25f);
        return new Color(1f * rim * light, 0.78f * rim * light, 0.2f * rim, 1f);
    });

    /// <summary>A purple gem.</summary>
    public static Sprite Gem => _gem ??= Sprite.Generate("gem", 64, 64, (x, y) =>
    {
        var p = new Vector2((x + 0.5f) / 64f, (y + 0.5f) / 64f) - new Vector2(0.5f);
        var inside = MathF.Abs(p.X) + MathF.Abs(p.Y * 0.8f) < 0.46f;
        if (!inside)
        {
            return Color.Clear;
        }

        var facet = p.X < 0 ? 1f : 0.78f;
        return new Color(0.72f * facet, 0.35f * facet, 0.95f * facet, 1f);
    });

    /// <summary>An arrow pointing up (turn it with a rotation helper for the other directions).</summary>
    public static Sprite Arrow => _arrow ??= Sprite.Generate("arrow", 64, 64, (x, y) =>
    {
        var px = (x + 0.5f) / 64f;
        var py = (y + 0.5f) / 64f;
        var head = py < 0.55f && MathF.Abs(px - 0.5f) < (py - 0.05f) * 0.9f;
        var shaft = py >= 0.55f && py < 0.95f && MathF.Abs(px - 0.5f) < 0.14f;
        return head || shaft ? Color.White : Color.Clear;
    });

    /// <summary>The picture content names <paramref name="name"/> ("icon_coin", "icon_gem", "circle", "arrow"), or null for a name no picture has.</summary>
    public static Sprite? Find(string? name) => name switch
    {
        "icon_coin" => Coin,
        "icon_gem" => Gem,
        "circle" => Circle,
        "arrow" => Arrow,
        not null when name.StartsWith(AvatarPrefix, StringComparison.Ordinal) => Avatar(name),
        _ => null,
    };

    /// <summary>The start of every avatar picture's name ("avatar_fox").</summary>
    public const string AvatarPrefix = "avatar_";

    private static readonly Dictionary<string, Sprite> Avatars = new(StringComparer.Ordinal);

    /// <summary>
    /// The avatar picture of <paramref name="name"/>: a face on a coloured ring, the colour and the face's
    /// marks taken from a stable hash of the name, so each avatar name always looks the same.
    /// </summary>
    public static Sprite Avatar(string name)
    {
        if (Avatars.TryGetValue(name, out var cached))
        {
            return cached;
        }

        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 16777619u;
        }

        var ring = Hue((hash % 360u) / 360f);
        var skin = new Color(1f, 0.85f - ((hash >> 9) % 20u / 100f), 0.7f - ((hash >> 13) % 25u / 100f), 1f);
        var ink = new Color(0.17f, 0.18f, 0.26f, 1f);
        var eyeGap = 0.22f + ((hash >> 17) % 10u / 100f);
        var sprite = Sprite.Generate(name, 96, 96, (x, y) =>
        {
            var p = (new Vector2(x + 0.5f, y + 0.5f) / 48f) - Vector2.One;
            var d = p.Length();
            if (d > 1f)
            {
                return Color.Clear;
            }

            if (d > 0.8f)
            {
                return ring;
            }

            var eye = MathF.Min(Vector2.Distance(p, new Vector2(-eyeGap, -0.12f)), Vector2.Distance(p, new Vector2(eyeGap, -0.12f)));
            var mouth = MathF.Abs(Vector2.Distance(p, new Vector2(0, 0.05f)) - 0.38f);
            return eye < 0.1f || (mouth < 0.05f && p.Y > 0.25f) ? ink : skin;
        });
        Avatars[name] = sprite;
        return sprite;
    }

    /// <summary>A bright colour of hue <paramref name="h"/> (0..1).</summary>
    private static Color Hue(float h)
    {
        var r = Math.Clamp(MathF.Abs((h * 6f) - 3f) - 1f, 0f, 1f);
        var g = Math.Clamp(2f - MathF.Abs((h * 6f) - 2f), 0f, 1f);
        var b = Math.Clamp(2f - MathF.Abs((h * 6f) - 4f), 0f, 1f);
        return new Color(0.25f + (0.7f * r), 0.25f + (0.7f * g), 0.25f + (0.7f * b), 1f);
    }

    /// <summary>Registers the icons that rich text can show inline: "coin" and "gem".</summary>
    public static void RegisterTextIcons()
    {
        RichTextIcons.Register("coin", Coin);
        RichTextIcons.Register("gem", Gem);
    }

    /// <summary>A disc whose colour comes from (distance from the centre 0..1, height −1..1); the edge is antialiased.</summary>
    private static Sprite Disc(string name, int size, Func<float, float, Color> paint) =>
        Sprite.Generate(name, size, size, (x, y) =>
        {
            var p = (new Vector2(x + 0.5f, y + 0.5f) / size * 2f) - Vector2.One;
            var d = p.Length();
            var alpha = Math.Clamp((1f - d) * size / 2f, 0f, 1f);
            if (alpha <= 0f)
            {
                return Color.Clear;
            }

            var color = paint(d, p.Y);
            return color with { A = color.A * alpha };
        });
}
