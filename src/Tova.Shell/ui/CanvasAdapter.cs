using Tova.Engine.Core;

namespace util;

/// <summary>A component that UI templates carry and that does nothing; its creation step is empty.</summary>
public class CanvasAdapter : Component
{
    protected override void OnCreated()
    {
    }
}
