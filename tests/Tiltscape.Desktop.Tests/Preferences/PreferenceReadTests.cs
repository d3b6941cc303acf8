/*
 * Checks what GetInt, GetFloat, GetBool and GetString return for each kind of stored JSON value,
 * and when a failed conversion warns. StoreWith puts one parsed value under the key k, and the
 * theories read it back with a default that tells a refused value from a converted one. The last
 * two tests count warnings: an absent key gives none, and an unusable value gives one until it
 * changes.
 */
using System.Text.Json;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Preferences;

/// <summary>Every typed read of every kind of stored value gives a value: the plain conversion or the reader's default.</summary>
public class PreferenceReadTests
{
    private static PreferenceStore StoreWith(string json, List<string>? warnings = null)
    {
        // Parsing raw JSON lets a test store spellings such as 1e400 or 3.0 exactly. The clone
        // does not depend on the JsonDocument it came from.
        var values = new Dictionary<string, JsonElement> { ["k"] = JsonDocument.Parse(json).RootElement.Clone() };
        return new PreferenceStore(values, w => warnings?.Add(w));
    }

    /// <summary>
    /// A number converts when it is whole and fits 32 bits, signed or unsigned: 3.0 gives 3, and
    /// 4278190080 less 4294967296 gives -16777216, while 2.5 and 1e30 give the default. Text after
    /// # must have six hex digits, which get FF in front, or eight, taken as they are; three are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData("-4", -4)]
    [InlineData("3.0", 3)]
    [InlineData("1e3", 1000)]
    [InlineData("4278190080", -16777216)] // 0xFF000000 written unsigned keeps its bits
    [InlineData("\"42\"", 42)]
    [InlineData("\" 42 \"", 42)]
    [InlineData("\"4.0\"", 4)]
    [InlineData("\"#FF0000\"", unchecked((int)0xFFFF0000))]
    [InlineData("\"#ff0000\"", unchecked((int)0xFFFF0000))]
    [InlineData("\"#80fFaA00\"", unchecked((int)0x80FFAA00))]
    [InlineData("\"#00000000\"", 0)]
    [InlineData("2.5", -1)]
    [InlineData("1e30", -1)]
    [InlineData("1e400", -1)]
    [InlineData("-1e400", -1)]
    [InlineData("99999999999999999999", -1)]
    [InlineData("\"4.5\"", -1)]
    [InlineData("\"#GG0000\"", -1)]
    [InlineData("\"#FFF\"", -1)]
    [InlineData("\"seven\"", -1)]
    [InlineData("true", -1)]
    [InlineData("null", -1)]
    [InlineData("[1]", -1)]
    [InlineData("{\"a\":1}", -1)]
    public void Integer_reads(string stored, int expected) => Assert.Equal(expected, StoreWith(stored).GetInt("k", -1));

    /// <summary>
    /// Only finite results count: 1e39 is above the largest float, about 3.4e38, and 1e400 is
    /// beyond even a double, so both give the default. Text with # is refused here, though GetInt
    /// takes it.
    /// </summary>
    [Theory]
    [InlineData("0.5", 0.5f)]
    [InlineData("2", 2f)]
    [InlineData("\"1.7777\"", 1.7777f)]
    [InlineData("\"1e2\"", 100f)]
    [InlineData("1e39", -1f)]
    [InlineData("1e400", -1f)]
    [InlineData("\"1e400\"", -1f)]
    [InlineData("\"NaN\"", -1f)]
    [InlineData("\"#FF0000\"", -1f)]
    [InlineData("false", -1f)]
    [InlineData("null", -1f)]
    [InlineData("[0.5]", -1f)]
    [InlineData("{}", -1f)]
    public void Float_reads(string stored, float expected) => Assert.Equal(expected, StoreWith(stored).GetFloat("k", -1f));

    /// <summary>
    /// An expected null marks a refused value, for which each read must return the default it was
    /// given. The number 1 is refused, and text matches whatever its case, as TRUE and False show.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("\"TRUE\"", true)]
    [InlineData("\"False\"", false)]
    [InlineData("1", null)]
    [InlineData("\"yes\"", null)]
    [InlineData("null", null)]
    [InlineData("[]", null)]
    [InlineData("{}", null)]
    public void Boolean_reads(string stored, bool? expected)
    {
        // Both defaults, so that a wrong answer cannot pass as the default.
        PreferenceStore store = StoreWith(stored);
        Assert.Equal(expected ?? true, store.GetBool("k", true));
        Assert.Equal(expected ?? false, store.GetBool("k", false));
    }

    /// <summary>
    /// Numbers and booleans come back as their JSON text, so 1e400 survives although no finite
    /// double holds it. Empty text is a value of its own and does not give the default.
    /// </summary>
    [Theory]
    [InlineData("\"Scene 5\"", "Scene 5")]
    [InlineData("\"\"", "")]
    [InlineData("2.5", "2.5")]
    [InlineData("1e400", "1e400")]
    [InlineData("true", "true")]
    [InlineData("null", "default")]
    [InlineData("[\"a\"]", "default")]
    [InlineData("{\"a\":\"b\"}", "default")]
    public void Text_reads(string stored, string expected) => Assert.Equal(expected, StoreWith(stored).GetString("k", "default"));

    [Fact]
    public void A_missing_key_gives_the_default_without_a_warning()
    {
        var warnings = new List<string>();
        PreferenceStore store = StoreWith("1", warnings);
        Assert.Equal(9, store.GetInt("absent", 9));
        Assert.Equal("d", store.GetString("absent", "d"));
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_value_of_the_wrong_kind_warns_once_per_key_until_it_changes()
    {
        var warnings = new List<string>();
        var store = new PreferenceStore(
            new Dictionary<string, JsonElement>
            {
                ["a"] = JsonSerializer.SerializeToElement("x"),
                ["b"] = JsonSerializer.SerializeToElement(new[] { 1 }),
            },
            warnings.Add);
        // Three failed reads of a, one of them as another type, share a single warning; b brings
        // the second.
        store.GetInt("a", 0);
        store.GetInt("a", 0);
        store.GetFloat("a", 0f);
        store.GetInt("b", 0);
        Assert.Equal(2, warnings.Count);
        Assert.Contains("\"a\"", warnings[0], StringComparison.Ordinal);

        // Only a gets a new value, so only a may warn again; b is published unchanged and stays
        // silent, which makes three.
        store.Publish(new Dictionary<string, JsonElement> { ["a"] = JsonSerializer.SerializeToElement("y"), ["b"] = store.Values["b"] });
        store.DispatchPendingChanges();
        store.GetInt("a", 0);
        store.GetInt("b", 0);
        Assert.Equal(3, warnings.Count);
    }
}
