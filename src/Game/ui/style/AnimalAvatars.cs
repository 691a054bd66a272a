/*
 * Computes avatar pictures one pixel at a time from plain geometry: Paint looks up an animal's
 * colours and features in a fixed table, then tests the point against ellipses and triangles. The
 * first matching test returns, so the order of the checks is the layering: disc, eyes, nose,
 * tusks, whiskers, inner ear, then muzzle or fur. The result depends only on the arguments, so
 * pixels may be computed in any order. Paint throws for a name outside the table, which Has can
 * rule out beforehand.
 */
using System.Numerics;
using Engine.Core;

namespace Zyq.UI;

/// <summary>
/// The drawn animal faces of the avatar pictures ("avatar_fox" ...): a head in the animal's colours on a
/// coloured disc, with its ears, eyes and nose or beak. Coordinates run from −1 to 1 across the picture, y down.
/// </summary>
internal static class AnimalAvatars
{
    private enum Ears { None, Pointed, Round, Tufts }

    private enum Nose { Dot, Snout, Beak, Wide }

    /// <summary>
    /// Muzzle also colours the snout and, on beaked animals, the face patch. TopEyes moves only the
    /// plain eyes; BigEyes replaces those with ringed ones at a fixed place.
    /// </summary>
    private sealed record Animal(Color Disc, Color Fur, Color Muzzle, Ears Ears, Nose Nose, bool BigEyes = false, bool Whiskers = false, bool Tusks = false, bool TopEyes = false);

    private static readonly Color Ink = new(0.13f, 0.12f, 0.16f, 1f);
    private static readonly Color White = new(0.98f, 0.97f, 0.94f, 1f);
    private static readonly Color Beak = new(0.98f, 0.72f, 0.18f, 1f);
    private static readonly Color Tusk = new(0.99f, 0.97f, 0.88f, 1f);

    /// <summary>
    /// Static fields initialise in textual order, so this table must stay below White, which its
    /// entries read. Names match case-sensitively.
    /// </summary>
    private static readonly Dictionary<string, Animal> Animals = new(StringComparer.Ordinal)
    {
        ["avatar_fox"] = new(Color.FromHex("#2F7BFF"), Color.FromHex("#F07A2A"), White, Ears.Pointed, Nose.Dot),
        ["avatar_bear"] = new(Color.FromHex("#5BD66B"), Color.FromHex("#8A5A33"), Color.FromHex("#D9B48A"), Ears.Round, Nose.Dot),
        ["avatar_owl"] = new(Color.FromHex("#9B4DDB"), Color.FromHex("#9C7B5B"), Color.FromHex("#E8D6B8"), Ears.Tufts, Nose.Beak, BigEyes: true),
        ["avatar_frog"] = new(Color.FromHex("#F5A524"), Color.FromHex("#6CC04A"), Color.FromHex("#B9E58F"), Ears.None, Nose.Wide, TopEyes: true),
        ["avatar_cat"] = new(Color.FromHex("#E5483B"), Color.FromHex("#8E96A3"), Color.FromHex("#E6E8EC"), Ears.Pointed, Nose.Dot, Whiskers: true),
        ["avatar_boar"] = new(Color.FromHex("#3AB7C9"), Color.FromHex("#B07A6A"), Color.FromHex("#E7A9A0"), Ears.Pointed, Nose.Snout, Tusks: true),
        ["avatar_hawk"] = new(Color.FromHex("#F2D13A"), Color.FromHex("#7A5230"), White, Ears.None, Nose.Beak),
        ["avatar_seal"] = new(Color.FromHex("#FF7FA8"), Color.FromHex("#A9B4C2"), Color.FromHex("#D8DEE6"), Ears.None, Nose.Dot, Whiskers: true),
    };

    /// <summary>Whether <paramref name="name"/> is one of the drawn animals.</summary>
    public static bool Has(string name) => Animals.ContainsKey(name);

    /// <summary>The colour of the pixel at <paramref name="p"/> (−1..1, y down) of the animal <paramref name="name"/>.</summary>
    public static Color Paint(string name, Vector2 p)
    {
        var a = Animals[name];
        var d = p.Length();
        // The disc has radius 1, so the picture's corners stay transparent: (0.8, 0.8) has length
        // 1.13.
        if (d > 1f)
        {
            return Color.Clear;
        }

        var head = InEllipse(p, new Vector2(0f, 0.1f), new Vector2(0.62f, 0.56f));
        // Taking |x| mirrors one right-hand shape onto both sides.
        var ear = a.Ears switch
        {
            Ears.Pointed => Triangle(MathF.Abs(p.X), p.Y, 0.3f, -0.78f, 0.18f, -0.25f, 0.62f, -0.3f),
            Ears.Round => InEllipse(new Vector2(MathF.Abs(p.X), p.Y), new Vector2(0.45f, -0.38f), new Vector2(0.2f, 0.2f)),
            Ears.Tufts => Triangle(MathF.Abs(p.X), p.Y, 0.52f, -0.72f, 0.28f, -0.3f, 0.6f, -0.25f),
            _ => false,
        };
        // Widens the silhouette around raised eyes, whose tops would otherwise be cut off by the
        // disc colour.
        var eyeBulge = a.TopEyes && InEllipse(new Vector2(MathF.Abs(p.X), p.Y), new Vector2(0.32f, -0.38f), new Vector2(0.2f, 0.18f));
        // Every later test runs only inside the silhouette, which therefore clips all features.
        if (!(head || ear || eyeBulge))
        {
            return d > 0.9f ? Dark(a.Disc) : a.Disc;
        }

        var eye = new Vector2(MathF.Abs(p.X) - 0.24f, p.Y - (a.TopEyes ? -0.38f : -0.02f));
        if (a.BigEyes)
        {
            var r = new Vector2(MathF.Abs(p.X) - 0.25f, p.Y + 0.02f).Length();
            if (r < 0.08f)
            {
                return Ink;
            }

            if (r < 0.2f)
            {
                return Beak;
            }

            if (r < 0.25f)
            {
                return White;
            }
        }
        else if (eye.Length() < 0.075f)
        {
            // With |x| mirrored, negative X points towards the nose, so both highlights sit on the
            // upper inner side: (0.2, -0.06) and (-0.2, -0.06) are both white.
            return eye.Y < -0.03f && eye.X < 0f ? White : Ink;
        }

        // A guard that fails leaves the switch, and the point goes on to the tests below.
        switch (a.Nose)
        {
            case Nose.Beak when Triangle(p.X, p.Y, -0.1f, 0.12f, 0.1f, 0.12f, 0f, 0.38f):
                return Beak;
            case Nose.Snout when InEllipse(p, new Vector2(0f, 0.28f), new Vector2(0.22f, 0.15f)):
                return InEllipse(new Vector2(MathF.Abs(p.X), p.Y), new Vector2(0.08f, 0.28f), new Vector2(0.04f, 0.05f)) ? Ink : a.Muzzle;
            case Nose.Wide when MathF.Abs(p.Y - 0.3f) < 0.025f && MathF.Abs(p.X) < 0.35f:
                return Ink;
            case Nose.Dot when InEllipse(p, new Vector2(0f, 0.2f), new Vector2(0.08f, 0.06f)):
                return Ink;
        }

        if (a.Tusks && Triangle(MathF.Abs(p.X), p.Y, 0.2f, 0.38f, 0.28f, 0.38f, 0.3f, 0.52f))
        {
            return Tusk;
        }

        // Two lines per side fan out from y 0.27: at |x| = 0.5 they lie at 0.21 and 0.33.
        if (a.Whiskers && MathF.Abs(p.X) is > 0.2f and < 0.55f && MathF.Abs(MathF.Abs(p.Y - 0.27f) - (MathF.Abs(p.X) * 0.12f)) < 0.012f)
        {
            return Ink;
        }

        if (ear && a.Ears == Ears.Pointed && Triangle(MathF.Abs(p.X), p.Y, 0.32f, -0.62f, 0.26f, -0.3f, 0.5f, -0.32f))
        {
            return Dark(a.Fur);
        }

        // Beaked animals get a wider, higher patch that surrounds the eyes.
        var muzzle = a.Nose != Nose.Beak && InEllipse(p, new Vector2(0f, 0.3f), new Vector2(0.3f, 0.24f));
        return muzzle || (a.Nose == Nose.Beak && InEllipse(p, new Vector2(0f, 0.05f), new Vector2(0.46f, 0.32f))) ? a.Muzzle : a.Fur;
    }

    private static Color Dark(Color c) => new(c.R * 0.7f, c.G * 0.7f, c.B * 0.7f, 1f);

    private static bool InEllipse(Vector2 p, Vector2 centre, Vector2 radius)
    {
        var q = (p - centre) / radius;
        return q.LengthSquared() <= 1f;
    }

    /// <summary>Whether (x, y) lies in the triangle (x1, y1), (x2, y2), (x3, y3).</summary>
    private static bool Triangle(float x, float y, float x1, float y1, float x2, float y2, float x3, float y3)
    {
        // Each value's sign tells the point's side of one edge. Mixed signs mean outside; zero
        // counts as inside, and either corner order works. For the beak, (0, 0.2) gives 0.016,
        // 0.018, 0.018: inside.
        var d1 = ((x - x2) * (y1 - y2)) - ((x1 - x2) * (y - y2));
        var d2 = ((x - x3) * (y2 - y3)) - ((x2 - x3) * (y - y3));
        var d3 = ((x - x1) * (y3 - y1)) - ((x3 - x1) * (y - y1));
        var negative = d1 < 0 || d2 < 0 || d3 < 0;
        var positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }
}
