/*
 * Checks which position survives when a rectangle gets a parent: the world position when asked to
 * stay, otherwise the anchored one, as for a template built straight under a parent. The parent
 * made by Parent is centred on the world origin with no canvas. Each test works in the World of
 * its own instance, torn down by Dispose.
 */
using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.Scenes;
using Tova.Engine.UI;

namespace Tova.Engine.Tests.UI;

public sealed class ReparentTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    private RectTransform Parent()
    {
        var parent = new GameObject(_world, "parent").ReplaceTransform<RectTransform>();
        parent.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(800, 600), Vector2.Zero);
        return parent;
    }

    [Fact]
    public void A_template_copied_under_a_parent_keeps_its_anchored_position_against_that_parent()
    {
        var parent = Parent();
        var doc = SceneDocument.Parse("""
            { "format": "tova-template", "version": 1, "objects": [ { "name": "w", "components": [
              { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0],
                "sizeDelta": [100, 100], "anchoredPosition": [300, 300] } } ] } ] }
            """, "w.json", EngineComponents.Register(new ComponentRegistry()));
        var copy = (RectTransform)doc.Build(_world, parent.Transform)[0].Transform;

        Assert.Equal(new Vector2(300, 300), copy.AnchoredPosition);
        // The parent's bottom-left corner is (-400, -300); the copy's pivot sits 300 right and up of it.
        Assert.Equal(new Vector3(-100, 0, 0), copy.Position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_only_when_asked()
    {
        var parent = Parent();
        var child = new GameObject(_world, "c").ReplaceTransform<RectTransform>();
        child.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(50, 60));
        var before = child.Position;

        child.SetParent(parent, worldPositionStays: true);
        Assert.Equal(before, child.Position);

        // Under the parent the anchored position was (450, 360). Detaching with the world position
        // kept brings back (50, 60), and attaching without it measures that from the parent's
        // corner: (-400 + 50, -300 + 60) = (-350, -240).
        child.SetParent(null, worldPositionStays: true);
        child.SetParent(parent, worldPositionStays: false);
        Assert.Equal(new Vector2(50, 60), child.AnchoredPosition);
        Assert.Equal(new Vector3(-350, -240, 0), child.Position);
    }
}
