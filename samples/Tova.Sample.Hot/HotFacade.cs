using Tova.Engine.Core;
using Tova.Engine.Logging;
using Tova.Engine.UI;

/// <summary>
/// The sample game logic's entry points, invoked by the shell by name. It closes the update panel,
/// opens the main window, starts the music, and answers the window's button.
/// </summary>
public static class HotFacade
{
    public static int UpdateCount;

    public static void Main()
    {
        Log.Info("HotFacade.Main: sample game logic started");
        if (World.Current is null)
            return;
        var panel = GameObject.Find("UIUpdate");
        if (panel is not null && panel.GetComponent<UpdateView>() is { } view)
        {
            // A newer package is needed: the prompt stays, and the game does not start.
            if (view.needReDownload)
                return;
            view.closeView();
        }
        if (GameObject.Find("Canvas") is null)
            return;
        UIManager.instance.CreateWindow("MainWindow", 0);
        AudioManager.instance.PlayBackAudio("bgm");
    }

    public static void Update() => UpdateCount++;

    public static void UIAwake(GameObject window)
    {
        Log.Info($"sample: window {window.Name} awake");
        if (window.Name != "MainWindow")
            return;
        var start = GameObjectUtil.GetChildComponent<Button>(window, "Background/StartButton");
        start?.OnClick.AddListener(() =>
        {
            AudioManager.instance.PlayAudio("click");
            Log.Info("sample: start pressed");
        });
    }

    public static void UIShow(string name) => Log.Info($"sample: window {name} shown");

    public static void UIClose(string name) => Log.Info($"sample: window {name} hidden");

    public static void UIDestroy(string name) => Log.Info($"sample: window {name} destroyed");

    public static void OnExternalMessage(string message) => Log.Info("sample: host message " + message);

    public static void OnServerMessage(ByteBuffer buffer) => Log.Info($"sample: server message of {buffer.ReadShort()}");

    public static void OnDisConnect() => Log.Info("sample: disconnected from the game server");
}
