namespace Zorvani;

/// <summary>The banner the game wants.</summary>
public enum BannerType
{
    NONE,
    NORMAL,
    COLLAPSIBLE,
}
