using System.Numerics;
using System.Reflection;
using System.Text.Json;
using FistStreet.Engine;

namespace FistStreet.Game.Level;

/// <summary>
/// Reads level files into a checked <see cref="LevelPlan"/>. The format is described in
/// content/level/README.md. Reading is strict: an unknown key, component, field, template or
/// sprite, a value of the wrong type, a duplicate template name, a reference that leads nowhere or
/// a child that a component reads by index and the object lacks is a <see cref="ContentException"/>
/// naming the file, the object path and the field. Nothing in a file is ever skipped.
/// </summary>
public sealed class LevelReader
{
    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    static readonly string[] FileKeys = { "include", "templates", "objects" };
    static readonly string[] ObjectKeys = { "name", "tag", "active", "keepAlive", "position", "localPosition", "scale", "rotation", "components", "children" };
    static readonly string[] TemplateRefKeys = { "template" };

    readonly ILevelSource source;
    readonly ComponentRegistry registry;
    readonly LevelAssets assets;
    readonly IReadOnlyList<IndexedChild> indexedChildren;
    readonly LevelPlan plan = new();
    readonly List<JsonDocument> documents = new();
    readonly List<(PlanComponent component, JsonElement element)> pendingComponents = new();

    LevelReader(ILevelSource source, ComponentRegistry registry, LevelAssets assets, IReadOnlyList<IndexedChild> indexedChildren)
    {
        this.source = source;
        this.registry = registry;
        this.assets = assets;
        this.indexedChildren = indexedChildren;
    }

    /// <summary>Reads the level that starts at <paramref name="entryFile"/> (with its includes).</summary>
    public static LevelPlan Read(ILevelSource source, string entryFile, ComponentRegistry registry, LevelAssets assets,
        IReadOnlyList<IndexedChild> indexedChildren = null)
    {
        var reader = new LevelReader(source, registry, assets, indexedChildren ?? LevelContract.IndexedChildren);
        try
        {
            reader.ReadFile(entryFile, includedFrom: null);
            foreach (var (component, element) in reader.pendingComponents) reader.ReadFields(component, element);
            foreach (var node in reader.plan.AllNodes()) reader.CheckIndexedChildren(node);
            return reader.plan;
        }
        finally
        {
            foreach (var d in reader.documents) d.Dispose();
        }
    }

    // ------------------------------------------------------------------ files and objects

    void ReadFile(string path, string includedFrom)
    {
        if (plan.Files.Contains(path))
            throw new ContentException(includedFrom ?? path, "", "include", $"'{path}' is included twice (or includes itself)");
        plan.Files.Add(path);
        string text = source.Read(path);
        string file = source.Describe(path);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, Options); }
        catch (JsonException e)
        {
            throw new ContentException(file, $"line {(e.LineNumber ?? 0) + 1}", "", $"not valid JSON: {e.Message}", e);
        }
        documents.Add(doc);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, "", "", "a level file must be a JSON object with \"include\", \"templates\" and/or \"objects\"");
        var keys = Keys(root, FileKeys, file, "", "");

        if (keys.TryGetValue("include", out var include))
        {
            int i = 0;
            foreach (var inc in Array(include, file, "", "include"))
            {
                string field = $"include[{i++}]";
                if (inc.ValueKind != JsonValueKind.String) throw new ContentException(file, "", field, $"expected a file name, got {KindOf(inc)}");
                ReadFile(IncludedPath(path, file, inc.GetString(), field), file);
            }
        }
        if (keys.TryGetValue("templates", out var templates))
        {
            int i = 0;
            foreach (var t in Array(templates, file, "", "templates"))
            {
                var node = ReadNode(t, file, parent: null, isTemplate: true, $"templates[{i++}]");
                if (plan.TemplatesByName.TryGetValue(node.Name, out var first))
                    throw new ContentException(file, node.Where, "name", $"duplicate template name '{node.Name}' (first defined in {first.File})");
                plan.TemplatesByName[node.Name] = node;
                plan.Templates.Add(node);
            }
        }
        if (keys.TryGetValue("objects", out var objects))
        {
            int i = 0;
            foreach (var o in Array(objects, file, "", "objects"))
                plan.Roots.Add(ReadNode(o, file, parent: null, isTemplate: false, $"objects[{i++}]"));
        }
    }

    /// <summary>The path of an included file relative to the level folder; <paramref name="shown"/>
    /// names the including file in messages.</summary>
    static string IncludedPath(string from, string shown, string name, string field)
    {
        string dir = Path.GetDirectoryName(from)?.Replace('\\', '/') ?? "";
        var parts = new List<string>();
        foreach (var p in (dir.Length > 0 ? dir + "/" + name : name).Split('/'))
        {
            if (p is "" or ".") continue;
            if (p == "..")
            {
                if (parts.Count == 0) throw new ContentException(shown, "", field, $"'{name}' lies outside the level folder");
                parts.RemoveAt(parts.Count - 1);
            }
            else parts.Add(p);
        }
        if (parts.Count == 0 || !name.EndsWith(".json", StringComparison.Ordinal))
            throw new ContentException(shown, "", field, $"'{name}' is not a level file name (a .json file in the level folder)");
        return string.Join("/", parts);
    }

    PlanNode ReadNode(JsonElement el, string file, PlanNode parent, bool isTemplate, string slot)
    {
        string where = parent == null ? slot : $"{parent.Where}/{slot}";
        if (el.ValueKind != JsonValueKind.Object) throw new ContentException(file, where, "", $"expected an object, got {KindOf(el)}");
        if (!el.TryGetProperty("name", out var nameEl)) throw new ContentException(file, where, "name", "missing field (every object has a name)");
        string name = Text(nameEl, file, where, "name");
        if (name.Length == 0 || name.Contains('/') || name is "." or "..")
            throw new ContentException(file, where, "name", $"'{name}' is not a usable object name (not empty, no '/', not '.' or '..')");

        var node = new PlanNode { Name = name, Parent = parent, IsTemplate = isTemplate, File = file };
        where = node.Where;
        var keys = Keys(el, ObjectKeys, file, where, "");
        if (keys.TryGetValue("tag", out var tag)) node.Tag = Text(tag, file, where, "tag");
        if (keys.TryGetValue("active", out var active)) node.Active = Bool(active, file, where, "active");
        if (keys.TryGetValue("keepAlive", out var keep))
        {
            if (parent != null || isTemplate)
                throw new ContentException(file, where, "keepAlive", "only scene objects at the top of the scene can be kept across a reload");
            node.KeepAlive = Bool(keep, file, where, "keepAlive");
        }
        bool hasPos = keys.TryGetValue("position", out var pos), hasLocal = keys.TryGetValue("localPosition", out var local);
        if (hasPos && hasLocal) throw new ContentException(file, where, "localPosition", "give either \"position\" or \"localPosition\", not both");
        if (hasLocal) node.LocalPosition = Vec3(local, file, where, "localPosition");
        if (hasPos)
        {
            var p = Vec3(pos, file, where, "position");
            if (parent == null) node.LocalPosition = p; else node.Position = p;
        }
        if (keys.TryGetValue("scale", out var scale)) node.Scale = Vec3(scale, file, where, "scale");
        if (keys.TryGetValue("rotation", out var rot)) node.Rotation = Vec3(rot, file, where, "rotation");

        if (keys.TryGetValue("components", out var comps))
        {
            int i = 0;
            foreach (var c in Array(comps, file, where, "components")) ReadComponentType(node, c, i++);
        }
        if (keys.TryGetValue("children", out var children))
        {
            int i = 0;
            foreach (var c in Array(children, file, where, "children"))
                node.Children.Add(ReadNode(c, file, node, isTemplate, $"children[{i++}]"));
        }
        return node;
    }

    // ------------------------------------------------------------------ components and fields

    /// <summary>The component's type, read with the objects, so that references to an object's
    /// components resolve whichever file or object comes first.</summary>
    void ReadComponentType(PlanNode node, JsonElement el, int index)
    {
        string file = node.File, where = node.Where, slot = $"components[{index}]";
        if (el.ValueKind != JsonValueKind.Object) throw new ContentException(file, where, slot, $"expected a component object, got {KindOf(el)}");
        if (!el.TryGetProperty("type", out var typeEl)) throw new ContentException(file, where, slot + ".type", "missing field (the component's type)");
        string typeName = Text(typeEl, file, where, slot + ".type");
        if (!registry.TryGet(typeName, out var type))
            throw new ContentException(file, where, slot + ".type", $"unknown component type '{typeName}' (known: {string.Join(", ", Sorted(registry.Names))})");
        var component = new PlanComponent { Type = type, Owner = node };
        node.Components.Add(component);
        pendingComponents.Add((component, el));
    }

    void ReadFields(PlanComponent component, JsonElement el)
    {
        var node = component.Owner;
        var type = component.Type;
        string file = node.File, where = node.Where;
        foreach (var (key, value) in Keys(el, null, file, where, type.Name))
        {
            if (key == "type") continue;
            string field = $"{type.Name}.{key}";
            var member = ComponentRegistry.SettableMember(type, key);
            if (member == null)
            {
                string hint = type.GetProperty(key, BindingFlags.Public | BindingFlags.Instance) != null
                    ? " (it is a property; level files set public fields only)" : "";
                throw new ContentException(file, where, field, $"{type.Name} has no public field '{key}'{hint}");
            }
            if (member is FieldInfo { IsInitOnly: true } or FieldInfo { IsLiteral: true })
                throw new ContentException(file, where, field, "the field is read-only");
            var memberType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            component.Fields.Add(new PlanField(member, Value(value, memberType, node, field)));
        }
    }

    PlanValue Value(JsonElement el, Type t, PlanNode node, string field)
    {
        string file = node.File, where = node.Where;
        ContentException Wrong(string expected) => new(file, where, field, $"expected {expected}, got {KindOf(el)}");

        if (el.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType) throw Wrong(Describe(t));
            return new ConstantValue(null);
        }
        if (t == typeof(float))
        {
            if (el.ValueKind != JsonValueKind.Number) throw Wrong("a number");
            double d = el.GetDouble();
            if (double.IsInfinity(d) || Math.Abs(d) > float.MaxValue) throw new ContentException(file, where, field, $"{el.GetRawText()} is too large");
            return new ConstantValue((float)d);
        }
        if (t == typeof(double))
        {
            if (el.ValueKind != JsonValueKind.Number) throw Wrong("a number");
            return new ConstantValue(el.GetDouble());
        }
        if (t == typeof(int))
        {
            if (el.ValueKind != JsonValueKind.Number || !el.TryGetInt32(out int i)) throw Wrong("a whole number");
            return new ConstantValue(i);
        }
        if (t == typeof(long))
        {
            if (el.ValueKind != JsonValueKind.Number || !el.TryGetInt64(out long l)) throw Wrong("a whole number");
            return new ConstantValue(l);
        }
        if (t == typeof(bool)) return new ConstantValue(Bool(el, file, where, field));
        if (t == typeof(string))
        {
            if (el.ValueKind != JsonValueKind.String) throw Wrong("text");
            return new ConstantValue(el.GetString());
        }
        if (t.IsEnum)
        {
            if (el.ValueKind != JsonValueKind.String) throw Wrong($"a {t.Name} name ({string.Join(", ", Enum.GetNames(t))})");
            string s = el.GetString();
            if (System.Array.IndexOf(Enum.GetNames(t), s) < 0)
                throw new ContentException(file, where, field, $"'{s}' is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
            return new ConstantValue(Enum.Parse(t, s));
        }
        if (t == typeof(Vector2))
        {
            var n = Numbers(el, 2, file, where, field);
            return new ConstantValue(new Vector2(n[0], n[1]));
        }
        if (t == typeof(Vector3)) return new ConstantValue(Vec3(el, file, where, field));
        if (t == typeof(Colour))
        {
            if (el.ValueKind != JsonValueKind.String || !Colour.TryParse(el.GetString(), out var c)) throw Wrong("a colour \"#rrggbb\" or \"#rrggbbaa\"");
            return new ConstantValue(c);
        }
        if (assets.IsAsset(t))
        {
            if (el.ValueKind != JsonValueKind.String) throw Wrong($"the name of a {t.Name}");
            var asset = assets.Find(t, el.GetString(), out string problem);
            if (asset == null) throw new ContentException(file, where, field, problem);
            return new ConstantValue(asset);
        }
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
            return Reference(el, t, node, field);
        if (t.IsArray && t.GetArrayRank() == 1) return List(el, t, t.GetElementType(), node, field);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return List(el, t, t.GetGenericArguments()[0], node, field);
        throw new ContentException(file, where, field, $"a field of type {Describe(t)} cannot be set from a level file");
    }

    PlanValue List(JsonElement el, Type collection, Type element, PlanNode node, string field)
    {
        if (element.IsArray || (element.IsGenericType && element.GetGenericTypeDefinition() == typeof(List<>)))
            throw new ContentException(node.File, node.Where, field, $"a field of type {Describe(collection)} (a list of lists) cannot be set from a level file");
        if (el.ValueKind != JsonValueKind.Array) throw new ContentException(node.File, node.Where, field, $"expected a list, got {KindOf(el)}");
        var items = new PlanValue[el.GetArrayLength()];
        int i = 0;
        foreach (var item in el.EnumerateArray())
        {
            items[i] = Value(item, element, node, $"{field}[{i}]");
            i++;
        }
        return new ListValue(collection, element, items);
    }

    /// <summary>A scene object by path ("Canvas/HealthBar", "./Shadow", "..") or a template by
    /// name ({ "template": "Player" }), as the object, its transform or its component.</summary>
    PlanValue Reference(JsonElement el, Type t, PlanNode node, string field)
    {
        string file = node.File, where = node.Where;
        PlanNode target;
        if (el.ValueKind == JsonValueKind.String) target = ResolvePath(el.GetString(), node, field);
        else if (el.ValueKind == JsonValueKind.Object)
        {
            var keys = Keys(el, TemplateRefKeys, file, where, field);
            if (!keys.TryGetValue("template", out var nameEl)) throw new ContentException(file, where, field + ".template", "missing field (the template's name)");
            string name = Text(nameEl, file, where, field + ".template");
            if (!plan.TemplatesByName.TryGetValue(name, out target))
                throw new ContentException(file, where, field, $"unknown template '{name}' (templates: {string.Join(", ", plan.TemplatesByName.Keys)})");
        }
        else throw new ContentException(file, where, field, $"expected a path to an object (text) or {{ \"template\": name }}, got {KindOf(el)}");

        if (t != typeof(SceneObject) && t != typeof(Transform) && target.ComponentOf(t) == null)
            throw new ContentException(file, where, field, $"'{target.Where}' has no {t.Name} component");
        return new NodeValue(target, t);
    }

    PlanNode ResolvePath(string path, PlanNode from, string field)
    {
        ContentException Fail(string problem) => new(from.File, from.Where, field, $"path '{path}': {problem}");
        if (string.IsNullOrEmpty(path)) throw Fail("empty path");
        var segments = path.Split('/');
        PlanNode current;
        int start;
        if (segments[0] is "." or "..")
        {
            current = from;
            start = 0;
        }
        else
        {
            current = Unique(plan.Roots, segments[0], out string problem);
            if (current == null) throw Fail(problem.Replace("{parent}", "the scene"));
            start = 1;
        }
        for (int i = start; i < segments.Length; i++)
        {
            string s = segments[i];
            if (s == ".") continue;
            if (s == "..")
            {
                current = current.Parent ?? throw Fail($"'{current.Where}' has no parent");
                continue;
            }
            var next = Unique(current.Children, s, out string problem);
            current = next ?? throw Fail(problem.Replace("{parent}", $"'{current.Where}'"));
        }
        return current;
    }

    static PlanNode Unique(List<PlanNode> nodes, string name, out string problem)
    {
        PlanNode found = null;
        int count = 0;
        foreach (var n in nodes) if (n.Name == name) { found ??= n; count++; }
        problem = count switch
        {
            0 => $"{{parent}} has no object named '{name}'",
            1 => null,
            _ => $"{{parent}} has {count} objects named '{name}'; give them different names to refer to one",
        };
        return count == 1 ? found : null;
    }

    void CheckIndexedChildren(PlanNode node)
    {
        foreach (var c in node.Components)
            foreach (var rule in indexedChildren)
            {
                if (!IsNamed(c.Type, rule.Component)) continue;
                var current = node;
                foreach (var part in rule.Path.Split('/'))
                {
                    int index = int.Parse(part, System.Globalization.CultureInfo.InvariantCulture);
                    if (index >= current.Children.Count)
                        throw new ContentException(node.File, node.Where, "children",
                            $"the {rule.Component} component reads child {rule.Path} ({rule.Role}), but '{current.Where}' has {current.Children.Count} children");
                    current = current.Children[index];
                }
            }
    }

    static bool IsNamed(Type t, string name)
    {
        for (var k = t; k != null; k = k.BaseType) if (k.Name == name) return true;
        return false;
    }

    // ------------------------------------------------------------------ JSON helpers

    /// <summary>The keys of an object, in file order. An unknown key (when <paramref name="allowed"/>
    /// is given) or a repeated key is an error, so nothing in a file is silently ignored or overwritten.</summary>
    static KeyMap Keys(JsonElement el, string[] allowed, string file, string where, string prefix)
    {
        var map = new KeyMap();
        foreach (var p in el.EnumerateObject())
        {
            string field = prefix.Length > 0 ? prefix + "." + p.Name : p.Name;
            if (map.TryGetValue(p.Name, out _)) throw new ContentException(file, where, field, "the key is given twice");
            if (allowed != null && System.Array.IndexOf(allowed, p.Name) < 0)
                throw new ContentException(file, where, field, $"unknown key '{p.Name}' (known: {string.Join(", ", allowed)})");
            map.Add((p.Name, p.Value));
        }
        return map;
    }

    sealed class KeyMap : List<(string key, JsonElement value)>
    {
        public bool TryGetValue(string key, out JsonElement value)
        {
            foreach (var (k, v) in this) if (k == key) { value = v; return true; }
            value = default;
            return false;
        }
    }

    static JsonElement.ArrayEnumerator Array(JsonElement el, string file, string where, string field)
    {
        if (el.ValueKind != JsonValueKind.Array) throw new ContentException(file, where, field, $"expected a list, got {KindOf(el)}");
        return el.EnumerateArray();
    }

    static string Text(JsonElement el, string file, string where, string field)
    {
        if (el.ValueKind != JsonValueKind.String) throw new ContentException(file, where, field, $"expected text, got {KindOf(el)}");
        return el.GetString();
    }

    static bool Bool(JsonElement el, string file, string where, string field)
    {
        if (el.ValueKind is JsonValueKind.True) return true;
        if (el.ValueKind is JsonValueKind.False) return false;
        throw new ContentException(file, where, field, $"expected true or false, got {KindOf(el)}");
    }

    static float[] Numbers(JsonElement el, int count, string file, string where, string field)
    {
        if (el.ValueKind != JsonValueKind.Array || el.GetArrayLength() != count)
            throw new ContentException(file, where, field, $"expected a list of {count} numbers, got {KindOf(el)}");
        var n = new float[count];
        int i = 0;
        foreach (var item in el.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
                throw new ContentException(file, where, $"{field}[{i}]", $"expected a number, got {KindOf(item)}");
            double d = item.GetDouble();
            if (Math.Abs(d) > float.MaxValue) throw new ContentException(file, where, $"{field}[{i}]", $"{item.GetRawText()} is too large");
            n[i++] = (float)d;
        }
        return n;
    }

    static Vector3 Vec3(JsonElement el, string file, string where, string field)
    {
        var n = Numbers(el, 3, file, where, field);
        return new Vector3(n[0], n[1], n[2]);
    }

    static string KindOf(JsonElement el) => el.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"a list of {el.GetArrayLength()}",
        JsonValueKind.String => $"the text \"{el.GetString()}\"",
        JsonValueKind.Number => $"the number {el.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => el.GetRawText(),
        _ => "null",
    };

    static string Describe(Type t)
    {
        if (t.IsArray) return Describe(t.GetElementType()) + "[]";
        if (t.IsGenericType) return t.Name.Split('`')[0] + "<" + string.Join(", ", System.Array.ConvertAll(t.GetGenericArguments(), Describe)) + ">";
        return t.Name;
    }

    static List<string> Sorted(IEnumerable<string> names)
    {
        var l = new List<string>(names);
        l.Sort(StringComparer.Ordinal);
        return l;
    }
}
