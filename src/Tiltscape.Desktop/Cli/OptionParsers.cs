/*
 * Factories for command-line options with their own parsers, and the text parsers behind them.
 * Each factory returns a new option whose parser either gives a value or adds an error and returns
 * null; CommandLine.Run finds such errors after parsing and ends before any handler runs. The
 * single-value options also give null when they are absent, so the caller supplies the default.
 * Numbers are read with the invariant culture, so the same command line means the same under every
 * locale.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text.Json;
using Tiltscape.Desktop.Host;
using Tiltscape.Desktop.Preferences;
using Tiltscape.Desktop.Tilt;

namespace Tiltscape.Desktop.Cli;

/// <summary>Options whose values are checked as they are parsed, each mistake reported in one line naming the option.</summary>
public static class OptionParsers
{
    /// <summary>
    /// The default upper limit for width and height alike, in pixels; a caller of Size or
    /// TryParseSize can pass another.
    /// </summary>
    public const int MaxSize = 16384;

    /// <summary>The smallest frame step, 10,000 frames per wallpaper second: with a far smaller one, a run of seconds is endless.</summary>
    public const float MinStep = 1e-4f;

    public static Option<int?> WholeNumber(string name, string description, int min, string helpName = "N") => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            string text = r.Tokens[0].Value;
            // A sign is let through but spaces, separators and decimals are not. With a minimum of
            // 1, "0" and "-5" parse and then fail the comparison, while "1,000" and numbers too
            // large for an int fail to parse; all get the same message.
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) && value >= min)
            {
                return value;
            }
            r.AddError($"{name} \"{text}\": expected a whole number of at least {min}");
            return null;
        },
    };

    public static Option<long?> Seed(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "N",
        CustomParser = r =>
        {
            string text = r.Tokens[0].Value;
            // There is no minimum, so negative seeds are accepted; only text that is not a whole
            // number or does not fit a long is refused.
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
            {
                return value;
            }
            r.AddError($"{name} \"{text}\": expected a whole number");
            return null;
        },
    };

    /// <summary>A positive number of seconds; fractions (0.5) and ratios (1/60) are both fine.</summary>
    public static Option<float?> Seconds(string name, string description, string helpName = "S") => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            string text = r.Tokens[0].Value;
            if (TryParseSeconds(text, out float value))
            {
                return value;
            }
            r.AddError($"{name} \"{text}\": expected a positive number of seconds (such as 0.5 or 1/60)");
            return null;
        },
    };

    /// <summary>A frame step in seconds, as <see cref="Seconds"/>, of at least <see cref="MinStep"/>.</summary>
    public static Option<float?> Step(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "SECONDS",
        CustomParser = r =>
        {
            string text = r.Tokens[0].Value;
            // The limit applies to the finished quotient: 1/60 is about 0.0167 and passes, 1/20000
            // is 0.00005 and is refused.
            if (TryParseSeconds(text, out float value) && value >= MinStep)
            {
                return value;
            }
            r.AddError($"{name} \"{text}\": expected a step of at least {MinStep.ToString(CultureInfo.InvariantCulture)} seconds (such as 1/60)");
            return null;
        },
    };

    public static Option<(int Width, int Height)?> Size(string name, string description, int max = MaxSize) => new(name)
    {
        Description = description,
        HelpName = "WxH",
        CustomParser = r =>
        {
            string text = r.Tokens[0].Value;
            if (TryParseSize(text, out int w, out int h, max))
            {
                return (w, h);
            }
            r.AddError($"{name} \"{text}\": expected WIDTHxHEIGHT in pixels, each 1 to {max} (such as 540x960)");
            return null;
        },
    };

    public static Option<TiltSelection?> Tilt(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "SOURCE",
        CustomParser = r =>
        {
            // The selection parser reports mistakes by throwing. Catching that here makes it an
            // ordinary parse error, reported like those of the other options.
            try
            {
                return TiltSelectionParser.Parse(r.Tokens[0].Value);
            }
            catch (UsageException e)
            {
                r.AddError(e.Message);
                return null;
            }
        },
    };

    /// <summary>Repeatable KEY=VALUE; the value is typed as <c>prefs set</c> types it.</summary>
    public static Option<List<KeyValuePair<string, JsonElement>>> Pref(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "KEY=VALUE",
        Arity = ArgumentArity.OneOrMore,
        AllowMultipleArgumentsPerToken = false,
        DefaultValueFactory = _ => [],
        CustomParser = r =>
        {
            var list = new List<KeyValuePair<string, JsonElement>>();
            // Every occurrence of the option arrives here together, and pairs are kept in the
            // order typed, repeated keys included. The first malformed one ends the loop, so one
            // error is added at most.
            foreach (Token token in r.Tokens)
            {
                if (!TryParsePref(token.Value, out KeyValuePair<string, JsonElement> pair))
                {
                    r.AddError($"{name} \"{token.Value}\": expected KEY=VALUE with a key before the =");
                    return list;
                }
                list.Add(pair);
            }
            return list;
        },
    };

    /// <summary>
    /// Splits at the first x of either case: "540x960" gives 540 and 960, while "x960" and "540x"
    /// fail. Signs and spaces are refused. Use the out values only after true, since a size over
    /// the limit, such as "20000x10", leaves them filled in.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height, int max = MaxSize)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= 1 && width <= max
            && height >= 1 && height <= max;
    }

    /// <summary>
    /// Reads a plain number or a ratio split at its first slash, so "1/60" gives about 0.0167 and
    /// "1/2/3" fails because "2/3" is not a number. A zero divisor is refused before the division.
    /// The out value counts only when the result is true.
    /// </summary>
    public static bool TryParseSeconds(string text, out float value)
    {
        value = 0f;
        int slash = text.IndexOf('/', StringComparison.Ordinal);
        double result;
        if (slash >= 0)
        {
            if (!double.TryParse(text.AsSpan(0, slash), NumberStyles.Float, CultureInfo.InvariantCulture, out double top)
                || !double.TryParse(text.AsSpan(slash + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double bottom)
                || bottom == 0)
            {
                return false;
            }
            result = top / bottom;
        }
        else if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out result))
        {
            return false;
        }
        value = (float)result;
        // Checked again after narrowing to float, which can spoil a good double: 1e-50 becomes 0
        // and 1e300 becomes infinity, and both are refused.
        return double.IsFinite(result) && value > 0f && float.IsFinite(value);
    }

    public static bool TryParsePref(string text, out KeyValuePair<string, JsonElement> pair)
    {
        int eq = text.IndexOf('=', StringComparison.Ordinal);
        // This covers both a missing equals sign (-1) and an empty key (0).
        if (eq <= 0)
        {
            pair = default;
            return false;
        }
        // Only the first equals sign separates, so the value may contain more of them: "a=b=c"
        // gives key "a" and value text "b=c".
        pair = new KeyValuePair<string, JsonElement>(text[..eq], PreferenceValueText.Parse(text[(eq + 1)..]));
        return true;
    }
}
