using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tova.Engine.Input;

namespace Tova.Engine.Raylib;

/// <summary>
/// Every left-button press and release of the window as it happens. The window library keeps only
/// the button's state at each poll, so a press and release that arrive in the same poll (a quick
/// click, a touchpad tap, synthetic input) leave no trace there. Its window layer does report each
/// one to a button callback; that layer is linked into the library without being exported, so its
/// two functions are found through the library file's symbol table. The callback chains to the one
/// the library installed, so the library's own state stays as it was.
/// </summary>
/// <remarks>Linux only (the file read is an ELF shared object); elsewhere <see cref="TryHook"/> says why not.</remarks>
internal static unsafe class GlfwMouseButtons
{
    private const int LeftButton = 0;
    private const int Release = 0;
    private const int Press = 1;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_previous;
    private static PointerEdgeQueue? s_queue;
    private static nint s_window;

    /// <summary>
    /// Sends the current window's left-button edges into <paramref name="queue"/> from now on; false,
    /// with the reason, when the callback cannot be reached. Main thread, with the window open.
    /// </summary>
    public static bool TryHook(PointerEdgeQueue queue, out string why)
    {
        try
        {
            if (!OperatingSystem.IsLinux())
            {
                why = "button callbacks are reached on Linux only";
                return false;
            }
            var library = NativeLibrary.Load(Raylib_cs.Raylib.NativeLibName, typeof(Raylib_cs.Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(library, nameof(Raylib_cs.Raylib.InitWindow));
            if (MappedFile(anchor) is not { } file)
            {
                why = "the window library's file is not among this process's mappings";
                return false;
            }
            var symbols = ElfSymbols.Functions(File.ReadAllBytes(file), nameof(Raylib_cs.Raylib.InitWindow), "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (symbols.Count < 3)
            {
                why = $"{file} does not name the window layer's button callback in its symbol table";
                return false;
            }
            // Where the library was loaded: the export's address less its value in the file.
            var bias = anchor - (nint)symbols[nameof(Raylib_cs.Raylib.InitWindow)];
            var currentContext = (delegate* unmanaged[Cdecl]<nint>)(bias + (nint)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                (bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            var window = currentContext();
            if (window == 0)
            {
                why = "no window is open";
                return false;
            }
            s_queue = queue;
            // A second pointer on the same window takes the edges over; the callback is ours already.
            if (s_window != window)
            {
                s_previous = setCallback(window, &OnButton);
                s_window = window;
            }
            why = "";
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>The window is closing: a later window, possibly at the same address, needs hooking anew.</summary>
    public static void WindowClosed()
    {
        s_window = 0;
        s_previous = null;
        s_queue = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (s_previous is not null)
            s_previous(window, button, action, mods);
        if (button != LeftButton || action is not (Press or Release) || s_queue is not { } queue)
            return;
        try
        {
            var p = Raylib_cs.Raylib.GetMousePosition();
            queue.Add(action == Press, new Vector2(p.X, Raylib_cs.Raylib.GetScreenHeight() - p.Y));
        }
        catch (Exception)
        {
            // Nothing may leave a callback of native code: the edge is lost, as it was without the hook.
        }
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process, from /proc/self/maps.</summary>
    private static string? MappedFile(nint address)
    {
        var a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash)
                continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end))
                continue;
            if (a < start || a >= end)
                continue;
            var slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }
}

/// <summary>Function symbols of a 64-bit little-endian ELF file's full symbol table (.symtab).</summary>
internal static class ElfSymbols
{
    private const int SectionSymbolTable = 2;
    private const int SymbolFunction = 2;

    /// <summary>The values of those of <paramref name="names"/> that the file defines as functions.</summary>
    public static Dictionary<string, ulong> Functions(ReadOnlySpan<byte> elf, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        // ELF magic, 64-bit class, little-endian data.
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return found;
        var sectionsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]));
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (sectionSize < 64 || (long)sectionsAt + (long)sectionSize * sectionCount > elf.Length)
            return found;
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (var i = 0; i < sectionCount; i++)
        {
            var section = elf.Slice(sectionsAt + i * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SectionSymbolTable)
                continue;
            var symbolsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]));
            var symbolsSize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
            var linked = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            var entrySize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]));
            if (entrySize < 24 || linked >= sectionCount || (long)symbolsAt + symbolsSize > elf.Length)
                continue;
            var strings = elf.Slice(sectionsAt + linked * sectionSize, sectionSize);
            var stringsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]));
            var stringsSize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]));
            if ((long)stringsAt + stringsSize > elf.Length)
                continue;
            var names8 = elf.Slice(stringsAt, stringsSize);
            for (var at = 0; at + entrySize <= symbolsSize; at += entrySize)
            {
                var symbol = elf.Slice(symbolsAt + at, entrySize);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                var sectionIndex = BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]);
                if ((symbol[4] & 0xf) != SymbolFunction || sectionIndex == 0 || value == 0)
                    continue;
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= names8.Length)
                    continue;
                var rest = names8[nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = System.Text.Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (wanted.Contains(name))
                    found.TryAdd(name, value);
            }
        }
        return found;
    }
}
