/*
 * Makes all of the main menu's meshes and sprites in its constructor, so the scene builder only
 * reads finished objects from the properties. The cost of the drawing is paid once, when the
 * object is created, and a failure in any one piece means that no art object exists at all. The
 * arrays are read by index, so their order matters as much as their content.
 */
using Haulway.Game.scenes.models;
using Haulway.Platform.Rendering;
using Haulway.Platform.UI;

namespace Haulway.Game.scenes.menu;

/// <summary>The main menu's meshes and pictures, made off the frame loop before the scene is built.</summary>
internal sealed class MainMenuArt
{
    public MainMenuArt()
    {
        Hall = MainMenuModels.Hall();
        Lamps = MainMenuModels.Lamps();
        Beams = MainMenuModels.LightBeams();
        Country = MainMenuModels.Country();
        Turntable = MainMenuModels.Turntable();
        FanHousing = MainMenuModels.FanHousing();
        FanBlades = MainMenuModels.FanBlades();
        SignPole = MainMenuModels.SignPole();
        SignFace = MainMenuModels.SignFace();
        Tarp = MainMenuModels.Tarp();
        BonusTruck = MainMenuModels.BonusTruck();
        House = Models.House(new(0.93f, 0.88f, 0.76f), new(0.62f, 0.2f, 0.15f));
        House2 = Models.House(new(0.78f, 0.84f, 0.9f), new(0.3f, 0.32f, 0.4f));
        // The position in the array equals the number passed to Vehicle, so a new vehicle belongs
        // at the end.
        Vehicles = [MainMenuModels.Vehicle(0), MainMenuModels.Vehicle(1), MainMenuModels.Vehicle(2), MainMenuModels.Vehicle(3), MainMenuModels.Vehicle(4)];
        OpenPin = MainMenuSprites.OpenPin();
        ClosedPin = MainMenuSprites.ClosedPin();
        Padlock = MainMenuSprites.Padlock();
        Left = MainMenuSprites.Chevron(right: false);
        Right = MainMenuSprites.Chevron(right: true);
        // Index 0 is the map for levels 1 to 10 and index 1 the one for 11 to 20; the captions in
        // MainMenuScreens.LevelMap follow the same order.
        Maps = [MainMenuSprites.Map(0), MainMenuSprites.Map(1)];
    }

    public Mesh Hall { get; }
    public Mesh Lamps { get; }
    public Mesh Beams { get; }
    public Mesh Country { get; }
    public Mesh Turntable { get; }
    public Mesh FanHousing { get; }
    public Mesh FanBlades { get; }
    public Mesh SignPole { get; }
    public Mesh SignFace { get; }
    public Mesh Tarp { get; }
    public Mesh BonusTruck { get; }
    public Mesh House { get; }
    public Mesh House2 { get; }
    public Mesh[] Vehicles { get; }
    public Sprite OpenPin { get; }
    public Sprite ClosedPin { get; }
    public Sprite Padlock { get; }
    public Sprite Left { get; }
    public Sprite Right { get; }
    public Sprite[] Maps { get; }
}
