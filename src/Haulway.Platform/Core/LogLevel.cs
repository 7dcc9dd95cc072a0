/*
 * Log compares these only for equality and prints unlisted values as info.
 */
namespace Haulway.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
