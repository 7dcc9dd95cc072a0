namespace Haulway.Game;

/// <summary>How the run stands, read back by the host through <see cref="GameBoot.Outcome"/>.</summary>
/// <param name="End">How the level ended: "finish", "crash" or "shortcut"; null while it runs (or outside a level).</param>
/// <param name="TimeLeft">Seconds left on the level's clock, 0 without one.</param>
public readonly record struct GameOutcome(string? End, float TimeLeft)
{
    public bool Ended => End is not null;

    public bool Finished => End == "finish";
}
