using System.Globalization;

namespace Engine;

/// <summary>
/// Moves a file that cannot be used out of the way, never deleting it (a person may want it back):
/// to the first free "name.unreadable-N" beside it.
/// </summary>
public static class AsideFile
{
    public const string Marker = ".unreadable-";

    /// <summary>
    /// The name the file was moved to; null when it could not be moved, with the reason in
    /// <paramref name="error"/> (null there when no free name was left among the first <paramref name="tries"/>).
    /// </summary>
    public static string? Move(string target, int tries, out string? error)
    {
        error = null;
        for (var n = 1; n < tries; n++)
        {
            var aside = target + Marker + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Move(target, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Taken between the check and the move; try the next number.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                return null;
            }
        }
        return null;
    }
}
