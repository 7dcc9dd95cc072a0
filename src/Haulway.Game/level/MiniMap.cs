using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Input;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;

namespace Haulway.Game.level;

/// <summary>
/// Feeds the minimap: the ground around the player, the way to the objective along the roads (worked
/// out again only when the objective moves), the objective, the traffic and the player. North up or
/// turned with the view ("MiniMapNorthUp" = 1 keeps north up); a click on the map or M switches.
/// </summary>
public sealed class MiniMap : Component
{
    public const string NorthUpKey = "MiniMapNorthUp";

    /// <summary>The build setting that leaves the minimap out (hud.minimap=0), for measuring what it costs.</summary>
    public const string Setting = "hud.minimap";

    /// <summary>The objective is looked up again on the road graph once it moved this far, metres.</summary>
    public const float GoalMoves = 6f;

    public MapView? view;
    public LevelObjective? objective;
    public RoadGraph? roads;

    /// <summary>The camera: in the turning mode the map turns with the view.</summary>
    public Transform? camera;

    public List<Transform> traffic = [];

    /// <summary>Where nobody walks (the parking missions), the vehicle driven now: the player's marker turns with it.</summary>
    public Func<Transform?>? driven;

    private Vector2 _goalAt = new(float.NaN);
    private Vector2[] _route = [];
    private Vector2[] _dots = [];

    /// <summary>True while north stays up.</summary>
    public bool NorthUp { get; private set; }

    /// <summary>The points of the way shown now (player first, objective last).</summary>
    public ReadOnlySpan<Vector2> Route => view is null ? [] : view.Route.AsSpan(0, view.RouteCount);

    public void ToggleNorthUp()
    {
        NorthUp = !NorthUp;
        PreferenceStore.SetInt(NorthUpKey, NorthUp ? 1 : 0);
    }

    protected override void OnCreated()
    {
        NorthUp = PreferenceStore.GetInt(NorthUpKey) == 1;
        _route = new Vector2[(roads?.Count ?? 0) + 2];
        if (view is not null)
        {
            view.Route = _route;
        }
    }

    protected override void OnLateFrame()
    {
        if (view is null || objective is null)
        {
            return;
        }

        if (Engine.Input.WasPressed(Key.M))
        {
            ToggleNorthUp();
        }

        var player = Flat(objective.PlayerPosition);
        view.Centre = player;
        view.Player = player;
        var f = camera?.Forward ?? Vector3.UnitZ;
        var look = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
        view.Rotation = NorthUp ? 0f : -look;
        view.PlayerHeading = HeadingOfPlayer(look);
        view.HasAim = objective.HasTarget;
        view.Aim = Flat(objective.Target);
        UpdateRoute(player);
        UpdateTraffic();
    }

    private float HeadingOfPlayer(float fallback)
    {
        var s = objective!.switcher;
        Transform? t = s is null ? driven?.Invoke() : s.IsDriving ? s.ChosenVehicle?.Transform : s.character?.Transform;
        if (t is null)
        {
            return fallback;
        }

        var f = t.Forward;
        return MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
    }

    private void UpdateRoute(Vector2 player)
    {
        var v = view!;
        if (roads is null || roads.Count == 0 || !objective!.HasTarget)
        {
            v.RouteCount = 0;
            return;
        }

        var goal = v.Aim;
        if (!(Vector2.Distance(goal, _goalAt) < GoalMoves))
        {
            _goalAt = goal;
            roads.SetGoal(roads.Nearest(goal));
        }

        // From the player to the road, along it, and off it again to the objective.
        _route[0] = player;
        var count = roads.PathFrom(roads.Nearest(player), _route, 1);
        if (count < _route.Length)
        {
            _route[count++] = goal;
        }

        v.RouteCount = count;
    }

    private void UpdateTraffic()
    {
        var v = view!;
        if (_dots.Length < traffic.Count)
        {
            _dots = new Vector2[traffic.Count];
            v.Dots = _dots;
        }

        var n = 0;
        for (var i = 0; i < traffic.Count; i++)
        {
            var t = traffic[i];
            if (t.SceneObject.ActiveInHierarchy)
            {
                _dots[n++] = Flat(t.Position);
            }
        }

        v.DotCount = n;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);
}
