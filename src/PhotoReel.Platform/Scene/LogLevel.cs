/*
 * Severity of a log entry; anything but Info makes the log flush its sinks at once.
 */
namespace PhotoReel.Platform.Scene;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
