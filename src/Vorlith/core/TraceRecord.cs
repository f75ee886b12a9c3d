namespace Vorlith.Core;

/// <summary>One line of the trace: a hub event with its arguments, or a game-state change.</summary>
public readonly record struct TraceRecord(string Event, string? State, object?[]? Args);
