/*
 * Turns the text of a --tilt option into a TiltSelection, or throws a UsageException that quotes
 * the text as given. Parse tries the one-word sources first, then splits at a colon for const and
 * trace, with ParseVector reading the numbers of const. A trace's path is passed on without
 * opening the file.
 */
using System.Globalization;
using System.Numerics;
using Tiltscape.Desktop.Host;

namespace Tiltscape.Desktop.Tilt;

/// <summary>Reads a <c>--tilt</c> value: mouse, keys, gamepad, iio, const:X,Y,Z or trace:FILE.</summary>
public static class TiltSelectionParser
{
    public const string Expected = "mouse, keys, gamepad, iio, const:X,Y,Z or trace:FILE";

    public static TiltSelection Parse(string text)
    {
        string trimmed = text.Trim();
        switch (trimmed.ToLowerInvariant())
        {
            case "mouse":
                return new TiltSelection(TiltKind.Mouse);
            case "keys":
                return new TiltSelection(TiltKind.Keys);
            case "gamepad":
                return new TiltSelection(TiltKind.Gamepad);
            case "iio":
                return new TiltSelection(TiltKind.Iio);
        }
        int colon = trimmed.IndexOf(':', StringComparison.Ordinal);
        string kind = colon < 0 ? trimmed : trimmed[..colon].ToLowerInvariant();
        // Cut from the trimmed text, not a lowercased one, so a path keeps its case. Splitting at
        // the first colon alone leaves later ones in the path: "trace:a:b.csv" gives "a:b.csv".
        string rest = colon < 0 ? string.Empty : trimmed[(colon + 1)..];
        if (kind == "const")
        {
            return new TiltSelection(TiltKind.Const, ParseVector(text, rest));
        }
        if (kind == "trace")
        {
            if (rest.Length == 0)
            {
                throw new UsageException($"--tilt \"{text}\": trace needs a file (trace:FILE)");
            }
            return new TiltSelection(TiltKind.Trace, TracePath: rest);
        }
        throw new UsageException($"--tilt \"{text}\": unknown source; expected {Expected}");
    }

    private static Vector3 ParseVector(string text, string values)
    {
        string[] parts = values.Split(',');
        var v = new float[3];
        // Splitting an empty string gives one empty part, so a bare "const" is refused here too.
        if (parts.Length != 3)
        {
            throw new UsageException($"--tilt \"{text}\": const needs three numbers in g (const:X,Y,Z)");
        }
        for (int i = 0; i < 3; i++)
        {
            // The finite check is needed because TryParse accepts "NaN" and "Infinity".
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]))
            {
                throw new UsageException($"--tilt \"{text}\": \"{parts[i].Trim()}\" is not a number");
            }
        }
        return new Vector3(v[0], v[1], v[2]);
    }
}
