using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Scenes;
using Tova.Engine.Skeletal;

namespace Tova.Engine.Tests.Skeletal;

public sealed class PoseTests
{
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_transforms_of_the_chain_match_hand_computed_values()
    {
        var skeleton = new Skeleton(SkeletonFixtures.Model());
        skeleton.UpdateWorldTransforms();
        var (root, arm, hand) = (skeleton.Bones[0], skeleton.Bones[1], skeleton.Bones[2]);

        // root at (2, 3); arm 10 along root's x and turned 90°, so its x axis points up;
        // hand 5 along arm's x (up), scaled 2 along its own x.
        Near(new Vector2(2, 3), root.WorldPosition);
        Near(new Vector2(12, 3), arm.WorldPosition);
        Near(new Vector2(12, 8), hand.WorldPosition);
        Near(new Vector2(12, 10), Vector2.Transform(new Vector2(1, 0), hand.World));
        Near(new Vector2(11, 8), Vector2.Transform(new Vector2(0, 1), hand.World));
    }

    [Fact]
    public void A_turned_parent_carries_its_children_along()
    {
        var skeleton = new Skeleton(SkeletonFixtures.Model());
        skeleton.Bones[0].Rotation = -90; // arm's x axis now points along the screen's +x
        skeleton.Bones[0].ScaleY = 3;     // scales the root's y axis, which now carries arm's offset 10
        skeleton.UpdateWorldTransforms();

        // Root's axes: x = (0, -1), y = (3, 0). Arm's offset (10, 0) in root space is (0, -10).
        Near(new Vector2(2, -7), skeleton.Bones[1].WorldPosition);
        // Arm turns 90° more: its x axis = root's y axis direction, scaled 3; hand at 5 along it.
        Near(new Vector2(17, -7), skeleton.Bones[2].WorldPosition);
    }

    [Fact]
    public void Setup_pose_restores_bones_slots_and_draw_order()
    {
        var skeleton = new Skeleton(SkeletonFixtures.Model());
        skeleton.Bones[1].X = 99;
        skeleton.Slots[0].AttachmentName = null;
        skeleton.Slots[1].Color = Color.Red;
        skeleton.Order[0] = 2;
        skeleton.SetToSetupPose();
        Assert.Equal(10, skeleton.Bones[1].X);
        Assert.Equal("dot", skeleton.Slots[0].AttachmentName);
        Assert.Equal(Color.White, skeleton.Slots[1].Color);
        Assert.Equal(["a", "b", "c"], skeleton.DrawOrder.Select(s => s.Name));
    }
}
