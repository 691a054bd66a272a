using System.Numerics;
using Engine.Core;

namespace Engine.UI;

public enum FillMethod
{
    /// <summary>No fill: the whole image.</summary>
    None,

    /// <summary>Left to right (or right to left with <see cref="Image.FillFromEnd"/>).</summary>
    Horizontal,

    /// <summary>Bottom to top (or top to bottom with <see cref="Image.FillFromEnd"/>).</summary>
    Vertical,

    /// <summary>A pie slice clockwise from the top (counter-clockwise with <see cref="Image.FillFromEnd"/>).</summary>
    Radial360,
}

/// <summary>A sprite (or a plain colour when there is none), optionally with rounded corners and partly filled.</summary>
public sealed class Image : Graphic
{
    private const int CornerSegments = 6;
    private const int RadialSteps = 48;

    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>Corner radius in pixels (0 = square corners). Ignored by the radial fill.</summary>
    public float CornerRadius { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>0..1 share of the image shown by the fill method.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public bool FillFromEnd { get; set; }

    /// <summary>Keeps the sprite's proportions inside the rectangle (centred).</summary>
    public bool PreserveAspect { get; set; }

    protected override void PopulateMesh(UiMesh mesh, Rect rect)
    {
        if (PreserveAspect && Sprite != null)
        {
            rect = FitAspect(rect, Sprite.Aspect);
        }

        var color = DrawColor;
        if (FillMethod == FillMethod.Radial360)
        {
            BuildRadial(mesh, rect, color);
            return;
        }

        var clip = rect;
        var amount = FillMethod == FillMethod.None ? 1f : _fillAmount;
        if (amount <= 0f)
        {
            return;
        }

        if (FillMethod == FillMethod.Horizontal)
        {
            var width = rect.Width * amount;
            clip = FillFromEnd ? new Rect(rect.XMax - width, rect.Y, width, rect.Height) : rect with { Width = width };
        }
        else if (FillMethod == FillMethod.Vertical)
        {
            var height = rect.Height * amount;
            clip = FillFromEnd ? rect with { Height = height } : new Rect(rect.X, rect.YMax - height, rect.Width, height);
        }

        var radius = MathF.Min(CornerRadius, MathF.Min(rect.Width, rect.Height) / 2f);
        if (radius <= 0.5f)
        {
            mesh.AddQuad(clip.Min, clip.Max, Uv(rect, clip.Min), Uv(rect, clip.Max), color);
            return;
        }

        BuildRounded(mesh, rect, clip, radius, color);
    }

    /// <summary>A rounded rectangle as a fan around its centre, clamped to the fill's clip rectangle.</summary>
    private static void BuildRounded(UiMesh mesh, Rect rect, Rect clip, float radius, Color color)
    {
        var centre = Clamp(rect.Center, clip);
        var hub = mesh.AddVertex(centre, Uv(rect, centre), color);
        var first = -1;
        var previous = -1;
        // Corners clockwise on screen (y down): top right, bottom right, bottom left, top left.
        Span<Vector2> corners =
        [
            new(rect.XMax - radius, rect.Y + radius),
            new(rect.XMax - radius, rect.YMax - radius),
            new(rect.X + radius, rect.YMax - radius),
            new(rect.X + radius, rect.Y + radius),
        ];
        for (var corner = 0; corner < 4; corner++)
        {
            var startAngle = (-90f + (corner * 90f)) * MathF.PI / 180f;
            for (var s = 0; s <= CornerSegments; s++)
            {
                var angle = startAngle + (s * (MathF.PI / 2f) / CornerSegments);
                var point = corners[corner] + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius);
                point = Clamp(point, clip);
                var index = mesh.AddVertex(point, Uv(rect, point), color);
                if (previous >= 0)
                {
                    mesh.AddTriangle(hub, previous, index);
                }
                else
                {
                    first = index;
                }

                previous = index;
            }
        }

        mesh.AddTriangle(hub, previous, first);
    }

    /// <summary>A pie from the top, clockwise, over <see cref="FillAmount"/> of the full turn; edge points on the rectangle.</summary>
    private void BuildRadial(UiMesh mesh, Rect rect, Color color)
    {
        if (_fillAmount <= 0f)
        {
            return;
        }

        var centre = rect.Center;
        var hub = mesh.AddVertex(centre, Uv(rect, centre), color);
        var sweep = _fillAmount * MathF.PI * 2f * (FillFromEnd ? -1f : 1f);
        var steps = Math.Max(1, (int)MathF.Ceiling(RadialSteps * _fillAmount));
        var previous = -1;
        for (var s = 0; s <= steps; s++)
        {
            var angle = (-MathF.PI / 2f) + (sweep * s / steps);
            var point = EdgePoint(rect, new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
            var index = mesh.AddVertex(point, Uv(rect, point), color);
            if (previous >= 0)
            {
                mesh.AddTriangle(hub, previous, index);
            }

            previous = index;
        }
    }

    /// <summary>Where a ray from the centre in <paramref name="direction"/> leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Rect rect, Vector2 direction)
    {
        var half = rect.Size / 2f;
        var tx = MathF.Abs(direction.X) < 1e-6f ? float.MaxValue : half.X / MathF.Abs(direction.X);
        var ty = MathF.Abs(direction.Y) < 1e-6f ? float.MaxValue : half.Y / MathF.Abs(direction.Y);
        return rect.Center + (direction * MathF.Min(tx, ty));
    }

    private static Vector2 Clamp(Vector2 point, Rect clip) =>
        new(Math.Clamp(point.X, clip.X, clip.XMax), Math.Clamp(point.Y, clip.Y, clip.YMax));

    private static Vector2 Uv(Rect rect, Vector2 point) => new(
        rect.Width <= 0 ? 0 : (point.X - rect.X) / rect.Width,
        rect.Height <= 0 ? 0 : (point.Y - rect.Y) / rect.Height);

    private static Rect FitAspect(Rect rect, float aspect)
    {
        if (rect.Width / MathF.Max(rect.Height, 1e-6f) > aspect)
        {
            var width = rect.Height * aspect;
            return new Rect(rect.Center.X - (width / 2f), rect.Y, width, rect.Height);
        }

        var height = rect.Width / aspect;
        return new Rect(rect.X, rect.Center.Y - (height / 2f), rect.Width, height);
    }
}
