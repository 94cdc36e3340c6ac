using Tova.Engine;

/// <summary>Logging helpers: each passes its message straight to the engine log at its level.</summary>
public static class DebugUtil
{
    public static void Log(object? message) => Tova.Engine.Log.Info(message);

    public static void Log(object? message, EngineObject? context) => Tova.Engine.Log.Info(message, context);

    public static void LogError(object? message) => Tova.Engine.Log.Error(message);

    public static void LogError(object? message, EngineObject? context) => Tova.Engine.Log.Error(message, context);

    public static void LogWarning(object? message) => Tova.Engine.Log.Warning(message);

    public static void LogWarning(object? message, EngineObject? context) => Tova.Engine.Log.Warning(message, context);
}
