using Tova.Engine.Input;
using Tova.Engine.UI;

namespace Tova.Engine.Core;

public sealed partial class World
{
    private PointerEvents? _pointerEvents;

    /// <summary>The pointer events of the UI: the press and drag in progress, the selected object, the drag threshold.</summary>
    public PointerEvents PointerEvents => _pointerEvents ??= new PointerEvents(this);

    /// <summary>The UI if anything has made it yet (pointer rays need nothing more).</summary>
    internal UiSystem? UiIfCreated => _ui;

    /// <summary>Part of the "input" phase: delivers the UI events of the state just polled.</summary>
    private void DispatchPointerEvents() => PointerEvents.Process(PointerState);
}
