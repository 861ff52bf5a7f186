/*
 * Info is zero, so a default LogLine has level Info.
 */
namespace Quillet.Platform.Logging;

public enum LogLevel
{
    Info,
    Error,
}
