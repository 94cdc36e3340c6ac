/*
 * Checks how skeleton JSON is read into a model and how faults in it are reported. The good cases
 * read a fixture and look at the resulting tracks, events and defaults. The fault cases take the
 * valid version 2 fixture, damage it in one place through the JSON tree, turn it back into text
 * and expect an error that names that place. A last case shows that a data asset accepts broken
 * text and fails only when its model is asked for.
 */
using System.Text.Json.Nodes;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Scenes;
using Tova.Engine.Skeletal;

namespace Tova.Engine.Tests.Skeletal;

/// <summary>The version 2 members of skeleton data, read and refused.</summary>
public sealed class FormatTests
{
    [Fact]
    public void Version_2_data_reads_into_its_model()
    {
        var m = SkeletonFixtures.Model();
        Assert.Equal("parts", m.Atlas);
        Assert.Equal(["dot", "ring"], m.AttachmentNames);
        Assert.Equal(new EventSetup("step", 1, 0.5f, "x"), m.Events["step"]);
        var kinds = m.Animation("kinds");
        Assert.Equal(2f, kinds.Duration);
        // CurveOf takes the index of a key. Single also fails if the animation had two tracks for
        // the same property, so it checks the count along the way.
        Assert.Equal(CurveKind.Bezier, kinds.Bones.Single(t => t.Property == BoneProperty.Translate).CurveOf(0));
        Assert.Equal(CurveKind.Stepped, kinds.Bones.Single(t => t.Property == BoneProperty.Rotate).CurveOf(1));
        Assert.Equal(2, kinds.Events!.KeyCount);
    }

    /// <summary>
    /// The version 1 fixture comes from the bundle tests and is read by the same reader, which must
    /// keep giving the same meaning to its keys.
    /// </summary>
    [Fact]
    public void Version_1_data_keeps_loading_and_its_keys_are_read_the_same_way()
    {
        var m = SkeletonReader.Read(Tova.Engine.Tests.Bundles.Fixtures.Skeleton);
        var rotate = m.Animation("wave").Bones.Single(t => t.Property == BoneProperty.Rotate);
        Assert.Equal([CurveKind.Linear, CurveKind.Stepped, CurveKind.Linear], Enumerable.Range(0, 3).Select(rotate.CurveOf));
        // The older data still has to yield a slot colour, and white is what the model must hold.
        Assert.Equal(Color.White, m.Slots[0].Color);
        Assert.Equal(-1, m.Slots[1].Attachment);
    }

    /// <summary>
    /// Shortens the path to the animation that most edits touch. It gives the live node, so changes
    /// made through it land in the document being edited.
    /// </summary>
    private static readonly Func<JsonObject, JsonNode> Kinds = s => s["animations"]!["kinds"]!;

    /// <summary>Each case edits the valid version 2 fixture at one place.</summary>
    private const string LoneSurrogate = "lone-surrogate";

    /// <summary>
    /// Holds a label, an edit and a fragment of the expected message. Indexes in the fragments
    /// count from 0, so curve[2] is the third number, the second x. The curve edits show the rule:
    /// 1.5 fails as an x, which must lie in 0..1.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Faults => new()
    {
        { "colour that is no colour", s => s["slots"]![1]!["color"] = "white", "$.slots[1].color: 'white' is not a colour" },
        { "colour key without colour", s => ((JsonObject)Kinds(s)["slots"]!["b"]!["color"]![0]!).Remove("color"), "color[0]: needs \"color\"" },
        { "curve of three numbers", s => Kinds(s)["bones"]!["hand"]!["translate"]![0]!["curve"] = new JsonArray(0, 0, 1), "four numbers" },
        { "curve x outside 0..1", s => Kinds(s)["bones"]!["hand"]!["translate"]![0]!["curve"] = new JsonArray(0, 0, 1.5, 1), "curve[2]: an x of a control point lies in 0..1" },
        { "unknown curve name", s => Kinds(s)["bones"]!["hand"]!["scale"]![0]!["curve"] = "ease", "'ease' is not \"linear\", \"stepped\" or [x1, y1, x2, y2]" },
        { "draw order missing a slot", s => Kinds(s)["drawOrder"]![1]!["order"] = new JsonArray("c", "b"), "names 2 of the 3 slots" },
        { "draw order naming a slot twice", s => Kinds(s)["drawOrder"]![1]!["order"] = new JsonArray("c", "c", "a"), "order[1]: slot 'c' appears twice" },
        { "draw order naming no slot", s => Kinds(s)["drawOrder"]![1]!["order"] = new JsonArray("c", "b", "z"), "order[2]: must name a slot" },
        { "draw-order key without order", s => ((JsonObject)Kinds(s)["drawOrder"]![0]!).Remove("order"), "drawOrder[0]: needs \"order\"" },
        { "event not declared", s => Kinds(s)["events"]![0]!["name"] = "jump", "events[0].name: 'jump' is not an event of $.events" },
        { "event going back in time", s => Kinds(s)["events"]![1]!["time"] = 0.25, "events[1].time: keys must run forward in time" },
        { "event int with a fraction", s => Kinds(s)["events"]![0]!["int"] = 1.5, "events[0].int: must be a 32-bit whole number" },
        { "event default of the wrong kind", s => s["events"]!["step"]!["text"] = 3, "$.events.step.text: must be a text" },
        { "unknown member of an event", s => s["events"]!["step"]!["volume"] = 1, "$.events.step: unknown member \"volume\"" },
        // The escape "\ud800" (half of a surrogate pair; the JSON writer would not write one): parsed, but not readable as text.
        { "lone surrogate in a name", s => s["slots"]![1]!["name"] = LoneSurrogate, "$.slots[1].name is not valid text" },
        { "lone surrogate as a member name", s => s["slots"]![1]![LoneSurrogate] = 1, "a member name is not valid text" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_reported_with_its_place(string _, Action<JsonObject> edit, string message)
    {
        // Parsed anew for each case, so one edit cannot leak into the next.
        var s = JsonNode.Parse(SkeletonFixtures.Json)!.AsObject();
        edit(s);
        // The placeholder is swapped for the escape only now, in the finished text. The quotes are
        // part of the search, so a whole string or member name is replaced; in the other cases
        // nothing matches and the text passes through unchanged.
        var e = Assert.Throws<SkeletonFormatException>(() => SkeletonReader.Read(s.ToJsonString().Replace($"\"{LoneSurrogate}\"", "\"\\ud800\"", StringComparison.Ordinal)));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Events_may_share_a_time()
    {
        var s = JsonNode.Parse(SkeletonFixtures.Json)!.AsObject();
        // Moves the second event onto the first one's time. Equal times are allowed and both
        // events stay, whereas the 0.25 in the fault table goes backwards and is refused.
        s["animations"]!["kinds"]!["events"]![1]!["time"] = 0.5;
        Assert.Equal([0.5f, 0.5f], SkeletonReader.Read(s.ToJsonString()).Animation("kinds").Events!.Events.Select(e => e.Time));
    }

    [Fact]
    public void Damaged_skeleton_data_fails_when_first_played_with_its_fault()
    {
        // Creating the data does not parse the text, so this line must not throw. The empty bone
        // list is found when Model is first read.
        var data = new SkeletonData("broken", """{"format":"tova-skeleton","version":2,"bones":[]}""");
        var e = Assert.Throws<SkeletonFormatException>(() => data.Model);
        Assert.Contains("$.bones", e.Message);
    }
}
