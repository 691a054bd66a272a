using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Zyq.UI;

/// <summary>
/// Pictures drawn in code for the screens: a soft circle, the coin and the gem icons. Each is drawn when first
/// used by the running engine and belongs to it, so a new host draws them afresh.
/// </summary>
public static class UiSprites
{
    /// <summary>A white disc with a smooth edge (tinted by the image colour).</summary>
    public static Sprite Circle => Made.Current.Circle ??= Disc("circle", 64, (_, _) => Color.White);

    /// <summary>A gold coin with a rim and a highlight.</summary>
    public static Sprite Coin => Made.Current.Coin ??= Disc("coin", 64, (d, y) =>
    {
        var rim = d > 0.8f ? 0.75f : 1f;
        var light = 1f - (y * 0.25f);
        return new Color(1f * rim * light, 0.78f * rim * light, 0.2f * rim, 1f);
    });

    /// <summary>A purple gem.</summary>
    public static Sprite Gem => Made.Current.Gem ??= Sprite.Generate("gem", 64, 64, (x, y) =>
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
    public static Sprite Arrow => Made.Current.Arrow ??= Sprite.Generate("arrow", 64, 64, (x, y) =>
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
        _ => null,
    };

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

    /// <summary>The pictures drawn so far by the running engine.</summary>
    private sealed class Made
    {
        public Sprite? Circle;
        public Sprite? Coin;
        public Sprite? Gem;
        public Sprite? Arrow;

        public static Made Current => Runtime.Current.Service<Made>();
    }
}
