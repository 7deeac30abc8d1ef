using System.Globalization;
using System.Text.Json;

namespace FistStreet.Engine;

/// <summary>
/// Strict reading of our content files (art recipes, animations, sound recipes, levels): JSON with
/// comments and trailing commas allowed, in which every object's keys are known and given once and
/// every value has the kind its field needs. Anything else is a <see cref="ContentException"/>
/// naming <see cref="File"/>, the object being read (<see cref="ObjectPath"/>, which the loader
/// moves along as it reads) and the field. A loader's reader derives from this class or keeps one,
/// and builds its own readers (colours, points, curves, notes, references) on these.
/// </summary>
public class StrictJson
{
    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The text of a content file (at most <paramref name="limit"/> bytes, a regular file);
    /// one that cannot be read is a ContentException naming it.</summary>
    public static string ReadText(string path, long limit = BoundedFile.ContentLimit)
    {
        try { return BoundedFile.ReadText(path, limit); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ContentException(path, "", "", $"cannot read the file: {e.Message}", e);
        }
    }

    /// <summary>Parses content text (the caller disposes the document); bad JSON is a
    /// ContentException naming <paramref name="file"/> and the line.</summary>
    public static JsonDocument Parse(string json, string file)
    {
        try { return JsonDocument.Parse(json ?? "", Options); }
        catch (JsonException e)
        {
            throw new ContentException(file, $"line {(e.LineNumber ?? 0) + 1}", "", $"not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>The file being read, as errors name it.</summary>
    public string File { get; }

    /// <summary>The object being read, e.g. "sprite 'hero_head' layer 3"; errors name it.</summary>
    public string ObjectPath { get; set; }

    public StrictJson(string file, string objectPath = "")
    {
        File = file ?? "";
        ObjectPath = objectPath ?? "";
    }

    /// <summary>The error for <paramref name="field"/> of the current object.</summary>
    public ContentException Fail(string field, string problem) => new(File, ObjectPath, field, problem);

    /// <summary>"path.name", or just the name at the top of an object.</summary>
    public static string Join(string path, string name) => path.Length == 0 ? name : $"{path}.{name}";

    /// <summary>What a value is, for "expected ..., got ..." messages.</summary>
    public static string Kind(JsonElement el) => el.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"the string \"{el.GetString()}\"",
        JsonValueKind.Number => $"the number {el.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => el.GetRawText(),
        JsonValueKind.Null => "null",
        _ => el.ValueKind.ToString(),
    };

    /// <summary>An object's keys, each given once and, unless <paramref name="allowed"/> is null
    /// (an object of names), one of <paramref name="allowed"/>. <paramref name="path"/> is the
    /// object's field; <paramref name="unknownHint"/>, when given, replaces the list of known keys
    /// in the message for an unknown one.</summary>
    public Dictionary<string, JsonElement> Fields(JsonElement element, string[]? allowed, string path, string? unknownHint = null)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Fail(path, $"expected an object, got {Kind(element)}");
        var fields = new Dictionary<string, JsonElement>();
        foreach (var p in element.EnumerateObject())
        {
            string field = Join(path, p.Name);
            if (allowed != null && Array.IndexOf(allowed, p.Name) < 0)
                throw Fail(field, unknownHint != null
                    ? $"unknown key '{p.Name}': {unknownHint}"
                    : $"unknown key '{p.Name}' (known: {string.Join(", ", allowed)})");
            if (!fields.TryAdd(p.Name, p.Value)) throw Fail(field, "the key is given twice");
        }
        return fields;
    }

    /// <summary>The items of a list, each with its field ("layers[2]").</summary>
    public List<(JsonElement item, string field)> Items(JsonElement list, string field, bool atLeastOne = false)
    {
        if (list.ValueKind != JsonValueKind.Array) throw Fail(field, $"expected a list, got {Kind(list)}");
        var items = new List<(JsonElement, string)>();
        int i = 0;
        foreach (var item in list.EnumerateArray()) items.Add((item, $"{field}[{i++}]"));
        if (atLeastOne && items.Count == 0) throw Fail(field, "the list is empty");
        return items;
    }

    /// <summary>A finite number that fits a float.</summary>
    public float Number(JsonElement el, string field)
    {
        if (el.ValueKind != JsonValueKind.Number) throw Fail(field, $"expected a number, got {Kind(el)}");
        if (!el.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
            throw Fail(field, $"{el.GetRawText()} is out of range");
        return (float)d;
    }

    /// <summary>A number within <paramref name="min"/>..<paramref name="max"/>.</summary>
    public float Number(JsonElement el, string field, float min, float max)
    {
        float v = Number(el, field);
        if (v < min || v > max)
            throw Fail(field, $"{Show(v)} is outside {Show(min)}..{Show(max)}");
        return v;
    }

    /// <summary>A whole number within <paramref name="min"/>..<paramref name="max"/>.</summary>
    public int Int(JsonElement el, string field, int min = int.MinValue, int max = int.MaxValue)
    {
        if (el.ValueKind != JsonValueKind.Number || !el.TryGetInt32(out int i)) throw Fail(field, $"expected a whole number, got {Kind(el)}");
        if (i < min || i > max) throw Fail(field, $"{i} is outside {min}..{max}");
        return i;
    }

    public bool Bool(JsonElement el, string field)
    {
        if (el.ValueKind == JsonValueKind.True) return true;
        if (el.ValueKind == JsonValueKind.False) return false;
        throw Fail(field, $"expected true or false, got {Kind(el)}");
    }

    public string String(JsonElement el, string field)
    {
        if (el.ValueKind != JsonValueKind.String) throw Fail(field, $"expected a string, got {Kind(el)}");
        return el.GetString()!;
    }

    /// <summary>A list of numbers, each checked as <see cref="Number(JsonElement, string)"/>.</summary>
    public List<float> NumberList(JsonElement el, string field)
    {
        if (el.ValueKind != JsonValueKind.Array) throw Fail(field, $"expected a list of numbers, got {Kind(el)}");
        var list = new List<float>();
        int i = 0;
        foreach (var v in el.EnumerateArray()) list.Add(Number(v, $"{field}[{i++}]"));
        return list;
    }

    /// <summary>Exactly <paramref name="count"/> numbers; <paramref name="shape"/> (e.g. "[x, y]")
    /// says in the message what they are.</summary>
    public float[] Numbers(JsonElement el, string field, int count, string? shape = null)
    {
        var list = NumberList(el, field);
        if (list.Count != count) throw Fail(field, $"expected a list of {count} numbers{(shape != null ? " " + shape : "")}, got {list.Count}");
        return list.ToArray();
    }

    static string Show(float v) => v.ToString(CultureInfo.InvariantCulture);
}
