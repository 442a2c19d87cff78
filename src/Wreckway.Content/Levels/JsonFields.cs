/*
 * Wraps one JSON object and turns its fields into range-checked values, throwing a
 * LevelFileException with file and path at the first fault. The constructor rejects non-objects
 * and unreadable or repeated names. Named reads go through Require or Optional, which note the
 * name in a shared set, and Finish compares the object's fields with that set. Call Finish after
 * the last read, or valid fields are reported as unknown. A nested object gets its own instance
 * and set, so it needs its own Finish. An explicit null counts as a missing field.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Wreckway.Content.Levels;

/// <summary>
/// Reads one JSON object of a level file field by field, keeping the JSON path for messages; every
/// property that no reader asked for is reported as unknown by <see cref="Finish"/>.
/// </summary>
internal sealed class JsonFields
{
    private readonly string file;
    private readonly JsonElement element;
    /// <summary>
    /// Names asked for, whether present or not; Finish also draws its suggestions from them. The
    /// comparison is case-sensitive, like the property lookup.
    /// </summary>
    private readonly HashSet<string> read = new(StringComparer.Ordinal);

    public JsonFields(string file, JsonElement element, string path)
    {
        // Set before the checks below, because Fault puts the file into its exception.
        this.file = file;
        this.element = element;
        Path = path;
        if (element.ValueKind != JsonValueKind.Object)
            throw Fault(path, $"expected an object, found {Describe(element)}");
        // The reader keeps the last of two equal names; a second "scenery": [] would empty a level unseen.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Counts fields so that one with an unreadable name can be pointed at by position,
        // starting from 1 in the message.
        int index = 0;
        foreach (var p in element.EnumerateObject())
        {
            var name = NameOf(p) ?? throw Fault($"{path} (field {index + 1})", "the field name is not valid text (" + BadText + ")");
            if (!seen.Add(name))
                throw Fault(PathOf(name), "is given twice in one object; each field may appear once");
            index++;
        }
    }

    private const string BadText = "it holds a lone surrogate escape such as \\ud800, half of a character";

    public string Path { get; }

    public string File => file;

    /// <summary>
    /// Only builds the exception; the caller throws it, which lets it stand in throw expressions
    /// after ??.
    /// </summary>
    public LevelFileException Fault(string path, string fault) => new(file, path, fault);

    public string PathOf(string name) => $"{Path}.{name}";

    /// <summary>
    /// Does not mark the name as read, so a field that is only tested here is still unknown to
    /// Finish.
    /// </summary>
    public bool Has(string name) => element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public JsonElement Require(string name)
    {
        read.Add(name);
        if (!element.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            throw Fault(PathOf(name), "missing (this field is required)");
        return value;
    }

    public JsonElement? Optional(string name)
    {
        // Noted even when the field is absent or null, so that Finish accepts an explicit null and
        // can suggest the name for a misspelt one.
        read.Add(name);
        return element.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null ? value : null;
    }

    /// <summary>
    /// Checks run from type to valid text, blank, invisible characters and length, so the first
    /// message names the most basic problem. The text is returned untrimmed, and its length counts
    /// UTF-16 units, so an emoji outside the basic plane takes two.
    /// </summary>
    public string String(string name, int maxLength = 64)
    {
        var v = Require(name);
        if (v.ValueKind != JsonValueKind.String)
            throw Fault(PathOf(name), $"expected a string, found {Describe(v)}");
        var s = TextOf(v) ?? throw Fault(PathOf(name), $"is not valid text ({BadText})");
        if (s.Trim().Length == 0)
            throw Fault(PathOf(name), "must not be empty");
        if (FirstInvisible(s) is { } at)
            throw Fault(PathOf(name), $"holds an invisible or control character (U+{(int)s[at]:X4} at position {at + 1}); use plain visible text");
        if (s.Length > maxLength)
            throw Fault(PathOf(name), $"is {s.Length} characters long; at most {maxLength} are allowed");
        return s;
    }

    public float Number(string name, float min, float max) => Number(Require(name), PathOf(name), min, max);

    /// <summary>
    /// The fallback is returned without a range check and may lie outside min and max. It replaces
    /// only a missing or null field; a wrong type or value still throws.
    /// </summary>
    public float Number(string name, float min, float max, float fallback)
    {
        var v = Optional(name);
        return v is { } e ? Number(e, PathOf(name), min, max) : fallback;
    }

    public int Integer(string name, int min, int max) => Integer(Require(name), PathOf(name), min, max);

    public int Integer(string name, int min, int max, int fallback)
    {
        var v = Optional(name);
        return v is { } e ? Integer(e, PathOf(name), min, max) : fallback;
    }

    /// <summary>
    /// Only true and false are accepted: the string "true" or the number 1 is a fault, not a reason
    /// to use the fallback.
    /// </summary>
    public bool Bool(string name, bool fallback)
    {
        var v = Optional(name);
        if (v is not { } e)
            return fallback;
        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fault(PathOf(name), $"expected true or false, found {Describe(e)}"),
        };
    }

    public T Enum<T>(string name)
        where T : struct, System.Enum => Enum<T>(Require(name), PathOf(name));

    public T Enum<T>(JsonElement v, string path)
        where T : struct, System.Enum
    {
        var names = string.Join(", ", System.Enum.GetNames<T>().Select(n => '"' + n + '"'));
        if (v.ValueKind != JsonValueKind.String)
            throw Fault(path, $"expected one of {names}, found {Describe(v)}");
        var s = TextOf(v) ?? throw Fault(path, $"is not valid text ({BadText})");
        // Compares with the declared names instead of parsing the input, since Enum.Parse would
        // also take numeric strings such as "1" and comma-separated lists. Case is ignored.
        foreach (var n in System.Enum.GetNames<T>())
        {
            if (string.Equals(n, s, StringComparison.OrdinalIgnoreCase))
                return System.Enum.Parse<T>(n);
        }
        throw Fault(path, $"\"{s}\" is not one of {names}");
    }

    public Vector3 Vector3(string name, float limit) => Vector3(Require(name), PathOf(name), limit);

    /// <summary>
    /// The limit is symmetric: 500 admits -500 to 500 on each axis. A bad entry is reported with
    /// its own index, such as [1] for y.
    /// </summary>
    public Vector3 Vector3(JsonElement v, string path, float limit)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            throw Fault(path, $"expected [x, y, z], found {Describe(v)}");
        return new Vector3(
            Number(v[0], path + "[0]", -limit, limit),
            Number(v[1], path + "[1]", -limit, limit),
            Number(v[2], path + "[2]", -limit, limit));
    }

    public Vector2 Vector2(string name, float min, float max) => Vector2(Require(name), PathOf(name), min, max);

    /// <summary>
    /// The second entry is the ground-plane z, stored in the vector's Y.
    /// </summary>
    public Vector2 Vector2(JsonElement v, string path, float min, float max)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
            throw Fault(path, $"expected [x, z], found {Describe(v)}");
        return new Vector2(Number(v[0], path + "[0]", min, max), Number(v[1], path + "[1]", min, max));
    }

    /// <summary>An array field (optional ones read as empty); each entry goes to <paramref name="readEntry"/> with its path.</summary>
    public List<T> Array<T>(string name, bool required, int minCount, int maxCount, Func<JsonElement, string, T> readEntry)
    {
        var v = required ? Require(name) : Optional(name);
        var list = new List<T>();
        // An absent optional array skips the count check: with minCount 1 it reads as an empty
        // list, while a written [] throws.
        if (v is not { } e)
            return list;
        var path = PathOf(name);
        if (e.ValueKind != JsonValueKind.Array)
            throw Fault(path, $"expected an array, found {Describe(e)}");
        int count = e.GetArrayLength();
        if (count < minCount)
            throw Fault(path, $"has {count} entries; at least {minCount} are needed");
        // Both counts are checked before any entry is read, so an oversized array fails without
        // running readEntry.
        if (count > maxCount)
            throw Fault(path, $"has {count} entries; at most {maxCount} are allowed");
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            list.Add(readEntry(item, $"{path}[{i}]"));
            i++;
        }
        return list;
    }

    /// <summary>
    /// The child starts with an empty set of read names; finishing this object does not check the
    /// child's fields.
    /// </summary>
    public JsonFields Object(string name) => new(file, Require(name), PathOf(name));

    public JsonFields? OptionalObject(string name) => Optional(name) is { } e ? new JsonFields(file, e, PathOf(name)) : null;

    /// <summary>Fails on the first property that no reader asked for, suggesting the closest known name.</summary>
    public void Finish()
    {
        foreach (var p in element.EnumerateObject())
        {
            var name = NameOf(p)!; // checked when this object was opened
            if (read.Contains(name))
                continue;
            // Null only when nothing was read; the message then falls back to the list of known
            // fields.
            var close = read.OrderBy(k => EditDistance(k, name)).FirstOrDefault();
            // Allows two edits, or a third of the name's length if that is more: "scenary" is one
            // edit from "scenery" and gets the hint, and a 12-letter name allows four.
            var hint = close != null && EditDistance(close, name) <= Math.Max(2, close.Length / 3)
                ? $" (did you mean \"{close}\"?)"
                : $" (known fields: {string.Join(", ", read.Order(StringComparer.Ordinal))})";
            // The constructor rejects only unreadable names, so this one may still hold invisible
            // characters that the message must show.
            throw Fault(PathOf(Visible(name)), "unknown field" + hint);
        }
    }

    public float Number(JsonElement v, string path, float min, float max)
    {
        if (v.ValueKind != JsonValueKind.Number)
            throw Fault(path, $"expected a number, found {Describe(v)}");
        // A literal such as 1e999 has no finite double value, so the message quotes its raw text,
        // shortened.
        if (!v.TryGetDouble(out double d) || !double.IsFinite(d))
            throw Fault(path, $"{Truncate(v.GetRawText())} is out of range; it must be between {Format(min)} and {Format(max)}");
        // The range is tested in double precision, before narrowing to float.
        if (d < min || d > max)
            throw Fault(path, $"{Format(d)} is out of range; it must be between {Format(min)} and {Format(max)}");
        return (float)d;
    }

    public int Integer(JsonElement v, string path, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n))
        {
            // Separates whole numbers too large for a long from fractions: 1e30 is reported as out
            // of range, 1.5 as not a whole number.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && Math.Floor(d) == d && (d < min || d > max))
                throw Fault(path, $"{Format(d)} is out of range; it must be between {min} and {max}");
            throw Fault(path, $"expected a whole number, found {Describe(v)}");
        }
        if (n < min || n > max)
            throw Fault(path, $"{n} is out of range; it must be between {min} and {max}");
        // The cast cannot overflow, because n already lies between two int bounds.
        return (int)n;
    }

    /// <summary>
    /// Strings are escaped first and then shortened, so the length limit applies to the text as
    /// shown.
    /// </summary>
    public static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => TextOf(v) is { } text ? $"the string \"{Truncate(Visible(text))}\"" : "a string that is not valid text",
        JsonValueKind.Number => $"the number {Truncate(v.GetRawText())}",
        JsonValueKind.True or JsonValueKind.False => $"{v.GetRawText()}",
        JsonValueKind.Array => $"an array of {v.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => v.ValueKind.ToString(),
    };

    /// <summary>A number as a message shows it: up to three decimals, and very large or small ones in short exponent form (1E+308, not 309 digits).</summary>
    public static string Format(double d)
    {
        // Zero is kept out of the exponent form. 0.00025 becomes 2.5E-4, where three decimals
        // would show 0, and 12345678 becomes 1.235E+7. The invariant culture keeps the decimal
        // point the same on every machine.
        double a = Math.Abs(d);
        return a >= 1e7 || (a > 0 && a < 1e-3)
            ? d.ToString("0.###E+0", CultureInfo.InvariantCulture)
            : d.ToString("0.###", CultureInfo.InvariantCulture);
    }

    /// <summary>The string's text, or null when it cannot be text (a lone surrogate escape).</summary>
    public static string? TextOf(JsonElement v)
    {
        // GetString also throws for other kinds and returns null for a JSON null, so callers test
        // for a string first if null is to mean bad text.
        try
        {
            return v.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string? NameOf(JsonProperty p)
    {
        try
        {
            return p.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Index of the first control, format (zero-width, byte order mark), separator or unpaired character, or null.</summary>
    public static int? FirstInvisible(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // A proper surrogate pair is one character and is stepped over whole; a lone half
            // falls through and is caught by its Surrogate category.
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                i++;
                continue;
            }
            var category = char.GetUnicodeCategory(c);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate)
                return i;
        }
        return null;
    }

    /// <summary>Text for a message, with invisible characters written as \uXXXX escapes.</summary>
    public static string Visible(string s)
    {
        if (FirstInvisible(s) == null)
            return s;
        var sb = new System.Text.StringBuilder(s.Length + 8);
        foreach (char c in s)
        {
            // Once a string needs escaping, both halves of a valid surrogate pair are escaped too;
            // a string with nothing invisible is returned unchanged above.
            if (char.IsControl(c) || char.IsSurrogate(c) || char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else
                sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// The dots come on top of the 24 characters, so a result can be 27 long.
    /// </summary>
    private static string Truncate(string s) => s.Length <= 24 ? s : s[..24] + "...";

    /// <summary>
    /// Levenshtein distance, ignoring case, with only two rows of the table kept. A swap of two
    /// letters costs two: "nmae" is 2 from "name".
    /// </summary>
    private static int EditDistance(string a, string b)
    {
        a = a.ToLowerInvariant();
        b = b.ToLowerInvariant();
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        // First row: building the first j characters of b from nothing takes j insertions.
        for (int j = 0; j <= b.Length; j++)
            prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            // Cheapest of an insertion, a deletion, or a substitution that is free when the
            // letters match.
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1], prev[j]) + 1, prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        // The swap at the end of each pass leaves the finished row in prev; for an empty a this is
        // the first row, giving b.Length.
        return prev[b.Length];
    }
}
