using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Raylib;

/// <summary>
/// Replaces Xlib's default error handlers, which end the process on the spot: a window destroyed from
/// outside (a window manager or <c>xdotool windowclose</c>) makes the next drawing call fail with
/// BadWindow or BadDrawable, and a lost server connection calls the fatal handler. The first is noted,
/// so the host ends its loop and shuts down normally (saving); on the second the host saves before the
/// process ends, since Xlib allows no return from it.
/// </summary>
internal static unsafe class X11WindowGuard
{
    /// <summary>Other X errors are logged up to this many times (after that, only counted).</summary>
    private const int LoggedErrors = 8;

    private static Action? _onConnectionLost;
    private static bool _installed;
    private static int _otherErrors;

    /// <summary>Set once an X error said the window no longer exists.</summary>
    public static bool WindowLost { get; private set; }

    /// <summary>Installs the handlers (after the window opened); <paramref name="onConnectionLost"/> must not call X.</summary>
    public static void Install(Action onConnectionLost)
    {
        _onConnectionLost = onConnectionLost;
        Reset();
        if (_installed || !X11.IsX11Session())
        {
            return;
        }

        try
        {
            X11.XSetErrorHandler(&OnError);
            X11.XSetIOErrorHandler(&OnConnectionLost);
            _installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogWarning("X error handlers not installed (" + e.Message + "); a window closed from outside ends the game without saving.");
        }
    }

    /// <summary>
    /// Takes one X error: an error saying a window or drawable no longer exists means the game's window is
    /// gone (the game draws into nothing else); any other is logged and the game carries on.
    /// </summary>
    internal static void HandleError(in X11.ErrorEvent error)
    {
        if (error.ErrorCode is X11.BadWindow or X11.BadDrawable)
        {
            if (!WindowLost)
            {
                WindowLost = true;
                Debug.LogWarning("The window was closed from outside (X error " + error.ErrorCode + " on resource 0x"
                    + error.ResourceId.ToString("x") + ", request " + error.RequestCode + "." + error.MinorCode + "); quitting.");
            }
        }
        else if (!WindowLost && ++_otherErrors <= LoggedErrors)
        {
            Debug.LogError("X error " + error.ErrorCode + " on resource 0x" + error.ResourceId.ToString("x")
                + " (request " + error.RequestCode + "." + error.MinorCode + "); carrying on.");
        }
    }

    /// <summary>Forgets a lost window (a new host opens a new one).</summary>
    internal static void Reset()
    {
        WindowLost = false;
        _otherErrors = 0;
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, X11.ErrorEvent* error)
    {
        try
        {
            HandleError(*error);
        }
        catch
        {
            // Nothing may unwind into Xlib.
        }

        return 0;
    }

    [UnmanagedCallersOnly]
    private static int OnConnectionLost(nint display)
    {
        try
        {
            WindowLost = true;
            Debug.LogWarning("The connection to the X server was lost (the window was killed or the server ended); saving and quitting.");
            _onConnectionLost?.Invoke();
        }
        catch (Exception e)
        {
            try
            {
                Debug.LogException(e, "saving after the X server connection was lost");
            }
            catch
            {
                // Nothing may unwind into Xlib.
            }
        }

        // Xlib ends the process if this returns; end it here, with the save done.
        Environment.Exit(0);
        return 0;
    }
}
