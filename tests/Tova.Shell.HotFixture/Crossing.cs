/*
 * Small hot-fix types that cross into host code in different ways: as task bodies, enumerator
 * look-alikes, protocol-buffer messages, component logic, delegates and JSON targets. Many of them
 * leave a trace that a caller can check, such as a log entry, a counter or a returned string.
 * Tasks.Log and Cell.Log are static and nothing here clears them, so entries pile up over calls.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Text.Json;
using System.Text.Json.Serialization;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Tova.Engine.Core;
using Tova.Engine.UI;
using Tova.HotFix;

namespace Cross;

/// <summary>A frame task body: logs each step it runs.</summary>
public static class Tasks
{
    public static List<string> Log = new();

    /// <summary>
    /// An iterator, so nothing is logged before the first MoveNext. Steps(2) logs "step 0", "step
    /// 1" and "done" over three MoveNext calls, the third returning false; Steps(0) logs only
    /// "done".
    /// </summary>
    public static IEnumerator Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Log.Add("step " + i);
            yield return null;
        }
        Log.Add("done");
    }

    public static void Start(int count) => CorountineCaller.Instance.Call(Steps(count));
}

// Enumerator-shaped classes the adaptor objects route by name.
public class ExplicitCurrent : IEnumerator
{
    private int n;
    /// <summary>
    /// True for the first two calls, with Current then 10 and 20; the third call makes n 3 and
    /// returns false.
    /// </summary>
    public bool MoveNext() => ++n <= 2;
    /// <summary>
    /// Implemented explicitly, so the class has no public member called Current.
    /// </summary>
    object IEnumerator.Current => n * 10;
    void IEnumerator.Reset() => n = 0;
}

/// <summary>
/// Has Current but implements no interface, so it can only be found by name. Reads shows how often
/// the getter ran.
/// </summary>
public class CurrentOnly
{
    public int Reads;
    public object Current { get { Reads++; return "c"; } }
}

public class Bare
{
}

/// <summary>
/// MoveNext never returns false, so a loop that drains it would not end. The counters show whether
/// Reset and Dispose reached this object.
/// </summary>
public class Counter
{
    public int Resets, Disposes;
    public bool MoveNext() => true;
    public void Reset() => Resets++;
    public void Dispose() => Disposes++;
}

/// <summary>
/// ToString calls the adapter's ToString, which may lead back here if the adapter forwards to this
/// object. Use must set Adapter first.
/// </summary>
public class Reentrant
{
    public static object Adapter;
    public static void Use(object adapter) => Adapter = adapter;
    public override string ToString() => "R(" + Adapter.ToString() + ")";
}

public class Named
{
    public override string ToString() => "named";
}

/// <summary>A message written and read by hand, as the protocol-buffer runtime drives it.</summary>
public class Point : IMessage
{
    public int X;
    public string Label = "";

    public MessageDescriptor Descriptor => null;

    public void MergeFrom(CodedInputStream input)
    {
        uint tag;
        // ReadTag returns 0 at the end of the input. A tag is the field number times 8 plus the
        // wire type: 8 is field 1 as a varint, 18 is field 2 with a length prefix. Other fields
        // are skipped so that the next tag is read from the right place.
        while ((tag = input.ReadTag()) != 0)
        {
            if (tag == 8)
                X = input.ReadInt32();
            else if (tag == 18)
                Label = input.ReadString();
            else
                input.SkipLastField();
        }
    }

    /// <summary>
    /// Both fields are written even at their defaults, so X = 0 with an empty label still takes 4
    /// bytes.
    /// </summary>
    public void WriteTo(CodedOutputStream output)
    {
        output.WriteRawTag(8);
        output.WriteInt32(X);
        output.WriteRawTag(18);
        output.WriteString(Label);
    }

    /// <summary>
    /// Must match what WriteTo writes, because ToByteArray sizes its buffer from it. Each tag takes
    /// 1 byte: X = 5 and Label = "ab" give 1 + 1 + 1 + 3 = 6, and RoundTrip then returns "5 ab 6".
    /// </summary>
    public int CalculateSize() => 1 + CodedOutputStream.ComputeInt32Size(X) + 1 + CodedOutputStream.ComputeStringSize(Label);

    public static string RoundTrip(int x, string label)
    {
        var bytes = new Point { X = x, Label = label }.ToByteArray();
        var back = new Point();
        back.MergeFrom(bytes);
        return back.X + " " + back.Label + " " + bytes.Length;
    }
}

/// <summary>A message whose WriteTo has another name (an explicit implementation): the adaptor does not find it.</summary>
public class NoWriteTo : IMessage
{
    public MessageDescriptor Descriptor => null;
    public void MergeFrom(CodedInputStream input) { }
    void IMessage.WriteTo(CodedOutputStream output) { }
    public int CalculateSize() => 0;
}

/// <summary>A scene component's logic, bound to a component adaptor.</summary>
public class Cell
{
    public static List<string> Log = new();
    public void Awake() => Log.Add("Awake");
    public void Start() => Log.Add("Start");
    public void Update() => Log.Add("Update");

    /// <summary>
    /// The adaptor is bound after AddComponent returns, so whatever AddComponent itself runs sees
    /// neither property set by this method.
    /// </summary>
    public static ComponentAdapter.Adaptor AddTo(GameObject go, IHotFixDomain domain)
    {
        var c = go.AddComponent<ComponentAdapter.Adaptor>();
        c.AppDomain = domain;
        c.HotFixInstance = new Cell();
        return c;
    }
}

/// <summary>Callbacks handed to host code as host delegates.</summary>
public static class Callbacks
{
    /// <summary>
    /// The arguments are swapped in the comparison, which turns 1, 3, 2 into 3, 2, 1.
    /// </summary>
    public static void SortDescending(List<int> list) => list.Sort((a, b) => b.CompareTo(a));

    public static void OnEndDrag(UGUIForDrag drag, List<object> got) => drag.EndDragDelegateEx = e => got.Add(e);

    /// <summary>
    /// The lambda must write to the same captured variable that is returned, which gives 6.
    /// SumShorts does this with a short argument widened to int and gives 3.
    /// </summary>
    public static long SumLongs()
    {
        long sum = 0;
        new List<long> { 1, 2, 3 }.ForEach(x => sum += x);
        return sum;
    }

    public static int SumShorts()
    {
        var sum = 0;
        new List<short> { 1, 2 }.ForEach(x => sum += x);
        return sum;
    }

    public static void Click(UiEvent e, List<string> log) => e.AddListener(() => log.Add("clicked"));
}

/// <summary>Members named for JSON by attribute; the attribute's name is taken as it is, the policy names the rest.</summary>
public class Priced
{
    [JsonPropertyName("cost")] public int Price { get; set; }
    [JsonPropertyName("label")] public string Name;
    public int InStock;

    /// <summary>
    /// IncludeFields brings in Name and InStock, which are fields.
    /// {"cost":5,"label":"a","in_stock":2} gives "5|a|2".
    /// </summary>
    public static string Read(string json)
    {
        var p = JsonSerializer.Deserialize<Priced>(json, new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower, IncludeFields = true });
        return p.Price + "|" + p.Name + "|" + p.InStock;
    }
}

public enum Kind { Plain, Gold }

public class Reward
{
    public string Item;
    public int Count { get; set; }
}

public class Level
{
    public string Name;
    public Kind Kind;
    public float Speed;
    public int[] Sizes;
    public List<Reward> Rewards;
    public Dictionary<string, Reward> ByName;
    public Reward First;
    public List<string> Tags;

    /// <summary>
    /// Flattens the object into eight parts divided by bars. Absent collections print as nothing
    /// and an absent First as "-", so an object with no members set gives "|Plain|0||||-|".
    /// </summary>
    public static string Read(string json)
    {
        var l = JsonSerializer.Deserialize<Level>(json, new JsonSerializerOptions { PropertyNameCaseInsensitive = true });
        var text = l.Name + "|" + l.Kind + "|" + l.Speed + "|" + string.Join(",", l.Sizes ?? new int[0]) + "|";
        foreach (var r in l.Rewards ?? new List<Reward>())
            text += r.Item + "x" + r.Count + ";";
        text += "|";
        foreach (var kv in l.ByName ?? new Dictionary<string, Reward>())
            text += kv.Key + "=" + kv.Value.Item + ";";
        text += "|" + (l.First == null ? "-" : l.First.Item) + "|" + string.Join(",", l.Tags ?? new List<string>());
        return text;
    }
}
