namespace Haulway.Platform.UI;

/// <summary>
/// A pressable widget. The pointer presses it and a release over it clicks; hover and press tint its
/// image so the player sees what will happen.
/// </summary>
public sealed class Button : Widget
{
    private readonly List<Action> _handlers = [];

    public Button()
    {
        BlocksPointer = true;
    }

    public bool Interactable { get; set; } = true;

    /// <summary>The image that shows the button (tinted on hover and press); may be on the same object.</summary>
    public Image? Image { get; set; }

    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>True while keyboard or gamepad focus is on this button.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>The keys besides Enter that press this button while it is shown.</summary>
    public ButtonShortcut Shortcut { get; set; }

    /// <summary>Whether keyboard and gamepad focus may land here (an advert's picture must not take Enter).</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>Raised for every button click anywhere (the click sound listens here).</summary>
    public static event Action<Button>? AnyClicked;

    /// <summary>Adds an operation the click calls; handlers run in the order added.</summary>
    public void OnClick(Action handler) => _handlers.Add(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    /// <summary>Clicks the button as the pointer would (keyboard, gamepad, tests).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }

        AnyClicked?.Invoke(this);
        foreach (var h in _handlers.ToArray())
        {
            try
            {
                h();
            }
            catch (Exception e)
            {
                Log.Error($"Button {SceneObject.Name} failed: {e}", this);
            }
        }
    }

    /// <summary>The tint applied to the image: brighter on hover or focus, darker when pressed, greyed when disabled.</summary>
    public float Tint => !Interactable ? 0.55f : IsPressed ? 0.78f : IsHovered || IsFocused ? 1.12f : 1f;
}
