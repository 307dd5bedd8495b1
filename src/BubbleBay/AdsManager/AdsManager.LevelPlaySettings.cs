namespace Zorvani;

/// <summary>The manager answers what the LevelPlay back end reads from it (its public properties).</summary>
public sealed partial class AdsManager : ILevelPlaySettings
{
}
