using HomeShop.Engine.Platform;

namespace HomeShop.App.Util;

/// <summary>
/// The app's switchable debug log: lines go to the platform log while <see cref="isShowLog"/> is
/// on, and are appended to <see cref="logFilePath"/> while <see cref="isInputLogFile"/> is on
/// (the switches are the running session's).
/// </summary>
/// <remarks>Messages are logged unchanged, so callers never pass passwords or tokens.</remarks>
public static class Debuger
{
    public static bool isShowLog
    {
        get => AppSession.Current.ShowDebugLog;
        set => AppSession.Current.ShowDebugLog = value;
    }

    public static bool isInputLogFile
    {
        get => AppSession.Current.WriteDebugLogFile;
        set => AppSession.Current.WriteDebugLogFile = value;
    }

    public static string logFilePath
    {
        get => AppSession.Current.DebugLogFile;
        set => AppSession.Current.DebugLogFile = value;
    }

    public const string LogPrefix = " Log：";
    public const string WarningPrefix = " LogWarning：";
    public const string ErrorPrefix = " LogError：";

    public static void Log(object message) => Write(LogLevel.Info, LogPrefix, message, null);
    public static void Log(object message, object context) => Write(LogLevel.Info, LogPrefix, message, context);
    public static void LogWarning(object message) => Write(LogLevel.Warning, WarningPrefix, message, null);
    public static void LogWarning(object message, object context) => Write(LogLevel.Warning, WarningPrefix, message, context);
    public static void LogError(object message) => Write(LogLevel.Error, ErrorPrefix, message, null);
    public static void LogError(object message, object context) => Write(LogLevel.Error, ErrorPrefix, message, context);

    private static void Write(LogLevel level, string prefix, object message, object context)
    {
        string text = message?.ToString() ?? string.Empty;
        if (isShowLog)
        {
            // The desktop log cannot highlight an object, so the context is named instead.
            PlatformLog.Write(level, context == null ? text : $"{text} ({context})");
        }
        if (!isInputLogFile)
            return;
        if (!FileControl.checkFile(logFilePath))
            FileControl.createFile(logFilePath);
        FileControl.setFileContent(logFilePath, DateTime.Now + prefix + text + "\n", true);
    }
}
