/*
 * Builds game objects from JSON in two passes. Build first walks the object trees, where each
 * component is created by its type name and its fields are filled by reflection through Convert; a
 * reference to an object, component or action is only noted in the call's Ctx. Once all the roots
 * stand, Resolve turns each note into a value and stores it in its field or list slot.
 * Command-line overrides go in after a component's own data, so they win over it. The index of
 * component types is static, shared by all binders and by CheckOverride, which needs no binder.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Platform;

/// <summary>Turns scene and template data into objects. Strict: an unknown field, a bad value
/// or a missing reference is an error naming the file and the object path.</summary>
public sealed class SceneBinder
{
    readonly Resources resources;
    readonly Engine engine;
    /// <summary>
    /// Null until first asked for, and again after an assembly that uses the engine loads. It is
    /// read without the lock, so an index must not be changed once it is stored here.
    /// </summary>
    static ComponentIndex? componentTypes;
    /// <summary>
    /// BuildObject refuses a key that is not in this set, so a new object key has to be added here
    /// as well as read there.
    /// </summary>
    static readonly HashSet<string> objectKeys = new() { "name", "tag", "active", "keep", "pos", "rot", "scale", "components", "children" };

    public SceneBinder(Resources resources, Engine engine)
    {
        this.resources = resources;
        this.engine = engine;
    }

    /// <summary>Component types by name, from the engine and every assembly built on it (the game's). The assemblies
    /// already loaded come first; only a name none of them has sends the search through their references, since
    /// loading a reference to ask it costs its file and the game's references include the built-in server's.
    /// Rebuilt when another such assembly loads.</summary>
    static ComponentIndex ComponentTypes(string typeName)
    {
        var index = ComponentTypes(deep: false);
        // A deep index gives the final answer: a name it lacks is unknown, and asking again costs
        // only a lookup until the index is cleared.
        return index.deep || index.types.ContainsKey(typeName) ? index : ComponentTypes(deep: true);
    }

    static ComponentIndex ComponentTypes(bool deep)
    {
        var known = componentTypes;
        // A deep index also answers a shallow question, but a shallow one cannot answer a deep
        // question and is then built anew.
        if (known != null && (known.deep || !deep)) return known;
        // One maker at a time: a binder asking while the index is made ahead waits for that one.
        lock (indexGate)
        {
            // Looked at again inside the lock, since another thread may have stored a fitting
            // index while this one waited.
            known = componentTypes;
            if (known != null && (known.deep || !deep)) return known;
            var index = new ComponentIndex { deep = deep };
            foreach (var asm in ComponentAssemblies(deep))
                foreach (var t in LoadableTypes(asm))
                {
                    if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                    // Two types of one name would make the data ambiguous; the name then binds to neither.
                    if (index.types.TryGetValue(t.Name, out var other) && other != t) index.ambiguous.Add(t.Name);
                    // The later type takes the place of the earlier one, so a caller must look in
                    // "ambiguous" before it uses what it finds here. The same type met twice does
                    // not count as a clash.
                    index.types[t.Name] = t;
                }
            // Stored only when filled, so a reader outside the lock never meets a half-made index.
            // A deep search may load assemblies, whose load events clear the field on the way;
            // this assignment comes after them.
            return componentTypes = index;
        }
    }

    static readonly object indexGate = new();

    /// <summary>Starts indexing the loaded assemblies' component types on a worker: reading every type of the game
    /// takes a while, and a window's start can do it before its first scene binds.</summary>
    public static void IndexAhead() => Task.Run(() => ComponentTypes(deep: false));

    /// <summary>
    /// Types are keyed by their simple name without namespace, as the data's "type" gives it.
    /// "deep" tells whether references were followed while it was made.
    /// </summary>
    sealed class ComponentIndex
    {
        public readonly Dictionary<string, Type> types = new();
        public readonly HashSet<string> ambiguous = new();
        public bool deep;
    }

    static SceneBinder()
    {
        // The handler stays for the life of the process. Assemblies without a reference to the
        // engine cannot hold component types, so loading one keeps the index.
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) => { if (UsesEngine(e.LoadedAssembly)) componentTypes = null; };
    }

    /// <summary>
    /// The simple name, without version, so an assembly built against another version of the engine
    /// still counts as using it. Field initialisers run before the static constructor's body, so
    /// the load handler finds this set.
    /// </summary>
    static readonly string? engineName = typeof(Component).Assembly.GetName().Name;

    /// <summary>
    /// Sees direct references only, and is false for the engine's own assembly.
    /// </summary>
    static bool UsesEngine(Assembly a) => a.GetReferencedAssemblies().Any(r => r.Name == engineName);

    static List<Assembly> ComponentAssemblies(bool deep)
    {
        // The engine's assembly does not reference itself and would fail UsesEngine, so it is put
        // in by hand and marked as seen.
        var found = new List<Assembly> { typeof(Component).Assembly };
        var seen = new HashSet<string?> { typeof(Component).Assembly.FullName };
        var todo = new Stack<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic));
        while (todo.Count > 0)
        {
            var a = todo.Pop();
            // Marking comes first, so each assembly is examined once and references that lead back
            // to one already seen end there. One that does not use the engine is dropped along
            // with its references, which keeps the deep walk out of the runtime libraries.
            if (!seen.Add(a.FullName) || !UsesEngine(a)) continue;
            found.Add(a);
            if (!deep) continue;
            // A test or tool assembly brings the game it references even before the game's code has run.
            foreach (var r in a.GetReferencedAssemblies())
                if (!seen.Contains(r.FullName))
                    try { todo.Push(Assembly.Load(r)); } catch (IOException) { } catch (BadImageFormatException) { }
        }
        return found;
    }

    static IEnumerable<Type> LoadableTypes(Assembly a)
    {
        // GetTypes throws when even one type cannot be loaded. The exception still carries the
        // others, with null in place of each failed one, and OfType drops the nulls.
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }

    /// <summary>
    /// A reference waiting for Resolve. With "list" set, the value goes into list[index]; otherwise
    /// it goes into "member" of "comp". "comp" is also where relative paths start. Being a struct,
    /// an entry changed in Ctx.refs must be written back to its place.
    /// </summary>
    struct PendingRef
    {
        public Component comp; public MemberInfo member; public Type type; public string text; public string where; public int index; public System.Collections.IList? list;
    }

    /// <summary>
    /// The state of one Build call. "roots" holds the top-level objects, which absolute paths
    /// search before the world; "file" leads each error message.
    /// </summary>
    sealed class Ctx
    {
        public required string file;
        public List<GameObject> roots = new();
        public List<PendingRef> refs = new();
    }

    /// <summary>Builds the objects (not yet in the world) and resolves their references.</summary>
    public List<GameObject> Build(IReadOnlyList<JsonElement> objects, string file)
    {
        var ctx = new Ctx { file = file };
        foreach (var o in objects) ctx.roots.Add(BuildObject(o, null, ctx, ""));
        // Runs after all objects are built, so a reference may name an object that comes later in
        // the file.
        foreach (var r in ctx.refs) Resolve(r, ctx);
        return ctx.roots;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Error(...)" after
    /// "??" as well, and the compiler sees that the path ends there.
    /// </summary>
    Exception Error(Ctx ctx, string where, string msg) => new ResourceException($"{ctx.file}: {where}: {msg}");

    GameObject BuildObject(JsonElement e, GameObject? parent, Ctx ctx, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(ctx, parentPath + "/?", "an object must be a JSON object");
        // Lenient on purpose, since the path is needed before errors can be reported: "name": 3
        // gives the path "/object" here, and the inner overload then refuses it under that path.
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "object";
        var path = parentPath + "/" + name;
        // A key of the wrong JSON kind ("name": 3, "children": {}) is a load error of this object, not a crash.
        try { return BuildObject(e, parent, ctx, name, path); }
        catch (Exception x) when (x is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // A ResourceException is not among the kinds caught, so an error from a child or a
            // field passes through with its own, more exact path.
            throw Error(ctx, path, x.Message);
        }
    }

    GameObject BuildObject(JsonElement e, GameObject? parent, Ctx ctx, string name, string path)
    {
        if (e.TryGetProperty("name", out var n) && n.ValueKind != JsonValueKind.String) throw Error(ctx, path, "\"name\" must be text");
        foreach (var p in e.EnumerateObject())
            if (!objectKeys.Contains(p.Name)) throw Error(ctx, path, $"unknown field \"{p.Name}\"");
        var go = new GameObject(name) { origin = ctx.file };
        if (e.TryGetProperty("tag", out var tag)) go.tag = tag.GetString() ?? "";
        if (e.TryGetProperty("keep", out var keep)) go.keep = keep.GetBoolean();
        if (e.TryGetProperty("active", out var act)) go.activeSelf_ = act.GetBoolean();
        if (e.TryGetProperty("pos", out var pos)) go.transform.localPosition = Vec3(pos, ctx, path + ".pos");
        if (e.TryGetProperty("rot", out var rot)) go.transform.localRotation = Transform.FromEuler(Vec3(rot, ctx, path + ".rot"));
        // One number scales all three axes alike: 2 becomes (2, 2, 2).
        if (e.TryGetProperty("scale", out var sc))
            go.transform.localScale = sc.ValueKind == JsonValueKind.Number ? new Vector3(sc.GetSingle()) : Vec3(sc, ctx, path + ".scale");
        // This call is what ties a child to its tree; the loop over "children" below does not keep
        // the objects it gets back.
        if (parent != null) go.transform.SetParent(parent.transform, false);
        if (e.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray()) go.components.Add(BuildComponent(c, go, ctx, path));
        foreach (var c in go.components) c.gameObject = go;
        if (e.TryGetProperty("children", out var ch))
            foreach (var c in ch.EnumerateArray()) BuildObject(c, go, ctx, path);
        return go;
    }

    Component BuildComponent(JsonElement e, GameObject go, Ctx ctx, string path)
    {
        if (!e.TryGetProperty("type", out var typeEl)) throw Error(ctx, path, "a component needs a \"type\"");
        // A JSON null ends in this error; a number or other kind makes GetString throw, which the
        // outer BuildObject turns into a load error.
        var typeName = typeEl.GetString() ?? throw Error(ctx, path, "a component needs a \"type\"");
        var index = ComponentTypes(typeName);
        if (!index.types.TryGetValue(typeName, out var type)) throw Error(ctx, path, $"unknown component type \"{typeName}\"");
        if (index.ambiguous.Contains(typeName)) throw Error(ctx, path, $"component type \"{typeName}\" is defined more than once");
        var comp = (Component)Activator.CreateInstance(type)!;
        // Set before the fields, so a property setter run by Assign already finds its object.
        comp.gameObject = go;
        var where = $"{path}#{typeName}";
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "type") continue;
            // Handled ahead of the member lookup, so "enabled" in the data always means this
            // switch and not a member of the component type.
            if (p.Name == "enabled") { comp.enabled_ = p.Value.GetBoolean(); continue; }
            var member = Member(type, p.Name) ?? throw Error(ctx, where, $"unknown field \"{p.Name}\"");
            SetMember(comp, member, p.Value, ctx, where + "." + p.Name);
        }
        // Applied to each component whose own type name matches, templates included. For
        // "Walker.speed" the dot is at 6, the type is "Walker" and the field "speed". Keys that
        // match no field are passed over here; CheckOverride is what reports them. References are
        // resolved later but cannot undo an override, as OverrideValue accepts no reference types.
        foreach (var kv in engine.settings.overrides)
        {
            var dot = kv.Key.IndexOf('.');
            if (dot > 0 && kv.Key[..dot] == typeName && Member(type, kv.Key[(dot + 1)..]) is { } m)
            {
                try { Assign(comp, m, OverrideValue(m, kv.Value)); }
                catch (FormatException bad) { throw Error(ctx, where, $"override {kv.Key}: {bad.Message}"); }
            }
        }
        return comp;
    }

    /// <summary>Why a "component.field" override cannot bind to the component types known here, or null when it can.
    /// The launcher asks before anything opens, so a typo on the command line never goes unnoticed.</summary>
    public static string? CheckOverride(string key, string value)
    {
        var dot = key.IndexOf('.');
        // Exactly one dot with text on both sides: ".speed", "Walker." and "Walker.speed.x" are
        // all refused.
        if (dot <= 0 || dot == key.Length - 1 || key.IndexOf('.', dot + 1) >= 0) return $"\"{key}\" is not component.field";
        string typeName = key[..dot], field = key[(dot + 1)..];
        var index = ComponentTypes(typeName);
        if (!index.types.TryGetValue(typeName, out var type)) return $"no component type \"{typeName}\"";
        if (index.ambiguous.Contains(typeName)) return $"component type \"{typeName}\" is defined more than once";
        var m = Member(type, field);
        if (m == null) return $"{typeName} has no settable field \"{field}\"";
        // A trial conversion whose result is dropped; it runs the same checks, limits included, as
        // BuildComponent does later.
        try { OverrideValue(m, value); return null; }
        catch (FormatException e) { return e.Message; }
    }

    /// <summary>A command-line text as the member's value: numbers, flags, text, enum names and colours.</summary>
    static object OverrideValue(MemberInfo m, string v)
    {
        var t = MemberType(m);
        object value;
        if (t == typeof(string)) return v;
        if (t == typeof(int))
        {
            // Read as a long so that 3000000000 is reported as out of range and not as "not a
            // whole number". The style allows a sign but no spaces or decimal point.
            if (!long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l)) throw new FormatException($"\"{v}\" is not a whole number");
            if (l < int.MinValue || l > int.MaxValue) throw new FormatException($"{v} is out of range ({int.MinValue} to {int.MaxValue})");
            value = (int)l;
        }
        else if (t == typeof(float) || t == typeof(double))
        {
            if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) throw new FormatException($"\"{v}\" is not a number");
            // TryParse accepts "NaN" and gives infinity for 1e999, so both must be refused here.
            // 1e39 fits a double but turns infinite as a float, so it is refused for float fields
            // only.
            if (!double.IsFinite(d) || (t == typeof(float) && !float.IsFinite((float)d))) throw new FormatException($"{v} is not a finite number");
            value = t == typeof(float) ? (object)(float)d : d;
        }
        else if (t == typeof(bool))
        {
            if (v is not ("true" or "false")) throw new FormatException($"\"{v}\" is not true or false");
            value = v == "true";
        }
        else if (t.IsEnum)
        {
            // Checked by name first because Enum.Parse also takes numbers and comma-separated
            // lists, which are not wanted here.
            if (!Enum.GetNames(t).Contains(v)) throw new FormatException($"\"{v}\" is not one of {string.Join(", ", Enum.GetNames(t))}");
            value = Enum.Parse(t, v);
        }
        else if (t == typeof(Color))
        {
            try { value = Color.Parse(v); }
            catch (FormatException) { throw new FormatException($"\"{v}\" is not a colour like #ffcc00"); }
        }
        else throw new FormatException($"fields of type {t.Name} cannot be set from the command line");
        CheckLimits(m, value);
        return value;
    }

    /// <summary>Refuses a number outside the member's declared limits.</summary>
    static void CheckLimits(MemberInfo m, object? value)
    {
        var limits = m.GetCustomAttribute<LimitsAttribute>();
        if (limits == null || value is not (int or float or double)) return;
        double d = System.Convert.ToDouble(value, CultureInfo.InvariantCulture);
        // Written as a negated "inside" test so that NaN, for which both comparisons are false, is
        // refused too.
        if (!(d >= limits.min && d <= limits.max))
            throw new FormatException($"{d.ToString(CultureInfo.InvariantCulture)} is out of range ({limits.min.ToString(CultureInfo.InvariantCulture)} to {limits.max.ToString(CultureInfo.InvariantCulture)})");
    }

    /// <summary>
    /// Finds a public instance field or property by exact, case-sensitive name, inherited ones
    /// included. A readonly field or a property without a setter gives null, which callers report
    /// as an unknown field.
    /// </summary>
    static MemberInfo? Member(Type t, string name)
    {
        var f = t.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (f != null && !f.IsInitOnly) return f;
        var p = t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        if (p != null && p.CanWrite) return p;
        return null;
    }

    static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    static void Assign(object target, MemberInfo m, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value); else ((PropertyInfo)m).SetValue(target, value);
    }

    void SetMember(Component comp, MemberInfo m, JsonElement v, Ctx ctx, string where)
    {
        // For a reference this gives null and leaves a PendingRef behind, so the member is null
        // until Resolve fills it.
        var value = Convert(v, MemberType(m), ctx, where, comp, m, null, 0);
        try { CheckLimits(m, value); }
        catch (FormatException e) { throw Error(ctx, where, e.Message); }
        Assign(comp, m, value);
    }

    /// <summary>A value's text. Convert has answered a JSON null before it asks, and GetString gives null for
    /// that kind alone (any other kind but a string throws).</summary>
    static string Text(JsonElement v) => v.GetString()!;

    /// <summary>
    /// Types whose data is a path to resolve later. Action is one of them because it names a method
    /// on a component of some object.
    /// </summary>
    static bool IsReference(Type t) => t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t == typeof(Action);

    /// <summary>
    /// Turns a JSON value into type t. "list" and "index" name the slot the value will go into when
    /// it is an element, and are null and 0 when it goes straight into the member; only references
    /// use them.
    /// </summary>
    object? Convert(JsonElement v, Type t, Ctx ctx, string where, Component comp, MemberInfo m, System.Collections.IList? list, int index)
    {
        try
        {
            // Null means the type's default: 0 for an int, null for a class. A reference given as
            // null adds no PendingRef and simply stays empty.
            if (v.ValueKind == JsonValueKind.Null) return t.IsValueType ? Activator.CreateInstance(t) : null;
            if (t == typeof(int)) return v.GetInt32();
            if (t == typeof(float)) return v.GetSingle();
            if (t == typeof(double)) return v.GetDouble();
            if (t == typeof(bool)) return v.GetBoolean();
            if (t == typeof(string)) return v.GetString();
            if (t == typeof(Vector3)) return Vec3(v, ctx, where);
            if (t == typeof(Vector2)) { var a = Floats(v, 2, ctx, where); return new Vector2(a[0], a[1]); }
            if (t == typeof(Vector4))
            {
                // Not read through Floats, which for four numbers follows the colour rule: it
                // accepts three and sets the fourth to 1.
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 4) throw Error(ctx, where, "expected 4 numbers");
                return new Vector4(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), v[3].GetSingle());
            }
            if (t == typeof(Color)) return v.ValueKind == JsonValueKind.String ? Color.Parse(Text(v)) : ColorFrom(Floats(v, 4, ctx, where));
            if (t.IsEnum) return Enum.Parse(t, Text(v));
            // A picture or sound that cannot be made does not fail the scene: Resources logs it
            // and hands back a placeholder or silence.
            if (t == typeof(Texture)) return resources.LoadTexture(Text(v));
            if (t == typeof(AudioClip)) return resources.LoadClip(Text(v));
            if (v.ValueKind == JsonValueKind.Object && t.IsClass && !IsReference(t) && t.GetConstructor(Type.EmptyTypes) != null)
                return BuildPlain(v, t, ctx, where, comp);
            if (IsReference(t))
            {
                ctx.refs.Add(new PendingRef { comp = comp, member = m, type = t, text = Text(v), where = where, list = list, index = index });
                return null;
            }
            if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
            {
                var et = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
                var items = new List<JsonElement>(v.EnumerateArray());
                var l = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(et))!;
                // All slots are made first so that items can be set by index and a pending
                // reference can point at its slot. Value types need a real default, as a List of
                // them cannot take null.
                for (int i = 0; i < items.Count; i++) l.Add(et.IsValueType ? Activator.CreateInstance(et) : null);
                for (int i = 0; i < items.Count; i++)
                {
                    // A reference element comes back as null here; its PendingRef holds l and i,
                    // so Resolve writes to this slot afterwards.
                    var item = Convert(items[i], et, ctx, $"{where}[{i}]", comp, m, l, i);
                    l[i] = item;
                }
                if (!t.IsArray) return l;
                var arr = Array.CreateInstance(et, l.Count);
                l.CopyTo(arr, 0);
                // References inside arrays are filled in later through the list; keep them pointing at the array.
                for (int i = 0; i < ctx.refs.Count; i++)
                    if (ctx.refs[i].list == l) { var r = ctx.refs[i]; r.list = arr; ctx.refs[i] = r; }
                return arr;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            // Covers a wrong JSON kind, 1.5 or a too large number for an int, and an unknown enum
            // name. Errors made by Error are not caught, so a bad element keeps its own place,
            // such as "[2]".
            throw Error(ctx, where, $"bad value {v.GetRawText()} for {t.Name} ({e.Message})");
        }
        throw Error(ctx, where, $"fields of type {t.Name} cannot be set from data");
    }

    /// <summary>A plain data class (an animation state, say) from a JSON object; unknown fields are errors.</summary>
    object BuildPlain(JsonElement v, Type t, Ctx ctx, string where, Component comp)
    {
        // A class with a constructor without parameters (checked by the caller): never null.
        var o = Activator.CreateInstance(t)!;
        foreach (var p in v.EnumerateObject())
        {
            var m = Member(t, p.Name) ?? throw Error(ctx, where, $"unknown field \"{p.Name}\" of {t.Name}");
            var mt = MemberType(m);
            // Resolve assigns to the component that a PendingRef holds, not to this inner object,
            // so a reference field here would have nowhere right to go.
            if (IsReference(mt)) throw Error(ctx, where, "references inside plain data are not supported");
            Assign(o, m, Convert(p.Value, mt, ctx, where + "." + p.Name, comp, m, null, 0));
        }
        return o;
    }

    static Color ColorFrom(float[] a) => new(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);

    Vector3 Vec3(JsonElement v, Ctx ctx, string where)
    {
        var a = Floats(v, 3, ctx, where);
        return new Vector3(a[0], a[1], a[2]);
    }

    /// <summary>
    /// The result is always "max" long. Two and three numbers must be given in full; with four, the
    /// colour case, the last may be left out and becomes 1: [1, 0, 0] gives 1, 0, 0, 1.
    /// </summary>
    float[] Floats(JsonElement v, int max, Ctx ctx, string where)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Error(ctx, where, "expected an array of numbers");
        var a = new float[max];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (i >= max) throw Error(ctx, where, $"at most {max} numbers");
            a[i++] = x.GetSingle();
        }
        if (i < Math.Min(max, 3) && max != 4) throw Error(ctx, where, $"expected {max} numbers");
        if (max == 4 && i < 3) throw Error(ctx, where, "expected 3 or 4 numbers");
        if (max == 4 && i == 3) a[3] = 1;
        return a;
    }

    // ---- references: "/abs/path", "./child", "../sibling", optionally ":Type.method" for actions ----

    void Resolve(PendingRef r, Ctx ctx)
    {
        object value;
        if (r.type == typeof(Action))
        {
            // "../door:Gate.open(3)" splits into the path "../door" and the call "Gate.open(3)",
            // then into the argument 3 and the names "Gate" and "open". With nothing before the
            // colon, the path is empty and means the component's own object.
            var colon = r.text.LastIndexOf(':');
            if (colon < 0) throw Error(ctx, r.where, $"an action is \"objectpath:Component.method\", not \"{r.text}\"");
            var target = FindObject(r.text[..colon], r.comp.gameObject, ctx, r.where);
            // "Component.method" or "Component.method(3)" with one whole-number argument.
            var call = r.text[(colon + 1)..];
            int? argument = null;
            int paren = call.IndexOf('(');
            if (paren > 0 && call.EndsWith(")"))
            {
                if (!int.TryParse(call[(paren + 1)..^1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                    throw Error(ctx, r.where, $"bad argument in \"{r.text}\"");
                argument = n;
                call = call[..paren];
            }
            var names = call.Split('.');
            if (names.Length != 2) throw Error(ctx, r.where, $"bad action \"{r.text}\"");
            Component? owner = null;
            // Compares the exact type name, not base types, and the last match wins when an object
            // carries several.
            foreach (var c in target.components) if (c.GetType().Name == names[0]) owner = c;
            if (owner == null) throw Error(ctx, r.where, $"{target.Path} has no component {names[0]}");
            // The argument picks the overload: none asks for a method without parameters, a number
            // for one that takes a single int.
            var method = owner.GetType().GetMethod(names[1], BindingFlags.Public | BindingFlags.Instance,
                argument == null ? Type.EmptyTypes : new[] { typeof(int) });
            if (method == null) throw Error(ctx, r.where, $"{names[0]} has no method {names[1]}({(argument == null ? "" : "int")})");
            if (argument == null) value = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
            else
            {
                // The field holds an Action without parameters, so the number is bound in a
                // closure around the typed delegate. The method must return nothing for the
                // delegate to fit.
                var f = (Action<int>)Delegate.CreateDelegate(typeof(Action<int>), owner, method);
                int a = argument.Value;
                value = (Action)(() => f(a));
            }
        }
        else
        {
            var go = FindObject(r.text, r.comp.gameObject, ctx, r.where);
            if (r.type == typeof(GameObject)) value = go;
            else if (r.type == typeof(Transform)) value = go.transform;
            else
            {
                Component? found = null;
                // Here a derived type fits too, and the first match in component order is taken.
                foreach (var c in go.components) if (r.type.IsInstanceOfType(c)) { found = c; break; }
                value = found ?? throw Error(ctx, r.where, $"{r.text} carries no {r.type.Name}");
            }
        }
        // Elements go into their list or array, which the component already holds; this is why
        // Convert must point the entries at the final array.
        if (r.list != null) r.list[r.index] = value;
        else Assign(r.comp, r.member, value);
    }

    GameObject FindObject(string path, GameObject from, Ctx ctx, string where)
    {
        GameObject? found = null;
        if (path.StartsWith("/"))
        {
            // At most three parts, the last keeping its slashes: "/a/b/c/d" gives "a", "b" and
            // "c/d", so root "a" is asked for "b/c/d".
            var parts = path.Split('/', 3, StringSplitOptions.RemoveEmptyEntries);
            foreach (var r in ctx.roots)
                if (r.name == parts[0]) { found = parts.Length == 1 ? r : r.Find(parts[1] + (parts.Length > 2 ? "/" + parts[2] : "")); break; }
            // The objects being built are not in the world yet, so they are searched first, and
            // the world only when they give nothing. Only the first root of a matching name is
            // searched.
            found ??= engine.world.Find(path);
        }
        else
        {
            GameObject? node = from;
            foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                if (node == null) break;
                if (part == ".") continue;
                // Stepping above a root gives null, which ends the walk and is reported as a
                // reference that names no object.
                if (part == "..") { node = node.transform.parent?.gameObject; continue; }
                node = node.Find(part);
            }
            found = node;
        }
        return found ?? throw Error(ctx, where, $"reference \"{path}\" names no object");
    }
}
