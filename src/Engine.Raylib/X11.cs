using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The few Xlib and XInput2 calls the window host makes beside raylib (which keeps its own display
/// connection to itself). Layouts are those of 64-bit Linux.
/// </summary>
internal static unsafe class X11
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";

    public const int BadWindow = 3;
    public const int BadDrawable = 9;
    public const int GenericEvent = 35;
    public const int XIAllMasterDevices = 1;
    public const int XIRawButtonPress = 15;
    public const int XIRawButtonRelease = 16;

    /// <summary>Size of the XEvent union (24 longs).</summary>
    public const int EventSize = 192;

    /// <summary>XErrorEvent.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct ErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    /// <summary>XGenericEventCookie, the head of an extension event in the XEvent union.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct GenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    /// <summary>The head of XIRawEvent, up to the button number.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct RawEventHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    /// <summary>XIEventMask.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport(LibX11)]
    public static extern nint XOpenDisplay(nint name);

    [DllImport(LibX11)]
    public static extern int XCloseDisplay(nint display);

    [DllImport(LibX11)]
    public static extern nuint XDefaultRootWindow(nint display);

    [DllImport(LibX11)]
    public static extern int XQueryExtension(nint display, byte* name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(LibX11)]
    public static extern int XPending(nint display);

    [DllImport(LibX11)]
    public static extern int XNextEvent(nint display, void* eventReturn);

    [DllImport(LibX11)]
    public static extern int XGetEventData(nint display, GenericEventCookie* cookie);

    [DllImport(LibX11)]
    public static extern void XFreeEventData(nint display, GenericEventCookie* cookie);

    [DllImport(LibX11)]
    public static extern int XFlush(nint display);

    [DllImport(LibX11)]
    public static extern nint XSetErrorHandler(delegate* unmanaged<nint, ErrorEvent*, int> handler);

    [DllImport(LibX11)]
    public static extern nint XSetIOErrorHandler(delegate* unmanaged<nint, int> handler);

    [DllImport(LibXi)]
    public static extern int XIQueryVersion(nint display, ref int major, ref int minor);

    [DllImport(LibXi)]
    public static extern int XISelectEvents(nint display, nuint window, EventMask* masks, int count);

    /// <summary>Whether the window is on an X server (not Wayland, not another platform).</summary>
    public static bool IsX11Session() =>
        OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
