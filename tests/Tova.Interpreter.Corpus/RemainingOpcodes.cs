/*
 * Runs low-level memory operations in unsafe code and records what they read or write. Run handles
 * pointers, pinned data, stack buffers and typed references inline, and calls small helpers for
 * cases that need their own frame or a generic parameter. value and buffer are reused by later
 * cases, so their contents depend on the order. Stack pointers stay within the method that made
 * them or the calls it makes.
 */
using System.Runtime.CompilerServices;
using Corpus.Kit.RemainingOpcodes;

namespace Corpus
{
    /// <summary>
    /// The rarer opcodes the compiler emits: sizeof, initobj, ldobj/stobj, pointers with ldind/stind
    /// and arithmetic, fixed (pinned locals), localloc into a pointer, function pointers (ldftn and
    /// calli), typed references (mkrefany, refanyval, refanytype), volatile fields, ldtoken.
    /// </summary>
    [Family(Extended = true)]
    public static unsafe class RemainingOpcodes
    {
        private static volatile int s_volatile;

        public static string Run()
        {
            var o = new Out();
            // Packed is 5 bytes, 1 + 4 with no gap; Padded is 16 where long is aligned to 8, as 7
            // bytes of padding follow A.
            o.Line("sizeof", sizeof(byte), sizeof(short), sizeof(int), sizeof(long), sizeof(double), sizeof(char), sizeof(decimal), sizeof(Packed), sizeof(Padded), Unsafe.SizeOf<Padded>());
            o.Line("initobj through default", Reset(new Padded { A = 1, B = 2 }).ToString(), Default<Padded>().ToString(), Default<int>());
            var p = new Padded { A = 5, B = 6 };
            var copy = p;
            Copy(&p, &copy);
            o.Line("ldobj and stobj", copy.ToString());
            int value = 10;
            int* ptr = &value;
            *ptr += 5;
            o.Line("address-of and ldind/stind", value, *ptr);
            var numbers = new[] { 1, 2, 3, 4 };
            fixed (int* first = numbers)
            {
                // first cannot be reassigned inside fixed, so a second pointer does the moving.
                // After the writes the array is 100, 2, 300, 4 and q stands at index 1.
                var q = first;
                *q = 100;
                q++;
                *(q + 1) = 300;
                o.Line("fixed array and pointer arithmetic", numbers, q - first, *(first + 3), q[0]);
            }
            fixed (char* c = "text")
                o.Line("fixed string", c[0], c[3], (int)c[4]);
            var buffer = stackalloc byte[16];
            for (var i = 0; i < 16; i++)
                buffer[i] = (byte)(i * 3);
            var asLong = (long*)buffer;
            // Both reads of bytes 8 to 15 use the machine's byte order, so the comparison holds on
            // either kind; the ushort joins the bytes 6 and 9, and its value does depend on that
            // order.
            o.Line("localloc into a pointer", buffer[15], asLong[1] == BitConverter.ToInt64(new ReadOnlySpan<byte>(buffer + 8, 8)), *(ushort*)(buffer + 2));
            o.Line("ldind of every size", Sizes());
            byte* a1 = buffer, a2 = buffer + 4;
            o.Line("pointer comparison", a1 < a2, a2 > a1, a1 == buffer, (long)(a2 - a1));
            delegate*<int, int, int> add = &Add;
            delegate*<string, string> shout = &Shout;
            o.Line("function pointers", add(2, 3), shout("hey"), ApplyTwice(&Twice, 5));
            var tr = __makeref(value);
            // Writes through the typed reference into value, which changes from 15 to 77.
            __refvalue(tr, int) = 77;
            o.Line("typed references", value, __reftype(tr).Name);
            s_volatile = 3;
            s_volatile++;
            o.Line("volatile field", s_volatile);
            var handle = typeof(Padded).TypeHandle;
            o.Line("ldtoken", Type.GetTypeFromHandle(handle)?.Name, FieldOf());
            o.Line("struct pointer members", Members());
            o.Line("void pointer and casts", VoidCasts());
            o.Line("nint arithmetic", (nint)5 * 3, (nuint)10 / 3, nint.Size == sizeof(nint));
            o.Line("Unsafe.As and Unsafe.Add", Reinterpret(1.0f), UnsafeAdd());
            o.Line("skip init locals", SkipInit());
            o.Line("initblk and native-sized ldind/stind", Blocks());
            o.Line("checked pointer conversions", CheckedPointer());
            o.Line("constrained ToString on generic struct", Show(new Padded { A = 9 }), Show(5));
            return o.ToString();
        }

        private static Padded Reset(Padded p)
        {
            p = default;
            return p;
        }

        private static T Default<T>()
        {
            T value = default!;
            return value;
        }

        private static void Copy(Padded* from, Padded* to)
        {
            // Changes the source before the whole struct is copied, so the target gets A = 42 and
            // B = 6, and the caller's p changes as well.
            from->A = 42;
            *to = *from;
        }

        private static string Sizes()
        {
            var b = stackalloc byte[8] { 0xFF, 0x80, 0x01, 0x00, 0xFE, 0xFF, 0xFF, 0xFF };
            // The pointer type alone decides width and sign: the int and uint reads take the same
            // four bytes at b + 4. Multi-byte results follow the machine's byte order.
            return *(sbyte*)b + " " + *b + " " + *(short*)b + " " + *(ushort*)b + " " + *(int*)(b + 4) + " " + *(uint*)(b + 4) + " " + *(long*)b + " " + *(float*)b + " " + *(double*)b;
        }

        private static int Add(int a, int b) => a + b;

        private static string Shout(string s) => s.ToUpperInvariant() + "!";

        private static int Twice(int x) => x * 2;

        private static int ApplyTwice(delegate*<int, int> f, int x) => f(f(x));

        private static string FieldOf() => typeof(Padded).GetField("A")?.FieldType.Name ?? "none";

        private static string Members()
        {
            var p = new Padded { A = 1, B = 2 };
            var ptr = &p;
            ptr->A += 10;
            (*ptr).B *= 5;
            return p.ToString();
        }

        private static string VoidCasts()
        {
            var x = 0x01020304;
            void* v = &x;
            var bytes = (byte*)v;
            // Picks the lowest and highest bytes of x by byte order, so either kind of machine
            // gives 4,1.
            return BitConverter.IsLittleEndian ? bytes[0] + "," + bytes[3] : bytes[3] + "," + bytes[0];
        }

        private static int Reinterpret(float f) => Unsafe.As<float, int>(ref f);

        private static int UnsafeAdd()
        {
            var xs = new[] { 10, 20, 30 };
            return Unsafe.Add(ref xs[0], 2);
        }

        [SkipLocalsInit]
        private static int SkipInit()
        {
            // The buffer may start with leftover data here, so all four slots are written before
            // the sum, 1 + 2 + 3 + 4 = 10.
            var buf = stackalloc int[4];
            for (var i = 0; i < 4; i++)
                buf[i] = i + 1;
            return buf[0] + buf[1] + buf[2] + buf[3];
        }

        private static string Blocks()
        {
            var same = stackalloc byte[6] { 7, 7, 7, 7, 7, 7 };
            var words = stackalloc nint[2];
            words[0] = -3;
            *(words + 1) = words[0] * 2;
            nuint* unsigned = (nuint*)words;
            // The two bytes add as integers before any text is joined, giving 14, then -6; the
            // last test views -3 as its unsigned bit pattern.
            return same[0] + same[5] + " " + words[1] + " " + (unsigned[0] == unchecked((nuint)(-3)));
        }

        private static string CheckedPointer()
        {
            var b = stackalloc byte[1];
            var address = checked((ulong)b);
            var signed = checked((long)b);
            return (address != 0) + " " + (signed != 0);
        }

        /// <summary>
        /// The struct constraint rules out null and lets ToString run without boxing when the type
        /// overrides it, as Padded and int do.
        /// </summary>
        private static string Show<T>(T value) where T : struct => value.ToString()!;
    }
}

namespace Corpus.Kit.RemainingOpcodes
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Pack = 1)]
    internal struct Packed
    {
        public byte A;
        public int B;
    }

    internal struct Padded
    {
        public byte A;
        public long B;

        public override readonly string ToString() => "{" + A + "," + B + "}";
    }
}
