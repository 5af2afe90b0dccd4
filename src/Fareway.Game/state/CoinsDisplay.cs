using System.Globalization;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Shows the balance once, when its screen starts.</summary>
public sealed class CoinsDisplay : Component
{
    public Text? text;

    protected override void OnStart()
    {
        text = GetComponent<Text>();
        if (text != null) text.Content = CoinPlayerPref.coins.ToString(CultureInfo.InvariantCulture);
    }
}
