using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Storage;

namespace Haulway.Game.level;

/// <summary>Times the level in game time from its start and keeps the time as the level's best when it finishes faster.</summary>
public sealed class BestTimeRecorder : Component
{
    private LevelEntry _entry;
    private bool _known;
    private bool _done;

    /// <summary>Game seconds since the level started; stops at the finish.</summary>
    public float Elapsed { get; private set; }

    protected override void OnCreated() => _known = LevelTable.TryGetById(PreferenceStore.GetInt(Keys.LevelID), out _entry);

    protected override void OnFrame()
    {
        if (_done)
        {
            return;
        }

        if (InGameCanvasManager.instance is { isFinish: true })
        {
            _done = true;
            if (_known && LevelRecords.Record(Engine.Prefs, _entry, Elapsed))
            {
                Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Level {_entry.Number}: a new best time, {Elapsed:0.0} s."), this);
            }

            return;
        }

        Elapsed += Platform.Time.Delta;
    }
}
