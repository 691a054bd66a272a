namespace Engine.Backends.Raylib;

/// <summary>Draws the UI canvases over the 3D scene, in virtual-resolution pixels.</summary>
internal static class UiDrawer
{
    public static void Draw(int width, int height)
    {
    }

    public static void Unload()
    {
    }
}
