using Engine;

namespace BubbleBay;

/// <summary>The game scene's board.</summary>
public partial class Ctrl_Game : Component
{
    public static Ctrl_Game? Instance { get; protected set; }
}
