using Tova.Engine.UI;

namespace Tova.Engine.Core;

public sealed partial class World
{
    private UiSystem? _ui;

    /// <summary>The world's UI; made with its "layout" phase on first use.</summary>
    public UiSystem Ui => _ui ??= new UiSystem(this);
}
