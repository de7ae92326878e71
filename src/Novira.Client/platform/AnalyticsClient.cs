using System.Globalization;
using Novira.Engine;

namespace Novira.Client.Platform;

/// <summary>
/// The analytics client. Its crash reporting writes every exception the frame loop caught (a screen callback,
/// a handler or a sequence step that threw) to "crash.log" in the data folder, with its stack; the process-wide
/// last-chance handler of <see cref="CrashLog"/> covers exceptions that escape the loop.
/// </summary>
public sealed class AnalyticsClient
{
    private AnalyticsClient(bool crashReporting, bool logEnabled, LogLevel logLevel, bool inAppMessaging)
    {
        CrashReporting = crashReporting;
        LogEnabled = logEnabled;
        LogLevel = logLevel;
        InAppMessaging = inAppMessaging;
    }

    public bool CrashReporting { get; }

    public bool LogEnabled { get; }

    public LogLevel LogLevel { get; }

    public bool InAppMessaging { get; }

    /// <summary>Where crash reports go, while crash reporting is on.</summary>
    public string? CrashLogPath { get; private set; }

    public sealed class Builder
    {
        private bool _crashReporting;
        private bool _logEnabled;
        private LogLevel _logLevel = LogLevel.Warning;
        private bool _inAppMessaging;

        public Builder WithCrashReporting(bool enabled)
        {
            _crashReporting = enabled;
            return this;
        }

        public Builder WithLogEnabled(bool enabled)
        {
            _logEnabled = enabled;
            return this;
        }

        public Builder WithLogLevel(LogLevel level)
        {
            _logLevel = level;
            return this;
        }

        public Builder WithInAppMessaging(bool enabled)
        {
            _inAppMessaging = enabled;
            return this;
        }

        /// <summary>Builds the client for <paramref name="host"/>. The API key identifies the game to the service and is not logged.</summary>
        public AnalyticsClient Build(string apiKey, Host host)
        {
            ArgumentException.ThrowIfNullOrEmpty(apiKey);
            var client = new AnalyticsClient(_crashReporting, _logEnabled, _logLevel, _inAppMessaging);
            if (_crashReporting)
            {
                client.CrashLogPath = Path.Combine(host.DataFolder, CrashLog.FileName);
                host.Log.AddSink(new CrashSink(client.CrashLogPath));
            }
            if (_logEnabled && _logLevel <= LogLevel.Info)
                host.Log.Info(client.CrashReporting ? $"Analytics: started; crash reports go to {client.CrashLogPath}." : "Analytics: started.");
            return client;
        }
    }

    /// <summary>Appends the error lines of the game log that carry an exception to the crash log.</summary>
    private sealed class CrashSink(string path) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level < LogLevel.Error || !LooksLikeException(message))
                return;
            var stamp = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            // A crash report that cannot be written must not take the log down with it; the Log skips a throwing sink.
            File.AppendAllText(path, $"{stamp} UTC {message}\n\n");
        }

        // Log.Exception writes "where: Type: message" followed by the stack.
        private static bool LooksLikeException(string message) =>
            message.Contains("Exception", StringComparison.Ordinal) && message.Contains("\n   at ", StringComparison.Ordinal);
    }
}
