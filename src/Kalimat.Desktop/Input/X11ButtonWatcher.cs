using System.Runtime.InteropServices;
using Kalimat.Platform.Services;

namespace Kalimat.Desktop.Input;

/// <summary>
/// Counts left-button presses and releases straight from the X server (XInput2 raw events on
/// its own display connection). Raylib samples the button once per frame, so a press and
/// release that land in the same frame never show; the raw events still do. Raw events go to
/// every client that selects them, so the window's own input is untouched. Without X11 or
/// XInput 2 the watcher turns itself off after one log line and reports nothing.
/// </summary>
internal sealed unsafe partial class X11ButtonWatcher : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";

    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int LeftButton = 1;

    private readonly IDebugLog _log;
    private nint _display;
    private int _opcode;
    private bool _down;

    public X11ButtonWatcher(IDebugLog log)
    {
        _log = log;
        try
        {
            if (Open() is { } why)
            {
                Off(why);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Off(ex.Message);
        }
    }

    public bool Enabled => _display != 0;

    /// <summary>Left-button presses seen by the last <see cref="Poll"/>.</summary>
    public int Presses { get; private set; }

    /// <summary>Left-button releases seen by the last <see cref="Poll"/>.</summary>
    public int Releases { get; private set; }

    /// <summary>
    /// Releases in the last <see cref="Poll"/> that closed a press; the press may have come
    /// in an earlier poll, since this connection and the window's are read at slightly
    /// different moments.
    /// </summary>
    public int Clicks { get; private set; }

    /// <summary>Reads what arrived since the last call, without blocking.</summary>
    public void Poll()
    {
        Presses = Releases = Clicks = 0;
        if (_display == 0)
        {
            return;
        }

        try
        {
            XEvent ev;
            while (XPending(_display) > 0)
            {
                _ = XNextEvent(_display, &ev);
                if (ev.Type != GenericEvent || ev.Extension != _opcode || XGetEventData(_display, &ev) == 0)
                {
                    continue;
                }

                var raw = (XIRawEvent*)ev.Data;
                if (raw->Detail == LeftButton)
                {
                    Count(ev.EvType);
                }

                XFreeEventData(_display, &ev);
            }
        }
        catch (Exception ex)
        {
            // Input must keep working without the watcher; the normal path still takes clicks.
            Off(ex.Message);
            Close();
        }
    }

    private void Count(int evtype)
    {
        if (evtype == XI_RawButtonPress)
        {
            Presses++;
            _down = true;
        }
        else if (evtype == XI_RawButtonRelease)
        {
            Releases++;
            if (_down)
            {
                Clicks++;
            }

            _down = false;
        }
    }

    private string? Open()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return "not an X11 system";
        }

        if (!Environment.Is64BitProcess)
        {
            // The event layouts below are the 64-bit ones.
            return "32-bit process";
        }

        var display = XOpenDisplay(null);
        if (display == 0)
        {
            return "no X display";
        }

        int opcode, firstEvent, firstError;
        fixed (byte* name = "XInputExtension\0"u8)
        {
            if (XQueryExtension(display, name, &opcode, &firstEvent, &firstError) == 0)
            {
                _ = XCloseDisplay(display);
                return "the X server has no XInput extension";
            }
        }

        // Ask for 2.2; the server answers with what it has. Raw button events exist from 2.0.
        int major = 2, minor = 2;
        if (XIQueryVersion(display, &major, &minor) != 0 || major < 2)
        {
            _ = XCloseDisplay(display);
            return "the X server has no XInput 2";
        }

        // XIMaskLen(XI_RawButtonRelease) bytes, bit n of the mask for event type n.
        var bits = stackalloc byte[XI_RawButtonRelease / 8 + 1];
        new Span<byte>(bits, XI_RawButtonRelease / 8 + 1).Clear();
        bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
        bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = XI_RawButtonRelease / 8 + 1, Mask = bits };
        if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0)
        {
            _ = XCloseDisplay(display);
            return "raw button events could not be selected";
        }

        _display = display;
        _opcode = opcode;
        _log.Write(LogLevel.Normal, "Watching X input for clicks shorter than a frame, XInput " + major + "." + minor);
        return null;
    }

    private void Off(string why) =>
        _log.Write(LogLevel.Normal, "Clicks shorter than a frame may be missed: " + why);

    private void Close()
    {
        if (_display != 0)
        {
            _ = XCloseDisplay(_display);
            _display = 0;
        }
    }

    public void Dispose() => Close();

    // Layouts for LP64 (long and pointers 8 bytes), from the public struct definitions in
    // Xlib.h (XEvent, XGenericEventCookie) and XInput2.h (XIRawEvent, XIEventMask).

    /// <summary>
    /// XEvent is a union padded to 24 longs. Read as XGenericEventCookie: int type; unsigned
    /// long serial; Bool send_event; Display* display; int extension; int evtype;
    /// unsigned int cookie; void* data.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
    private struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EvType;
        [FieldOffset(40)] public uint Cookie;
        [FieldOffset(48)] public nint Data;
    }

    /// <summary>
    /// XIRawEvent: the same header as the cookie up to evtype, then Time time (unsigned long);
    /// int deviceid; int sourceid; int detail; int flags; then the valuators.
    /// </summary>
    [StructLayout(LayoutKind.Explicit)]
    private struct XIRawEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(36)] public int EvType;
        [FieldOffset(40)] public nuint Time;
        [FieldOffset(48)] public int DeviceId;
        [FieldOffset(52)] public int SourceId;
        [FieldOffset(56)] public int Detail;
        [FieldOffset(60)] public int Flags;
    }

    /// <summary>XIEventMask: int deviceid; int mask_len; unsigned char* mask.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 16)]
    private struct XIEventMask
    {
        [FieldOffset(0)] public int DeviceId;
        [FieldOffset(4)] public int MaskLen;
        [FieldOffset(8)] public byte* Mask;
    }

    [LibraryImport(LibX11)]
    private static partial nint XOpenDisplay(byte* name);

    [LibraryImport(LibX11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(LibX11)]
    private static partial int XQueryExtension(nint display, byte* name, int* majorOpcode, int* firstEvent, int* firstError);

    [LibraryImport(LibX11)]
    private static partial int XPending(nint display);

    [LibraryImport(LibX11)]
    private static partial int XNextEvent(nint display, XEvent* ev);

    [LibraryImport(LibX11)]
    private static partial int XGetEventData(nint display, XEvent* cookie);

    [LibraryImport(LibX11)]
    private static partial void XFreeEventData(nint display, XEvent* cookie);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(LibXi)]
    private static partial int XIQueryVersion(nint display, int* major, int* minor);

    [LibraryImport(LibXi)]
    private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
