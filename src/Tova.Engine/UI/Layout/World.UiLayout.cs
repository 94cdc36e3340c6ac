using Tova.Engine.UI;

namespace Tova.Engine.Core;

public sealed partial class World
{
    private UiLayoutSystem? _uiLayout;

    /// <summary>Layout groups, size fitters and scroll views; made with its "ui-layout" phase on first use.</summary>
    internal UiLayoutSystem UiLayout => _uiLayout ??= new UiLayoutSystem(this);
}
