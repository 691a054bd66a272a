using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Zyq.UI;

/// <summary>
/// Pictures drawn in code for the screens: a soft circle, an arrow, the coin and gem icons and the unit icons.
/// Each is drawn when first used by the running engine and belongs to it, so a new host draws them afresh.
/// </summary>
public static class UiSprites
{
    private const int IconSize = 96;

    /// <summary>The pictures content names, each with the property that draws it.</summary>
    private static readonly (string Name, Func<Sprite> Draw)[] Named =
    [
        ("icon_coin", static () => Coin),
        ("icon_gem", static () => Gem),
        ("circle", static () => Circle),
        ("arrow", static () => Arrow),
        ("icon_warrior", static () => WarriorIcon),
        ("icon_archer", static () => ArcherIcon),
        ("icon_brute", static () => BruteIcon),
        ("icon_mortar", static () => MortarIcon),
        ("icon_trophy", static () => Trophy),
        ("icon_xp", static () => Experience),
    ];

    /// <summary>Every name <see cref="Find"/> knows besides the avatars, for messages about a name it does not.</summary>
    public static readonly IReadOnlyList<string> Names = Array.ConvertAll(Named, static n => n.Name);

    /// <summary>A white disc with a smooth edge (tinted by the image colour).</summary>
    public static Sprite Circle => Made.Current.Circle ??= Disc("circle", 64, static (_, _) => Color.White);

    /// <summary>A gold coin with a rim and a highlight.</summary>
    public static Sprite Coin => Made.Current.Coin ??= Disc("coin", 64, static (d, p) =>
    {
        var rim = d > 0.8f ? 0.75f : 1f;
        var light = 1f - (p.Y * 0.25f);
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

    /// <summary>A sword on a steel-blue badge.</summary>
    public static Sprite WarriorIcon => Made.Current.Warrior ??= UnitIcon("icon_warrior", new Color(0.36f, 0.5f, 0.72f), static p =>
        Box(p, new Vector2(0f, -0.12f), new Vector2(0.07f, 0.42f))
        || Box(p, new Vector2(0f, 0.32f), new Vector2(0.24f, 0.05f))
        || Box(p, new Vector2(0f, 0.45f), new Vector2(0.05f, 0.1f)));

    /// <summary>A drawn bow on a green badge.</summary>
    public static Sprite ArcherIcon => Made.Current.Archer ??= UnitIcon("icon_archer", new Color(0.36f, 0.62f, 0.36f), static p =>
    {
        var bow = new Vector2(p.X + 0.3f, p.Y);
        var r = bow.Length();
        return (r > 0.5f && r < 0.6f && bow.X > 0.12f)
            || Box(p, new Vector2(-0.05f, 0f), new Vector2(0.015f, 0.47f))
            || Box(p, new Vector2(0.1f, 0f), new Vector2(0.3f, 0.025f));
    });

    /// <summary>A hammer on a red-brown badge.</summary>
    public static Sprite BruteIcon => Made.Current.Brute ??= UnitIcon("icon_brute", new Color(0.7f, 0.36f, 0.26f), static p =>
        Box(p, new Vector2(0f, 0.1f), new Vector2(0.06f, 0.45f))
        || Box(p, new Vector2(0f, -0.3f), new Vector2(0.3f, 0.15f)));

    /// <summary>A bomb with a lit fuse on a brass badge.</summary>
    public static Sprite MortarIcon => Made.Current.Mortar ??= UnitIcon("icon_mortar", new Color(0.78f, 0.6f, 0.25f), static p =>
        (p - new Vector2(0f, 0.1f)).Length() < 0.34f
        || Box(p, new Vector2(0.12f, -0.3f), new Vector2(0.04f, 0.1f)));

    /// <summary>A gold cup with two handles on a short stand.</summary>
    public static Sprite Trophy => Made.Current.Trophy ??= Sprite.Generate("icon_trophy", 64, 64, static (x, y) =>
    {
        var p = (new Vector2(x + 0.5f, y + 0.5f) / 32f) - Vector2.One;
        var cup = p.Y > -0.75f && p.Y < 0.15f && MathF.Abs(p.X) < 0.55f - (MathF.Max(p.Y + 0.2f, 0f) * 0.9f);
        var handle = MathF.Abs(new Vector2(MathF.Abs(p.X) - 0.52f, p.Y + 0.4f).Length() - 0.2f) < 0.07f && MathF.Abs(p.X) > 0.5f;
        var stem = MathF.Abs(p.X) < 0.1f && p.Y >= 0.15f && p.Y < 0.55f;
        var foot = MathF.Abs(p.X) < 0.4f && p.Y >= 0.55f && p.Y < 0.78f;
        if (!(cup || handle || stem || foot))
        {
            return Color.Clear;
        }

        var shade = p.X < -0.15f ? 1f : 0.82f;
        return new Color(1f * shade, 0.8f * shade, 0.25f * shade, 1f);
    });

    /// <summary>A green star with a white "XP" band: the experience currency.</summary>
    public static Sprite Experience => Made.Current.Experience ??= Sprite.Generate("icon_xp", 64, 64, static (x, y) =>
    {
        var p = (new Vector2(x + 0.5f, y + 0.5f) / 32f) - Vector2.One;
        var angle = MathF.Atan2(p.Y, p.X) + (MathF.PI / 2f);
        var spike = MathF.Abs(((angle / (2f * MathF.PI / 5f)) % 1f + 1f) % 1f - 0.5f) * 2f;
        var radius = 0.48f + (0.46f * (1f - spike) * (1f - spike));
        var r = p.Length();
        if (r > radius)
        {
            return Color.Clear;
        }

        var band = MathF.Abs(p.Y) < 0.16f && MathF.Abs(p.X) < 0.62f;
        var edge = r > radius - 0.1f;
        return band ? new Color(0.95f, 1f, 0.95f, 1f) : edge ? new Color(0.18f, 0.55f, 0.2f, 1f) : new Color(0.35f, 0.85f, 0.35f, 1f);
    });

    /// <summary>The picture content names <paramref name="name"/> (one of <see cref="Names"/>), or null for a name no picture has.</summary>
    public static Sprite? Find(string? name)
    {
        if (name == null)
        {
            return null;
        }

        if (name.StartsWith(AvatarPrefix, StringComparison.Ordinal))
        {
            return Avatar(name);
        }

        for (var i = 0; i < Named.Length; i++)
        {
            if (string.Equals(Named[i].Name, name, StringComparison.Ordinal))
            {
                return Named[i].Draw();
            }
        }

        return null;
    }

    /// <summary>The start of every avatar picture's name ("avatar_fox").</summary>
    public const string AvatarPrefix = "avatar_";

    /// <summary>
    /// The avatar picture of <paramref name="name"/>: the drawn animal of that name, or for any other name a face
    /// on a coloured ring, the colour and the face's marks taken from a stable hash of the name, so each avatar
    /// name always looks the same.
    /// </summary>
    public static Sprite Avatar(string name)
    {
        var made = Made.Current.Avatars;
        if (made.TryGetValue(name, out var cached))
        {
            return cached;
        }

        if (AnimalAvatars.Has(name))
        {
            var animal = Sprite.Generate(name, IconSize, IconSize, (x, y) => AnimalAvatars.Paint(name, (new Vector2(x + 0.5f, y + 0.5f) / (IconSize / 2f)) - Vector2.One));
            made[name] = animal;
            return animal;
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
        var sprite = Sprite.Generate(name, IconSize, IconSize, (x, y) =>
        {
            var p = (new Vector2(x + 0.5f, y + 0.5f) / (IconSize / 2f)) - Vector2.One;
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
        made[name] = sprite;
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

    /// <summary>Whether <see cref="Find"/> knows <paramref name="name"/>, without drawing the picture.</summary>
    public static bool Has(string? name)
    {
        if (name != null && name.StartsWith(AvatarPrefix, StringComparison.Ordinal))
        {
            return true;
        }

        for (var i = 0; i < Names.Count; i++)
        {
            if (Names[i] == name)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Registers the icons that rich text can show inline: "coin", "gem" and "trophy".</summary>
    public static void RegisterTextIcons()
    {
        RichTextIcons.Register("coin", Coin);
        RichTextIcons.Register("gem", Gem);
        RichTextIcons.Register("trophy", Trophy);
    }

    /// <summary>A unit badge: a disc in <paramref name="badge"/> with a dark rim and a light symbol (p from −1 to 1, y down).</summary>
    private static Sprite UnitIcon(string name, Color badge, Func<Vector2, bool> symbol) =>
        Disc(name, IconSize, (d, p) => d > 0.88f ? new Color(badge.R * 0.55f, badge.G * 0.55f, badge.B * 0.55f)
            : symbol(p) ? new Color(0.96f, 0.94f, 0.88f)
            : badge);

    private static bool Box(Vector2 p, Vector2 centre, Vector2 half) =>
        MathF.Abs(p.X - centre.X) <= half.X && MathF.Abs(p.Y - centre.Y) <= half.Y;

    /// <summary>A disc whose colour comes from (distance from the centre 0..1, position −1..1 with y down); the edge is antialiased.</summary>
    private static Sprite Disc(string name, int size, Func<float, Vector2, Color> paint) =>
        Sprite.Generate(name, size, size, (x, y) =>
        {
            var p = (new Vector2(x + 0.5f, y + 0.5f) / size * 2f) - Vector2.One;
            var d = p.Length();
            var alpha = Math.Clamp((1f - d) * size / 2f, 0f, 1f);
            if (alpha <= 0f)
            {
                return Color.Clear;
            }

            var color = paint(d, p);
            return color with { A = color.A * alpha };
        });

    /// <summary>The pictures drawn so far by the running engine.</summary>
    private sealed class Made
    {
        public Sprite? Circle;
        public Sprite? Coin;
        public Sprite? Gem;
        public Sprite? Arrow;
        public Sprite? Warrior;
        public Sprite? Archer;
        public Sprite? Brute;
        public Sprite? Mortar;
        public Sprite? Trophy;
        public Sprite? Experience;
        public readonly Dictionary<string, Sprite> Avatars = new(StringComparer.Ordinal);

        public static Made Current => Runtime.Current.Service<Made>();
    }
}
