using Orvanta.Engine.Core;

namespace Orvanta.Engine.Diagnostics;

/// <summary>The debug log of the current world (or the shared log where none is current). Plain lines go to the debug level.</summary>
public static class Debug
{
    private static Logger L => World.CurrentOrNull?.Log ?? Logger.Shared;
    public static void Log(object? message) => L.Debug(message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => L.Warning(message?.ToString() ?? "Null");
    public static void LogError(object? message) => L.Error(message?.ToString() ?? "Null");
}
