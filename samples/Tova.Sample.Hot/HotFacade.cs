using System.Text.Json;
using SampleGame;

/// <summary>
/// The sample game logic's entry points, invoked by the shell by name: a small merge game on a
/// four-by-four board (docs/sample-game.md).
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
        Game.Start();
    }

    public static void Update() => UpdateCount++;

    /// <summary>How many frames the game logic has seen (for the shell's tests, under any backend).</summary>
    public static int GetUpdateCount() => UpdateCount;

    public static void UIAwake(GameObject window)
    {
        Log.Info($"sample: window {window.Name} awake");
        switch (window.Name)
        {
            case "MainWindow":
                MainView.Awake(window);
                Game.ShowVersion();
                break;
            case "ShopWindow":
                ShopView.Awake(window);
                break;
            case "DailyWindow":
                DailyView.Awake(window);
                break;
            case "RankWindow":
                RankView.Awake(window);
                break;
            case "ToastWindow":
                Toast.Awake(window);
                break;
        }
    }

    public static void UIShow(string name) => Log.Info($"sample: window {name} shown");

    public static void UIClose(string name) => Log.Info($"sample: window {name} hidden");

    public static void UIDestroy(string name)
    {
        Log.Info($"sample: window {name} destroyed");
        switch (name)
        {
            case "MainWindow":
                MainView.Destroyed();
                break;
            case "ShopWindow":
                ShopView.Destroyed();
                break;
            case "RankWindow":
                RankView.Destroyed();
                break;
        }
    }

    /// Host messages and ad events: {"method_name": …, "method_params": …}.
    public static void OnExternalMessage(string message)
    {
        Log.Info("sample: host message " + message);
        using var doc = JsonDocument.Parse(message);
        var root = doc.RootElement;
        if (!root.TryGetProperty("method_name", out var name) || name.GetString() != "AdsCallBack")
            return;
        using var args = JsonDocument.Parse(root.GetProperty("method_params").GetString() ?? "{}");
        if (int.TryParse(args.RootElement.GetProperty("code").GetString(), out var code))
            Ads.OnAdEvent(code);
    }

    public static void OnServerMessage(ByteBuffer buffer) => GameClient.OnMessage(buffer);

    public static void OnDisConnect() => GameClient.OnDisconnected();
}
