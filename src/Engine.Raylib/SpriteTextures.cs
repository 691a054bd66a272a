using Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Sprite = Engine.UI.Sprite;

namespace Engine.Raylib;

/// <summary>
/// The GPU copy of each sprite, shared by the UI and the 3D effects: uploaded on first draw, and unloaded
/// once no frame has drawn it for <see cref="IdleFrames"/> frames (a closed screen's pictures go with it).
/// </summary>
internal static unsafe class SpriteTextures
{
    /// <summary>Frames a texture may go undrawn before it is unloaded; also how often that is checked.</summary>
    public const int IdleFrames = 600;

    private static readonly Dictionary<Sprite, Entry> Entries = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Sprite> Stale = [];
    private static int _lastSweep;

    public static int Count => Entries.Count;

    /// <summary>The texture of <paramref name="sprite"/>, uploaded now if it has none.</summary>
    public static Texture2D Get(Sprite sprite)
    {
        if (!Entries.TryGetValue(sprite, out var entry))
        {
            entry = new Entry(Upload(sprite));
            Entries[sprite] = entry;
        }

        entry.LastUsed = Time.FrameCount;
        return entry.Texture;
    }

    /// <summary>Called once a frame after drawing: every <see cref="IdleFrames"/> frames, unloads the textures not drawn since the last check.</summary>
    public static void EndFrame()
    {
        var frame = Time.FrameCount;
        if (frame >= _lastSweep && frame - _lastSweep < IdleFrames)
        {
            return;
        }

        _lastSweep = frame;
        foreach (var (sprite, entry) in Entries)
        {
            if (entry.LastUsed > frame)
            {
                // The frame count started again (a new host): count the idle time from now.
                entry.LastUsed = frame;
            }
            else if (frame - entry.LastUsed >= IdleFrames)
            {
                Stale.Add(sprite);
            }
        }

        foreach (var sprite in Stale)
        {
            RL.UnloadTexture(Entries[sprite].Texture);
            Entries.Remove(sprite);
        }

        Stale.Clear();
    }

    public static void Unload()
    {
        foreach (var entry in Entries.Values)
        {
            RL.UnloadTexture(entry.Texture);
        }

        Entries.Clear();
        _lastSweep = 0;
    }

    /// <summary>Uploads <paramref name="sprite"/> as a new bilinear-filtered texture the caller owns.</summary>
    public static Texture2D Upload(Sprite sprite)
    {
        fixed (byte* pixels = sprite.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    private sealed class Entry(Texture2D texture)
    {
        public Texture2D Texture { get; } = texture;

        public int LastUsed { get; set; }
    }
}
