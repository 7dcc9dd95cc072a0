namespace Haulway.Platform.Storage;

/// <summary>Whether the player's progress is reaching the disk.</summary>
public enum PreferenceSaveState
{
    /// <summary>Every change so far is on disk.</summary>
    Saved,

    /// <summary>Some changes wait for the file (another program holds it, or the disk refused them) and are retried.</summary>
    Retrying,

    /// <summary>No file can be used: changes last only until the game quits.</summary>
    MemoryOnly,
}
