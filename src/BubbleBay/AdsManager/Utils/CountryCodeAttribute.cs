namespace Zorvani.Utils;

/// <summary>
/// Marks a region field for the settings editor, which shows it as a choice between
/// <see cref="Countries"/>: the display names of <see cref="Region.RUSSIA"/> and <see cref="Region.NON_RUSSIA"/>, in that order.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class CountryCodeAttribute : Attribute
{
    public IReadOnlyList<string> Countries { get; } = ["Rusia", "Resto"];
}
