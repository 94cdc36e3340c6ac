using System.Numerics;
using Tova.Engine.Assets;
using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.Engine.UI;

namespace Tova.Engine.Skeletal;

/// <summary>
/// A skeleton on a UI node: it holds the pose and its player, moves the player on by the frame's
/// time each tick, and draws the slots' attachments (sprites of the skeleton's atlas, their pivot
/// on the bone, one texel one unit) through the UI's draw list, in draw order. The skeleton's
/// origin is the node's origin; the node's transform places, scales and turns it. Game code plays
/// animations through <see cref="Player"/>.
/// </summary>
public sealed class SkeletonView : Graphic
{
    private SkeletonData? _data;
    private Skeleton? _skeleton;
    private SkeletonPlayer? _player;
    private Sprite?[] _sprites = [];
    private bool _missingSprites;
    private bool _warnedNoAtlas;
    private bool _wasPlaying;
    private readonly HashSet<int> _warned = new();

    public SkeletonView() => RaycastTarget = false;

    /// <summary>
    /// The skeleton data shown. Setting it makes a new pose in its setup and a new player with
    /// nothing playing; null shows nothing.
    /// </summary>
    /// <exception cref="SkeletonFormatException">The data is not valid skeleton data.</exception>
    public SkeletonData? SkeletonData
    {
        get => _data;
        set
        {
            if (ReferenceEquals(_data, value))
                return;
            var model = value?.Model;
            _data = value;
            _skeleton = model is null ? null : new Skeleton(model);
            _player = model is null ? null : new SkeletonPlayer(model);
            _sprites = new Sprite?[model?.AttachmentNames.Count ?? 0];
            _warnedNoAtlas = false;
            _warned.Clear();
            _skeleton?.UpdateWorldTransforms();
            SetDirty();
        }
    }

    /// <summary>An animation to loop on track 0 from the view's first frame (scene files set it); null plays nothing.</summary>
    public string? Animation { get; set; }

    /// <summary>The pose drawn, or null without data.</summary>
    public Skeleton? Skeleton => _skeleton;

    /// <summary>The player of the pose, or null without data: the hook for game code to switch animations.</summary>
    public SkeletonPlayer? Player => _player;

    /// <summary>Plays an animation on track 0 now, replacing what plays there.</summary>
    /// <exception cref="InvalidOperationException">No skeleton data is set.</exception>
    public TrackEntry Play(string animation, bool loop = true) =>
        (_player ?? throw new InvalidOperationException($"'{Name}' has no skeleton data to play '{animation}' from")).SetAnimation(0, animation, loop);

    protected internal override void OnFirstRun()
    {
        if (Animation is { } name && _player is not null && _player.Current(0) is null)
            Play(name);
    }

    protected internal override void OnTick()
    {
        if (_player is null || _skeleton is null)
            return;
        var playing = _player.IsPlaying;
        // One more pass after the last track stops puts the pose back to its setup.
        if (playing || _wasPlaying)
        {
            _player.Update(GameObject.World.DeltaTime);
            _player.Apply(_skeleton);
            _skeleton.UpdateWorldTransforms();
        }
        // Attachments whose atlas is still on its way are looked up again in the next draw.
        if (playing || _wasPlaying || _missingSprites)
            SetDirty();
        _wasPlaying = playing;
    }

    private protected override void Build(Rect rect, float canvasScale) { }

    internal override void Emit(DrawList list, in Matrix3x2 toScreen, float alpha, Color? effect, bool effectUsesAlpha, Vector2 offset)
    {
        if (_skeleton is not { } skeleton)
            return;
        var m = offset == Vector2.Zero ? toScreen : Matrix3x2.CreateTranslation(offset) * toScreen;
        var own = WithStateTint(Color);
        var slots = skeleton.SlotArray;
        var order = skeleton.Order;
        _missingSprites = false;
        for (var i = 0; i < order.Length; i++)
        {
            var slot = slots[order[i]];
            if (slot.Attachment < 0)
                continue;
            var sprite = SpriteOf(slot.Attachment);
            if (sprite is null)
                continue;
            var c = Tint(slot.Color * own, alpha, effect, effectUsesAlpha);
            if (c.A <= 0)
                continue;
            var r = sprite.Rect;
            var x0 = -sprite.Pivot.X * r.Width;
            var y0 = -sprite.Pivot.Y * r.Height;
            var x1 = x0 + r.Width;
            var y1 = y0 + r.Height;
            var toScreenOfBone = slot.Bone.World * m;
            var quad = new ScreenQuad(
                Vector2.Transform(new Vector2(x0, y1), toScreenOfBone),
                Vector2.Transform(new Vector2(x1, y1), toScreenOfBone),
                Vector2.Transform(new Vector2(x1, y0), toScreenOfBone),
                Vector2.Transform(new Vector2(x0, y0), toScreenOfBone));
            list.Add(new DrawCommand(DrawCommandKind.TexturedQuad, quad, c, sprite.Texture, r, null, default, default, this));
        }
    }

    /// <summary>The sprite of an attachment, looked up in the skeleton's atlas once it is there.</summary>
    private Sprite? SpriteOf(int attachment)
    {
        var sprite = _sprites[attachment];
        if (sprite is not null && !sprite.IsDestroyed)
            return sprite;
        var model = _skeleton!.Model;
        if (model.Atlas is not { } atlas)
        {
            if (!_warnedNoAtlas)
                Log.Warning($"skeleton '{model.Name}' on '{Name}' names no atlas: its attachments cannot be drawn", this);
            _warnedNoAtlas = true;
            return null;
        }
        var atlases = GameObject.World.Atlases;
        var name = model.AttachmentNames[attachment];
        sprite = atlases.GetSprite(atlas, name);
        _sprites[attachment] = sprite;
        if (sprite is null)
        {
            if (atlases.Get(atlas) is null)
                _missingSprites = true;
            else if (_warned.Add(attachment))
                Log.Warning($"skeleton '{model.Name}' on '{Name}': atlas '{atlas}' has no sprite '{name}'", this);
        }
        return sprite;
    }
}
