using Haulway.Platform;
using Haulway.Platform.Rendering;

namespace Haulway.Game.rendering;

/// <summary>Widens the field of view of the camera on its object to 75 degrees when the scene starts.</summary>
public sealed class CameraViewDepth : Component
{
    public const float FieldOfView = 75f;

    protected override void OnSceneStart()
    {
        if (SceneObject.GetComponent<Camera>() is { } camera)
        {
            camera.FieldOfView = FieldOfView;
        }
    }
}
