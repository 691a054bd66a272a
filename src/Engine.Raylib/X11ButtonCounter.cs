using Engine.Core;

namespace Engine.Raylib;

/// <summary>
/// Counts presses and releases of the left mouse button from the X server's raw input events, on a display
/// connection of its own. raylib keeps only the button's state per frame, so a click that starts and ends
/// between two frames never shows in it; these counts do. Raw events are not tied to a window, so the host
/// uses them only while the pointer is over its window.
/// </summary>
internal sealed unsafe class X11ButtonCounter : IDisposable
{
    private const int LeftButton = 1;

    private readonly int _opcode;
    private nint _display;

    private X11ButtonCounter(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Opens the connection and asks for raw button events, or returns null (no X11, no XInput2).</summary>
    public static X11ButtonCounter? TryOpen()
    {
        if (!X11.IsX11Session())
        {
            return null;
        }

        try
        {
            var display = X11.XOpenDisplay(0);
            if (display == 0)
            {
                return null;
            }

            var counter = Select(display);
            if (counter == null)
            {
                X11.XCloseDisplay(display);
            }

            return counter;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogWarning("Quick mouse clicks may be missed: " + e.Message);
            return null;
        }
    }

    private static X11ButtonCounter? Select(nint display)
    {
        int opcode;
        var name = "XInputExtension\0"u8;
        fixed (byte* namePointer = name)
        {
            if (X11.XQueryExtension(display, namePointer, out opcode, out _, out _) == 0)
            {
                return null;
            }
        }

        int major = 2, minor = 2;
        if (X11.XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
        {
            return null;
        }

        var mask = stackalloc byte[4];
        mask[X11.XIRawButtonPress >> 3] |= (byte)(1 << (X11.XIRawButtonPress & 7));
        mask[X11.XIRawButtonRelease >> 3] |= (byte)(1 << (X11.XIRawButtonRelease & 7));
        var eventMask = new X11.EventMask { DeviceId = X11.XIAllMasterDevices, MaskLength = 4, Mask = mask };
        X11.XISelectEvents(display, X11.XDefaultRootWindow(display), &eventMask, 1);
        X11.XFlush(display);
        return new X11ButtonCounter(display, opcode);
    }

    /// <summary>Reads every event that arrived since the last call; returns the left button's presses and releases.</summary>
    public (int Presses, int Releases) Drain()
    {
        var presses = 0;
        var releases = 0;
        if (_display == 0)
        {
            return (0, 0);
        }

        var buffer = stackalloc byte[X11.EventSize];
        var cookie = (X11.GenericEventCookie*)buffer;
        while (X11.XPending(_display) > 0)
        {
            X11.XNextEvent(_display, buffer);
            if (cookie->Type != X11.GenericEvent || cookie->Extension != _opcode || X11.XGetEventData(_display, cookie) == 0)
            {
                continue;
            }

            var raw = (X11.RawEventHead*)cookie->Data;
            if (raw->Detail == LeftButton)
            {
                if (cookie->EvType == X11.XIRawButtonPress)
                {
                    presses++;
                }
                else if (cookie->EvType == X11.XIRawButtonRelease)
                {
                    releases++;
                }
            }

            X11.XFreeEventData(_display, cookie);
        }

        return (presses, releases);
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            X11.XCloseDisplay(_display);
            _display = 0;
        }
    }
}
