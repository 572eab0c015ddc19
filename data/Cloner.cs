using System.Reflection;

namespace CritterCrate.Data;

/// <summary>Deep copy by reflection: new objects and arrays all the way down, while values and texts are shared.
/// An object reached twice on different branches is copied twice; one that refers back to itself, or a chain deeper
/// than <see cref="MaxDepth"/>, is an argument error instead of a stack overflow that would end the process.</summary>
public static class Cloner
{
    /// <summary>Deepest nesting copied; far past any table row, well inside a thread's stack.</summary>
    public const int MaxDepth = 1000;

    const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static T DeepCopy<T>(T obj)
    {
        if (obj == null) throw new ArgumentNullException(nameof(obj), "Object cannot be null");
        return (T)Process(obj);
    }

    public static object Process(object obj) => Copy(obj, new HashSet<object>(ReferenceEqualityComparer.Instance));

    /// <summary>A copy of obj; <paramref name="path"/> holds the objects being copied above it.</summary>
    static object Copy(object obj, HashSet<object> path)
    {
        if (obj == null) return null;
        var type = obj.GetType();
        if (type.IsValueType || type == typeof(string)) return obj;
        if (path.Count >= MaxDepth) throw new ArgumentException($"Object graph nested deeper than {MaxDepth}", "obj");
        if (!path.Add(obj)) throw new ArgumentException($"Object graph has a cycle: a {type.FullName} refers back to itself", "obj");
        try
        {
            if (type.IsArray) return CopyArray((Array)obj, type.GetElementType(), path);
            if (!type.IsClass) throw new ArgumentException("Unknown type", "obj");
            object copy;
            try { copy = Activator.CreateInstance(type, nonPublic: true); }
            catch (MissingMethodException) { throw new ArgumentException($"{type.FullName} has no parameterless constructor", "obj"); }
            // Declared fields of every class up the chain: a base class's private fields count too.
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(Fields))
                {
                    var v = f.GetValue(obj);
                    // A field that is none keeps whatever the constructor put there.
                    if (v != null) f.SetValue(copy, Copy(v, path));
                }
            return copy;
        }
        finally { path.Remove(obj); }
    }

    static Array CopyArray(Array src, Type element, HashSet<object> path)
    {
        if (src.Rank == 1 && src.GetLowerBound(0) == 0)
        {
            var dst = Array.CreateInstance(element, src.Length);
            for (int i = 0; i < src.Length; i++) dst.SetValue(Copy(src.GetValue(i), path), i);
            return dst;
        }
        var lengths = new int[src.Rank];
        var lower = new int[src.Rank];
        for (int d = 0; d < src.Rank; d++) { lengths[d] = src.GetLength(d); lower[d] = src.GetLowerBound(d); }
        var copy = Array.CreateInstance(element, lengths, lower);
        var at = (int[])lower.Clone();
        for (long n = 0; n < src.LongLength; n++)
        {
            copy.SetValue(Copy(src.GetValue(at), path), at);
            for (int d = src.Rank - 1; d >= 0 && ++at[d] == lower[d] + lengths[d]; d--) at[d] = lower[d];
        }
        return copy;
    }
}
