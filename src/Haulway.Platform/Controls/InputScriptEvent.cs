using Haulway.Platform.Input;

namespace Haulway.Platform.Controls;

/// <summary>One line of an input script: at <see cref="Time"/> seconds, do <see cref="Action"/> with <see cref="Value"/>.</summary>
public readonly record struct InputScriptEvent(float Time, InputScriptAction Action, float Value, Key Key = Key.None);
