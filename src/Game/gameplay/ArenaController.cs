using System.Numerics;
using Engine.Cameras;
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

    /// <summary>The intro's opening view of this arena's layout: where it stands, what it looks at, its field of view.</summary>
    public Vector3 introCameraPosition = new(-16f, 9f, -16f);
    public Vector3 introCameraLookAt = new(0f, 1f, 2f);

    public float introFieldOfView = 50f;

    /// <summary>Puts <paramref name="camera"/> at this arena's intro view.</summary>
    public void PlaceIntroCamera(VirtualCamera camera)
    {
        camera.Transform.Position = introCameraPosition;
        camera.Transform.LookAt(introCameraLookAt);
        camera.FieldOfView = introFieldOfView;
    }

    protected override void OnCreated() => arenaGround.Transform.SetParent(null, worldPositionStays: true);

    protected override void OnDestroyed()
    {
        if (!arenaGround.IsDestroyed)
        {
            SceneObject.Destroy(arenaGround);
        }
    }
}
