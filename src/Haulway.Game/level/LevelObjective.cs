using System.Globalization;
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Controls;
using Haulway.Platform.Input;
using Haulway.Platform.UI;

namespace Haulway.Game.level;

/// <summary>
/// Leads the player through the level: works out what to do now (get in, the checkpoint, the end area,
/// the house), turns the direction arrow towards it as the camera sees it, shows the distance and
/// writes the objective line with the keys the player has bound. A level part with an aim of its own
/// takes over through <see cref="Sources"/>. The texts are made again only when the stage or the
/// bindings change, so a steady frame allocates nothing.
/// </summary>
public sealed class LevelObjective : Component
{
    public const string CheckpointText = "Checkpoint passed!";
    public const float CheckpointMessageSeconds = 2.5f;

    /// <summary>How fast the arrow turns towards its aim, per second (an exponential ease).</summary>
    public const float ArrowTurnRate = 8f;

    // Every whole metre across the map, made once: the distance changes every few frames while driving.
    private static readonly string[] DistanceTexts = BuildDistanceTexts(3001);

    private static InstanceSlot<LevelObjective> _instance;

    public PLayerToCarSwitcher? switcher;

    /// <summary>Where the player is when nobody gets in or out (the parking missions' car of the moment).</summary>
    public Func<Vector3?>? driven;
    public Transform? checkpoint;
    public Transform? endArea;
    public Transform? house;

    /// <summary>Where the bound keys come from; without it the default keys are named.</summary>
    public ControlKeyboardBridge? bridge;

    /// <summary>The view the arrow's directions are taken in (the camera).</summary>
    public Transform? view;

    public Image? arrow;
    public Text? distanceText;
    public Text? lineText;

    private readonly ControlBindings _defaults = new();
    private ObjectiveStage _shownStage = (ObjectiveStage)(-1);
    private ControlBindings? _shownBindings;
    private Key _shownKey = Key.None;
    private string? _shownOther;
    private bool _checkpointSeen;
    private float _checkpointMessageLeft;
    private float _arrowAngle;
    private bool _arrowSet;

    public static LevelObjective? instance => _instance.Value;

    /// <summary>Level parts with an aim of their own, asked first, in order.</summary>
    public List<IObjectiveSource> Sources { get; } = [];

    public ObjectiveStage Stage { get; private set; }

    /// <summary>Where the player should go now (valid while <see cref="HasTarget"/>).</summary>
    public Vector3 Target { get; private set; }

    public bool HasTarget { get; private set; }

    /// <summary>What the objective line says now (the checkpoint message while it shows).</summary>
    public string Line { get; private set; } = "";

    /// <summary>The arrow's turn on screen, degrees clockwise from straight ahead (eased).</summary>
    public float ArrowDegrees => _arrowAngle;

    /// <summary>Where the player is: the driver on foot, or the vehicle he drives.</summary>
    public Vector3 PlayerPosition { get; private set; }

    private ControlBindings Bindings => bridge?.Bindings ?? _defaults;

    /// <summary>The stage of the usual level: from who drives, the checkpoint and the end area.</summary>
    public ObjectiveStage UsualStage()
    {
        if (switcher is null)
        {
            return ObjectiveStage.None;
        }

        var driving = switcher.IsDriving;
        if (FinishManager.instance is { IsActivated: true })
        {
            return driving ? ObjectiveStage.GetOutAndRun : ObjectiveStage.RunToHouse;
        }

        if (!driving)
        {
            return ObjectiveStage.GetInVehicle;
        }

        return GameManager.instance is { checkPoint1: true } ? ObjectiveStage.DriveToEndArea : ObjectiveStage.DriveToCheckpoint;
    }

    /// <summary>The objective line of a stage, naming <paramref name="enterKey"/> ("" when no key is bound).</summary>
    public static string TextOf(ObjectiveStage stage, string enterKey)
    {
        var key = enterKey.Length > 0 ? " (" + enterKey + ")" : "";
        return stage switch
        {
            ObjectiveStage.GetInVehicle => "Get in the truck" + key,
            ObjectiveStage.DriveToCheckpoint => "Drive to the checkpoint",
            ObjectiveStage.DriveToEndArea => "Park in the green area and stop",
            ObjectiveStage.GetOutAndRun => "Get out" + key + " and run to the house",
            ObjectiveStage.RunToHouse => "Run to the house",
            _ => "",
        };
    }

    protected override void OnCreated() => _instance.Set(this);

    protected override void OnDestroyed() => _instance.Clear(this);

    protected override void OnLateFrame()
    {
        // After the camera has moved (late frame too, created earlier), so the arrow matches the picture.
        var bindings = Bindings;
        PlayerPosition = Player();
        string? other = null;
        var stage = ObjectiveStage.None;
        var target = Vector3.Zero;
        for (var i = 0; i < Sources.Count; i++)
        {
            if (Sources[i].TryGetObjective(bindings, out target, out var text))
            {
                stage = ObjectiveStage.Other;
                other = text;
                break;
            }
        }

        if (stage != ObjectiveStage.Other)
        {
            stage = UsualStage();
            target = TargetOf(stage);
        }

        if (stage != Stage)
        {
            Log.Info($"Objective: {stage}.", this);
        }

        Stage = stage;
        Target = target;
        HasTarget = stage != ObjectiveStage.None;

        // A short word when the checkpoint is passed, then the next aim.
        var passed = GameManager.instance is { checkPoint1: true };
        if (passed && !_checkpointSeen)
        {
            _checkpointMessageLeft = CheckpointMessageSeconds;
        }

        _checkpointSeen = passed;
        var showingMessage = _checkpointMessageLeft > 0f;
        _checkpointMessageLeft -= Time.Delta;
        UpdateLine(stage, other, bindings, showingMessage);
        UpdateArrow();
    }

    private Vector3 Player()
    {
        if (switcher is null)
        {
            return driven?.Invoke() ?? Vector3.Zero;
        }

        if (!switcher.IsDriving && switcher.character is { } c)
        {
            return c.Transform.Position;
        }

        return switcher.ChosenVehicle?.Transform.Position ?? Vector3.Zero;
    }

    private Vector3 TargetOf(ObjectiveStage stage) => stage switch
    {
        ObjectiveStage.GetInVehicle => switcher?.ChosenVehicle?.Transform.Position ?? PlayerPosition,
        ObjectiveStage.DriveToCheckpoint => checkpoint?.Position ?? PlayerPosition,
        ObjectiveStage.DriveToEndArea => endArea?.Position ?? PlayerPosition,
        ObjectiveStage.GetOutAndRun or ObjectiveStage.RunToHouse => house?.Position ?? PlayerPosition,
        _ => PlayerPosition,
    };

    private void UpdateLine(ObjectiveStage stage, string? other, ControlBindings bindings, bool checkpointMessage)
    {
        var keys = bindings.KeysOf(ControlAction.EnterExit);
        var key = keys.Count > 0 ? keys[0] : Key.None;
        if (stage != _shownStage || !ReferenceEquals(bindings, _shownBindings) || key != _shownKey || !ReferenceEquals(other, _shownOther))
        {
            _shownStage = stage;
            _shownBindings = bindings;
            _shownKey = key;
            _shownOther = other;
            Line = other ?? TextOf(stage, key == Key.None ? "" : KeyNames.Of(key));
        }

        if (lineText is not null)
        {
            lineText.Value = checkpointMessage ? CheckpointText : Line;
        }
    }

    private void UpdateArrow()
    {
        var flat = new Vector2(Target.X - PlayerPosition.X, Target.Z - PlayerPosition.Z);
        var metres = flat.Length();
        if (distanceText is not null)
        {
            distanceText.Value = HasTarget ? DistanceText((int)MathF.Round(metres)) : "";
        }

        if (arrow is null)
        {
            return;
        }

        arrow.SceneObject.SetActive(HasTarget);
        if (!HasTarget || view is null)
        {
            return;
        }

        var f = view.Forward;
        var forward = new Vector2(f.X, f.Z);
        if (forward.LengthSquared() < 1e-6f || metres < 0.01f)
        {
            return;
        }

        forward = Vector2.Normalize(forward);
        var right = new Vector2(forward.Y, -forward.X);
        var d = flat / metres;
        var wanted = MathF.Atan2(Vector2.Dot(d, right), Vector2.Dot(d, forward)) * (180f / MathF.PI);
        if (!_arrowSet)
        {
            _arrowAngle = wanted;
            _arrowSet = true;
        }
        else
        {
            var delta = wanted - _arrowAngle;
            delta -= 360f * MathF.Round(delta / 360f);
            _arrowAngle += delta * (1f - MathF.Exp(-ArrowTurnRate * Time.UnscaledDelta));
            _arrowAngle -= 360f * MathF.Round(_arrowAngle / 360f);
        }

        arrow.Rotation = _arrowAngle;
    }

    /// <summary>"120 m"; beyond the map's reach in kilometres.</summary>
    public static string DistanceText(int metres)
    {
        if ((uint)metres >= (uint)DistanceTexts.Length)
        {
            return metres < 0 ? "0 m" : (metres / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " km";
        }

        return DistanceTexts[metres];
    }

    private static string[] BuildDistanceTexts(int count)
    {
        var t = new string[count];
        for (var i = 0; i < t.Length; i++)
        {
            t[i] = i.ToString(CultureInfo.InvariantCulture) + " m";
        }

        return t;
    }
}
