namespace Haulway.Platform;

/// <summary>One line of the engine log as kept in memory.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);
