namespace Haulway.Game.scenes.map;

/// <summary>
/// One route of the map for a section value (11..42): the truck's and the driver's start, the
/// section's checkpoint, the parking zone of the end area and the finish at the house.
/// </summary>
public sealed record MapPlacement(int Section, int Variant, MapPose Truck, MapPose Character, MapPose Checkpoint, MapPose Parking, MapPose Finish)
{
    /// <summary>The "MapSection" value: ten times the section plus the variant.</summary>
    public int Code => (Section * 10) + Variant;

    /// <summary>The marker suffix s_v.</summary>
    public string Suffix => $"{Section}_{Variant}";
}
