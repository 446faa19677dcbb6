namespace Gadgets.Hq;

/// <summary>Sends the embedded HQ's log lines into the app's log, so one file tells what both did.</summary>
internal sealed class HqLogBridge : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Bridge(categoryName);

    public void Dispose() { }

    sealed class Bridge(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string message = formatter(state, exception);
            // Our own lines already read "Class--Operation: …"; the framework's get a prefix saying where they come from.
            if (!category.StartsWith("Gadgets.Hq", StringComparison.Ordinal)) message = "HqServer--" + category + ": " + message;
            if (exception != null) message += " (" + exception.GetType().Name + ": " + exception.Message + ")";
            if (logLevel >= LogLevel.Error) Gadgets.Platform.Log.Error(message);
            else if (logLevel == LogLevel.Warning) Gadgets.Platform.Log.Warning(message);
            else Gadgets.Platform.Log.Info(message);
        }
    }
}
