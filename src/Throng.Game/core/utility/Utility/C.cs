using System.Globalization;
using EngineLog = Throng.Engine.Diagnostics.Log;

namespace Utility;

/// <summary>Short forwarding calls to the engine log.</summary>
public static class C
{
    public static void Log(string message) => EngineLog.Info(message);

    /// <summary>Formats with the invariant culture, then logs at info level.</summary>
    public static void LogFormat(string format, params object?[] args) =>
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, format, args));

    public static void LogWarning(string message) => EngineLog.Warning(message);

    public static void LogError(string message) => EngineLog.Error(message);
}
