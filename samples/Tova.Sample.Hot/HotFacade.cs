using Tova.Engine;

/// <summary>The sample game logic's entry points, invoked by the shell by name.</summary>
public static class HotFacade
{
    public static int UpdateCount;

    public static void Main()
    {
        Log.Info("HotFacade.Main: sample game logic started");
    }

    public static void Update()
    {
        UpdateCount++;
    }
}
