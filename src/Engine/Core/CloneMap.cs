using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace FistStreet.Engine;

/// <summary>
/// Maps template objects, transforms and components to their copies while cloning, and copies
/// component fields: references into the cloned hierarchy are redirected to the copies, arrays
/// and lists are copied, everything else (shared data such as sprites and controllers) is shared.
/// </summary>
public sealed class CloneMap
{
    readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    internal void Add(object original, object copy) => map[original] = copy;

    /// <summary>Forgets every pair, keeping the room, so the next clone reuses it.</summary>
    internal void Clear() => map.Clear();

    [return: NotNullIfNotNull(nameof(original))]
    public T? Map<T>(T? original) where T : class
        => original != null && map.TryGetValue(original, out var c) ? (T)c : original;

    /// <summary>Redirects the copy's references and copies its lists and arrays. A kept clone taken
    /// up again (<paramref name="takenUp"/>) refills the lists and arrays it got when it was first
    /// copied, where it still holds them, instead of being given new ones; a clone to be kept
    /// (<paramref name="keep"/>) remembers those it got.</summary>
    internal void FixFields(Component copy, bool takenUp = false, bool keep = false)
    {
        var fields = ReferenceFieldsOf(copy.GetType());
        var own = takenUp ? copy.ownCopies : null;
        copy.ownCopies = null;
        for (int j = 0; j < fields.Length; j++)
        {
            var f = fields[j];
            var v = f.GetValue(copy);
            object? nv = null;
            if (v != null)
            {
                nv = own?[j] is { } mine && Refill(mine, v) ? mine : CopyValue(v);
                if (!ReferenceEquals(nv, v)) f.SetValue(copy, nv);
                else nv = null;
            }
            if (nv is not (Array or IList)) nv = null;
            if (keep && nv != null) own ??= new object?[fields.Length];
            if (own != null) own[j] = nv;
        }
        if (keep) copy.ownCopies = own;
    }

    /// <summary>The lists and arrays a kept clone's component got when it was copied and still
    /// holds (one its code has put another in the place of is no longer its own).</summary>
    internal static object?[]? StillHeld(Component kept)
    {
        var own = kept.ownCopies;
        if (own == null) return null;
        var fields = ReferenceFieldsOf(kept.GetType());
        for (int j = 0; j < own.Length; j++)
            if (own[j] != null && !ReferenceEquals(fields[j].GetValue(kept), own[j])) own[j] = null;
        return own;
    }

    /// <summary>Makes <paramref name="mine"/> a copy of the template's list or array, if it is one
    /// of the same type (and, for an array, length).</summary>
    bool Refill(object mine, object template)
    {
        if (mine.GetType() != template.GetType()) return false;
        switch (template)
        {
            case Array arr:
            {
                var copy = (Array)mine;
                if (arr.Rank != 1 || copy.Length != arr.Length) return false;
                Array.Copy(arr, copy, arr.Length);
                MapElements(copy);
                return true;
            }
            case IList list:
            {
                var copy = (IList)mine;
                copy.Clear();
                for (int i = 0; i < list.Count; i++) copy.Add(CopyElement(list[i]));
                return true;
            }
            default:
                return false;
        }
    }

    void MapElements(Array copy)
    {
        var et = copy.GetType().GetElementType()!; // an array's type always has one
        if (!et.IsValueType && et != typeof(string))
            for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyElement(copy.GetValue(i)), i);
    }

    object CopyValue(object v)
    {
        switch (v)
        {
            case SceneObject or Transform or Component:
                return map.TryGetValue(v, out var c) ? c : v;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                MapElements(copy);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = NewList(v.GetType(), list.Count);
                for (int i = 0; i < list.Count; i++) copy.Add(CopyElement(list[i]));
                return copy;
            }
            default:
                return v;
        }
    }

    object? CopyElement(object? e) => e is SceneObject or Transform or Component && map.TryGetValue(e, out var c) ? c : e;

    static readonly Dictionary<Type, Func<int, IList>> listMakers = new();

    /// <summary>An empty list of the type with room for this many; the maker for each list type is
    /// found once (reflection on every clone would allocate more than the list itself).</summary>
    static IList NewList(Type listType, int capacity)
    {
        Func<int, IList>? make;
        lock (listMakers)
        {
            if (!listMakers.TryGetValue(listType, out make))
            {
                var method = typeof(CloneMap).GetMethod(nameof(MakeList), BindingFlags.NonPublic | BindingFlags.Static)! // it is below
                    .MakeGenericMethod(listType.GetGenericArguments()[0]);
                listMakers[listType] = make = method.CreateDelegate<Func<int, IList>>();
            }
        }
        return make(capacity);
    }

    static IList MakeList<T>(int capacity) => new List<T>(capacity);

    static bool MayNeedCopy(Type type)
    {
        if (type.IsValueType) return false;
        if (!type.IsSealed || type.IsArray) return true;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return true;
        return type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type);
    }

    /// <summary>The fields of a component type that can hold something the copy must not share:
    /// an object, transform or component of the hierarchy, an array or a list. Numbers, flags and
    /// sealed data types (strings, sprites) are shared as they are, so they are not looked at.</summary>
    static FieldInfo[] ReferenceFieldsOf(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (MayNeedCopy(f.FieldType)) list.Add(f);
            fs = list.ToArray();
            fieldCache[t] = fs;
            return fs;
        }
    }
}
