/*
 * Checks the skeleton validator against one known-good sample, broken copies of it, and raw text
 * that holds no usable object. SkeletonJson.Check returns null for valid text and otherwise a
 * message, which usually opens with the JSON path of the fault. The fault cases share one route:
 * parse Fixtures.Skeleton, change the node tree at one place, serialize it and look for the
 * expected fragment in the message. They rest on the sample being valid, which the first test
 * pins, so a message can only come from the edit.
 */
using System.Text.Json.Nodes;
using Tova.Engine.Bundles;

namespace Tova.Engine.Tests.Bundles;

public sealed class SkeletonJsonTests
{
    [Fact]
    public void The_sample_skeleton_is_valid_and_names_its_atlas()
    {
        Assert.Null(SkeletonJson.Check(Fixtures.Skeleton));
        // AtlasOf takes the same JSON text as Check, so the atlas can be named from the text
        // alone.
        Assert.Equal("hero", SkeletonJson.AtlasOf(Fixtures.Skeleton));
    }

    /// <summary>Each case edits the valid sample at one place.</summary>
    public static TheoryData<string, Action<JsonObject>, string> Faults => new()
    {
        { "wrong format", s => s["format"] = "other", "$.format: must be \"tova-skeleton\"" },
        { "newer version", s => s["version"] = 3, "$.version: must be 1 or 2" },
        { "events in version 1", s => s["events"] = new JsonObject(), "$: \"events\" needs version 2" },
        { "slot colour in version 1", s => s["slots"]![0]!["color"] = "#FFFFFF", "$.slots[0]: \"color\" needs version 2" },
        { "Bézier curve in version 1", s => s["animations"]!["wave"]!["bones"]!["arm"]!["rotate"]![0]!["curve"] = new JsonArray(0, 0, 1, 1), "a Bézier curve needs version 2" },
        { "unknown member", s => s["bonez"] = 1, "$: unknown member \"bonez\"" },
        { "root with a parent", s => s["bones"]![0]!["parent"] = "body", "$.bones[0]: the first bone is the root" },
        { "bone without a parent", s => ((JsonObject)s["bones"]![2]!).Remove("parent"), "$.bones[2]: every bone but the first names its parent" },
        { "parent listed later", s => s["bones"]![1]!["parent"] = "arm", "$.bones[1].parent: 'arm' is not a bone listed before it" },
        { "bone twice", s => s["bones"]![2]!["name"] = "body", "$.bones[2].name: bone 'body' appears twice" },
        { "negative length", s => s["bones"]![1]!["length"] = -1, "$.bones[1].length: is negative" },
        { "text for a number", s => s["bones"]![1]!["x"] = "1", "$.bones[1].x: must be a finite number" },
        { "slot on no bone", s => s["slots"]![0]!["bone"] = "leg", "$.slots[0].bone: 'leg' is not a bone" },
        { "slot twice", s => s["slots"]![1]!["name"] = "torso", "slot 'torso' appears twice" },
        { "timeline of no bone", s => s["animations"]!["wave"]!["bones"]!["leg"] = new JsonObject(), "$.animations.wave.bones.leg: 'leg' is not a bone" },
        { "unknown timeline", s => s["animations"]!["wave"]!["bones"]!["arm"]!["shear"] = new JsonArray(), "unknown member \"shear\"" },
        { "key past the duration", s => s["animations"]!["wave"]!["bones"]!["arm"]!["rotate"]![2]!["time"] = 1.5, "rotate[2].time: 1.5 is outside 0..1" },
        { "keys out of order", s => s["animations"]!["wave"]!["bones"]!["arm"]!["rotate"]![1]!["time"] = 0, "rotate[1].time: keys must run forward in time" },
        { "rotate key without angle", s => ((JsonObject)s["animations"]!["wave"]!["bones"]!["arm"]!["rotate"]![0]!).Remove("angle"), "rotate[0]: needs \"angle\"" },
        { "unknown curve", s => s["animations"]!["wave"]!["bones"]!["arm"]!["rotate"]![1]!["curve"] = "bezier", "'bezier' is not \"linear\" or \"stepped\"" },
        { "empty timeline", s => s["animations"]!["wave"]!["bones"]!["arm"]!["translate"] = new JsonArray(), "translate: must be a non-empty array of keys" },
        { "attachment key without name", s => ((JsonObject)s["animations"]!["wave"]!["slots"]!["hand"]!["attachment"]![0]!).Remove("name"), "needs \"name\"" },
        { "timeline of no slot", s => s["animations"]!["wave"]!["slots"]!["foot"] = new JsonObject(), "'foot' is not a slot" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_reported_with_its_place(string _, Action<JsonObject> edit, string message)
    {
        // Parsed anew for each case, because the edit changes the tree in place. The edits index
        // straight into the sample: they need at least three bones, two slots, and a "wave"
        // animation with three rotate keys on "arm". Changing the fixture's layout makes them
        // throw before Check is reached.
        var s = JsonNode.Parse(Fixtures.Skeleton)!.AsObject();
        edit(s);
        // Looks for a part of the message, since several cases give only the tail of a path, such
        // as "rotate[0]: needs". A null result fails here too, so a fault that goes unreported
        // does not slip through.
        Assert.Contains(message, SkeletonJson.Check(s.ToJsonString()));
    }

    /// <summary>
    /// These inputs are given as text because an edited JsonObject cannot produce them: its root is
    /// always an object and it holds a member name once. The array is well-formed JSON and so is
    /// refused by path, while the repeated member counts as invalid JSON.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "$: must be an object")]
    [InlineData("{\"format\":\"tova-skeleton\",\"format\":\"tova-skeleton\"}", "not valid JSON")]
    [InlineData("{", "not valid JSON")]
    public void Text_that_is_no_skeleton_object_is_refused(string json, string message)
    {
        Assert.Contains(message, SkeletonJson.Check(json));
    }
}
