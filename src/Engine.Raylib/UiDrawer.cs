/*
 * Walks the UI system's draw list once per frame and sends each entry to raylib, labels through
 * the font and other graphics through their mesh. Draw first prepares fonts and screen size, then
 * settles the layout, then reads the list, so text is measured with the metrics it is drawn with.
 * The font set is shared between layout and drawing and lives until Unload, after which the next
 * Prepare builds a new one. Sprite textures come from SpriteTextures, which owns and releases
 * them.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using UiImage = Engine.UI.Image;

namespace Engine.Raylib;

/// <summary>
/// Draws the UI canvases over the 3D scene, in virtual-resolution pixels: graphics as textured triangles
/// (their meshes, after mesh modifiers), labels glyph by glyph with the UI font, in the UI system's draw order.
/// </summary>
internal static unsafe class UiDrawer
{
    /// <summary>
    /// Scratch mesh reused for every graphic: its contents count only until the next BuildMesh, so
    /// they are emitted at once.
    /// </summary>
    private static readonly UiMesh Mesh = new();
    private static UiFonts? _fonts;

    public static void Draw(int width, int height)
    {
        if (!Runtime.HasCurrent)
        {
            return;
        }

        Prepare(width, height);
        var ui = UiSystem.Current;
        ui.EnsureLaidOut();
        // Three parallel lists: index i gives one graphic, its alpha and its clip.
        var list = ui.DrawList;
        var alphas = ui.DrawAlpha;
        var clips = ui.DrawClip;
        var clip = UiSystem.NoClip;
        // Flushes what is already batched, because culling and depth state take effect at
        // submission, not when vertices are queued. With both off, winding is irrelevant and list
        // order alone decides what covers what.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        for (var i = 0; i < list.Count; i++)
        {
            var graphic = list[i];
            if (clips[i] != clip)
            {
                clip = clips[i];
                SetClip(clip);
            }

            if (graphic is Label label)
            {
                DrawLabel(label, alphas[i]);
            }
            else
            {
                DrawMesh(graphic, alphas[i]);
            }
        }

        // The last graphic's clip would otherwise stay active for whatever is drawn next.
        if (clip != UiSystem.NoClip)
        {
            RL.EndScissorMode();
        }

        // Submits the UI while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Loads the UI font and sets the UI screen size, so the loop's layout measures with the metrics drawing uses.</summary>
    public static void Prepare(int width, int height)
    {
        if (_fonts == null)
        {
            _fonts = new UiFonts();
            TextMetrics.Current = _fonts;
        }

        var size = new Vector2(width, height);
        if (UiSystem.ScreenSize != size)
        {
            UiSystem.ScreenSize = size;
        }
    }

    private static void SetClip(Rect clip)
    {
        // Scissor changes flush the batch; ending first keeps raylib's state simple.
        RL.EndScissorMode();
        if (clip != UiSystem.NoClip)
        {
            // Origin rounds down and size rounds up, each on its own: x 10.6 with width 20.2
            // becomes 10 and 21.
            RL.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        }
    }

    public static void Unload()
    {
        _fonts?.Unload();
        _fonts = null;
        // Layout must not keep measuring with the unloaded fonts.
        TextMetrics.Current = FixedTextMetrics.Instance;
    }

    private static void DrawMesh(Graphic graphic, float alpha)
    {
        graphic.BuildMesh(Mesh);
        var indices = Mesh.Indices;
        if (indices.Count == 0)
        {
            return;
        }

        var matrix = graphic.Transform.LocalToWorldMatrix;
        var sprite = (graphic as UiImage)?.Sprite;
        // Without a sprite, raylib's default white texture leaves the vertex colours as they are.
        var texture = sprite != null ? SpriteTextures.Get(sprite).Id : Rlgl.GetTextureIdDefault();
        var vertices = Mesh.Vertices;
        // Triangles go out as quads with the last corner repeated: the quad path is the one raylib's own
        // textured drawing uses, so switching textures between widgets and text stays consistent.
        Rlgl.CheckRenderBatchLimit(indices.Count / 3 * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        // Six indices make two triangles and eight vertices; one or two leftover indices are
        // ignored.
        for (var i = 0; i + 2 < indices.Count; i += 3)
        {
            Emit(vertices[indices[i]], matrix, alpha);
            Emit(vertices[indices[i + 1]], matrix, alpha);
            Emit(vertices[indices[i + 2]], matrix, alpha);
            Emit(vertices[indices[i + 2]], matrix, alpha);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Emit(UiVertex v, Matrix4x4 matrix, float alpha)
    {
        var p = Vector2.Transform(v.Position, matrix);
        // Colour and texture coordinate are set before the position, since Vertex2f records the
        // vertex with the current values.
        Rlgl.Color4ub(ToByte(v.Color.R), ToByte(v.Color.G), ToByte(v.Color.B), ToByte(v.Color.A * alpha));
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void DrawLabel(Label label, float alpha)
    {
        // Non-null because Draw runs Prepare first.
        var fonts = _fonts!;
        var layout = label.Layout;
        var runs = layout.Runs;
        if (runs.Count == 0)
        {
            return;
        }

        var matrix = label.Transform.LocalToWorldMatrix;
        // Length of the transformed X axis, so rotation does not change it: M11 = 0 and M12 = 2
        // give 2.
        var scale = new Vector2(matrix.M11, matrix.M12).Length();
        var origin = label.RectTransform.Rect.Min + label.BlockOffset;
        var text = layout.PlainText;
        var baseColor = label.DrawColor;
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var color = run.HasColor ? run.Color * label.Tint : baseColor;
            var tint = ToRaylib(color, alpha);
            var position = Vector2.Transform(origin + run.Position, matrix);
            var pixelSize = run.Size * scale;
            if (run.Icon != null)
            {
                var texture = SpriteTextures.Get(run.Icon);
                var source = new Rectangle(0, 0, run.Icon.Width, run.Icon.Height);
                var target = new Rectangle(MathF.Round(position.X), MathF.Round(position.Y), run.Width * scale, pixelSize);
                // An icon keeps its own colours under the label's tint; only the alpha is taken
                // from the text colour.
                RL.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, ToRaylib(label.Tint * new Engine.Core.Color(1, 1, 1, baseColor.A), alpha));
                continue;
            }

            var font = fonts.GetFont(pixelSize, run.Bold);
            var x = position.X;
            for (var c = run.Start; c < run.Start + run.Length; c++)
            {
                var ch = text[c];
                // Spaces draw nothing but still advance x.
                if (ch != ' ')
                {
                    RL.DrawTextCodepoint(font, ch, new Vector2(MathF.Round(x), MathF.Round(position.Y)), pixelSize, tint);
                }

                // The advance is measured at the unscaled size, then scaled, to match the layout.
                // x stays fractional and only the drawn position is rounded, so errors do not add
                // up: advances of 7.3 from 0 land on 7, 15 and 22, not 7, 14 and 21.
                x += fonts.Advance(ch, run.Size, run.Bold) * scale;
            }
        }
    }

    private static Raylib_cs.Color ToRaylib(Engine.Core.Color color, float alpha) =>
        new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A * alpha));

    /// <summary>
    /// Out-of-range values saturate instead of wrapping: 1.2 gives 306, then 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
