using Tova.Engine.Skeletal;
using Tova.Engine.Tweening;
using Tova.Engine.UI;

namespace Tova.Engine.Scenes;

/// <summary>The engine's own component types that scene files and templates may name.</summary>
public static class EngineComponents
{
    /// <summary>Registers the engine's components under their type names.</summary>
    public static ComponentRegistry Register(ComponentRegistry registry) => registry
        .Register<RectTransform>()
        .Register<Canvas>()
        .Register<CanvasScaler>()
        .Register<CanvasGroup>()
        .Register<Image>()
        .Register<Label>()
        .Register<Outline>()
        .Register<ClipRect>()
        .Register<Selectable>()
        .Register<Button>()
        .Register<ScrollRect>()
        .Register<VerticalLayoutGroup>()
        .Register<HorizontalLayoutGroup>()
        .Register<ContentSizeFitter>()
        .Register<LayoutElement>()
        .Register<TweenAnimation>()
        .Register<SkeletonView>();
}
