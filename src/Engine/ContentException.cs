namespace FistStreet.Engine;

/// <summary>
/// Bad content: a data file (art recipe, level, template, animation, sound recipe) that cannot be
/// used as written. Always names the file, the object inside it and the field, so whoever wrote the
/// data can find the mistake without reading code. Loaders throw it; hosts catch it at the load
/// boundary and report it instead of crashing. The message is one line whatever the data holds
/// (see <see cref="MessageText.Line"/>).
/// </summary>
public sealed class ContentException : Exception
{
    /// <summary>The file the bad data came from (as given to the loader).</summary>
    public string File { get; }

    /// <summary>The object inside the file, e.g. "sprite 'hero_head' layer 3".</summary>
    public string ObjectPath { get; }

    /// <summary>The field of that object, e.g. "fill" or "layers[3].outline.width".</summary>
    public string Field { get; }

    /// <summary>What is wrong, without the location (the full text is in <see cref="Exception.Message"/>).</summary>
    public string Problem { get; }

    public ContentException(string file, string objectPath, string field, string problem, Exception? inner = null)
        : base(Format(file, objectPath, field, problem), inner)
    {
        File = file ?? "";
        ObjectPath = objectPath ?? "";
        Field = field ?? "";
        Problem = problem ?? "";
    }

    static string Format(string file, string objectPath, string field, string problem)
    {
        string where = string.IsNullOrEmpty(objectPath) ? "(file)" : objectPath;
        string what = string.IsNullOrEmpty(field) ? "(object)" : field;
        return MessageText.Line($"{file}: {where}: field '{what}': {problem}");
    }
}
