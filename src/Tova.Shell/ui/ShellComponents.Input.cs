using Tova.Engine.Scenes;

public static partial class ShellComponents
{
    /// <summary>Registers the drag-and-drop and sprite-button components that window templates may name.</summary>
    public static ComponentRegistry RegisterDragAndButtons(ComponentRegistry registry) => registry
        .Register<UGUIForDrag>()
        .Register<ButtonBehaviourScript>();
}
