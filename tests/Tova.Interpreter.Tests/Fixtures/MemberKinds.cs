/*
 * Calls into the .NET base library, grouped by kind of member, with the values seen joined into
 * one string so that two runs can be compared as text. The methods of MemberKinds take no input
 * and stand alone, so they can run in any order. The one piece of shared state is a static
 * counter, which its user resets first. A nested class with its own overrides lets library code
 * call back into this code, and a second small class repeats calls to one overload.
 */
#nullable enable
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using System.Threading;

namespace Tova.Interpreter.Tests.Fixtures;

/// <summary>
/// Host calls of every kind of member, each method one kind; each returns what it saw, so a run in
/// the interpreter can be set against the same method run compiled.
/// </summary>
public static class MemberKinds
{
    /// <summary>
    /// A static field, so that a host method can be given the address of static storage as well as
    /// of locals.
    /// </summary>
    private static int _counter;

    /// <summary>
    /// Boxing into object[] keeps each result's own type until Join formats it. Midpoints round to
    /// even, so 2.5f gives 2, while 2.7 converts to 3; Clamp brings 300 down to 255 before the byte
    /// cast.
    /// </summary>
    public static string StaticMethods() =>
        string.Join("|", new object[]
        {
            Math.Max(3, 7), Math.Abs(-5L), Math.Round(2.5f), Math.Sqrt(2.25), char.ToUpperInvariant('q'), char.IsDigit('4'),
            Convert.ToInt32(2.7), BitConverter.DoubleToInt64Bits(1.5), (byte)Math.Clamp(300, 0, 255), Math.Sign((sbyte)-3),
            Enum.GetName(typeof(DayOfWeek), DayOfWeek.Friday)!, string.Concat("a", "b", "c"), uint.MaxValue.CompareTo(1u),
        });

    public static string InstanceMethods()
    {
        var sb = new StringBuilder();
        // Each argument type selects a different Append overload. The cast on null picks the
        // object one, which adds nothing, so "end" directly follows 1.25.
        sb.Append(1).Append('x').Append(2.5).Append(true).Append(-7L).Append(1.25f).Append((object?)null).Append("end");
        var list = new List<string> { "b", "a", "c" };
        list.Sort(string.CompareOrdinal);
        // The search starts at index 3, so it finds the second 'c' at 5, not the first at 2.
        return sb + "|" + "abcabc".IndexOf('c', 3) + "|" + string.Join(",", list) + "|" + list.Contains("a") + "|" + "Hi".PadLeft(4, '*');
    }

    public static string Properties()
    {
        var sb = new StringBuilder("hello");
        // Shortening Length cuts the text to "hel".
        sb.Length = 3;
        var d = new Dictionary<string, int> { ["a"] = 1 };
        d["b"] = 2;
        // Runs the indexer's getter and then its setter: 1 + 10 stores 11 under the existing key,
        // so Count stays 2.
        d["a"] += 10;
        var date = new DateTime(2024, 2, 29, 13, 5, 0);
        return sb + "|" + sb.Length + "|" + d.Count + "|" + d["a"] + "|" + date.Year + "," + date.DayOfWeek + "," + date.Hour
            + "|" + TimeSpan.FromSeconds(90).TotalMinutes + "|" + "text".Length;
    }

    public static string Fields()
    {
        var v = new Vector3(1, 2, 3);
        v.X = 5;
        v.Y += 1.5f;
        var box = new StrongBox<int>(4);
        box.Value += 3;
        var pair = (1, "one");
        pair.Item1 *= 7;
        var held = new StrongBox<Vector3>(new Vector3(1, 1, 1));
        // Writes through the address of the field inside the box. If Value were copied first, the
        // 9 would be lost and Z would still print as 1.
        held.Value.Z = 9;
        return v.X + "," + v.Y + "," + v.Z + "|" + box.Value + "|" + pair.Item1 + pair.Item2 + "|" + string.Empty.Length + "|" + held.Value;
    }

    public static string Constructors()
    {
        Vector3 onAddress;
        onAddress = new Vector3(7, 8, 9);
        var kv = new KeyValuePair<int, long>(1, 2L);
        // Capacity comes from the constructor and Count from the initialiser's Add, giving "5,1".
        var list = new List<int>(5) { 1 };
        var dates = new[] { new DateTime(2020, 1, 2), new DateTime(1999, 12, 31, 23, 59, 59) };
        return onAddress + "|" + kv.Key + "," + kv.Value + "|" + list.Capacity + "," + list.Count + "|" + new string('x', 3)
            + "|" + dates[0].Ticks + "," + dates[1].Second + "|" + new Uri("https://example.org/a").Host + "|" + new decimal(12.5) / 5;
    }

    public static string StructReceivers()
    {
        var list = new List<int> { 3, 4, 5 };
        var sum = 0;
        // The enumerator is a mutable struct, so MoveNext must act on this local itself. Acting on
        // a copy would leave it at the start and the loop would not end.
        var e = list.GetEnumerator();
        while (e.MoveNext())
            sum += e.Current;
        e.Dispose();
        var v = new Vector3(3, 4, 0);
        var date = new DateTime(2000, 1, 1);
        // AddDays returns a new value and leaves its receiver alone, hence the assignment; 40 days
        // after 1 January is 10 February, so Month is 2.
        date = date.AddDays(40);
        var x = 42;
        var span = TimeSpan.FromMinutes(3);
        var kv = new KeyValuePair<string, int>("k", 1);
        var dow = DayOfWeek.Tuesday;
        // HasFlag is False because Tuesday is 2 and Monday is 1, which share no bit. Hash codes
        // are compared rather than printed, as their values need not match between processes.
        return sum + "|" + v.Length() + "|" + date.Month + "|" + x.ToString("X") + "," + x.CompareTo(40) + "," + x.Equals(42)
            + "|" + span.Add(span).TotalSeconds + "|" + kv.ToString() + "|" + dow.ToString() + "," + dow.HasFlag(DayOfWeek.Monday)
            + "|" + v.Equals(new Vector3(3, 4, 0)) + "," + (v.GetHashCode() == new Vector3(3, 4, 0).GetHashCode());
    }

    public static string RefAndOut()
    {
        // Without this reset a second call would print 10 instead of 5.
        _counter = 0;
        var parsed = int.TryParse("42", out var n);
        var failed = int.TryParse("x", out var m);
        var d = new Dictionary<int, string> { [1] = "one" };
        d.TryGetValue(1, out var s);
        d.TryGetValue(2, out var missing);
        var arr = new[] { 1, 2 };
        // Resize allocates a new array and replaces the reference held in arr, so Length reads 4
        // only if the ref reaches the local.
        Array.Resize(ref arr, 4);
        var local = 10;
        Interlocked.Increment(ref local);
        Interlocked.Add(ref _counter, 5);
        object? slot = null;
        // The slot matches the null comparand, so "set" is stored and the old null is returned.
        var previous = Interlocked.CompareExchange(ref slot, "set", null);
        var q = Math.DivRem(17, 5, out var rem);
        var dbl = 1.5;
        Interlocked.Exchange(ref dbl, 2.25);
        // Monitor.Enter requires this flag to be false on entry and sets it once the lock is held.
        var taken = false;
        Monitor.Enter(d, ref taken);
        Monitor.Exit(d);
        DateTime.TryParse("2021-03-04", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var date);
        return parsed + "," + n + "," + failed + "," + m + "|" + s + "," + (missing is null) + "|" + arr.Length + "|" + local + "," + _counter
            + "|" + (previous is null) + "," + slot + "|" + q + "," + rem + "|" + dbl + "|" + taken + "|" + date.Day;
    }

    public static string GenericMethods()
    {
        var list = new List<int> { 1, 2, 3 };
        // Select is lazy; ToList makes the host call the lambda for each element.
        var doubled = list.Select(x => x * 2).ToList();
        var words = new[] { "b", "a" }.OrderBy(w => w).ToArray();
        var longs = new List<long> { 5, 9, 2 };
        var tuple = Tuple.Create(1, "a");
        var pair = ValueTuple.Create(2.5, 'c');
        var repeated = string.Concat(Enumerable.Repeat('z', 3));
        return string.Join(",", doubled) + "|" + string.Join(",", words) + "|" + longs.Max() + "|" + Array.IndexOf(new[] { 4, 5, 6 }, 6)
            + "|" + tuple.Item2 + "," + pair.Item2 + "|" + repeated + "|" + Enumerable.Range(1, 4).Sum() + "|" + Math.Clamp(1.5, 0.0, 1.0)
            + "|" + EqualityComparer<string>.Default.Equals("a", "a");
    }

    public static string Virtuals()
    {
        object boxed = 3.5;
        IComparable comparable = 5;
        var thing = new Thing(4);
        // Contains is given a different instance below, so it finds a match only if the host's
        // search reaches the Equals override of Thing.
        var things = new List<object> { thing };
        object list = new List<int>();
        return boxed.ToString() + "|" + comparable.CompareTo(3) + "|" + ((object)thing).ToString() + "," + things[0] + "," + things.Contains(new Thing(4))
            + "|" + list.GetType().Name + "|" + ((IEquatable<string>)"x").Equals("x");
    }

    /// <summary>
    /// Each caught exception adds its word, giving "format;range;null;". A call that fails to throw
    /// leaves its word out, and an exception of another type escapes.
    /// </summary>
    public static string Exceptions()
    {
        var trail = "";
        try
        {
            int.Parse("nope");
        }
        catch (FormatException)
        {
            trail += "format;";
        }
        try
        {
            _ = new List<int>()[3];
        }
        catch (ArgumentOutOfRangeException)
        {
            trail += "range;";
        }
        try
        {
            StringBuilder? sb = null;
            sb!.Append(1);
        }
        catch (NullReferenceException)
        {
            trail += "null;";
        }
        return trail;
    }

    /// <summary>
    /// Equality and hash both rest on _n, so equal instances hash alike; keep them in step.
    /// </summary>
    private sealed class Thing
    {
        private readonly int _n;

        public Thing(int n) => _n = n;

        public override string ToString() => "thing" + _n;

        public override bool Equals(object? obj) => obj is Thing t && t._n == _n;

        public override int GetHashCode() => _n;
    }
}

/// <summary>
/// Each method calls one overload twice with different arguments: the sums are 2 + 2 = 4 and 3 + 3
/// = 6.
/// </summary>
public static class Unbound
{
    // Over longs: the int overloads are run by the interpreter itself, never as host calls.
    public static int BoundMax() => (int)(Math.Max(1L, 2L) + Math.Max(2L, 2L));

    public static int MinTwice() => (int)(Math.Min(3L, 4L) + Math.Min(5L, 3L));
}
