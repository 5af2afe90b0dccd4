/*
 * Tracks menu navigation as a small state machine held in currentMenu. Each button method sets the
 * next screen, and BackButton maps a screen to the one before it, so a new screen needs both
 * moves. levelName is filled by LevelLoad and lives until the player backs out to the level list.
 */
using System.Collections;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Keeps which menu screen is current, with the forward and back moves between them.</summary>
public sealed class MenuManager : Component
{
    public const float InitDelay = 0.5f;
    public const string Stadium = "staduim";

    public Menus currentMenu = Menus.MainMenu;
    public UIElements uie = new();
    public string? levelName;

    protected override void OnStart() => StartSequence(Init());

    private IEnumerator Init()
    {
        // A screen chosen within this first half second is overwritten by the reset to the main
        // menu.
        yield return Wait.Seconds(InitDelay);
        currentMenu = Menus.MainMenu;
    }

    public void CustomizeButton() => currentMenu = Menus.CustomizeSelection;
    public void TirePanelButton() => currentMenu = Menus.TireCustom;
    public void PaintPanelButton() => currentMenu = Menus.PaintCustom;
    public void SusPanelButton() => currentMenu = Menus.SusCustom;
    public void Options() => currentMenu = Menus.Options;
    public void LevelSelect() => currentMenu = Menus.LevelSelect;
    public void Singleplayer() => currentMenu = Menus.Modes;
    /// <summary>
    /// Only a level opened as Network_ leads to Mode; from elsewhere the result matches
    /// Singleplayer.
    /// </summary>
    public void Multiplayer() => currentMenu = currentMenu == Menus.Network_ ? Menus.Mode : Menus.Modes;

    public void LevelLoad(string lvl)
    {
        levelName = lvl;
        // The match is exact and case-sensitive; other names, null included, give NetworkSingle.
        currentMenu = lvl == Stadium ? Menus.Network_ : Menus.NetworkSingle;
    }

    public void BackButton()
    {
        // MainMenu has no case, so going back there changes nothing.
        switch (currentMenu)
        {
            case Menus.CustomizeSelection:
            case Menus.Options:
            case Menus.LevelSelect:
                currentMenu = Menus.MainMenu;
                break;
            case Menus.TireCustom:
            case Menus.PaintCustom:
            case Menus.SusCustom:
                currentMenu = Menus.CustomizeSelection;
                break;
            case Menus.NetworkSingle:
            case Menus.Network_:
                currentMenu = Menus.LevelSelect;
                levelName = null;
                break;
            case Menus.Modes:
                currentMenu = Menus.NetworkSingle;
                break;
            case Menus.Mode:
                currentMenu = Menus.Network_;
                break;
        }
    }
}
