using System.Numerics;
using Haulway.Platform.Input;
using Haulway.Platform.UI;

namespace Haulway.Platform.Controls;

/// <summary>Whether the pointer or any finger is down inside a rectangle (several controls are held at once).</summary>
internal static class PointerHits
{
    public static bool AnyDownIn(in Rect r, InputState input)
    {
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return false;
        }

        if (input.PointerDown && r.Contains(input.PointerPosition))
        {
            return true;
        }

        for (var i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase != TouchPhase.Ended && r.Contains(t.Position))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Inside the circle inscribed in the rectangle.</summary>
    public static bool InCircle(in Rect r, Vector2 p)
    {
        var radius = MathF.Min(r.Width, r.Height) * 0.5f;
        return radius > 0f && Vector2.DistanceSquared(p, r.Center) <= radius * radius;
    }
}
