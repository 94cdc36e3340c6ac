/*
 * Checks what Instantiate and LoadScene build: the object tree, the fields, the references between
 * objects and the order of component life calls. Templates written as JSON are instantiated in a
 * world, and the results are often copied again as live objects, because both ways must follow the
 * same rules. Life components write their calls to a journal shared by the tests in this class;
 * Life.Take returns it for comparison, and each life test depends on starting with it empty.
 */
using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Scenes;
using static Tova.Engine.Tests.Scenes.SceneTestKit;

namespace Tova.Engine.Tests.Scenes;

/// <summary>Copies made from templates and from live objects.</summary>
public sealed class CopyTests : IDisposable
{
    private readonly World _world = new();

    public CopyTests()
    {
        // Component types must be registered before a template that names them is parsed. The
        // journal is static, so entries left by an earlier test are cleared here.
        Register();
        Life.Journal.Clear();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Holds references in several shapes: to an object, a transform, a component, inside lists and
    /// inside a nested entry. Paths start at the template's root and not at the object that holds
    /// them, so "Title" inside Ok means the window's title, and an empty path means the root
    /// itself.
    /// </summary>
    private const string WindowJson = """
        { "name": "Win",
          "components": [ { "type": "Everything", "fields": {
              "other": { "path": "Body/Ok" }, "place": { "path": "" }, "label": { "path": "Title" },
              "objects": [ { "path": "Body" } ], "entries": [ { "target": { "path": "Body/Ok" } } ] } } ],
          "children": [
            { "name": "Title", "components": [ { "type": "Label", "fields": { "text": "hi" } } ] },
            { "name": "Body", "children": [
                { "name": "Ok", "components": [ { "type": "Holder", "fields": { "second": { "path": "Title" }, "all": [ { "path": "Title" } ] } } ] } ] }
          ] }
        """;

    /// <summary>Every reference of a copy of the window fixture points into that copy.</summary>
    private static void AssertPointsInto(GameObject win)
    {
        // The expected targets are looked up below win itself, so a reference that still points
        // into the template or another copy fails the identity checks.
        var e = win.GetComponent<Everything>()!;
        var title = win.Transform.Find("Title")!.GameObject;
        var body = win.Transform.Find("Body")!.GameObject;
        var ok = win.Transform.Find("Body/Ok")!.GameObject;
        Assert.Same(ok, e.other);
        Assert.Same(win.Transform, e.place);
        Assert.Same(title.GetComponent<Label>(), e.label);
        Assert.Same(body, e.objects![0]);
        Assert.Same(ok, Assert.Single(e.entries!).target);
        var h = ok.GetComponent<Holder>()!;
        Assert.Same(title.GetComponent<Label>(), h.second);
        Assert.Same(title.GetComponent<Label>(), Assert.Single(h.all!));
    }

    [Fact]
    public void Copies_of_a_template_point_into_themselves_and_share_nothing()
    {
        var template = Asset("Win", Template(WindowJson));
        // One copy is made through the world and one through the static method, and both have to
        // meet the same rules.
        var first = _world.Instantiate(template);
        var second = EngineObject.Instantiate(template);
        AssertPointsInto(first);
        AssertPointsInto(second);
        Assert.NotSame(first.GetComponent<Everything>()!.entries, second.GetComponent<Everything>()!.entries);
    }

    [Fact]
    public void A_live_copy_remaps_inner_references_and_keeps_outer_ones()
    {
        var outside = new GameObject(_world, "Outside");
        var outsideLabel = outside.AddComponent<Label>();
        var win = _world.Instantiate(Asset("Win", Template(WindowJson)));
        var e = win.GetComponent<Everything>()!;
        e.anyComponent = outsideLabel;
        // The list now mixes both cases: item 0 is the window's own Body and must be remapped,
        // item 1 lies outside the window and must be kept.
        e.objects!.Add(outside);
        e.single = new Entry { target = outside, label = "o" };

        var copy = EngineObject.Instantiate(win);

        AssertPointsInto(copy);
        var c = copy.GetComponent<Everything>()!;
        Assert.Same(outsideLabel, c.anyComponent);
        Assert.Same(outside, c.objects![1]);
        Assert.Same(outside, c.single!.target);
        // The outer target is shared, but the Entry and the list that hold it are new, so editing
        // the copy cannot change the original.
        Assert.NotSame(e.single, c.single);
        Assert.NotSame(e.objects, c.objects);
        // The original is untouched.
        AssertPointsInto(win);
        Assert.Equal("hi", copy.Transform.Find("Title")!.GameObject.GetComponent<Label>()!.text);
    }

    [Fact]
    public void A_copy_carries_names_flags_layers_and_local_values_relative_to_its_new_parent()
    {
        var parent = new GameObject(_world, "Parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var original = new GameObject(_world, "Item") { Layer = 4, Tag = "x" };
        original.Transform.LocalPosition = new Vector3(1, 2, 3);
        original.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        original.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject(_world, "Child");
        child.Transform.SetParent(original.Transform, false);
        child.SetActive(false);

        var copy = EngineObject.Instantiate(original, parent.Transform);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(("Item", 4, "x"), (copy.Name, copy.Layer, copy.Tag));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        // The local values are carried over and the new parent is applied on top: 100 + 1 gives x
        // = 101. Keeping the world position would have left x at 1.
        Assert.Equal(new Vector3(101, 2, 3), copy.Transform.Position);
        Assert.Equal(new Vector3(0, 0, 45), copy.Transform.LocalEulerAngles);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        var childCopy = Assert.Single(copy.Transform.Children).GameObject;
        // The child's own inactive flag is copied with it and does not affect the root of the
        // copy.
        Assert.False(childCopy.ActiveSelf);
        Assert.False(childCopy.ActiveInHierarchy);
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void Only_scene_data_members_are_copied()
    {
        var go = new GameObject(_world, "M");
        var m = go.AddComponent<Membership>();
        m.Marked = 5;
        m.SetUnmarked(5);
        m.ignored = 5;
        m.notSerialized = 5;
        // Every member has now been given a value that differs from what the copy should show, so
        // a member copied by mistake is visible.
        m.callback = () => { };

        // Copying a component copies its whole object and returns the matching component on the
        // new one.
        var c = EngineObject.Instantiate(m);

        Assert.NotSame(m, c);
        Assert.Same(c, c.GameObject.GetComponent<Membership>());
        // Only Marked brings its 5 along; the other three read 1 in the copy, and the callback is
        // null.
        Assert.Equal((5, 1, 1, 1), (c.Marked, c.Unmarked, c.ignored, c.notSerialized));
        Assert.Null(c.callback);
    }

    [Fact]
    public void Transform_subclass_and_its_data_are_copied()
    {
        var t = _world.Instantiate(Asset("r", Template("""
            { "name": "R", "position": [5, 0, 0],
              "components": [ { "type": "Holder", "fields": { "rect": { "path": "" } } },
                              { "type": "Rect", "fields": { "anchorMin": [0.5, 0.5], "SizeDelta": [10, 20] } } ] }
            """)));
        var copy = EngineObject.Instantiate(t);
        foreach (var go in new[] { t, copy })
        {
            // A Transform subclass in the component list becomes the object's transform itself.
            // Holder stands before Rect in the data, yet its reference finds the Rect, so
            // references must be filled in after the transform is settled.
            var rect = Assert.IsType<Rect>(go.Transform);
            // The data gives no anchorMax, so (1, 1) has to come from the type itself and survive
            // the copy.
            Assert.Equal((new Vector2(0.5f), Vector2.One, new Vector2(10, 20)), (rect.anchorMin, rect.anchorMax, rect.SizeDelta));
            Assert.Equal(new Vector3(5, 0, 0), rect.LocalPosition);
            Assert.Same(rect, go.GetComponent<Holder>()!.rect);
        }
    }

    /// <summary>
    /// In the first row r already knows its peer K when r:created is written, although K comes
    /// later in the tree. The whole copy and its references must therefore be ready before the
    /// first created call. Created and enabled come during Instantiate, first-run only with the
    /// next Step.
    /// </summary>
    public static TheoryData<string, bool, bool, string, string> Lifecycles => new()
    {
        // name, original root active, copy placed under an inactive parent, journal at Instantiate, journal after one frame
        { "active copy: created and enabled at once, first run next frame", true, false, "r:created(peer=K,findOther=False) r:enabled k:created(peer=R,findOther=False) k:enabled", "r:first-run k:first-run" },
        { "inactive original: the copy stays silent", false, false, "", "" },
        { "under an inactive parent: silent until the parent is shown", true, true, "", "" },
    };

    [Theory]
    [MemberData(nameof(Lifecycles))]
    public void Components_of_a_copy_live_by_the_engine_rules(string _, bool active, bool underInactive, string atCopy, string afterFrame)
    {
        // With two dollar signs, only doubled braces are filled in, so the single braces of the
        // JSON can stay as they are.
        var template = Asset("life", Template($$"""
            { "name": "R", "active": {{(active ? "true" : "false")}},
              "components": [ { "type": "Life", "fields": { "id": "r", "peer": { "path": "K" } } } ],
              "children": [ { "name": "K", "components": [ { "type": "Life", "fields": { "id": "k", "peer": { "path": "" } } } ] } ] }
            """));
        var hidden = new GameObject(_world, "hidden");
        hidden.SetActive(false);
        var fromTemplate = _world.Instantiate(template, underInactive ? hidden.Transform : null);
        Assert.Equal(atCopy, Life.Take());
        _world.Step();
        // Take empties the journal, so each comparison covers only what happened since the one
        // before.
        Assert.Equal(afterFrame, Life.Take());

        // A live copy of what the template made behaves the same way.
        var live = EngineObject.Instantiate(fromTemplate, underInactive ? hidden.Transform : null);
        Assert.Equal(atCopy, Life.Take());
        _world.Step();
        Assert.Equal(afterFrame, Life.Take());
        // Only the row with an active original and no hidden parent may have run its components,
        // even after the Step.
        Assert.All(live.GetComponentsInChildren<Life>(true), l => Assert.Equal(active && !underInactive, l.HasRun));

        if (underInactive)
        {
            hidden.SetActive(true);
            // No Step follows SetActive, so showing the parent must itself make the created calls
            // that were held back.
            Assert.Contains("r:created", Life.Take(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_copied_disabled_component_is_created_but_not_enabled()
    {
        var go = new GameObject(_world, "G");
        var life = go.AddComponent<Life>();
        life.id = "a";
        life.Enabled = false;
        // Drops what the original wrote while it was set up, which leaves only the copy's calls
        // for the check below.
        Life.Journal.Clear();

        var copy = EngineObject.Instantiate(life);
        _world.Step();

        // Even after a full Step there is no enabled and no first-run entry: a disabled component
        // on an active object gets its created call and nothing more.
        Assert.Equal("a:created(peer=none,findOther=False)", Life.Take());
        Assert.False(copy.Enabled);
        Assert.Equal(ComponentState.Created, copy.State);
    }

    [Fact]
    public void A_copy_can_be_placed_under_its_own_original()
    {
        var original = new GameObject(_world, "O");
        new GameObject(_world, "C").Transform.SetParent(original.Transform, false);
        var copy = EngineObject.Instantiate(original, original.Transform);
        // The copy is attached below the object being copied. Its content must be fixed before
        // that, or the copy would contain a copy of itself; here it holds just C.
        Assert.Equal(["C", "O"], original.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal(["C"], copy.Transform.Children.Select(c => c.GameObject.Name));
    }

    [Fact]
    public void Bad_originals_and_parents_are_refused()
    {
        var gone = new GameObject(_world, "gone");
        EngineObject.DestroyImmediate(gone);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(gone));
        // The original is fine in this call; the destroyed parent alone must cause the refusal.
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(new GameObject(_world, "x"), gone.Transform));
        // An object belongs to the world it was made in, and a second world is needed to show that
        // the first will not copy it.
        using var other = new World();
        var foreign = new GameObject(other, "foreign");
        Assert.Throws<ArgumentException>(() => _world.Instantiate(foreign));
    }

    [Fact]
    public void A_scene_load_makes_every_object_before_the_first_created_call()
    {
        var doc = SceneDocument.Parse(Scene(
            """{ "name": "first", "components": [ { "type": "Life", "fields": { "id": "1", "peer": { "path": "other" } } } ] }""",
            """{ "name": "other" }"""), "scene");
        _world.LoadScene(doc);
        // The first object finds the second by reference and by search during its created call,
        // though it comes earlier in the document. Creating and waking objects one at a time would
        // give findOther=False.
        Assert.Equal("1:created(peer=other,findOther=True) 1:enabled", Life.Take());
    }

    [Fact]
    public void A_scene_that_fails_to_build_leaves_the_current_scene()
    {
        var keep = new GameObject(_world, "keep");
        // The registry is made for this document, so Thrower does not enter the shared one.
        // Parsing succeeds because it does not run the constructor; the failure comes only when
        // the scene is built.
        var doc = SceneDocument.Parse(Scene("""{ "name": "bad", "components": [ { "type": "Thrower" } ] }"""), "scene",
            new ComponentRegistry().Register<Thrower>());
        var e = Assert.Throws<SceneDataException>(() => _world.LoadScene(doc));
        Assert.Contains("object 'bad': component 'Thrower': its constructor threw: no", e.Message, StringComparison.Ordinal);
        Assert.True(EngineObject.IsPresent(keep));
        // The old root is still present and is the only one, so neither the old scene was cleared
        // nor a half-built object left behind.
        Assert.Equal([keep], _world.Roots);
    }

    public sealed class Thrower : Component
    {
        /// <summary>
        /// The text "no" returns at the end of the SceneDataException message, which shows that the
        /// cause is passed on.
        /// </summary>
        public Thrower() => throw new InvalidOperationException("no");
    }
}
