/*
 * Turns the JSON of one animation into a SkeletonAnimation and rejects, with the path of the
 * faulty value, data that the player could not index or play. Animation walks the bone, slot,
 * draw-order and event sections in turn. Keyed lists go through TimedKeys, which checks the times
 * and hands each key to a callback; CurveKeys wraps it for values that are interpolated. Names are
 * resolved to indices through _bones and _slots, and events through _events, so those tables must
 * be filled before Animation runs.
 */
using System.Text.Json;
using Tova.Engine.Core;

namespace Tova.Engine.Skeletal;

public static partial class SkeletonReader
{
    private sealed partial class Reading
    {
        private SkeletonAnimation Animation(string animName, JsonElement a, string path)
        {
            Members(a, path, ["duration", "bones", "slots"], ["drawOrder", "events"]);
            // The duration stays a double until the result is built, because key times are
            // compared with it as doubles. Narrowed here, 0.7 would become about 0.69999999 and a
            // key at exactly 0.7 would be refused. Zero is allowed and leaves 0 as the one valid
            // key time.
            var duration = Number(a, "duration", path, required: true)!.Value;
            if (duration < 0)
                throw Bad(path + ".duration", "is negative");

            var bones = new List<BoneTimeline>();
            // An absent section gives an empty list, so the animation leaves those bones as the
            // setup pose or lower tracks have them.
            if (a.TryGetProperty("bones", out var bt))
            {
                if (bt.ValueKind != JsonValueKind.Object)
                    throw Bad(path + ".bones", "must be an object of timelines by bone name");
                foreach (var b in bt.EnumerateObject())
                {
                    var bp = $"{path}.bones.{b.Name}";
                    if (!_bones.TryGetValue(b.Name, out var bone))
                        throw Bad(bp, $"'{b.Name}' is not a bone");
                    Members(b.Value, bp, ["rotate", "translate", "scale"], []);
                    foreach (var t in b.Value.EnumerateObject())
                    {
                        // The default arm stands for "scale", the one name left of the three
                        // passed to Members above; a new property needs an arm here as well as a
                        // name there.
                        var property = t.Name switch { "rotate" => BoneProperty.Rotate, "translate" => BoneProperty.Translate, _ => BoneProperty.Scale };
                        string[] members = property == BoneProperty.Rotate ? ["angle"] : ["x", "y"];
                        // Values are kept relative to the setup pose, as SkeletonPlayer expects:
                        // it adds angles and offsets to the setup and multiplies scales. With a
                        // setup ScaleX of 2, a key of 1.5 poses the bone at 3, and a key of 1
                        // leaves it at 2.
                        var (times, values, curves) = CurveKeys(t.Value, $"{bp}.{t.Name}", duration, members.Length, (k, kp, into) =>
                        {
                            for (var i = 0; i < members.Length; i++)
                                into[i] = (float)Number(k, members[i], kp, required: true)!.Value;
                        }, members);
                        bones.Add(new BoneTimeline(bone, property, times, values, curves));
                    }
                }
            }

            var colors = new List<SlotColorTimeline>();
            var attachments = new List<SlotAttachmentTimeline>();
            if (a.TryGetProperty("slots", out var st))
            {
                if (st.ValueKind != JsonValueKind.Object)
                    throw Bad(path + ".slots", "must be an object of timelines by slot name");
                foreach (var s in st.EnumerateObject())
                {
                    var sp = $"{path}.slots.{s.Name}";
                    if (!_slots.TryGetValue(s.Name, out var slot))
                        throw Bad(sp, $"'{s.Name}' is not a slot");
                    Members(s.Value, sp, ["attachment"], ["color"]);
                    if (s.Value.TryGetProperty("attachment", out var keys))
                    {
                        var ids = new List<int>();
                        var times = TimedKeys(keys, sp + ".attachment", duration, strict: true, (k, kp) =>
                        {
                            Members(k, kp, ["time", "name"], []);
                            // Null is a valid name here, so a missing member is told apart from it
                            // and refused.
                            if (!k.TryGetProperty("name", out _))
                                throw Bad(kp, "needs \"name\" (a sprite name or null)");
                            // TimedKeys calls this once per key in array order, which keeps ids[n]
                            // paired with times[n].
                            ids.Add(Attachment(k, "name", kp));
                        });
                        attachments.Add(new SlotAttachmentTimeline(slot, times, [.. ids]));
                    }
                    if (s.Value.TryGetProperty("color", out var colorKeys))
                    {
                        // Colours are absolute, not relative to the slot's setup colour: the
                        // player blends straight towards these four numbers, stored in the order
                        // R, G, B, A.
                        var (times, values, curves) = CurveKeys(colorKeys, sp + ".color", duration, 4, (k, kp, into) =>
                        {
                            var c = ColorOf(k, "color", kp);
                            (into[0], into[1], into[2], into[3]) = (c.R, c.G, c.B, c.A);
                        }, ["color"]);
                        colors.Add(new SlotColorTimeline(slot, times, values, curves));
                    }
                }
            }

            DrawOrderTimeline? drawOrder = null;
            if (a.TryGetProperty("drawOrder", out var dk))
            {
                // A null element is a real key: on reaching it the player restores the setup
                // drawing order.
                var orders = new List<int[]?>();
                var times = TimedKeys(dk, path + ".drawOrder", duration, strict: true, (k, kp) =>
                {
                    Members(k, kp, ["time", "order"], []);
                    orders.Add(Order(k, kp));
                });
                drawOrder = new DrawOrderTimeline(times, [.. orders]);
            }

            EventTimeline? events = null;
            if (a.TryGetProperty("events", out var ek))
            {
                var list = new List<SkeletonEvent>();
                // Times may repeat here, since several events can fall at one moment; the player
                // reports them in array order. The other timelines need a single value at a given
                // time and so are strict.
                var times = TimedKeys(ek, path + ".events", duration, strict: false, (k, kp) =>
                {
                    Members(k, kp, ["time", "name", "int", "float", "text"], []);
                    var evName = Text(k, "name", kp, required: true)!;
                    if (!_events.TryGetValue(evName, out var setup))
                        throw Bad(kp + ".name", $"'{evName}' is not an event of $.events");
                    // Members the key leaves out take the values of the event's declaration, so
                    // the player can pass the event on without looking it up again.
                    list.Add(new SkeletonEvent(evName, (float)Number(k, "time", kp, true)!.Value, Int(k, "int", kp) ?? setup.Int,
                        (float)(Number(k, "float", kp, false) ?? setup.Float), Text(k, "text", kp, false) ?? setup.Text));
                });
                events = new EventTimeline(times, [.. list]);
            }

            return new SkeletonAnimation(animName, (float)duration, [.. bones], [.. colors], [.. attachments], drawOrder, events);
        }

        /// <summary>A draw order: null for the setup order, else every slot named once.</summary>
        private int[]? Order(JsonElement k, string kp)
        {
            if (!k.TryGetProperty("order", out var o))
                throw Bad(kp, "needs \"order\" (every slot once, or null for the setup order)");
            if (o.ValueKind == JsonValueKind.Null)
                return null;
            if (o.ValueKind != JsonValueKind.Array)
                throw Bad(kp + ".order", "must be an array of slot names or null");
            var order = new List<int>();
            var seen = new HashSet<int>();
            var i = 0;
            foreach (var n in o.EnumerateArray())
            {
                var np = $"{kp}.order[{i++}]";
                if (n.ValueKind != JsonValueKind.String || !_slots.TryGetValue(n.GetString()!, out var slot))
                    throw Bad(np, "must name a slot");
                if (!seen.Add(slot))
                    throw Bad(np, $"slot '{n.GetString()}' appears twice");
                order.Add(slot);
            }
            // With duplicates already refused, a matching count proves that the list is a
            // permutation of the slots. For three slots, two distinct names stop here. The player
            // copies the array over the skeleton's whole order, so a short one would leave stale
            // entries behind.
            if (order.Count != _slots.Count)
                throw Bad(kp + ".order", $"names {order.Count} of the {_slots.Count} slots; a draw order names every slot once");
            return [.. order];
        }

        /// <summary>Keys with values and curves: <paramref name="value"/> reads one key's values.</summary>
        private (float[] Times, float[] Values, Curves Curves) CurveKeys(JsonElement keys, string path, double duration, int width,
            Action<JsonElement, string, float[]> value, string[] members)
        {
            var values = new List<float>();
            var kinds = new List<CurveKind>();
            var points = new List<float>();
            // One buffer serves all keys: AddRange copies it out, and the callback must set all of
            // its elements or values of the previous key would carry over.
            var one = new float[width];
            var times = TimedKeys(keys, path, duration, strict: true, (k, kp) =>
            {
                Members(k, kp, [.. members, "time", "curve"], []);
                value(k, kp, one);
                values.AddRange(one);
                var (kind, p) = Curve(k, kp);
                kinds.Add(kind);
                // Each key adds four points whatever its kind, so the points of key n start at n *
                // 4, just as its values start at n * width.
                points.AddRange(p);
            });
            return (times, [.. values], new Curves([.. kinds], [.. points]));
        }

        private (CurveKind, float[]) Curve(JsonElement k, string kp)
        {
            // Without a curve the key is linear. Linear and stepped keys still return four points
            // to keep the stride of the points array.
            if (!k.TryGetProperty("curve", out var c))
                return (CurveKind.Linear, [0, 0, 1, 1]);
            if (c.ValueKind == JsonValueKind.String)
            {
                return c.GetString() switch
                {
                    "linear" => (CurveKind.Linear, [0, 0, 1, 1]),
                    "stepped" => (CurveKind.Stepped, [0, 0, 1, 1]),
                    var other => throw Bad(kp + ".curve", V2
                        ? $"'{other}' is not \"linear\", \"stepped\" or [x1, y1, x2, y2]"
                        : $"'{other}' is not \"linear\" or \"stepped\""),
                };
            }
            if (c.ValueKind != JsonValueKind.Array)
                throw Bad(kp + ".curve", "must be \"linear\", \"stepped\" or [x1, y1, x2, y2]");
            // The kind is checked before the version, so a number or object gets the message about
            // the accepted forms, and only an array is told that it needs version 2.
            if (!V2)
                throw Bad(kp + ".curve", "a Bézier curve needs version 2");
            if (c.GetArrayLength() != 4)
                throw Bad(kp + ".curve", "a Bézier curve is four numbers [x1, y1, x2, y2]");
            var p = new float[4];
            var i = 0;
            foreach (var n in c.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.Number || !n.TryGetDouble(out var d) || !double.IsFinite(d))
                    throw Bad($"{kp}.curve[{i}]", "must be a finite number");
                // Even positions are x1 and x2, which stay in 0..1 so that time along the curve
                // never runs backwards. The y values are free, so [0.3, -0.5, 0.7, 1.5] is
                // accepted and overshoots both ends.
                if (i % 2 == 0 && d is < 0 or > 1)
                    throw Bad($"{kp}.curve[{i}]", "an x of a control point lies in 0..1");
                p[i++] = (float)d;
            }
            return (CurveKind.Bezier, p);
        }

        /// <summary>
        /// A non-empty array of keys whose times run from 0 to the duration, strictly forward (or, with
        /// <paramref name="strict"/> off, never backward); <paramref name="key"/> reads the rest of each.
        /// </summary>
        private static float[] TimedKeys(JsonElement keys, string path, double duration, bool strict, Action<JsonElement, string> key)
        {
            if (keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
                throw Bad(path, "must be a non-empty array of keys");
            // The array is sized up front and filled in key order; an error in any key throws, so
            // a partly filled one is never returned.
            var times = new float[keys.GetArrayLength()];
            var previous = double.NegativeInfinity;
            var i = 0;
            foreach (var k in keys.EnumerateArray())
            {
                var kp = $"{path}[{i}]";
                if (k.ValueKind != JsonValueKind.Object)
                    throw Bad(kp, "must be an object");
                var time = Number(k, "time", kp, required: true)!.Value;
                if (time < 0 || time > duration)
                    throw Bad(kp + ".time", $"{time} is outside 0..{duration}");
                // Starting from negative infinity lets the first key pass at time 0. For times 0,
                // 0.5, 0.5 the third key fails when strict and passes otherwise.
                if (strict ? time <= previous : time < previous)
                    throw Bad(kp + ".time", "keys must run forward in time");
                // The callback runs only after the key's time has passed, so what it collects
                // belongs to valid times.
                key(k, kp);
                previous = time;
                times[i++] = (float)time;
            }
            return times;
        }
    }
}
