using Haulway.Game.ads;
using Haulway.Platform;
using Haulway.Platform.UI;

namespace Haulway.Game.scenes.menu;

/// <summary>What <see cref="MenuPromoWidgets.Build"/> made: the three components and the roots of their widgets, for the menu to place or show.</summary>
public sealed class MenuPromoParts
{
    public required PromoLoader Promo { get; init; }

    public required RateDialog Rate { get; init; }

    public required SocialSubscription Social { get; init; }

    /// <summary>The banner's frame (hidden until a picture is set); the banner button is its child.</summary>
    public required SceneObject BannerFrame { get; init; }

    public required Button BannerButton { get; init; }

    /// <summary>The whole rate dialog with its dimmed backdrop; hidden unless the prompt is due.</summary>
    public required SceneObject RateDialogRoot { get; init; }

    /// <summary>The row of social buttons.</summary>
    public required SceneObject SocialBar { get; init; }

    public required Button MoreGamesButton { get; init; }

    /// <summary>The share and invite dialog; hidden, the menu decides when to offer it.</summary>
    public required SceneObject SocialDialog { get; init; }
}
