/*
 * Shows either the truck's outer renderer or the cabin object: TruckView and CabinView set the two
 * to opposite states, and OnCreated starts with the outside view.
 */
using Haulway.Platform;
using Haulway.Platform.Rendering;

namespace Haulway.Game.level;

/// <summary>Swaps the truck's outer body for its cabin when the camera looks from inside.</summary>
public sealed class ModelSwitcher : Component
{
    private static InstanceSlot<ModelSwitcher> _instance;

    public static ModelSwitcher? instance => _instance.Value;

    public MeshRenderer? truckRenderer;
    public SceneObject? cabinObject;

    public void TruckView()
    {
        if (truckRenderer is not null)
        {
            truckRenderer.Enabled = true;
        }

        cabinObject?.SetActive(false);
    }

    public void CabinView()
    {
        if (truckRenderer is not null)
        {
            // Only the renderer is switched off, so the object carrying it stays active.
            truckRenderer.Enabled = false;
        }

        cabinObject?.SetActive(true);
    }

    protected override void OnCreated()
    {
        _instance.Set(this);
        TruckView();
    }

    protected override void OnDestroyed() => _instance.Clear(this);
}
