
namespace Vantorel.Game;

/// <summary>A switchable front of the platform log; the network layer's verbose lines go through it.</summary>
public static class TODebug
{
    public static bool _isLog = true;

    public static bool IsLog
    {
        get => _isLog;
        set => _isLog = value;
    }

    public static void Log(object message)
    {
        if (_isLog) Platform.Diagnostics.Log.Info(message);
    }

    public static void LogWarning(object message)
    {
        if (_isLog) Platform.Diagnostics.Log.Warning(message);
    }

    public static void LogError(object message)
    {
        if (_isLog) Platform.Diagnostics.Log.Error(message);
    }
}
