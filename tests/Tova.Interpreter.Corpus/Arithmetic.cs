/*
 * Exercises the numeric semantics of C# and IL and returns the results as one text, so that runs
 * under different execution engines can be compared. Run creates one Out, hands it to each section
 * in a fixed order and returns its text; the sections share no other mutable state. Operations
 * that finish normally go to Out.Line, while those that may throw are passed to Out.Try as
 * lambdas. Static fields and small identity methods such as Count and Dbl supply operands the C#
 * compiler cannot treat as constants, which leaves the operation itself to be executed.
 */
namespace Corpus;

/// <summary>Integer wrap and checked arithmetic, every conversion, unsigned operations, NaN, decimal, char.</summary>
[Family]
public static class Arithmetic
{
    // Kept in fields so the compiler cannot fold the operations away.
    private static readonly int s_intMax = int.MaxValue;
    private static readonly int s_intMin = int.MinValue;
    private static readonly long s_longMax = long.MaxValue;
    private static readonly long s_longMin = long.MinValue;
    private static readonly uint s_uintMax = uint.MaxValue;
    private static readonly ulong s_ulongMax = ulong.MaxValue;
    /// <summary>
    /// An int on purpose: beside a long operand it is sign-extended to -1L, and a cast to an
    /// unsigned type turns it into that type's maximum.
    /// </summary>
    private static readonly int s_minusOne = -1;
    private static readonly int s_zero = 0;
    private static readonly double s_nan = double.NaN;
    private static readonly float s_nanF = float.NaN;

    public static string Run()
    {
        // A fresh Out per call keeps repeated runs independent. The order of the sections below is
        // the order of the text, so moving a call changes the result.
        var o = new Out();
        Wrapping(o);
        Checked(o);
        Division(o);
        Shifts(o);
        Unsigned(o);
        Conversions(o);
        CheckedConversions(o);
        FloatToInt(o);
        Floats(o);
        NaNComparisons(o);
        Decimals(o);
        Chars(o);
        FarBranches(o);
        return o.ToString();
    }

    private static void Wrapping(Out o)
    {
        // Two's complement wrap: the maximum plus one is -2147483648, and the minimum minus one is
        // 2147483647.
        o.Line("int max+1", unchecked(s_intMax + 1));
        o.Line("int min-1", unchecked(s_intMin - 1));
        // The true product 4294967294 keeps its low 32 bits, which read as -2.
        o.Line("int max*2", unchecked(s_intMax * 2));
        // The minimum has no positive counterpart in 32 bits, so negation gives -2147483648 back.
        o.Line("-int min", unchecked(-s_intMin));
        o.Line("long max+1", unchecked(s_longMax + 1));
        // The int -1 widens to long first; the product 2^63 then wraps to long.MinValue.
        o.Line("long min*-1", unchecked(s_longMin * s_minusOne));
        o.Line("uint max+1", unchecked(s_uintMax + 1));
        // The cast binds tighter than the minus, so this is 0u - 1 = 4294967295 and not a cast of
        // -1.
        o.Line("uint 0-1", unchecked((uint)s_zero - 1));
        o.Line("ulong max+1", unchecked(s_ulongMax + 1));
        byte b = 250;
        // Small types are added as int and narrowed on the store: 250 + 10 = 260, and 260 - 256 =
        // 4. This and the three steps below have no unchecked of their own, so they rely on the
        // project's default context being unchecked.
        b += 10;
        o.Line("byte 250+10", b);
        sbyte sb = 127;
        // 127 + 1 = 128 as int, stored as -128.
        sb++;
        o.Line("sbyte 127++", sb);
        short sh = short.MinValue;
        // -32768 - 1 = -32769 as int, stored as 32767.
        sh--;
        o.Line("short min--", sh);
        ushort us = 0;
        // 0 - 1 = -1 as int, stored as 65535.
        us--;
        o.Line("ushort 0--", us);
        var x = 7;
        // Operands run left to right: x++ yields 7 and leaves 8, ++x makes and yields 9, and the
        // assignment comes last, so x ends as 16.
        x = x++ + ++x;
        o.Line("x++ + ++x", x);
        // In both forms one operand is long before the multiplication, so the result is 4294967294
        // and not the wrapped -2.
        o.Line("int*int into long", (long)s_intMax * 2, s_intMax * 2L);
        // C# has no int + uint operator; both sides are promoted to long, giving -1 + 4294967295 =
        // 4294967294.
        o.Line("mixed int+uint", s_minusOne + s_uintMax);
    }

    private static void Checked(Out o)
    {
        // The lambda postpones the work, so an OverflowException arises inside the delegate and
        // not while the arguments of Try are being evaluated. The same holds for the other Try
        // calls.
        o.Try("checked int max+1", () => checked(s_intMax + 1));
        o.Try("checked int min-1", () => checked(s_intMin - 1));
        o.Try("checked int max*2", () => checked(s_intMax * 2));
        o.Try("checked -int min", () => checked(-s_intMin));
        // Subtraction can overflow upwards too: 2147483647 - (-1) = 2147483648.
        o.Try("checked int max-(-1)", () => checked(s_intMax - s_minusOne));
        o.Try("checked long max+1", () => checked(s_longMax + 1));
        // The product is 2^63, one more than long.MaxValue.
        o.Try("checked long min*-1", () => checked(s_longMin * s_minusOne));
        // The operand type decides: 0u - 1u overflows in unsigned subtraction, while the same bits
        // subtracted as int would give a valid -1.
        o.Try("checked uint 0-1", () => checked((uint)s_zero - 1u));
        o.Try("checked uint max+1", () => checked(s_uintMax + 1u));
        o.Try("checked uint max*2", () => checked(s_uintMax * 2u));
        o.Try("checked ulong max+1", () => checked(s_ulongMax + 1ul));
        o.Try("checked ulong 0-1", () => checked((ulong)s_zero - 1ul));
        o.Try("checked ulong max*2", () => checked(s_ulongMax * 2ul));
        // Evaluated left to right, 2147483646 + 1 just reaches the maximum, so nothing throws.
        // Adding first would overflow.
        o.Try("checked int in range", () => checked(s_intMax - 1 + 1));
        o.Try("checked byte 250+10", () =>
        {
            byte b = 250;
            // The int addition giving 260 is in range; it is the checked narrowing back to byte
            // that throws.
            checked { b += 10; }
            return b;
        });
        o.Try("checked short min--", () =>
        {
            var s = short.MinValue;
            // As with the byte, -32769 is a valid int and the conversion back to short throws.
            checked { s--; }
            return s;
        });
        // The inner checked covers only 0 + 1, which is in range. The outer addition stays
        // unchecked and wraps to -2147483648, so no exception is expected.
        o.Try("checked inside unchecked", () => unchecked(s_intMax + checked(s_zero + 1)));
    }

    private static void Division(Out o)
    {
        // Integer division truncates toward zero, giving 3, -3 and -3; rounding down would give -4
        // for the last two.
        o.Line("7/2 -7/2 7/-2", 7 / Two(), -7 / Two(), 7 / -Two());
        // The remainder takes the sign of the dividend: 1, -1 and 1.
        o.Line("7%2 -7%2 7%-2", 7 % Two(), -7 % Two(), 7 % -Two());
        // Halving twice with truncation goes -9, -4, -2, which equals -9 / 4; the remainder is -1.
        o.Line("long -9/4 -9%4", -9L / Two() / 2, -9L % 4);
        // Integer division by zero throws DivideByZeroException, for the remainder and for
        // unsigned operands as well.
        o.Try("int/0", () => 1 / s_zero);
        o.Try("int%0", () => 1 % s_zero);
        o.Try("long/0", () => 1L / s_zero);
        o.Try("uint/0", () => 1u / (uint)s_zero);
        // The quotient 2147483648 does not fit in an int, so this is an overflow even without
        // checked.
        o.Try("int min/-1", () => s_intMin / s_minusOne);
        // The mathematical remainder is 0, yet C# ties this case to the division: the remainder
        // throws if the division would.
        o.Try("int min%-1", () => s_intMin % s_minusOne);
        o.Try("long min/-1", () => s_longMin / s_minusOne);
        // The int zero becomes +0.0, and floating division does not throw: the results are
        // infinity, negative infinity and NaN.
        o.Line("double/0", 1.0 / s_zero, -1.0 / s_zero, 0.0 / s_zero);
        // Floating remainder also follows the dividend's sign: 1.5, -1.5 and 1.5.
        o.Line("double%", 5.5 % 2, -5.5 % 2, 5.5 % -2);
        o.Line("float%", 5.5f % 2f, 1f % 0f);
    }

    /// <summary>
    /// Being a call and not a literal, it stops the C# compiler from folding the divisions that use
    /// it.
    /// </summary>
    private static int Two() => 2;

    private static void Shifts(Out o)
    {
        var one = 1;
        var n = -16;
        // An int shift uses the low five bits of its count, so 32 acts as 0 and 33 as 1: the
        // results are -2147483648, 1 and 2.
        o.Line("1<<31 1<<32 1<<33", one << 31, one << Count(32), one << Count(33));
        // >> copies the sign bit and gives -4; >>> shifts in zeros and gives 1073741820.
        o.Line("-16>>2 -16>>>2", n >> 2, n >>> 2);
        // The count 33 is masked to 1, so the result is -8.
        o.Line("-16>>33", n >> Count(33));
        // For long the mask is six bits: 63 sets the sign bit, giving long.MinValue, while 64 acts
        // as 0 and leaves 1.
        o.Line("1L<<63 1L<<64", 1L << Count(63), 1L << Count(64));
        // The arithmetic shift stays at -1, while the logical one leaves just the top bit, moved
        // down to 1.
        o.Line("long -1>>63 >>>63", -1L >> 63, -1L >>> Count(63));
        o.Line("uint max>>1", s_uintMax >> 1);
        o.Line("ulong max>>60", s_ulongMax >> Count(60));
        byte b = 0x81;
        // A byte is promoted to int before the shift, so 0x81 << 1 is 258; the cast then keeps the
        // low eight bits, 2.
        o.Line("byte<<1 stays int", b << 1, (byte)(b << 1));
        sbyte sb = -128;
        // -128 is sign-extended to int first, so >> gives -64, and >>> gives 2147483584 and not
        // the 64 an eight-bit shift would give.
        o.Line("sbyte>>1", sb >> 1, (sbyte)sb >>> 1);
        // The same all-ones bits read as -1 for int and 4294967295 for uint.
        o.Line("~0 ~uint0", ~s_zero, ~(uint)s_zero);
        o.Line("and or xor", 0b1100 & 0b1010, 0b1100 | 0b1010, 0b1100 ^ Count(0b1010));
    }

    /// <summary>
    /// Returns its argument unchanged, which hides a literal from constant folding. It also lets
    /// the checked conversions below compile: checked((sbyte)128) on a constant is a compile-time
    /// error.
    /// </summary>
    private static int Count(int n) => n;

    private static void Unsigned(Out o)
    {
        var big = 3_000_000_000u;
        // 7 * 428571428 = 2999999996, leaving 4. Read as int, the dividend would be negative and
        // both results wrong.
        o.Line("uint 3e9/7 %7", big / 7u, big % 7u);
        // Gives 2147483647; a signed division of the same bits would be -1 / 2 = 0.
        o.Line("uint max/2", s_uintMax / 2);
        // The bits are all ones, so a signed division would give 0; unsigned gives
        // 6148914691236517205 and a remainder of 615.
        o.Line("ulong max/3 %1000", s_ulongMax / 3, s_ulongMax % 1000);
        // True, false, true. In each pair the large value has its top bit set, so a signed
        // comparison would reverse the answer.
        o.Line("uint compare", big > 5u, big < (uint)Count(5), (uint)s_minusOne > 1u);
        // Cast to ulong, long.MinValue is 2^63 and exceeds long.MaxValue by one, so both results
        // are true.
        o.Line("ulong compare", s_ulongMax > 1ul, (ulong)s_longMin > (ulong)s_longMax);
        // The bits stay the same: 3000000000 - 4294967296 = -1294967296, and uint.MaxValue reads
        // as -1.
        o.Line("uint as int", (int)big, unchecked((int)s_uintMax));
        o.Line("ulong as long", unchecked((long)s_ulongMax));
        // ushort operands are promoted to int, so the sum is 131070 and does not wrap at 16 bits.
        o.Line("ushort max+ushort max", (ushort)65535 + (ushort)Count(65535));
        // Native-size division comes in an unsigned and a signed form: 3 and -3.
        o.Line("nuint", (nuint)7 / (nuint)Count(2), (nint)(-7) / Count(2));
    }

    private static void Conversions(Out o)
    {
        long l = 0x1_2345_6789;
        // Narrowing keeps the low bits: int and uint get 0x23456789 = 591751049, short and ushort
        // 0x6789 = 26505, byte 0x89 = 137, and sbyte reads that same byte as -119.
        o.Line("long to int/short/byte", (int)l, (short)l, (byte)l, (sbyte)l, (ushort)l, (uint)l);
        var m = s_minusOne;
        // Extension follows the source type: int to ulong copies the sign and gives
        // 18446744073709551615, while the detour through uint fills with zeros and gives
        // 4294967295.
        o.Line("-1 to unsigned", (byte)m, (ushort)m, (uint)m, (ulong)m, (ulong)(uint)m);
        // Gives -1, 4294967295, 65535 and -1: each intermediate unsigned cast drops the sign
        // before the widening.
        o.Line("-1 sign extension", (long)m, (long)(uint)m, (long)(ushort)m, (int)(sbyte)m);
        var u = s_uintMax;
        // long and double hold 4294967295 exactly; float has 24 significant bits and rounds it to
        // 4294967296.
        o.Line("uint max to long/double/float", (long)u, (double)u, (float)u);
        var ul = s_ulongMax;
        // Neither type has 64 significant bits, so both round up to 2^64. A conversion that
        // treated the source as signed would give -1.
        o.Line("ulong max to double/float", (double)ul, (float)ul);
        // Just the top bit is set, so the result shows whether the source is read as unsigned: it
        // must be positive.
        o.Line("ulong 2^63 to double", (double)(1ul << Count(63)));
        o.Line("long min to double", (double)s_longMin);
        // 16777217 is 2^24 + 1, the first positive integer a float cannot hold; it rounds to
        // 16777216, and widening to double does not bring the lost unit back.
        o.Line("int to float loses", (float)16_777_217, (float)Count(16_777_217), (double)(float)Count(16_777_217));
        // Values beyond the float range become infinities with the matching sign, and 1e-50, below
        // the smallest float, becomes 0.
        o.Line("double to float", (float)1e40, (float)-1e40, (float)1e-50, (float)0.1);
        // Widening is exact, so it exposes the rounding error already in 0.1f:
        // 0.10000000149011612.
        o.Line("float to double", (double)0.1f);
        // Conversions to char keep 16 bits, so 65536 + 67 becomes 67, 'C'; the byte cast keeps the
        // low half of 0x0141, which is 65.
        o.Line("char conversions", (int)'A', (char)Count(66), (char)(Count(65536 + 67)), (byte)Chr('\u0141'));
        o.Line("nint", (nint)s_intMin, (nuint)(uint)s_intMax, (long)(nint)Count(-5));
    }

    private static void CheckedConversions(Out o)
    {
        // The cases below mostly come in pairs, the last value that fits and the first that does
        // not. For sbyte the range is -128 to 127, so 127 and -128 pass while 128 and -129 throw.
        o.Try("ovf int 127 to sbyte", () => checked((sbyte)Count(127)));
        o.Try("ovf int 128 to sbyte", () => checked((sbyte)Count(128)));
        o.Try("ovf int -128 to sbyte", () => checked((sbyte)Count(-128)));
        o.Try("ovf int -129 to sbyte", () => checked((sbyte)Count(-129)));
        o.Try("ovf int 255 to byte", () => checked((byte)Count(255)));
        o.Try("ovf int 256 to byte", () => checked((byte)Count(256)));
        o.Try("ovf int -1 to byte", () => checked((byte)s_minusOne));
        o.Try("ovf int 32767 to short", () => checked((short)Count(32767)));
        o.Try("ovf int 32768 to short", () => checked((short)Count(32768)));
        o.Try("ovf int 65535 to ushort", () => checked((ushort)Count(65535)));
        o.Try("ovf int -1 to ushort", () => checked((ushort)s_minusOne));
        o.Try("ovf int -1 to uint", () => checked((uint)s_minusOne));
        o.Try("ovf int -1 to ulong", () => checked((ulong)s_minusOne));
        // A widening conversion cannot overflow, even inside checked; the value just gains sign
        // bits.
        o.Try("ovf int min to long", () => checked((long)s_intMin));
        o.Try("ovf int -1 to char", () => checked((char)s_minusOne));
        o.Try("ovf long to int max", () => checked((int)(long)s_intMax));
        o.Try("ovf long to int max+1", () => checked((int)((long)s_intMax + 1)));
        o.Try("ovf long to int min-1", () => checked((int)((long)s_intMin - 1)));
        // A negative value has no unsigned counterpart, so -1 throws, while 4294967295 held in a
        // long passes in the next case.
        o.Try("ovf long -1 to uint", () => checked((uint)(long)s_minusOne));
        o.Try("ovf long uint max to uint", () => checked((uint)(long)s_uintMax));
        o.Try("ovf long uint max+1 to uint", () => checked((uint)((long)s_uintMax + 1)));
        o.Try("ovf long min to ulong", () => checked((ulong)s_longMin));
        // The unsigned sources: conv.ovf.*.un.
        o.Try("ovf uint max to int", () => checked((int)s_uintMax));
        o.Try("ovf uint int max to int", () => checked((int)(uint)s_intMax));
        o.Try("ovf uint 255 to byte", () => checked((byte)(uint)Count(255)));
        o.Try("ovf uint 256 to byte", () => checked((byte)(uint)Count(256)));
        o.Try("ovf uint 128 to sbyte", () => checked((sbyte)(uint)Count(128)));
        // Each uint fits in a long, so this passes and must give 4294967295 and not -1.
        o.Try("ovf uint max to long", () => checked((long)s_uintMax));
        o.Try("ovf ulong max to long", () => checked((long)s_ulongMax));
        o.Try("ovf ulong long max to long", () => checked((long)(ulong)s_longMax));
        o.Try("ovf ulong max to uint", () => checked((uint)s_ulongMax));
        o.Try("ovf ulong 65535 to ushort", () => checked((ushort)(ulong)Count(65535)));
        o.Try("ovf ulong 65536 to ushort", () => checked((ushort)(ulong)Count(65536)));
        // Compared with nuint.MaxValue so that the text does not carry a width-dependent number.
        // In a 64-bit process the conversion fits and the result is true; in a 32-bit one it
        // throws.
        o.Try("ovf ulong max to nuint", () => checked((nuint)s_ulongMax) == nuint.MaxValue);
        o.Try("ovf long -1 to nuint", () => checked((nuint)(long)s_minusOne));
        o.Try("ovf ulong to nint", () => checked((nint)s_ulongMax));
        o.Try("ovf uint 32767 to short", () => checked((short)(uint)Count(32767)));
        o.Try("ovf uint 32768 to short", () => checked((short)(uint)Count(32768)));
        o.Try("ovf uint 65536 to char", () => checked((char)(uint)Count(65536)));
        o.Try("ovf nuint max to ulong", () => checked((ulong)(nuint)s_uintMax));
        o.Try("ovf nint -1 to ulong", () => checked((ulong)(nint)s_minusOne));
        o.Try("ovf nint -1 to nuint", () => checked((nuint)(nint)s_minusOne));
        // checked covers both casts: with 64-bit pointers the outer conversion to nint overflows,
        // with 32-bit pointers the inner one already does.
        o.Try("ovf nuint to nint", () => checked((nint)(nuint)s_ulongMax));
        // Floating sources.
        o.Try("ovf double 2147483647.9 to int", () => checked((int)Dbl(2147483647.9)));
        o.Try("ovf double 2147483648 to int", () => checked((int)Dbl(2147483648.0)));
        // Truncation works toward zero on the negative side too: -2147483648.9 passes as
        // -2147483648.
        o.Try("ovf double -2147483648.9 to int", () => checked((int)Dbl(-2147483648.9)));
        o.Try("ovf double -2147483649 to int", () => checked((int)Dbl(-2147483649.0)));
        // -0.9 truncates to 0 and is valid for uint; -1.0 is the first whole value below the
        // range.
        o.Try("ovf double -0.9 to uint", () => checked((uint)Dbl(-0.9)));
        o.Try("ovf double -1 to uint", () => checked((uint)Dbl(-1.0)));
        o.Try("ovf double 4294967295.5 to uint", () => checked((uint)Dbl(4294967295.5)));
        o.Try("ovf double 4294967296 to uint", () => checked((uint)Dbl(4294967296.0)));
        o.Try("ovf double 255.99 to byte", () => checked((byte)Dbl(255.99)));
        o.Try("ovf double 256 to byte", () => checked((byte)Dbl(256)));
        // NaN and the infinities have no integer value, so a checked conversion throws, unlike the
        // unchecked ones in FloatToInt.
        o.Try("ovf double NaN to int", () => checked((int)s_nan));
        o.Try("ovf double inf to long", () => checked((long)Dbl(double.PositiveInfinity)));
        // long ends near 9.223e18, between this value and the next case; ulong ends near 1.845e19,
        // between the two after that.
        o.Try("ovf double 9.2e18 to long", () => checked((long)Dbl(9.2e18)));
        o.Try("ovf double 9.3e18 to long", () => checked((long)Dbl(9.3e18)));
        o.Try("ovf double 1.8e19 to ulong", () => checked((ulong)Dbl(1.8e19)));
        o.Try("ovf double 1.9e19 to ulong", () => checked((ulong)Dbl(1.9e19)));
        o.Try("ovf float NaN to byte", () => checked((byte)s_nanF));
        o.Try("ovf float 3e9 to int", () => checked((int)(float)Dbl(3e9)));
        o.Try("ovf float -1 to ushort", () => checked((ushort)(float)Dbl(-1)));
    }

    /// <summary>
    /// The counterpart of Count for double: an identity call that keeps literal operands out of
    /// constant folding.
    /// </summary>
    private static double Dbl(double d) => d;

    private static char Chr(char c) => c;

    private static void FloatToInt(Out o)
    {
        // Unchecked conversions of floating values saturate on this runtime, and NaN gives zero.
        o.Line("(int) 2.9 -2.9", (int)Dbl(2.9), (int)Dbl(-2.9));
        // Out of range values stop at the limits, 2147483647 and -2147483648, and do not wrap.
        o.Line("(int) 1e10 -1e10", (int)Dbl(1e10), (int)Dbl(-1e10));
        o.Line("(int) NaN inf -inf", (int)s_nan, (int)Dbl(double.PositiveInfinity), (int)Dbl(double.NegativeInfinity));
        // For uint the lower limit is 0, so -1.5 gives 0; 5e9 gives 4294967295 and NaN gives 0.
        o.Line("(uint) -1.5 5e9 NaN", (uint)Dbl(-1.5), (uint)Dbl(5e9), (uint)s_nan);
        o.Line("(long) 1e19 -1e19 NaN", (long)Dbl(1e19), (long)Dbl(-1e19), (long)s_nan);
        // 1.5e19 lies above long.MaxValue but within ulong, so converting by way of long would
        // lose it.
        o.Line("(ulong) -1 2e19 1.5e19", (ulong)Dbl(-1), (ulong)Dbl(2e19), (ulong)Dbl(1.5e19));
        o.Line("(byte) 300.5 -3", (byte)Dbl(300.5), (byte)Dbl(-3));
        o.Line("(sbyte) 200 -200", (sbyte)Dbl(200), (sbyte)Dbl(-200));
        o.Line("(short) 40000 (ushort) 70000", (short)Dbl(40000), (ushort)Dbl(70000));
        // The outer int cast prints the character code, which stays readable even for control
        // characters.
        o.Line("(char) 65.7 -1", (int)(char)Dbl(65.7), (int)(char)Dbl(-1));
        o.Line("float (int) 1e10 NaN", (int)(float)Dbl(1e10), (int)s_nanF);
        o.Line("float (long) 2.5 -2.5", (long)2.5f, (long)(float)Dbl(-2.5));
        // Math.Round sends halves to the even neighbour by default: 2, 4 and -2.
        o.Line("(int) round half", (int)Math.Round(Dbl(2.5)), (int)Math.Round(Dbl(3.5)), (int)Math.Round(Dbl(-2.5)));
        // The three directions differ for -2.5: down gives -3, while up and toward zero both give
        // -2.
        o.Line("floor ceiling truncate", Math.Floor(Dbl(-2.5)), Math.Ceiling(Dbl(-2.5)), Math.Truncate(Dbl(-2.5)));
        // AwayFromZero turns 2.5 into 3, while the default rule in MathF gives 2.
        o.Line("round away", Math.Round(Dbl(2.5), MidpointRounding.AwayFromZero), MathF.Round(2.5f));
    }

    private static void Floats(Out o)
    {
        var third = 1.0 / Dbl(3);
        o.Line("1/3", third, (float)third);
        // In double the sum is 0.30000000000000004, so the comparison with 0.3 is false.
        o.Line("0.1+0.2", Dbl(0.1) + 0.2, Dbl(0.1) + 0.2 == 0.3);
        // Rounded to single precision the sum equals 0.3f, the opposite of the double case;
        // keeping extra precision could change the answer.
        o.Line("0.1f+0.2f", 0.1f + (float)Dbl(0.2), 0.1f + (float)Dbl(0.2) == 0.3f);
        // The two zeros compare equal with == and Equals, so the reciprocal is what reveals the
        // sign: it gives negative infinity. Negation has to flip the sign bit, since 0 - x would
        // give +0.
        o.Line("-0.0", -Dbl(0.0), 1 / -Dbl(0.0), -Dbl(0.0) == 0.0, (-Dbl(0.0)).Equals(0.0));
        // Both operations are undefined in value and give NaN without throwing.
        o.Line("inf-inf inf*0", double.PositiveInfinity - Dbl(double.PositiveInfinity), double.PositiveInfinity * Dbl(0));
        // Overflow gives infinity; half of the smallest positive double rounds to 0.
        o.Line("max*2 epsilon/2", double.MaxValue * Dbl(2), double.Epsilon / Dbl(2));
        o.Line("float max*2", float.MaxValue * (float)Dbl(2));
        // Both sums fall halfway between neighbouring floats and round to the even one, so the
        // addend is lost: 16777216 and 10000000.
        o.Line("float precision", 16777216f + (float)Dbl(1), 1e7f + (float)Dbl(0.5));
        o.Line("sqrt pow", Math.Sqrt(Dbl(2)), Math.Pow(Dbl(2), 10), Math.Sqrt(Dbl(-1)));
        o.Line("mathf", MathF.Sqrt(2f), MathF.Sin(0f), MathF.Abs(-1.5f));
        // Math.Max and Math.Min pass NaN on whichever side it stands, unlike the LINQ Max used in
        // NaNComparisons.
        o.Line("min max with NaN", Math.Max(Dbl(1), s_nan), Math.Min(s_nan, 1));
        // One above the minimum is the lowest int with a positive counterpart, 2147483647. The
        // sign of -0.0 is 0.
        o.Line("abs min", Math.Abs(s_intMin + 1), Math.Sign(Dbl(-0.0)), Math.Sign(-3));
        // Math.Abs throws OverflowException here by itself, with no checked context involved.
        o.Try("abs int min", () => Math.Abs(s_intMin));
        o.Line("clamp", Math.Clamp(Count(15), 0, 10), Math.Clamp(Dbl(-0.5), 0, 1));
        o.Line("float formatting", 1e21, 1e-7, 123456789.0f, 1.5e-45f, (double)float.Epsilon);
        o.Line("float literals", 0.3f, (double)0.3f, 100f / 3f);
        // The first form divides as int before the double comes in, so it gives 3; the other two
        // give 3.5.
        o.Line("int to double mix", 7 / 2 * 1.0, 7 / 2.0, Count(7) * 1.0 / 2);
    }

    private static void NaNComparisons(Out o)
    {
        var n = s_nan;
        var one = Dbl(1);
        // Any ordered comparison with NaN is false, and so is n == n; just n != n is true.
        o.Line("NaN < > <= >= == !=", n < one, n > one, n <= one, n >= one, n == n, n != n);
        // All four are true. So !(a < b) cannot be replaced with a >= b for floating values, which
        // an engine must respect when it inverts a branch.
        o.Line("not NaN < > <= >=", !(n < one), !(n > one), !(n <= one), !(n >= one));
        o.Line("1 < > NaN", one < n, one > n, !(one < n), !(one > n));
        // Each branch form on its own, as the compiler lowers if/else over floating values.
        var branches = "";
        // The expected text is "!lt !gt !le !ge !eq ne": one operand is NaN, so the else side runs
        // for all but !=.
        if (n < one) branches += "lt "; else branches += "!lt ";
        if (n > one) branches += "gt "; else branches += "!gt ";
        if (n <= one) branches += "le "; else branches += "!le ";
        if (n >= one) branches += "ge "; else branches += "!ge ";
        if (n == one) branches += "eq "; else branches += "!eq ";
        if (n != one) branches += "ne"; else branches += "!ne";
        o.Line("NaN branches", branches);
        var f = s_nanF;
        var branchesF = "";
        if (!(f < 1f)) branchesF += "!lt ";
        if (!(f >= 1f)) branchesF += "!ge ";
        if (f != f) branchesF += "self-ne";
        o.Line("float NaN branches", branchesF);
        var loops = 0;
        // d < NaN is false at once, so the count stays 0. If the test were inverted to leave on d
        // >= n, the loop would not end.
        for (var d = 0.0; d < n; d++)
            loops++;
        o.Line("loop under NaN", loops);
        // Equals and CompareTo need a total order, so they depart from the operators: NaN equals
        // NaN and sorts below other numbers, giving true, -1 and 1.
        o.Line("NaN Equals CompareTo", n.Equals(double.NaN), n.CompareTo(1.0), one.CompareTo(n), double.IsNaN(n * 0));
        // LINQ Max ranks NaN below the other numbers, so the result is 3.
        o.Line("NaN in max min of array", new[] { 1.0, n, 3.0 }.Max(), new[] { 1.0, 3.0 }.Min());
        o.Line("inf compare", double.PositiveInfinity > double.MaxValue, double.NegativeInfinity < -double.MaxValue);
        // Gives ">>=", "<<=" and ">=<=". A signed comparison would read uint.MaxValue as -1 and
        // swap the first two.
        o.Line("unsigned compare branches", UnsignedBranch(s_uintMax, 1), UnsignedBranch(1, s_uintMax), UnsignedBranch(5, 5));
    }

    private static string UnsignedBranch(uint a, uint b)
    {
        // The four tests are independent and not an else chain, so the text shows each comparison
        // that held.
        var s = "";
        if (a > b) s += ">";
        if (a < b) s += "<";
        if (a >= b) s += ">=";
        if (a <= b) s += "<=";
        return s;
    }

    /// <summary>
    /// IL has no decimal literal, so C# stores a decimal const as a static field with an attribute
    /// and builds the value where it is used.
    /// </summary>
    private const decimal Tax = 0.175m;

    private static void Decimals(Out o)
    {
        // The lambda in the division by zero test captures this local, so it lives in a closure
        // object for the whole method.
        var price = 19.99m;
        // The products are 59.97 and 3.49825; rounding to two places gives 3.50, where the
        // trailing zero is kept.
        o.Line("decimal *", price * 3, price * Tax, Math.Round(price * Tax, 2));
        // Quotients are rounded to 28 decimal places here, so 2/3 ends in 7.
        o.Line("decimal /", 1m / 3m, 2m / 3m, 10m / 4m);
        // Decimal carries its scale: addition takes the larger one (3.305), and multiplication
        // adds them (1.000).
        o.Line("decimal scale kept", 1.10m + 2.205m, 1.0m * 1.00m, 1.50m.ToString());
        // Halves go to the even digit by default: 2, 4 and 2.34. AwayFromZero gives -3.
        o.Line("decimal round", Math.Round(2.5m), Math.Round(3.5m), Math.Round(2.345m, 2), Math.Round(-2.5m, MidpointRounding.AwayFromZero));
        o.Line("decimal to int", (int)2.9m, (int)-2.9m, (long)1e15m, decimal.Truncate(-7.5m));
        o.Line("int/double to decimal", (decimal)Count(7), (decimal)Dbl(0.1), (decimal)0.1f);
        o.Line("decimal to double", (double)(1m / 3m), (float)price);
        // Comparison ignores the scale, so 19.99 and 19.990 are equal both with == and with
        // Equals.
        o.Line("decimal compare", price > 19.98m, price == 19.990m, price.Equals(19.990m));
        o.Line("decimal max min", decimal.MaxValue, decimal.MinValue, decimal.MinusOne);
        // Decimal operators and conversions check their range in library code, so this throws
        // without a checked context.
        o.Try("decimal max+1", () => decimal.MaxValue + Count(1));
        // Decimal has no infinity, so division by zero throws, in contrast to double.
        o.Try("decimal /0", () => price / (decimal)s_zero);
        o.Try("decimal to int overflow", () => (int)(decimal)s_longMax);
        // decimal.MaxValue is about 7.9e28, so 1e30 is out of range.
        o.Try("double 1e30 to decimal", () => (decimal)Dbl(1e30));
        // Parsing keeps trailing zeros as scale. The exponent form needs NumberStyles.Float, since
        // the default style for decimal does not accept it.
        o.Line("decimal parse", decimal.Parse("-123.4500"), decimal.Parse("1e3", System.Globalization.NumberStyles.Float));
        o.Line("decimal %", 7.5m % 2m, -7.5m % 2m);
        o.Line("decimal ++ unary", IncDec(price), -price, +price);
    }

    private static string IncDec(decimal d)
    {
        d++;
        // Decimal is a value type, so this copy keeps 20.99 when d drops by 2 to 18.99. The
        // caller's price is unaffected too.
        var a = d;
        d -= 2;
        return a + "/" + d;
    }

    private static void Chars(Out o)
    {
        var c = 'a';
        c++;
        o.Line("char ++", c);
        // char arithmetic yields int: 98 without a cast, 'c' with one, and 25 for the distance
        // from 'a' to 'z'.
        o.Line("char + int", 'a' + 1, (char)('a' + Count(2)), 'z' - 'a');
        o.Line("digit value", '7' - '0', (char)('0' + Count(9)));
        var up = "";
        foreach (var ch in "Hello, World 42!")
            up += char.IsLetter(ch) ? char.ToUpperInvariant(ch).ToString() : char.IsDigit(ch) ? "#" : "_";
        o.Line("classify", up);
        o.Line("char compare", 'a' < 'b', 'Z' < 'a', char.MaxValue > (char)Count(1));
        // 65535 + 1 = 65536 needs 17 bits; the cast drops the top one and leaves '\0', so this is
        // true.
        o.Line("char max+1", unchecked((char)(char.MaxValue + Count(1))) == '\0');
        o.Line("char from code", (char)0x263A, ((int)'\u263A').ToString("X4"));
        o.Line("char methods", char.IsWhiteSpace('\t'), char.IsUpper('Q'), char.GetNumericValue('8'), char.IsSurrogate('\uD83D'));
        var caesar = "";
        foreach (var ch in "attack at dawn")
            caesar += ch == ' ' ? " " : ((char)('a' + (ch - 'a' + 13) % 26)).ToString();
        o.Line("rot13", caesar);
        var sum = 0;
        // The char loop variable widens to int in the sum: 65 through 90 add up to 2015.
        for (var ch = 'A'; ch <= 'Z'; ch++)
            sum += ch;
        o.Line("sum A..Z", sum);
        // 'é' is a letter but lies outside the a to z range, so it falls through to "other".
        o.Line("char switch", Kind('x'), Kind('5'), Kind(' '), Kind('é'));
    }

    private static string Kind(char c) => c switch
    {
        >= 'a' and <= 'z' => "lower",
        >= '0' and <= '9' => "digit",
        ' ' or '\t' => "space",
        _ => "other",
    };

        // Branches over more than 127 bytes of IL take the long forms (bge, blt.un, bne.un...).
        private static void FarBranches(Out o)
        {
            // The three calls of each int method pass a smaller, an equal and a greater first
            // operand. Far0 to Far17 run the same computation in their blocks, so each "taken"
            // result carries the same number.
            o.Line("far branch int <", Far0(1, 2), Far0(2, 2), Far0(3, 2));
            o.Line("far branch int <=", Far1(1, 2), Far1(2, 2), Far1(3, 2));
            o.Line("far branch int >", Far2(1, 2), Far2(2, 2), Far2(3, 2));
            o.Line("far branch int >=", Far3(1, 2), Far3(2, 2), Far3(3, 2));
            o.Line("far branch int ==", Far4(1, 2), Far4(2, 2), Far4(3, 2));
            o.Line("far branch int !=", Far5(1, 2), Far5(2, 2), Far5(3, 2));
            // uint.MaxValue has the bits of -1, so a long branch that compared as signed would
            // swap the first and third results.
            o.Line("far branch uint <", Far6(1u, uint.MaxValue), Far6(5u, 5u), Far6(uint.MaxValue, 1u));
            o.Line("far branch uint <=", Far7(1u, uint.MaxValue), Far7(5u, 5u), Far7(uint.MaxValue, 1u));
            o.Line("far branch uint >", Far8(1u, uint.MaxValue), Far8(5u, 5u), Far8(uint.MaxValue, 1u));
            o.Line("far branch uint >=", Far9(1u, uint.MaxValue), Far9(5u, 5u), Far9(uint.MaxValue, 1u));
            // The third call passes NaN: the plain comparisons <, <=, >, >= and == must not be
            // taken then, while the two negated forms and != must be.
            o.Line("far branch double <", Far10(1.0, 2.0), Far10(2.0, 2.0), Far10(double.NaN, 1.0));
            o.Line("far branch double <=", Far11(1.0, 2.0), Far11(2.0, 2.0), Far11(double.NaN, 1.0));
            // None of these three is taken: 1 and 2 are not greater than 2, and NaN is not greater
            // than 1.
            o.Line("far branch double >", Far12(1.0, 2.0), Far12(2.0, 2.0), Far12(double.NaN, 1.0));
            o.Line("far branch double >=", Far13(1.0, 2.0), Far13(2.0, 2.0), Far13(double.NaN, 1.0));
            o.Line("far branch double !<", Far14(1.0, 2.0), Far14(2.0, 2.0), Far14(double.NaN, 1.0));
            o.Line("far branch double !>=", Far15(1.0, 2.0), Far15(2.0, 2.0), Far15(double.NaN, 1.0));
            o.Line("far branch double ==", Far16(1.0, 2.0), Far16(2.0, 2.0), Far16(double.NaN, 1.0));
            o.Line("far branch double !=", Far17(1.0, 2.0), Far17(2.0, 2.0), Far17(double.NaN, 1.0));
        }

        private static string Far0(int a, int b)
        {
            var t = 1;
            // When the condition is false, control must jump over the whole block. A short branch
            // holds a signed one-byte offset and reaches 127 bytes ahead at most, so shortening
            // the block could remove the case being tested.
            if (a < b)
            {
                // Each round mixes the previous value, so a skipped or repeated step changes the
                // final number. The first goes 1 * 31 + 7 = 38, then 38 ^ (38 >> 3) = 38 ^ 4 = 34.
                // Later rounds exceed 32 bits and rely on unchecked wrapping.
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                return "taken " + t;
            }
            return "not taken";
        }

        private static string Far1(int a, int b)
        {
            var t = 1;
            // Equal operands enter the block here, which separates this case from Far0.
            if (a <= b)
            {
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                return "taken " + t;
            }
            return "not taken";
        }

        private static string Far2(int a, int b)
        {
            var t = 1;
            if (a > b)
            {
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                return "taken " + t;
            }
            return "not taken";
        }

        private static string Far3(int a, int b)
        {
            var t = 1;
            if (a >= b)
            {
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                return "taken " + t;
            }
            return "not taken";
        }

        private static string Far4(int a, int b)
        {
            var t = 1;
            if (a == b)
            {
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                return "taken " + t;
            }
            return "not taken";
        }

        private static string Far5(int a, int b)
        {
            var t = 1;
            if (a != b)
            {
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                return "taken " + t;
            }
            return "not taken";
        }

        private static string Far6(uint a, uint b)
        {
            var t = 1;
            // With 1 and uint.MaxValue the block is entered, because the operands are compared as
            // unsigned.
            if (a < b)
            {
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                return "taken " + t;
            }
            return "not taken";
        }

        private static string Far7(uint a, uint b)
        {
            var t = 1;
            if (a <= b)
            {
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                return "taken " + t;
            }
            return "not taken";
        }

        private static string Far8(uint a, uint b)
        {
            var t = 1;
            if (a > b)
            {
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                return "taken " + t;
            }
            return "not taken";
        }

        private static string Far9(uint a, uint b)
        {
            var t = 1;
            if (a >= b)
            {
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                return "taken " + t;
            }
            return "not taken";
        }

        private static string Far10(double a, double b)
        {
            var t = 1;
            // A jump that skips this block on the opposite condition must also be taken for NaN,
            // so it needs the unordered form of >=.
            if (a < b)
            {
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                return "taken " + t;
            }
            return "not taken";
        }

        private static string Far11(double a, double b)
        {
            var t = 1;
            if (a <= b)
            {
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                return "taken " + t;
            }
            return "not taken";
        }

        private static string Far12(double a, double b)
        {
            var t = 1;
            if (a > b)
            {
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                return "taken " + t;
            }
            return "not taken";
        }

        private static string Far13(double a, double b)
        {
            var t = 1;
            if (a >= b)
            {
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                return "taken " + t;
            }
            return "not taken";
        }

        private static string Far14(double a, double b)
        {
            var t = 1;
            // Not the same as a >= b: NaN makes a < b false, so the negation lets it into the
            // block.
            if (!(a < b))
            {
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                return "taken " + t;
            }
            return "not taken";
        }

        private static string Far15(double a, double b)
        {
            var t = 1;
            // Entered for 1 and 2 and also for NaN, but not for equal operands; a < b would refuse
            // the NaN.
            if (!(a >= b))
            {
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                return "taken " + t;
            }
            return "not taken";
        }

        private static string Far16(double a, double b)
        {
            var t = 1;
            // NaN is unequal to everything, so just the pair of equal operands enters the block.
            if (a == b)
            {
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                return "taken " + t;
            }
            return "not taken";
        }

        private static string Far17(double a, double b)
        {
            var t = 1;
            // The one plain operator that holds for NaN, so the unordered pair enters along with 1
            // and 2.
            if (a != b)
            {
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                t = t * 31 + 7;
                t ^= t >> 3;
                return "taken " + t;
            }
            return "not taken";
        }
}
