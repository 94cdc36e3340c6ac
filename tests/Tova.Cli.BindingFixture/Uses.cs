using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.UI;

namespace Fixture;

public static class Uses
{
    public static string Members()
    {
        var max = Math.Max(2, 3);                             // a static method
        var sb = new System.Text.StringBuilder("ab");         // a constructor
        sb.Append('c');                                       // an instance method
        sb.Length = 2;                                        // a property setter
        var v = new Vector2(1, 2);                            // a struct constructor
        v.X = 4;                                              // a struct field written
        var length = v.Length();                              // a struct receiver
        int.TryParse("5", out var parsed);                    // an out parameter
        var longs = new List<long> { 1, 9 };                  // a generic type over a value type
        var top = longs.Max();                                // a generic method over a value type
        var points = new Dictionary<int, Vector2> { [1] = v };
        var key = Util.luaInfo;                               // a static field read
        Util.luaInfo = key;                                   // and written
        var json = System.Text.Json.JsonSerializer.Serialize(5); // needs dynamic code: left to reflection
        return $"{max}{sb}{length}{parsed}{top}{points.Count}{json}";
    }

    public static void Callbacks(GameObject go)
    {
        Action<GameObject> seen = g => g.SetActive(false);    // no start-up registration covers it
        Action<int> counted = n => { };                       // registered at start-up
        Converter<int, string> named = n => n.ToString();     // another host delegate type
        seen(go);
        counted(1);
        _ = Array.ConvertAll(new[] { 1 }, named);
    }
}

public sealed class ByValue : IComparer<int>
{
    public int Compare(int x, int y) => y.CompareTo(x);
}

public sealed class ByName : IComparer<string>
{
    public int Compare(string x, string y) => string.CompareOrdinal(x, y);
}

public sealed class Clicks : IPointerClickHandler, IDisposable
{
    public int Count;

    public void OnPointerClick(PointerEventData eventData) => Count++;

    public void Dispose() { }
}

public sealed class Args : EventArgs
{
}
