using Haulway.Platform;

namespace Haulway.Game.menus;

/// <summary>Every scene change after start-up goes through here.</summary>
public sealed class LoadingScreenManager : Component
{
    /// <summary>Leaves for scene <paramref name="index"/>.</summary>
    public static void LoadScene(int index) => Scenes.Load(index);
}
