namespace Duskflit.Engine;

public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>An information line that also belongs on the console (the start-up summary); plain info elsewhere.</summary>
    void WriteSummary(string message) => Write(LogLevel.Info, message);

    /// <summary>An error-level line that records an event, not a fault (see <see cref="Log.ErrorEvent"/>).</summary>
    void WriteEvent(string message) => Write(LogLevel.Error, message);
}
