namespace Fareway.Game;

/// <summary>The menu screens the navigation state moves between.</summary>
public enum Menus
{
    MainMenu,
    CustomizeSelection,
    TireCustom,
    PaintCustom,
    SusCustom,
    Options,
    LevelSelect,
    NetworkSingle,
    Network_,
    Modes,
    Mode,
}
