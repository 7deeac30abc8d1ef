/*
 * Turns JSON level files into a LevelPlan in two passes that share one reader's state. The first
 * pass, ReadFile with ReadNode, follows includes depth first, builds the tree of nodes and records
 * each component's type, putting its JSON on a pending list. Once all files are in, the second
 * pass goes through that list: ReadFields turns JSON into PlanValues and resolves references
 * against the finished trees, then CheckValues tests the result. Checks on child order and level
 * size come last, as they need the whole plan. A problem is raised as a ContentException and ends
 * the read, so the caller gets a complete plan or none.
 */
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
    /// <summary>
    /// The keys allowed at each place in the format. A key that ReadFile, ReadNode or Reference
    /// looks up must also be listed here, or StrictJson.Fields refuses it.
    /// </summary>
    static readonly string[] FileKeys = { "include", "templates", "objects" };
    static readonly string[] ObjectKeys = { "name", "tag", "active", "keepAlive", "position", "localPosition", "scale", "rotation", "components", "children" };
    static readonly string[] TemplateRefKeys = { "template" };

    readonly ILevelSource source;
    readonly ComponentRegistry registry;
    readonly LevelAssets assets;
    readonly IReadOnlyList<IndexedChild> indexedChildren;
    readonly IReadOnlyList<NeededField> neededFields;
    readonly LevelPlan plan = new();
    /// <summary>
    /// Kept open until Read ends, because the JsonElements in pendingComponents are views into
    /// these documents and cannot be read after disposal.
    /// </summary>
    readonly List<JsonDocument> documents = new();
    /// <summary>
    /// Filled by ReadComponentType in reading order and worked off by Read after the last file.
    /// </summary>
    readonly List<(PlanComponent component, JsonElement element)> pendingComponents = new();

    /// <summary>The most objects (scene objects and template parts) a level may have.</summary>
    public const int MaxObjects = 20_000;
    /// <summary>
    /// Runs across all files and counts template parts too, so splitting a level into includes does
    /// not raise the limit.
    /// </summary>
    int objectCount;

    /// <summary>
    /// Private, so Read is the way in. Each read needs a new reader, since the plan, the pending
    /// list and the object count only ever grow.
    /// </summary>
    LevelReader(ILevelSource source, ComponentRegistry registry, LevelAssets assets, IReadOnlyList<IndexedChild> indexedChildren,
        IReadOnlyList<NeededField> neededFields)
    {
        this.neededFields = neededFields;
        this.source = source;
        this.registry = registry;
        this.assets = assets;
        this.indexedChildren = indexedChildren;
    }

    /// <summary>Reads the level that starts at <paramref name="entryFile"/> (with its includes).</summary>
    public static LevelPlan Read(ILevelSource source, string entryFile, ComponentRegistry registry, LevelAssets assets,
        IReadOnlyList<IndexedChild> indexedChildren = null, IReadOnlyList<NeededField> neededFields = null)
    {
        // Null means the rules in LevelContract; an empty list means no rules at all.
        var reader = new LevelReader(source, registry, assets, indexedChildren ?? LevelContract.IndexedChildren,
            neededFields ?? LevelContract.NeededFields);
        try
        {
            reader.ReadFile(entryFile, includedFrom: null);
            // Starts only when every file is read, so a field may refer to an object, component or
            // template that stands later in the same file or in another one.
            foreach (var (component, element) in reader.pendingComponents)
            {
                reader.ReadFields(component, element);
                // Must follow ReadFields for the same component, because it judges the list of
                // fields that ReadFields fills.
                reader.CheckValues(component);
            }
            foreach (var node in reader.plan.AllNodes()) reader.CheckIndexedChildren(node);
            LevelSize.Check(reader.plan);
            return reader.plan;
        }
        finally
        {
            // Runs on failure too. The plan outlives the documents, so a PlanValue must hold
            // finished values and never a JsonElement.
            foreach (var d in reader.documents) d.Dispose();
        }
    }

    // ------------------------------------------------------------------ files and objects

    void ReadFile(string path, string includedFrom)
    {
        // Compares normalised paths, so "a/../b.json" and "b.json" included from the top folder
        // count as the same file. A file reached through two different includes is refused just
        // like a cycle, as its objects would otherwise exist twice.
        if (plan.Files.Contains(path))
            throw new ContentException(includedFrom ?? path, "", "include", $"'{path}' is included twice (or includes itself)");
        // Added before the includes are followed; if A includes B and B includes A, the second
        // visit to A finds it here and the recursion ends.
        plan.Files.Add(path);
        string text;
        // A failure to read an included file is thrown again with the name of the including file
        // added. For the entry file the filter is false and the exception passes through
        // unchanged.
        try { text = source.Read(path); }
        catch (ContentException e) when (includedFrom != null)
        {
            throw new ContentException(e.File, e.ObjectPath, e.Field, $"{e.Problem} (named in the field 'include' of {includedFrom})", e);
        }
        // From here on "file" is the name shown in messages, while "path" is still needed to
        // resolve includes relative to this file.
        string file = source.Describe(path);
        var doc = StrictJson.Parse(text, file);
        documents.Add(doc);
        var root = doc.RootElement;
        var json = new StrictJson(file);
        if (root.ValueKind != JsonValueKind.Object)
            throw json.Fail("", "a level file must be a JSON object with \"include\", \"templates\" and/or \"objects\"");
        var keys = json.Fields(root, FileKeys, "");

        // Includes come before this file's own content, so order follows: an entry file with
        // object X that includes a file with object Y gives the roots Y, X. In a clash of template
        // names the included file counts as the first.
        if (keys.TryGetValue("include", out var include))
            foreach (var (inc, field) in json.Items(include, "include"))
            {
                if (inc.ValueKind != JsonValueKind.String) throw json.Fail(field, $"expected a file name, got {StrictJson.Kind(inc)}");
                ReadFile(IncludedPath(path, file, inc.GetString(), field), file);
            }
        if (keys.TryGetValue("templates", out var templates))
            foreach (var (t, slot) in json.Items(templates, "templates"))
            {
                var node = ReadNode(t, file, parent: null, isTemplate: true, slot);
                // Only template roots need unique names, since references find them by name alone.
                // Scene roots may share a name until a path refers to it; Unique then reports the
                // clash.
                if (plan.TemplatesByName.TryGetValue(node.Name, out var first))
                    throw new ContentException(file, node.Where, "name", $"duplicate template name '{node.Name}' (first defined in {first.File})");
                plan.TemplatesByName[node.Name] = node;
                plan.Templates.Add(node);
            }
        if (keys.TryGetValue("objects", out var objects))
            foreach (var (o, slot) in json.Items(objects, "objects"))
                plan.Roots.Add(ReadNode(o, file, parent: null, isTemplate: false, slot));
    }

    /// <summary>The path of an included file relative to the level folder; <paramref name="shown"/>
    /// names the including file in messages.</summary>
    static string IncludedPath(string from, string shown, string name, string field)
    {
        // Example: from "areas/one.json", the name "../shared/ui.json" is joined to
        // "areas/../shared/ui.json"; ".." removes "areas" and the result is "shared/ui.json".
        string dir = Path.GetDirectoryName(from)?.Replace('\\', '/') ?? "";
        var parts = new List<string>();
        foreach (var p in (dir.Length > 0 ? dir + "/" + name : name).Split('/'))
        {
            // Dropping empty parts makes a leading slash harmless: "/a.json" is read relative to
            // the including file's folder.
            if (p is "" or ".") continue;
            if (p == "..")
            {
                // With no part left to remove, ".." would climb above the level folder.
                if (parts.Count == 0) throw new ContentException(shown, "", field, $"'{name}' lies outside the level folder");
                parts.RemoveAt(parts.Count - 1);
            }
            else parts.Add(p);
        }
        // The ending is compared with case, so "a.JSON" is refused.
        if (parts.Count == 0 || !name.EndsWith(".json", StringComparison.Ordinal))
            throw new ContentException(shown, "", field, $"'{name}' is not a level file name (a .json file in the level folder)");
        return string.Join("/", parts);
    }

    /// <summary>
    /// Reads one object and, by recursion, its children. The caller adds the returned node to
    /// Roots, Templates or the parent's Children, so while a node is being read it knows its parent
    /// but the parent does not list it yet.
    /// </summary>
    PlanNode ReadNode(JsonElement el, string file, PlanNode parent, bool isTemplate, string slot)
    {
        // Until the name is known, messages can point to the object only by its slot in the list;
        // ObjectPath is switched to the real path below.
        var json = new StrictJson(file, parent == null ? slot : $"{parent.Where}/{slot}");
        if (el.ValueKind != JsonValueKind.Object) throw json.Fail("", $"expected an object, got {StrictJson.Kind(el)}");
        // The name is read ahead of the check for unknown keys, so that errors from that check can
        // already name the object.
        if (!el.TryGetProperty("name", out var nameEl)) throw json.Fail("name", "missing field (every object has a name)");
        string name = json.String(nameEl, "name");
        // ResolvePath splits at '/' and treats "." and ".." as steps, so an object with such a
        // name could not be reached by a path.
        if (name.Length == 0 || name.Contains('/') || name is "." or "..")
            throw json.Fail("name", $"'{name}' is not a usable object name (not empty, no '/', not '.' or '..')");

        var node = new PlanNode { Name = name, Parent = parent, IsTemplate = isTemplate, File = file };
        json.ObjectPath = node.Where;
        // Checked as each object is met, so reading stops at object 20,001 instead of after the
        // whole level has been built in memory.
        if (++objectCount > MaxObjects) throw json.Fail("", $"the level has more than {MaxObjects} objects");
        var keys = json.Fields(el, ObjectKeys, "");
        if (keys.TryGetValue("tag", out var tag)) node.Tag = json.String(tag, "tag");
        if (keys.TryGetValue("active", out var active)) node.Active = json.Bool(active, "active");
        if (keys.TryGetValue("keepAlive", out var keep))
        {
            // The key itself is refused on children and templates, even with the value false.
            if (parent != null || isTemplate)
                throw json.Fail("keepAlive", "only scene objects at the top of the scene can be kept across a reload");
            node.KeepAlive = json.Bool(keep, "keepAlive");
        }
        bool hasPos = keys.TryGetValue("position", out var pos), hasLocal = keys.TryGetValue("localPosition", out var local);
        if (hasPos && hasLocal) throw json.Fail("localPosition", "give either \"position\" or \"localPosition\", not both");
        if (hasLocal) node.LocalPosition = Vec3(json, local, "localPosition");
        if (hasPos)
        {
            var p = Vec3(json, pos, "position");
            // Without a parent, world and local position are the same, so a root uses
            // LocalPosition and its Position stays null. A child keeps the world position apart,
            // because it depends on where its parent ends up.
            if (parent == null) node.LocalPosition = p; else node.Position = p;
        }
        if (keys.TryGetValue("scale", out var scale)) node.Scale = Vec3(json, scale, "scale");
        if (keys.TryGetValue("rotation", out var rot)) node.Rotation = Vec3(json, rot, "rotation");

        if (keys.TryGetValue("components", out var comps))
            foreach (var (c, componentSlot) in json.Items(comps, "components")) ReadComponentType(json, node, c, componentSlot);
        if (keys.TryGetValue("children", out var children))
            foreach (var (c, childSlot) in json.Items(children, "children"))
                node.Children.Add(ReadNode(c, file, node, isTemplate, childSlot));
        return node;
    }

    // ------------------------------------------------------------------ components and fields

    /// <summary>The component's type, read with the objects, so that references to an object's
    /// components resolve whichever file or object comes first.</summary>
    void ReadComponentType(StrictJson json, PlanNode node, JsonElement el, string slot)
    {
        if (el.ValueKind != JsonValueKind.Object) throw json.Fail(slot, $"expected a component object, got {StrictJson.Kind(el)}");
        if (!el.TryGetProperty("type", out var typeEl)) throw json.Fail(slot + ".type", "missing field (the component's type)");
        string typeName = json.String(typeEl, slot + ".type");
        if (!registry.TryGet(typeName, out var type))
            throw json.Fail(slot + ".type", $"unknown component type '{typeName}' (known: {string.Join(", ", Sorted(registry.Names))})");
        // Only the type is known at this point; Fields stays empty until the second pass. That is
        // enough for ComponentOf, which Reference uses to check targets.
        var component = new PlanComponent { Type = type, Owner = node };
        node.Components.Add(component);
        pendingComponents.Add((component, el));
    }

    /// <summary>
    /// Turns each key of the component's JSON, apart from "type", into a PlanField, in file order.
    /// The objects' own StrictJson is gone by now, so a new one is made from the file and path
    /// stored in the node.
    /// </summary>
    void ReadFields(PlanComponent component, JsonElement el)
    {
        var node = component.Owner;
        var type = component.Type;
        var json = new StrictJson(node.File, node.Where);
        json.Fields(el, null, type.Name); // any key, but each once; read below in file order
        foreach (var p in el.EnumerateObject())
        {
            if (p.Name == "type") continue;
            string key = p.Name, field = $"{type.Name}.{key}";
            var member = ComponentRegistry.SettableMember(type, key);
            if (member == null)
            {
                // The hint separates a misspelt name from a real property that level files may not
                // set.
                string hint = type.GetProperty(key, BindingFlags.Public | BindingFlags.Instance) != null
                    ? " (it is a property; level files set public fields only)" : "";
                throw json.Fail(field, $"{type.Name} has no public field '{key}'{hint}");
            }
            if (member is FieldInfo { IsInitOnly: true } or FieldInfo { IsLiteral: true })
                throw json.Fail(field, "the field is read-only");
            var memberType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            component.Fields.Add(new PlanField(member, Value(json, p.Value, memberType, node, field)));
        }
    }

    /// <summary>Values the component's code depends on: the fields it needs set (and long enough),
    /// and, for a component that checks its own values, those values.</summary>
    void CheckValues(PlanComponent component)
    {
        var node = component.Owner;
        var json = new StrictJson(node.File, node.Where);
        // A throwaway instance used to see the component's default values; it is created only when
        // a rule needs one and never enters a level.
        Component probe = null;
        foreach (var need in neededFields)
        {
            // Base classes match too, so a rule for a component also binds the classes derived
            // from it.
            if (!IsNamed(component.Type, need.Component)) continue;
            string field = $"{component.Type.Name}.{need.Field}";
            var member = ComponentRegistry.SettableMember(component.Type, need.Field);
            if (member == null) throw json.Fail(field, $"{component.Type.Name} has no public field '{need.Field}'");
            bool given = false;
            int count = -1; // -1: null
            foreach (var f in component.Fields)
                if (f.Member == member)
                {
                    given = true;
                    // A list gives its length and null gives -1. Anything without a length counts
                    // as int.MaxValue, so it passes every MinItems.
                    count = f.Value switch { ConstantValue { Value: null } => -1, ListValue l => l.Items.Length, _ => int.MaxValue };
                }
            if (!given)
            {
                // A field the file leaves out keeps the default from the component's code, so that
                // default is judged: null is reported as missing, while an empty array counts 0
                // and fails only if MinItems is above 0.
                probe ??= registry.Instantiate(component.Type);
                object value = member is FieldInfo fi ? fi.GetValue(probe) : ((PropertyInfo)member).GetValue(probe);
                count = value == null ? -1 : value is System.Collections.ICollection c ? c.Count : int.MaxValue;
            }
            if (count < 0)
                throw json.Fail(field, given ? $"is null, but the {component.Type.Name} needs {need.Role}" : $"missing field ({need.Role})");
            if (count < need.MinItems)
                throw json.Fail(field, $"has {count} entries; the {component.Type.Name} needs at least {need.MinItems} ({need.Role})");
        }
        if (!typeof(ICheckedValues).IsAssignableFrom(component.Type)) return;
        probe = registry.Instantiate(component.Type);
        // Make(null) works only for fixed values, as a NodeValue needs the context to find its
        // object. Fields holding references therefore keep their defaults here, and ValueProblem
        // must cope with that.
        foreach (var f in component.Fields)
            if (IsFixed(f.Value)) f.Set(probe, f.Value.Make(null));
        var problem = ((ICheckedValues)probe).ValueProblem();
        // The pattern matches only when a problem was returned; null means the values are fine.
        if (problem is var (badField, text)) throw json.Fail($"{component.Type.Name}.{badField}", text);
    }

    /// <summary>True for a value that is the same without a built level (no object references).</summary>
    static bool IsFixed(PlanValue v) => v switch
    {
        ConstantValue => true,
        ListValue l => Array.TrueForAll(l.Items, IsFixed),
        _ => false,
    };

    /// <summary>The value of a component field of type <paramref name="t"/>; <paramref name="json"/>
    /// reads at <paramref name="node"/>.</summary>
    PlanValue Value(StrictJson json, JsonElement el, Type t, PlanNode node, string field)
    {
        // Builds the exception without throwing it, so that callers write "throw Wrong(...)" and
        // the compiler sees that the path ends.
        ContentException Wrong(string expected) => json.Fail(field, $"expected {expected}, got {StrictJson.Kind(el)}");

        if (el.ValueKind == JsonValueKind.Null)
        {
            // Null is settled before the type is looked at: text, assets, lists and references
            // accept it, while numbers, enums, vectors and other value types do not.
            if (t.IsValueType) throw Wrong(Describe(t));
            return new ConstantValue(null);
        }
        if (t == typeof(float)) return new ConstantValue(json.Number(el, field));
        if (t == typeof(double))
        {
            if (el.ValueKind != JsonValueKind.Number) throw Wrong("a number");
            return new ConstantValue(el.GetDouble());
        }
        if (t == typeof(int)) return new ConstantValue(json.Int(el, field));
        if (t == typeof(long))
        {
            // Refuses fractions such as 1.5 and numbers outside the range of long.
            if (el.ValueKind != JsonValueKind.Number || !el.TryGetInt64(out long l)) throw Wrong("a whole number");
            return new ConstantValue(l);
        }
        if (t == typeof(bool)) return new ConstantValue(json.Bool(el, field));
        if (t == typeof(string)) return new ConstantValue(json.String(el, field));
        if (t.IsEnum)
        {
            if (el.ValueKind != JsonValueKind.String) throw Wrong($"a {t.Name} name ({string.Join(", ", Enum.GetNames(t))})");
            string s = el.GetString();
            // Enum.Parse alone would also accept digits such as "2" and comma-separated names.
            // Checking the names first, with case, rules those out and means Parse cannot fail.
            if (Array.IndexOf(Enum.GetNames(t), s) < 0)
                throw json.Fail(field, $"'{s}' is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
            return new ConstantValue(Enum.Parse(t, s));
        }
        if (t == typeof(Vector2))
        {
            var n = json.Numbers(el, field, 2);
            return new ConstantValue(new Vector2(n[0], n[1]));
        }
        if (t == typeof(Vector3)) return new ConstantValue(Vec3(json, el, field));
        if (t == typeof(Colour))
        {
            // The kind is tested first because GetString throws its own exception on a number or
            // an object, without file or field.
            if (el.ValueKind != JsonValueKind.String || !Colour.TryParse(el.GetString(), out var c)) throw Wrong("a colour \"#rrggbb\" or \"#rrggbbaa\"");
            return new ConstantValue(c);
        }
        if (assets.IsAsset(t))
        {
            if (el.ValueKind != JsonValueKind.String) throw Wrong($"the name of a {t.Name}");
            var asset = assets.Find(t, el.GetString(), out string problem);
            if (asset == null) throw json.Fail(field, problem);
            return new ConstantValue(asset);
        }
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
            return Reference(json, el, t, node, field);
        // Only one-dimensional arrays and List<T> itself are taken, the two shapes ListValue can
        // make; an IList<T> field or a two-dimensional array falls through to the error.
        if (t.IsArray && t.GetArrayRank() == 1) return List(json, el, t, t.GetElementType(), node, field);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return List(json, el, t, t.GetGenericArguments()[0], node, field);
        throw json.Fail(field, $"a field of type {Describe(t)} cannot be set from a level file");
    }

    /// <summary>
    /// Sends each item back through Value with the item's own field name, so an error names the
    /// entry and the rules for null apply per item. An empty JSON list gives a ListValue with no
    /// items, which is not the same as null.
    /// </summary>
    PlanValue List(StrictJson json, JsonElement el, Type collection, Type element, PlanNode node, string field)
    {
        if (element.IsArray || (element.IsGenericType && element.GetGenericTypeDefinition() == typeof(List<>)))
            throw json.Fail(field, $"a field of type {Describe(collection)} (a list of lists) cannot be set from a level file");
        var list = json.Items(el, field);
        var items = new PlanValue[list.Count];
        for (int i = 0; i < items.Length; i++) items[i] = Value(json, list[i].item, element, node, list[i].field);
        return new ListValue(collection, element, items);
    }

    /// <summary>A scene object by path ("Canvas/HealthBar", "./Shadow", "..") or a template by
    /// name ({ "template": "Player" }), as the object, its transform or its component.</summary>
    PlanValue Reference(StrictJson json, JsonElement el, Type t, PlanNode node, string field)
    {
        PlanNode target;
        if (el.ValueKind == JsonValueKind.String) target = ResolvePath(el.GetString(), node, field);
        else if (el.ValueKind == JsonValueKind.Object)
        {
            var keys = json.Fields(el, TemplateRefKeys, field);
            if (!keys.TryGetValue("template", out var nameEl)) throw json.Fail(field + ".template", "missing field (the template's name)");
            string name = json.String(nameEl, field + ".template");
            if (!plan.TemplatesByName.TryGetValue(name, out target))
                throw json.Fail(field, $"unknown template '{name}' (templates: {string.Join(", ", plan.TemplatesByName.Keys)})");
        }
        else throw json.Fail(field, $"expected a path to an object (text) or {{ \"template\": name }}, got {StrictJson.Kind(el)}");

        // A component of a derived type satisfies a field of its base type. Without this check a
        // wrong target would show up only when NodeValue.Make looks for the component.
        if (t != typeof(SceneObject) && t != typeof(Transform) && target.ComponentOf(t) == null)
            throw json.Fail(field, $"'{target.Where}' has no {t.Name} component");
        return new NodeValue(target, t);
    }

    /// <summary>
    /// Paths starting with "." or ".." begin at the object that owns the field; others begin at the
    /// scene roots, so template parts can be reached only by relative paths. Example: from
    /// "Canvas/HealthBar", "../Label" steps up to Canvas and then down to its child Label.
    /// </summary>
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
            // Unique does not know whose children it searches, so it leaves "{parent}" in its text
            // for the caller to fill in.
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
            // A doubled or trailing slash gives an empty segment, which fails here because
            // ReadNode allows no empty names.
            var next = Unique(current.Children, s, out string problem);
            current = next ?? throw Fail(problem.Replace("{parent}", $"'{current.Where}'"));
        }
        return current;
    }

    /// <summary>
    /// Returns the node only if exactly one has the name, and then problem is null. It goes on
    /// counting after the first match, so that an ambiguous name is reported and not settled by
    /// file order.
    /// </summary>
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

    /// <summary>
    /// Follows each rule's path of child indexes, starting at the component's object. For "0/2" it
    /// takes the first child, which must itself have at least three children. The order of children
    /// in the file therefore matters for these components.
    /// </summary>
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

    /// <summary>
    /// Compares the plain class name, without namespace, along the chain of base classes;
    /// interfaces are not looked at.
    /// </summary>
    static bool IsNamed(Type t, string name)
    {
        for (var k = t; k != null; k = k.BaseType) if (k.Name == name) return true;
        return false;
    }

    // ------------------------------------------------------------------ readers of this format

    static Vector3 Vec3(StrictJson json, JsonElement el, string field)
    {
        var n = json.Numbers(el, field, 3);
        return new Vector3(n[0], n[1], n[2]);
    }

    static string Describe(Type t)
    {
        if (t.IsArray) return Describe(t.GetElementType()) + "[]";
        // Reflection names a generic type like "List`1"; cutting at the backtick and adding the
        // arguments gives "List<Int32>".
        if (t.IsGenericType) return t.Name.Split('`')[0] + "<" + string.Join(", ", Array.ConvertAll(t.GetGenericArguments(), Describe)) + ">";
        return t.Name;
    }

    static List<string> Sorted(IEnumerable<string> names)
    {
        // Sorts a copy, so the caller's collection keeps its order, and ordinal comparison gives
        // the same message under any culture.
        var l = new List<string>(names);
        l.Sort(StringComparer.Ordinal);
        return l;
    }
}
