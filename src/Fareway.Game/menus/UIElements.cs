using Fareway.Engine;

namespace Fareway.Game;

/// <summary>The menu's scene objects that the navigation state is about.</summary>
public sealed class UIElements
{
    public GameObject? back, bottomBar, arrowRight, arrowLeft, tirePanel, paintPanel, susPanel, customTypes,
        options, levelSelect, networkSingle, network, modes, mode;
}
