using Engine.Core;

namespace TestKit;

/// <summary>
/// Steady enable and disable traffic for frame-loop measurements: each frame switches two of its objects off
/// and the two it switched off the frame before back on, going round the array.
/// </summary>
public sealed class Switcher(SceneObject[] objects) : Behaviour
{
    private int _next;

    protected override void OnEveryFrame()
    {
        for (var i = 0; i < 2; i++)
        {
            objects[(_next + objects.Length - 2) % objects.Length].SetActive(true);
            objects[_next].SetActive(false);
            _next = (_next + 1) % objects.Length;
        }
    }
}
