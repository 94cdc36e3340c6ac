using Tova.Engine.Core;
using Tova.Engine.UI;

public partial class GameObjectUtil
{
    /// <summary>
    /// Scrolls a list to its end at once, even when rows were added this very frame: lays out the
    /// UI now, lets the content's vertical layout group and size fitter size the content, then sets
    /// the scroll view's vertical position to the bottom. <paramref name="sobj"/> carries the
    /// scroll view; its content carries a vertical layout group and a content size fitter.
    /// </summary>
    public static void SetScrollToEnd(GameObject sobj)
    {
        Canvas.ForceUpdateCanvases(sobj.World);
        var scroll = sobj.GetComponent<ScrollRect>()!;
        var content = scroll.Content!.GameObject;
        content.GetComponent<VerticalLayoutGroup>()!.CalculateLayoutInputVertical();
        content.GetComponent<ContentSizeFitter>()!.SetLayoutVertical();
        scroll.VerticalNormalizedPosition = 0;
    }
}
