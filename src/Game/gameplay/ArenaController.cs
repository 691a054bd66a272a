using Engine.Core;

namespace Gameplay;

/// <summary>
/// The root of an arena template. Its ground (pitch, camps and launchers) is detached when the arena is
/// created, so that when the arena sinks at round end only the obstacles (gates, walls) go down with it.
/// </summary>
public sealed class ArenaController : Behaviour
{
    public SceneObject arenaGround = null!;

    /// <summary>The arena's authored title (its template is named after it).</summary>
    public string Title { get; set; } = string.Empty;

    protected override void OnCreated() => arenaGround.Transform.SetParent(null, worldPositionStays: true);

    protected override void OnDestroyed()
    {
        if (!arenaGround.IsDestroyed)
        {
            SceneObject.Destroy(arenaGround);
        }
    }
}
