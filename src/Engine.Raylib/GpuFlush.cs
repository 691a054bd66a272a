using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Hands the draws issued so far to the GPU without waiting for them. Under software rendering (Mesa's
/// llvmpipe) the drawing thread prepares triangles while worker threads fill pixels only once the work is
/// flushed, so flushing after each large batch lets the filling of one batch overlap the preparation of
/// the next (about 15% of the frame with a thousand units here). On a real GPU it is a cheap no-op.
/// </summary>
internal static partial class GpuFlush
{
    private static bool _unavailable;

    public static void Now()
    {
        if (_unavailable)
        {
            return;
        }

        try
        {
            GlFlush();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlush();
}
