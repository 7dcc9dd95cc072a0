namespace Haulway.Game.level;

/// <summary>The follow camera's views; the numbers are the order of the camera button's cycle.</summary>
public enum CameraMode
{
    TPS = 0,
    FPS = 1,
    CHS = 2,
    WHEEL = 3,
    FIXED = 4,
    CHARACTER = 5,
}
