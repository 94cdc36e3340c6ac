/*
 * Offers info, warning and error logging, each with or without an engine object as context,
 * holding no state and filtering nothing.
 */
using Tova.Engine.Core;
using Tova.Engine.Logging;

/// <summary>Logging helpers: each passes its message straight to the engine log at its level.</summary>
public static class DebugUtil
{
    /// <summary>
    /// The logger's full name is required: inside this class the bare name Log means these methods,
    /// so Log.Info would not compile.
    /// </summary>
    public static void Log(object? message) => Tova.Engine.Logging.Log.Info(message);

    public static void Log(object? message, EngineObject? context) => Tova.Engine.Logging.Log.Info(message, context);

    public static void LogError(object? message) => Tova.Engine.Logging.Log.Error(message);

    public static void LogError(object? message, EngineObject? context) => Tova.Engine.Logging.Log.Error(message, context);

    public static void LogWarning(object? message) => Tova.Engine.Logging.Log.Warning(message);

    public static void LogWarning(object? message, EngineObject? context) => Tova.Engine.Logging.Log.Warning(message, context);
}
