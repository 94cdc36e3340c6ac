/*
 * Builds expression trees that refer to methods, and reads and writes raw memory through pointers,
 * returning the results as text. The trees are only printed, never compiled or run.
 */
using System.Linq.Expressions;
using System.Runtime.CompilerServices;

namespace Tova.Interpreter.Tests.Fixtures;

/// <summary>Method tokens (expression trees name the methods they call) and the Unsafe members over pointers.</summary>
public static unsafe class Tokens
{
    public static string HostMethodTokens()
    {
        Expression<Func<string, int>> length = s => s.Length;
        Expression<Func<List<int>, int>> count = l => l.Count;
        Expression<Func<int, string>> text = n => n.ToString();
        return length.Body + "|" + count.Body + "|" + text.Body + "|" + length.Parameters[0].Name;
    }

    private static int Twice(int x) => x * 2;

    public static string HotMethodToken()
    {
        Expression<Func<int, int>> twice = x => Twice(x);
        return twice.Body.ToString();
    }

    public static string HostMemberTakingAPointer()
    {
        fixed (char* c = "abc")
            return new string(c);
    }

    /// <summary>
    /// Copying before the unaligned write leaves b as 0,0,17,17,17,17,0,0. On a little-endian
    /// machine the write then puts 4,3,2,1 in a[1] to a[4], so the int at a is 0x02030411
    /// (33752081) and a[5] is still 17; the short read from 300 is 300.
    /// </summary>
    public static string UnsafeOverPointers()
    {
        var a = stackalloc byte[8];
        Unsafe.InitBlock(a, 0x11, 8);
        var b = new byte[8];
        fixed (byte* p = b)
            Unsafe.CopyBlock(p + 2, a, 4);
        var x = 0;
        var px = (int*)Unsafe.AsPointer(ref x);
        Unsafe.Write(px, 300);
        var read = Unsafe.Read<short>(px);
        Unsafe.WriteUnaligned(a + 1, 0x01020304);
        return string.Join(",", b) + "|" + x + "|" + read + "|" + Unsafe.ReadUnaligned<int>(a) + "|" + a[5];
    }
}
