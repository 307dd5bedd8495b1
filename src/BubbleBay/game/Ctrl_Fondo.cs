using Engine;

namespace BubbleBay;

/// <summary>The sea behind everything: a tap that hits nothing else shows the board's touch effect.</summary>
public sealed class Ctrl_Fondo : Component, IMissedTapReceiver
{
    public void OnMissedTap(Tap tap)
    {
        Log.Info("Click fondo!");
        Ctrl_Game.Instance?.ClickPantalla();
    }
}
