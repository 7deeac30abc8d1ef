using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace FistStreet.Engine.Hosting;

/// <summary>A named part of the state report, written by game code after the built-in fields.</summary>
public readonly record struct ReportSection(string Name, Action<Utf8JsonWriter, World> Write);

/// <summary>
/// The JSON state report written at the end of a session (--report): frame, times, time scale,
/// live object count, every named scene object (name, position, active) in scene order, then the
/// sections the game added. The text is reproducible: fixed field order, invariant numbers
/// rounded to 4 decimals, "\n" line ends; the same seed and input give the same bytes.
/// <para>Each world has one report description, found with <see cref="For"/>; the game adds its
/// sections while loading, e.g. <c>StateReport.For(world).Add("combatants", WriteCombatants)</c>.</para>
/// </summary>
public sealed class StateReport
{
    /// <summary>The game's sections, written in this order after the built-in fields.</summary>
    public List<ReportSection> Sections { get; } = new();

    public static StateReport For(World world) => world.State<StateReport>();

    /// <summary>Adds a section, or replaces the one with the same name (so loading twice does not duplicate it).</summary>
    public void Add(string name, Action<Utf8JsonWriter, World> write)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a report section needs a name", nameof(name));
        ArgumentNullException.ThrowIfNull(write);
        for (int i = 0; i < Sections.Count; i++)
            if (Sections[i].Name == name) { Sections[i] = new ReportSection(name, write); return; }
        Sections.Add(new ReportSection(name, write));
    }

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The report of the world as it is now, as UTF-8 JSON text.</summary>
    public byte[] Write(World world)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", world.Time.Frame);
            Number(w, "time", world.Time.Time);
            Number(w, "unscaledTime", world.Time.UnscaledTime);
            Number(w, "timeScale", world.Time.TimeScale);
            w.WriteNumber("liveObjects", world.LiveObjectCount);
            w.WriteStartArray("objects");
            var objects = world.Objects;
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                if (o.IsDestroyed || string.IsNullOrEmpty(o.Name)) continue;
                w.WriteStartObject();
                w.WriteString("name", o.Name);
                Vector(w, "position", o.Transform.Position);
                w.WriteBoolean("active", o.ActiveInHierarchy);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            for (int i = 0; i < Sections.Count; i++)
            {
                var s = Sections[i];
                w.WritePropertyName(s.Name);
                int depth = w.CurrentDepth;
                try { s.Write(w, world); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    throw new InvalidOperationException($"state report section '{s.Name}' failed: {e.Message}", e);
                }
                if (w.CurrentDepth != depth)
                    throw new InvalidOperationException($"state report section '{s.Name}' left a JSON object or array open");
            }
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    public string WriteText(World world) => Encoding.UTF8.GetString(Write(world));

    /// <summary>Writes the report to a file; a file that cannot be written is a <see cref="HostException"/>.</summary>
    public void Save(World world, string path) => Save(Write(world), path);

    public static void Save(byte[] bytes, string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new HostException($"{path}: cannot write the state report: {e.Message}", e);
        }
    }

    // ------------------------------------------------------------ helpers for sections

    /// <summary>Rounds to 4 decimals so the text does not depend on the last bits of a float;
    /// NaN and infinities (which JSON cannot hold) are written as null.</summary>
    public static void Number(Utf8JsonWriter w, string name, double value)
    {
        w.WritePropertyName(name);
        Number(w, value);
    }

    public static void Number(Utf8JsonWriter w, double value)
    {
        if (double.IsNaN(value) || double.IsInfinity(value)) { w.WriteNullValue(); return; }
        w.WriteNumberValue(Rounded(value));
    }

    /// <summary>A position as [x, y, z] on one line.</summary>
    public static void Vector(Utf8JsonWriter w, string name, System.Numerics.Vector3 v)
    {
        w.WritePropertyName(name);
        w.WriteRawValue("[" + Text(v.X) + ", " + Text(v.Y) + ", " + Text(v.Z) + "]");
    }

    /// <summary>A pair as [x, y] on one line.</summary>
    public static void Vector(Utf8JsonWriter w, string name, System.Numerics.Vector2 v)
    {
        w.WritePropertyName(name);
        w.WriteRawValue("[" + Text(v.X) + ", " + Text(v.Y) + "]");
    }

    /// <summary>A number as the report writes it (4 decimals, invariant; "null" for NaN and infinities).</summary>
    public static string Text(double value)
    {
        if (double.IsNaN(value) || double.IsInfinity(value)) return "null";
        return Rounded(value).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    static double Rounded(double value)
    {
        double r = Math.Round(value, 4, MidpointRounding.AwayFromZero);
        return r == 0 ? 0 : r; // no "-0"
    }
}
