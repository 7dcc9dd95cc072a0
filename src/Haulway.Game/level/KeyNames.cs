using Haulway.Platform.Input;

namespace Haulway.Game.level;

/// <summary>How a key is written in the game's hints: "E", "Space", "Left Shift", "Up".</summary>
public static class KeyNames
{
    public static string Of(Key key)
    {
        var name = key.ToString();

        // "LeftShift" reads "Left Shift"; one-letter and digit names stay as they are.
        if (name.Length <= 1)
        {
            return name;
        }

        if (name.StartsWith("Digit", StringComparison.Ordinal) && name.Length == 6)
        {
            return name[5..];
        }

        var b = new System.Text.StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1]))
            {
                b.Append(' ');
            }

            b.Append(name[i]);
        }

        return b.ToString();
    }
}
