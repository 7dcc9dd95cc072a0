/*
 * Says how text lines up horizontally; widgets default to Center, overlay labels to Left.
 */
namespace Haulway.Platform.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
