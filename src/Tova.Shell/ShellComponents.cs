using Tova.Engine.Scenes;
using Tova.Engine.Tweening;
using Tova.Engine.UI;

/// <summary>
/// Registers the component types that scene files and window templates may name, in
/// <see cref="ComponentRegistry.Shared"/>. The program calls <see cref="Register"/> once at start-up,
/// before any scene or template is built; calling it again changes nothing.
/// </summary>
public static partial class ShellComponents
{
    public static void Register()
    {
        var r = ComponentRegistry.Shared;

        // The engine's own components (UI, controls, audio, animation), which every window template is made of.
        EngineComponents.Register(r);

        // Start-up and the update panel, which the first scene carries.
        r.Register<ClientProxy>().Register<UpdateView>();

        // The shell's UI components.
        r.Register<UILuaBehaviour>()
            .Register<UGUIDoScale>()
            .Register<TweenAnimationUtil>()
            .Register<util.CanvasAdapter>()
            .Register<util.CanvasAdapter>("util.CanvasAdapter");
        RegisterDragAndButtons(r);
    }
}
