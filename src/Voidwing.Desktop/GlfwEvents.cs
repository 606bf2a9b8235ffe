using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Voidwing.Desktop;

/// <summary>
/// Sees every key and mouse-button press the window receives, in order, before raylib folds them
/// into its once-a-frame "is it down now" state. raylib keeps only the state at the end of each
/// event poll, so a click whose press and release arrive together (a touchpad tap, a 0 ms click)
/// never shows as pressed there, and of several wheel notches in one frame it keeps the last. raylib's shared library carries GLFW inside it without exporting
/// it, so the two callback setters are found in the library's own symbol table; the hook chains to
/// raylib's callbacks, which keep working as before. Where the symbols cannot be found (a stripped
/// build) <see cref="Installed"/> is false and input falls back to raylib's polled state.
/// F12 is kept from raylib, whose built-in capture would otherwise drop a second screenshot into
/// the working directory beside the game's own.
/// </summary>
internal sealed unsafe class GlfwEvents : IDisposable
{
    public const int KeyF12 = 301;
    private const int ActionRelease = 0;
    private const int ActionPress = 1;
    private const int MaxKeys = 512;
    private const int MaxButtons = 8;

    private readonly int[] _keyPresses = new int[MaxKeys];
    private readonly int[] _buttonPresses = new int[MaxButtons];
    private GCHandle _self;
    private nint _window;
    private delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _previousKey;
    private delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previousButton;
    private delegate* unmanaged[Cdecl]<nint, double, double, void> _previousScroll;
    private double _wheel;

    /// <summary>Whether presses are being counted; false leaves input to raylib's polling.</summary>
    public bool Installed { get; private set; }

    /// <summary>Whether F12 is down, as raylib no longer sees that key.</summary>
    public bool F12Held { get; private set; }

    public GlfwEvents()
    {
        Install();
    }

    /// <summary>How often the GLFW key (raylib's key number) went down since the last call; the count is cleared.</summary>
    public int TakeKeyPresses(int key)
    {
        if ((uint)key >= MaxKeys) return 0;
        int n = _keyPresses[key];
        _keyPresses[key] = 0;
        return n;
    }

    /// <summary>Wheel notches (positive away from the player) since the last call; raylib keeps only a frame's last one.</summary>
    public float TakeWheel()
    {
        float w = (float)_wheel;
        _wheel = 0;
        return w;
    }

    public int TakeButtonPresses(int button)
    {
        if ((uint)button >= MaxButtons) return 0;
        int n = _buttonPresses[button];
        _buttonPresses[button] = 0;
        return n;
    }

    private void Install()
    {
        if (!GlfwSymbols.Found) return;
        _window = (nint)Raylib.GetWindowHandle();
        if (_window == 0) return;
        // raylib never uses the window's user pointer; it leads the callbacks back to this object.
        _self = GCHandle.Alloc(this);
        GlfwSymbols.SetWindowUserPointer(_window, GCHandle.ToIntPtr(_self));
        _previousKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)GlfwSymbols.SetKeyCallback(_window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
        _previousButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)GlfwSymbols.SetMouseButtonCallback(_window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        _previousScroll = (delegate* unmanaged[Cdecl]<nint, double, double, void>)GlfwSymbols.SetScrollCallback(_window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll);
        Installed = true;
    }

    private static GlfwEvents? From(nint window)
    {
        nint p = GlfwSymbols.GetWindowUserPointer(window);
        return p == 0 ? null : GCHandle.FromIntPtr(p).Target as GlfwEvents;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        var self = From(window);
        if (self == null) return;
        if (action == ActionPress && (uint)key < MaxKeys) self._keyPresses[key]++;
        if (key == KeyF12)
        {
            if (action == ActionPress) self.F12Held = true;
            else if (action == ActionRelease) self.F12Held = false;
            return;
        }
        if (self._previousKey != null) self._previousKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        var self = From(window);
        if (self == null) return;
        if (action == ActionPress && (uint)button < MaxButtons) self._buttonPresses[button]++;
        if (self._previousButton != null) self._previousButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        var self = From(window);
        if (self == null) return;
        self._wheel += y;
        if (self._previousScroll != null) self._previousScroll(window, x, y);
    }

    public void Dispose()
    {
        if (!Installed) return;
        Installed = false;
        GlfwSymbols.SetKeyCallback(_window, (nint)_previousKey);
        GlfwSymbols.SetMouseButtonCallback(_window, (nint)_previousButton);
        GlfwSymbols.SetScrollCallback(_window, (nint)_previousScroll);
        GlfwSymbols.SetWindowUserPointer(_window, 0);
        if (_self.IsAllocated) _self.Free();
    }
}

/// <summary>
/// Where the GLFW functions inside raylib's library sit in this process: fixed once the library is
/// loaded, so they are looked up once. All null when the symbol table cannot be read.
/// </summary>
internal static unsafe class GlfwSymbols
{
    public static readonly delegate* unmanaged[Cdecl]<nint, nint, nint> SetKeyCallback;
    public static readonly delegate* unmanaged[Cdecl]<nint, nint, nint> SetMouseButtonCallback;
    public static readonly delegate* unmanaged[Cdecl]<nint, nint, nint> SetScrollCallback;
    public static readonly delegate* unmanaged[Cdecl]<nint, nint, void> SetWindowUserPointer;
    public static readonly delegate* unmanaged[Cdecl]<nint, nint> GetWindowUserPointer;

    public static bool Found => SetKeyCallback != null;

    static GlfwSymbols()
    {
        try
        {
            var handle = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            nint anchor = NativeLibrary.GetExport(handle, "GetWindowHandle");
            if (dladdr(anchor, out var info) == 0 || info.dli_fname == 0) return;
            string? path = Marshal.PtrToStringUTF8(info.dli_fname);
            if (path == null || !File.Exists(path)) return;
            var s = ElfSymbols.Read(path, "GetWindowHandle", "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwSetWindowUserPointer", "glfwGetWindowUserPointer", "glfwSetScrollCallback");
            if (s.Count < 6) return;
            // The library's load address, checked against the one symbol the loader does export.
            nint baseAddress = anchor - (nint)s["GetWindowHandle"];
            if (baseAddress != info.dli_fbase) return;
            SetMouseButtonCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(baseAddress + (nint)s["glfwSetMouseButtonCallback"]);
            SetWindowUserPointer = (delegate* unmanaged[Cdecl]<nint, nint, void>)(baseAddress + (nint)s["glfwSetWindowUserPointer"]);
            GetWindowUserPointer = (delegate* unmanaged[Cdecl]<nint, nint>)(baseAddress + (nint)s["glfwGetWindowUserPointer"]);
            SetScrollCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(baseAddress + (nint)s["glfwSetScrollCallback"]);
            SetKeyCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(baseAddress + (nint)s["glfwSetKeyCallback"]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            SetKeyCallback = null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint dli_fname;
        public nint dli_fbase;
        public nint dli_sname;
        public nint dli_saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, out DlInfo info);
}

/// <summary>Reads named entries of an ELF64 shared library's full symbol table (.symtab).</summary>
internal static class ElfSymbols
{
    private const uint SymTab = 2;

    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] elf = File.ReadAllBytes(path);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            throw new InvalidDataException($"'{path}' is not a little-endian 64-bit ELF file.");
        var span = elf.AsSpan();
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (int i = 0; i < shnum; i++)
        {
            var sh = Slice(span, shoff + (ulong)(i * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymTab) continue;
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            var strSh = Slice(span, shoff + (ulong)(link * shentsize), 64);
            ulong strOffset = BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            ulong strSize = BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]);
            var strings = Slice(span, strOffset, strSize);
            if (entsize < 24) break;
            for (ulong at = 0; at + entsize <= size; at += entsize)
            {
                var sym = Slice(span, offset + at, 24);
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0 || nameAt >= (uint)strings.Length) continue;
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (wanted.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> span, ulong offset, ulong length)
    {
        if (offset > (ulong)span.Length || length > (ulong)span.Length - offset) throw new InvalidDataException("A section of the symbol table lies outside the file.");
        return span.Slice((int)offset, (int)length);
    }
}
