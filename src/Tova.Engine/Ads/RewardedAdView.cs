using System.Globalization;
using System.Numerics;
using Tova.Engine.Core;
using Tova.Engine.UI;

namespace Tova.Engine.Ads;

/// <summary>
/// Draws the rewarded-video overlay with the UI layer: a root object <see cref="RootName"/> made on
/// <see cref="Open"/> with its own root canvas sorted above every other (<see cref="SortingOrder"/>),
/// and destroyed on <see cref="Close"/>. It covers the screen with a dark backdrop that takes every
/// pointer ray, so nothing beneath can be clicked while an ad is up; over it the "video" (a coloured
/// panel naming the slot, with a progress bar), the countdown, the skip button while the video
/// runs, the close button once it has ended, and the download bar. The root survives scene loads:
/// the ad stays on screen until its overlay is closed or the ad is released.
/// </summary>
public sealed class RewardedAdView : IRewardedAdView
{
    public const string RootName = "RewardedAdOverlay";

    /// <summary>The overlay canvas's sorting order: the highest there is, so it draws and takes the pointer above everything.</summary>
    public const int SortingOrder = int.MaxValue;

    private readonly World _world;
    private RewardedAdPanel? _panel;

    public RewardedAdView(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
    }

    /// <summary>The overlay on screen, or null (also once its root has been destroyed).</summary>
    public RewardedAdPanel? Panel
    {
        get => _panel is { } p && EngineObject.IsPresent(p) ? p : null;
        private set => _panel = value;
    }

    public void Open(RewardedAdOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (Panel is { } old)
        {
            if (ReferenceEquals(old.Overlay, overlay))
                return;
            Remove(old);
        }
        Panel = RewardedAdPanel.Build(_world, overlay);
    }

    public void Close(RewardedAdOverlay overlay)
    {
        if (Panel is { } p && ReferenceEquals(p.Overlay, overlay))
        {
            Remove(p);
            Panel = null;
        }
    }

    private static void Remove(RewardedAdPanel panel)
    {
        panel.Detach();
        if (!EngineObject.IsPresent(panel))
            return;
        // Hidden at once, so it neither draws nor takes the pointer for the rest of this frame.
        panel.GameObject.SetActive(false);
        EngineObject.Destroy(panel.GameObject);
    }
}

/// <summary>
/// The component on the overlay's root: builds the overlay's UI and keeps it in step with the
/// overlay's state every frame (countdown, progress, which button is offered).
/// </summary>
public sealed class RewardedAdPanel : Component
{
    public const string TitleText = "激励视频";
    public const string SkipText = "跳过";
    public const string CloseText = "关闭";
    public const string DownloadText = "立即下载";
    public const string RewardedText = "已获得奖励";
    public const string SkippedText = "已跳过，未获得奖励";
    public const string FailedText = "视频播放失败";

    // Laid out on a 1280 × 720 reference screen, scaled like the game's own canvas.
    private static readonly Vector2 Reference = new(1280, 720);
    private const float Margin = 64;

    private RewardedAdOverlay? _overlay;

    public RewardedAdOverlay Overlay => _overlay ?? throw new InvalidOperationException("the panel has no overlay");

    public Canvas Canvas { get; private set; } = null!;
    public Image Backdrop { get; private set; } = null!;
    public Image Video { get; private set; } = null!;
    public Label Title { get; private set; } = null!;
    public Label SlotLabel { get; private set; } = null!;
    public Image Progress { get; private set; } = null!;
    public Label Countdown { get; private set; } = null!;
    public Button SkipButton { get; private set; } = null!;
    public Button CloseButton { get; private set; } = null!;
    public Button DownloadButton { get; private set; } = null!;

    /// <summary>The countdown's text while the video runs.</summary>
    public static string CountdownText(int secondsLeft) =>
        secondsLeft.ToString(CultureInfo.InvariantCulture) + " 秒后可获得奖励";

    /// <summary>The slot line under the title.</summary>
    public static string SlotText(AdSlot slot) =>
        $"广告位 {slot.CodeId}　奖励 {slot.RewardName} × {slot.RewardAmount.ToString(CultureInfo.InvariantCulture)}";

    internal static RewardedAdPanel Build(World world, RewardedAdOverlay overlay)
    {
        var root = new GameObject(world, RewardedAdView.RootName);
        GameObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = RewardedAdView.SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = Reference;
        scaler.MatchWidthOrHeight = 0.5f;
        var panel = root.AddComponent<RewardedAdPanel>();
        panel._overlay = overlay;
        panel.Canvas = canvas;
        panel.Compose(root.Transform);
        overlay.Changed += panel.OnOverlayChanged;
        panel.Refresh();
        return panel;
    }

    private void Compose(Transform root)
    {
        var slot = Overlay.Ad.Slot;

        Backdrop = Node("Backdrop", root).AddComponent<Image>();
        Backdrop.RectTransform!.Stretch();
        Backdrop.Color = new Color(0.02f, 0.02f, 0.04f, 0.92f);

        Video = Node("Video", root).AddComponent<Image>();
        Video.RectTransform!.Stretch(Margin, 150, Margin, 110);
        Video.Color = new Color(0.14f, 0.26f, 0.52f);
        Video.RaycastTarget = false;

        Title = Text("Title", Video.Transform, TitleText, 72, TextAnchor.MiddleCenter);
        Title.RectTransform!.SetLayout(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(0, 50));
        Title.AddComponent<Outline>().EffectColor = new Color(0, 0, 0, 0.6f);

        SlotLabel = Text("Slot", Video.Transform, SlotText(slot), 30, TextAnchor.MiddleCenter);
        SlotLabel.RectTransform!.SetLayout(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(0, -40));
        SlotLabel.Color = new Color(0.85f, 0.9f, 1f);

        var track = Node("ProgressTrack", Video.Transform).AddComponent<Image>();
        track.RectTransform!.SetLayout(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 10), Vector2.Zero);
        track.Color = new Color(1, 1, 1, 0.2f);
        track.RaycastTarget = false;
        Progress = Node("Progress", track.Transform).AddComponent<Image>();
        Progress.RectTransform!.Stretch();
        Progress.Color = new Color(1f, 0.8f, 0.2f);
        Progress.Type = ImageType.Filled;
        Progress.FillMethod = FillMethod.Horizontal;
        Progress.FillAmount = 0;
        Progress.RaycastTarget = false;

        Countdown = Text("Countdown", root, "", 32, TextAnchor.MiddleLeft);
        Countdown.RectTransform!.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(760, 60), new Vector2(Margin, -28));
        Countdown.Wrap = false;

        SkipButton = MakeButton("Skip", root, SkipText, new Color(0.25f, 0.25f, 0.28f, 0.9f),
            new Vector2(1, 1), new Vector2(1, 1), new Vector2(160, 60), new Vector2(-Margin, -28));
        SkipButton.OnClick.AddListener(() => _overlay?.Skip());

        CloseButton = MakeButton("Close", root, CloseText, new Color(0.8f, 0.22f, 0.2f),
            new Vector2(1, 1), new Vector2(1, 1), new Vector2(160, 60), new Vector2(-Margin, -28));
        CloseButton.OnClick.AddListener(() => _overlay?.Close());

        DownloadButton = MakeButton("Download", root, DownloadText, new Color(0.96f, 0.52f, 0.1f),
            new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(560, 80), new Vector2(0, 40));
        DownloadButton.OnClick.AddListener(() => _overlay?.ClickDownloadBar());
    }

    private GameObject Node(string name, Transform parent)
    {
        var go = new GameObject(GameObject.World, name);
        go.ReplaceTransform<RectTransform>();
        go.Transform.SetParent(parent, false);
        return go;
    }

    private Label Text(string name, Transform parent, string text, int size, TextAnchor alignment)
    {
        var label = Node(name, parent).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = Color.White;
        label.RaycastTarget = false;
        return label;
    }

    private Button MakeButton(string name, Transform parent, string text, Color color, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var go = Node(name, parent);
        ((RectTransform)go.Transform).SetLayout(anchor, anchor, pivot, size, position);
        go.AddComponent<Image>().Color = color;
        var button = go.AddComponent<Button>();
        var label = Text("Label", go.Transform, text, size.Y >= 80 ? 34 : 30, TextAnchor.MiddleCenter);
        label.RectTransform!.Stretch();
        return button;
    }

    /// <summary>Shows the overlay's present state: countdown text, progress, the button it offers.</summary>
    internal void Refresh()
    {
        if (_overlay is not { } o || !EngineObject.IsPresent(this))
            return;
        switch (o.State)
        {
            case RewardedAdOverlayState.Playing:
                Countdown.Text = CountdownText(o.SecondsLeft);
                Progress.FillAmount = o.Duration > 0 ? (float)(1 - o.Remaining / o.Duration) : 0;
                break;
            case RewardedAdOverlayState.Ended:
                Countdown.Text = o.Completed ? RewardedText : o.Skipped ? SkippedText : FailedText;
                if (o.Completed)
                    Progress.FillAmount = 1;
                break;
        }
        SetShown(SkipButton, o.CanSkip);
        SetShown(CloseButton, o.CanClose);
        SetShown(DownloadButton, o.State != RewardedAdOverlayState.Closed);
    }

    private static void SetShown(Component c, bool shown)
    {
        if (c.GameObject.ActiveSelf != shown)
            c.GameObject.SetActive(shown);
    }

    private void OnOverlayChanged(RewardedAdOverlay _) => Refresh();

    /// <summary>Stops following the overlay.</summary>
    internal void Detach()
    {
        if (_overlay is { } o)
            o.Changed -= OnOverlayChanged;
    }

    protected internal override void OnTick() => Refresh();

    protected internal override void OnDestroyed() => Detach();
}
