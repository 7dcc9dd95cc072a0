/*
 * Places a level's main objects once, at creation. OnCreated reads the stored map section, picks
 * five markers for it in one switch, and passes each target with its marker to MoveTo, which
 * copies the position and, where asked, the rotation. An unknown section moves nothing, leaving
 * the scene's own placement.
 */
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Storage;

namespace Haulway.Game.level;

/// <summary>
/// Lets one map serve several levels: when created it moves the truck, the driver, the checkpoint,
/// the parking zone and the finish to the markers of the map section the level button chose.
/// </summary>
public sealed class ObjectRelocation : Component
{
    public Transform? truckAndCargo;
    public Transform? character;
    public Transform? checkpoint1;
    public Transform? parking;
    public Transform? finish;

    /// <summary>
    /// The suffix repeats the section number's two digits: section 12 uses the markers ending in
    /// 1_2.
    /// </summary>
    public Transform? truckPosition1_1;
    public Transform? truckPosition1_2;
    public Transform? truckPosition2_1;
    public Transform? truckPosition2_2;
    public Transform? truckPosition3_1;
    public Transform? truckPosition3_2;
    public Transform? truckPosition4_1;
    public Transform? truckPosition4_2;

    public Transform? characterPosition1_1;
    public Transform? characterPosition1_2;
    public Transform? characterPosition2_1;
    public Transform? characterPosition2_2;
    public Transform? characterPosition3_1;
    public Transform? characterPosition3_2;
    public Transform? characterPosition4_1;
    public Transform? characterPosition4_2;

    /// <summary>
    /// Checkpoints have one marker for two sections, so 11 and 12 both use checkpoint1Position1_1.
    /// </summary>
    public Transform? checkpoint1Position1_1;
    public Transform? checkpoint1Position2_1;
    public Transform? checkpoint1Position3_1;
    public Transform? checkpoint1Position4_1;

    public Transform? parkingPosition1_1;
    public Transform? parkingPosition1_2;
    public Transform? parkingPosition2_1;
    public Transform? parkingPosition2_2;
    public Transform? parkingPosition3_1;
    public Transform? parkingPosition3_2;
    public Transform? parkingPosition4_1;
    public Transform? parkingPosition4_2;

    public Transform? finishPosition1_1;
    public Transform? finishPosition1_2;
    public Transform? finishPosition2_1;
    public Transform? finishPosition2_2;
    public Transform? finishPosition3_1;
    public Transform? finishPosition3_2;
    public Transform? finishPosition4_1;
    public Transform? finishPosition4_2;

    public int mapSection;

    protected override void OnCreated()
    {
        mapSection = PreferenceStore.GetInt(Keys.MapSection);
        // The tuple is matched by position and its five entries share one type, so a swapped pair
        // would compile and send objects to the wrong places. Section 32, for example, gives
        // truckPosition3_2, characterPosition3_2, checkpoint1Position3_1, parkingPosition3_2 and
        // finishPosition3_2.
        var (truck, driver, check, park, end) = mapSection switch
        {
            11 => (truckPosition1_1, characterPosition1_1, checkpoint1Position1_1, parkingPosition1_1, finishPosition1_1),
            12 => (truckPosition1_2, characterPosition1_2, checkpoint1Position1_1, parkingPosition1_2, finishPosition1_2),
            21 => (truckPosition2_1, characterPosition2_1, checkpoint1Position2_1, parkingPosition2_1, finishPosition2_1),
            22 => (truckPosition2_2, characterPosition2_2, checkpoint1Position2_1, parkingPosition2_2, finishPosition2_2),
            31 => (truckPosition3_1, characterPosition3_1, checkpoint1Position3_1, parkingPosition3_1, finishPosition3_1),
            32 => (truckPosition3_2, characterPosition3_2, checkpoint1Position3_1, parkingPosition3_2, finishPosition3_2),
            41 => (truckPosition4_1, characterPosition4_1, checkpoint1Position4_1, parkingPosition4_1, finishPosition4_1),
            42 => (truckPosition4_2, characterPosition4_2, checkpoint1Position4_1, parkingPosition4_2, finishPosition4_2),
            _ => default((Transform?, Transform?, Transform?, Transform?, Transform?)),
        };

        // Leaves before MoveTo, which would otherwise log a warning for each wired target because
        // the default tuple holds only nulls. A new section has to be added both here and in the
        // switch.
        if (mapSection is not (11 or 12 or 21 or 22 or 31 or 32 or 41 or 42))
        {
            return;
        }

        MoveTo(truckAndCargo, truck, takeRotation: true);
        MoveTo(character, driver, takeRotation: true);
        // The checkpoint and the finish keep the rotation they have in the scene; the truck,
        // driver and parking zone turn to match their markers.
        MoveTo(checkpoint1, check, takeRotation: false);
        MoveTo(parking, park, takeRotation: true);
        MoveTo(finish, end, takeRotation: false);
    }

    private void MoveTo(Transform? target, Transform? marker, bool takeRotation)
    {
        if (target is null || marker is null)
        {
            // A missing target is skipped silently, while a missing marker for an existing target
            // is logged with the section number. Either way the remaining objects are still moved.
            if (target is not null)
            {
                Log.Warning($"Map section {mapSection}: a marker is not wired up, {target.SceneObject.Name} stays where it is.", this);
            }

            return;
        }

        target.Position = marker.Position;
        if (takeRotation)
        {
            target.Rotation = marker.Rotation;
        }
    }
}
