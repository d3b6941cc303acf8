/*
 * Spells single steps of a JSON path for callers to append; JsonPositions builds its paths with
 * the same methods and matches them as exact text, so both sides must agree.
 */
namespace Tiltscape.Engine;

/// <summary>The steps of a JSON path as the checker writes them: ".name", "['odd name']", "[3]".</summary>
internal static class JsonPathText
{
    /// <summary>
    /// Backslashes are doubled first, or those added before quotes would be doubled too: it's
    /// becomes ['it\'s'].
    /// </summary>
    public static string Member(string key) => IsPlain(key) ? "." + key : "['" + key.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("'", "\\'", StringComparison.Ordinal) + "']";

    public static string Item(int index) => "[" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";

    private static bool IsPlain(string key)
    {
        if (key.Length == 0 || char.IsAsciiDigit(key[0]))
        {
            return false;
        }
        foreach (char c in key)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }
        return true;
    }
}
