/*
 * Builds one-line hint texts by asking KeyNames for each action's key in the given bindings, so a
 * text must be built again after a key changes.
 */
using Haulway.Platform.Controls;

namespace Haulway.Game.level;

/// <summary>The key hints over the driving and walking controls, built from the player's own keys.</summary>
public static class ControlHints
{
    public static string Drive(ControlBindings b, bool gears)
    {
        var text = $"{K(b, ControlAction.Throttle)}/{K(b, ControlAction.Brake)} gas, brake   {K(b, ControlAction.SteerLeft)}/{K(b, ControlAction.SteerRight)} steer   "
            + $"{K(b, ControlAction.Handbrake)} handbrake   {K(b, ControlAction.Boost)} boost   {K(b, ControlAction.Camera)} camera   {K(b, ControlAction.EnterExit)} get out";
        return gears ? text + $"   {K(b, ControlAction.GearUp)}/{K(b, ControlAction.GearDown)} gears" : text;
    }

    /// <summary>
    /// Walking shares its actions with driving: Throttle is forward and Boost is run, so one rebind
    /// changes both texts.
    /// </summary>
    public static string Walk(ControlBindings b) =>
        $"{K(b, ControlAction.Throttle)}/{K(b, ControlAction.SteerLeft)}/{K(b, ControlAction.Brake)}/{K(b, ControlAction.SteerRight)} walk   {K(b, ControlAction.Boost)} run   {K(b, ControlAction.EnterExit)} get in";

    private static string K(ControlBindings b, ControlAction a)
    {
        var name = KeyNames.Of(b, a);
        // An empty name becomes a dash, so pairs such as gas/brake keep both sides.
        return name.Length > 0 ? name : "-";
    }
}
