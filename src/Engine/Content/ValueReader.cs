/*
 * Converts the JSON values of content files into typed .NET values and writes them onto component
 * instances or nested objects. ApplyMembers looks up each named member through SerializedMembers,
 * tries the cheap TryReadSimple first and hands the rest to TryRead. TryRead settles null,
 * Nullable and references, then ReadPlain picks a reader by type; the collection and object
 * readers call back into TryRead or ApplyMembers, so nesting is recursive. A reference yields no
 * value at once: a closure goes to the LoadContext and fills the slot later. Bad input is logged
 * to that context and costs the smallest enclosing member, item or entry.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Turns JSON values of content files into field values: numbers, strings, bools, enums (name or number),
/// arrays of 2/3/4 numbers for vectors, quaternions (3 = Euler degrees, 4 = x,y,z,w) and colour-like structs
/// (any struct with a constructor of that many numbers), lists and arrays, string-keyed dictionaries, nested
/// plain objects, template paths, and {"ref": "path"} object references resolved after the whole file is built.
/// </summary>
internal static class ValueReader
{
    /// <summary>Read <paramref name="json"/> as <paramref name="type"/>. On failure the error is logged and false returned.
    /// <paramref name="assignLater"/> receives a reference once resolved; null where a reference cannot go.</summary>
    public static bool TryRead(JsonElement json, Type type, LoadContext ctx, string where, Action<object?>? assignLater, out object? value)
    {
        value = null;
        // Null is settled before any type is examined, so the readers below never see it. It is
        // accepted for classes, interfaces and int?, but refused for a plain int or struct, which
        // could not hold it.
        if (json.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) == null) return Fail(ctx, where, $"null is not a {Describe(type)}");
            return true;
        }
        // Later checks compare exact types, so int? has to be treated as int from here on. The
        // boxed int that results can still be stored in an int? member through reflection.
        var inner = Nullable.GetUnderlyingType(type);
        if (inner != null) type = inner;

        // This must come before ReadPlain, which would take {"ref": "path"} for an ordinary object
        // or dictionary. A registered reference returns true with value still null, so a caller
        // has to ask IsReference before storing the value, or it would mistake "not yet known" for
        // a real null.
        if (IsReference(json, out var refPath))
        {
            if (!IsObjectType(type)) return Fail(ctx, where, $"a reference cannot be a {Describe(type)}");
            if (assignLater == null) return Fail(ctx, where, "references inside struct values are not supported");
            ctx.AddReference(refPath, where, type, assignLater);
            return true;
        }

        try
        {
            // Conversions below may throw instead of calling Fail, for example on numeric
            // overflow. Exceptions raised inside a constructor called by reflection arrive
            // wrapped, which is why the handler reports the inner one when there is one.
            return ReadPlain(json, type, ctx, where, out value);
        }
        catch (Exception e)
        {
            // Whatever a value does to a conversion, it costs that value only.
            return Fail(ctx, where, $"{Show(json)} is not a valid {Describe(type)} ({(e.InnerException ?? e).Message})");
        }
    }

    /// <summary>
    /// Chooses a reader by target type first and JSON kind second. Expects a type already stripped
    /// of Nullable and JSON that is neither null nor a reference. The order of the tests matters:
    /// the general cases at the end would also accept types that the earlier, more specific ones
    /// handle.
    /// </summary>
    private static bool ReadPlain(JsonElement json, Type type, LoadContext ctx, string where, out object? value)
    {
        value = null;
        if (type == typeof(string))
        {
            if (json.ValueKind != JsonValueKind.String) return Fail(ctx, where, $"expected a string, found {Show(json)}");
            value = json.GetString();
            return true;
        }
        if (type == typeof(bool))
        {
            if (json.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Fail(ctx, where, $"expected true or false, found {Show(json)}");
            value = json.GetBoolean();
            return true;
        }
        if (type.IsEnum) return ReadEnum(json, type, ctx, where, out value);
        if (IsNumeric(type))
        {
            if (json.ValueKind != JsonValueKind.Number) return Fail(ctx, where, $"expected a number, found {Show(json)}");
            return ReadNumber(json, type, ctx, where, out value);
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
            return ReadVector(json, type, ctx, where, out value);
        if (type == typeof(Template))
        {
            if (json.ValueKind != JsonValueKind.String) return Fail(ctx, where, $"expected a template path, found {Show(json)}");
            value = Resources.Load(json.GetString()!);
            return value != null || Fail(ctx, where, $"no template '{json.GetString()}'");
        }
        // An untyped target has no members to match, so the JSON's own shape decides the result.
        if (type == typeof(object)) { value = Loose(json); return true; }
        if (IsObjectType(type)) return Fail(ctx, where, $"a {Describe(type)} is given as {{\"ref\": \"path\"}}");
        // Only one-dimensional arrays are built. int[][] works because each inner array comes back
        // through TryRead, while a JSON array for int[,] falls through to the failure at the end.
        if (type.IsArray && type.GetArrayRank() == 1) return ReadArray(json, type.GetElementType()!, ctx, where, out value);
        if (ListElement(type) is Type element) return ReadList(json, type, element, ctx, where, out value);
        // Has to precede the plain object case, which would look for members named after the keys
        // instead of adding entries.
        if (DictionaryValue(type) is Type valueType) return ReadDictionary(json, type, valueType, ctx, where, out value);
        // A struct can be written two ways: an array such as [1, 0, 0] is passed to a constructor
        // here, and an object with named members goes to ReadPlainObject below.
        if (json.ValueKind == JsonValueKind.Array && type.IsValueType) return ReadNumberStruct(json, type, ctx, where, out value);
        if (json.ValueKind == JsonValueKind.Object && !type.IsAbstract && !type.IsInterface && !type.IsPointer)
            return ReadPlainObject(json, type, ctx, where, out value);
        return Fail(ctx, where, $"{Show(json)} cannot become a {Describe(type)}");
    }

    /// <summary>Apply "fields" of a component record (or a nested object) to an instance; bad members are logged and skipped.</summary>
    /// <paramref name="whereSuffix"/>, when given, is appended to <paramref name="where"/> (", " between) in messages.
    public static void ApplyMembers(object target, JsonElement fields, LoadContext ctx, string where, string? whereSuffix = null)
    {
        // Uses the runtime type, so members of a subclass are found. When the target is a struct
        // it is a box, and the setters change that box in place; the caller must go on using the
        // same box to see the result.
        var type = target.GetType();
        foreach (var p in fields.EnumerateObject())
        {
            // Find prefers an exact name and then ignores case, so "speed" in a file can set a
            // member called Speed. If the file repeats a name, the last occurrence that can be set
            // wins.
            var member = SerializedMembers.Find(type, p.Name);
            // Plain values of the common kinds are set straight away: every instance of a template reads its fields
            // again, and the place texts and closures below are only needed for references and for errors.
            if (member != null && TryReadSimple(p.Value, member.Type, out var simple))
            {
                // A setter that throws here is called a second time on the full path, where its
                // exception is logged with the field's place.
                try { member.Set(target, simple); continue; }
                catch (Exception) { /* the full path below reports it */ }
            }
            string within = whereSuffix == null ? where : where + ", " + whereSuffix;
            var at = $"{within}, field '{p.Name}'";
            if (member == null) { ctx.Error(at, $"{type.Name} has no such field"); continue; }
            // By the time references resolve, a struct's box has already been copied into its
            // owner, and setting a member on the box would reach nobody. Passing null makes
            // TryRead report the reference instead.
            Action<object?>? later = type.IsValueType ? null : v => member.Set(target, v);
            if (!TryRead(p.Value, member.Type, ctx, at, later, out var v)) continue;
            if (IsReference(p.Value, out _)) continue; // set when references resolve
            try { member.Set(target, v); }
            catch (Exception e) { ctx.Error(at, $"could not be set: {(e.InnerException ?? e).Message}"); }
        }
    }

    /// <summary>
    /// Strings, flags, numbers, int enums, vectors, quaternions and colours written plainly, read without a place for messages;
    /// false for anything else or anything amiss, which the full reader then handles and reports.
    /// </summary>
    private static bool TryReadSimple(JsonElement json, Type type, out object? value)
    {
        // A value accepted here never reaches ReadPlain, so a change to how one of these types is
        // converted has to be made in both places. Types are compared exactly: a bool? or long
        // member takes the full path.
        value = null;
        switch (json.ValueKind)
        {
            case JsonValueKind.String when type == typeof(string):
                value = json.GetString();
                return true;
            case JsonValueKind.True or JsonValueKind.False when type == typeof(bool):
                value = json.GetBoolean();
                return true;
            case JsonValueKind.Number when type == typeof(float):
                value = (float)json.GetDouble();
                return true;
            case JsonValueKind.Number when type == typeof(double):
                value = json.GetDouble();
                return true;
            // Both 1.5 and 3000000000 fail TryGetInt32 and end in the default case. The full
            // reader then reports the first as not whole and the second as out of range for int.
            case JsonValueKind.Number when type == typeof(int) && json.TryGetInt32(out int i):
                value = i;
                return true;
            case JsonValueKind.Number when type.IsEnum && Enum.GetUnderlyingType(type) == typeof(int) && json.TryGetInt32(out int e):
                value = Enum.ToObject(type, e);
                return true;
            case JsonValueKind.Array when type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)
                                          || type == typeof(Color):
            {
                // The buffer holds four numbers, the largest count any of these types takes. The
                // count == 4 test in the loop runs before the write, so a fifth item leaves the
                // method rather than overrunning the span.
                Span<float> n = stackalloc float[4];
                int count = 0;
                foreach (var item in json.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Number || count == 4) return false;
                    n[count++] = (float)item.GetDouble();
                }
                // Type and count must both match. Two numbers for a Vector3 match no branch, value
                // stays null and the result is false, so ReadVector gets to log the wrong count. A
                // Color given three numbers gets alpha 1.
                if (type == typeof(Vector2) && count == 2) value = new Vector2(n[0], n[1]);
                else if (type == typeof(Vector3) && count == 3) value = new Vector3(n[0], n[1], n[2]);
                else if (type == typeof(Vector4) && count == 4) value = new Vector4(n[0], n[1], n[2], n[3]);
                else if (type == typeof(Quaternion) && count == 3) value = VectorExt.Euler(n[0], n[1], n[2]);
                else if (type == typeof(Quaternion) && count == 4) value = Quaternion.Normalize(new Quaternion(n[0], n[1], n[2], n[3]));
                else if (type == typeof(Color) && count is 3 or 4) value = new Color(n[0], n[1], n[2], count == 4 ? n[3] : 1f);
                return value != null;
            }
            default:
                return false;
        }
    }

    private static bool ReadPlainObject(JsonElement json, Type type, LoadContext ctx, string where, out object? value)
    {
        // A parameterless constructor, even a private one, is preferred because it runs field
        // initialisers, so members absent from the JSON keep their defaults. A class without one
        // is created with no constructor run at all, and its unmentioned fields stay zero or null.
        value = type.IsValueType ? Activator.CreateInstance(type)
            : type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null
                ? Activator.CreateInstance(type, nonPublic: true)
                : RuntimeHelpers.GetUninitializedObject(type);
        // Members that fail are logged inside this call and skipped, so the object is still
        // returned with the rest filled in.
        ApplyMembers(value!, json, ctx, where);
        return true;
    }

    private static bool ReadEnum(JsonElement json, Type type, LoadContext ctx, string where, out object? value)
    {
        value = null;
        // A number is not checked against the defined names, so combined flag values such as 3 for
        // 1 and 2 pass.
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var n))
        {
            value = Enum.ToObject(type, n);
            return true;
        }
        // Anything but a string becomes empty text and drops to the error, which lists the valid
        // names. In "-7" the minus is trimmed and the digit found, so the text is refused; "red"
        // matches Red because case is ignored.
        var text = json.ValueKind == JsonValueKind.String ? json.GetString()!.Trim() : "";
        // Names only: Enum.TryParse would also take "7" and invent a value.
        if (text.Length > 0 && !char.IsDigit(text.TrimStart('-')[0]) && Enum.TryParse(type, text, ignoreCase: true, out var parsed))
        {
            value = parsed;
            return true;
        }
        return Fail(ctx, where, $"{Show(json)} is not one of {type.Name}: {string.Join(", ", Enum.GetNames(type))}");
    }

    private static bool ReadNumber(JsonElement json, Type type, LoadContext ctx, string where, out object? value)
    {
        value = null;
        if (type == typeof(float)) { value = (float)json.GetDouble(); return true; }
        if (type == typeof(double)) { value = json.GetDouble(); return true; }
        if (type == typeof(decimal)) { value = json.GetDecimal(); return true; }
        // Integer types all pass through long, so 1.5 is refused instead of rounded. Only ulong
        // reaches beyond long: 18446744073709551615 fails TryGetInt64 and is picked up by
        // TryGetUInt64.
        if (!json.TryGetInt64(out var whole))
        {
            if (type == typeof(ulong) && json.TryGetUInt64(out var big)) { value = big; return true; }
            return Fail(ctx, where, $"expected a whole number for {Describe(type)}, found {Show(json)}");
        }
        value = Convert.ChangeType(whole, type, CultureInfo.InvariantCulture); // OverflowException when out of range
        return true;
    }

    private static bool ReadVector(JsonElement json, Type type, LoadContext ctx, string where, out object? value)
    {
        value = null;
        // Numbers fails on a non-array or a non-numeric item; a wrong count is caught by the chain
        // below, so the two mistakes get different messages.
        if (!Numbers(json, out var n)) return Fail(ctx, where, $"expected an array of numbers for {Describe(type)}, found {Show(json)}");
        if (type == typeof(Vector2) && n.Length == 2) value = new Vector2(n[0], n[1]);
        else if (type == typeof(Vector3) && n.Length == 3) value = new Vector3(n[0], n[1], n[2]);
        else if (type == typeof(Vector4) && n.Length == 4) value = new Vector4(n[0], n[1], n[2], n[3]);
        else if (type == typeof(Quaternion) && n.Length == 3) value = VectorExt.Euler(n[0], n[1], n[2]);
        else if (type == typeof(Quaternion) && n.Length == 4) value = Quaternion.Normalize(new Quaternion(n[0], n[1], n[2], n[3]));
        else return Fail(ctx, where, $"{n.Length} numbers cannot make a {Describe(type)}");
        return true;
    }

    /// <summary>
    /// The count is part of the key because it affects which constructor fits. A null result is
    /// kept too, so a type with no suitable constructor is not searched again for that count.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type Type, int Count), ConstructorInfo?> NumberConstructors = new();

    private static bool ReadNumberStruct(JsonElement json, Type type, LoadContext ctx, string where, out object? value)
    {
        value = null;
        if (!Numbers(json, out var n)) return Fail(ctx, where, $"expected an array of numbers for {Describe(type)}, found {Show(json)}");
        // Optional trailing parameters (a colour's alpha) may be left out. The choice is kept per type and count.
        int count = n.Length;
        // A constructor fits when its parameters are all numeric and the count lies between the
        // required and the total number of them. The one with fewest omitted parameters wins, and
        // on a tie an all-float one. Three numbers fit (r, g, b, a = 1) with one omitted, but a
        // plain three-parameter constructor would be chosen first with none omitted.
        var ctor = NumberConstructors.GetOrAdd((type, count), key => key.Type.GetConstructors()
            .Where(c => c.GetParameters() is var ps && ps.All(p => IsNumeric(p.ParameterType))
                        && key.Count <= ps.Length && key.Count >= ps.Count(p => !p.IsOptional))
            .OrderBy(c => c.GetParameters().Length - key.Count)
            .ThenByDescending(c => c.GetParameters().All(p => p.ParameterType == typeof(float)))
            .FirstOrDefault());
        if (ctor == null) return Fail(ctx, where, $"{Describe(type)} has no constructor taking {n.Length} numbers");
        // The numbers were read as float and are converted to each parameter's type: whole-number
        // types are rounded, and 300 for a byte throws, which TryRead turns into a logged error.
        var args = ctor.GetParameters()
            .Select((p, i) => i < n.Length ? Convert.ChangeType(n[i], p.ParameterType, CultureInfo.InvariantCulture) : p.DefaultValue)
            .ToArray();
        value = ctor.Invoke(args);
        return true;
    }

    private static bool ReadArray(JsonElement json, Type element, LoadContext ctx, string where, out object? value)
    {
        value = null;
        if (json.ValueKind != JsonValueKind.Array) return Fail(ctx, where, $"expected an array, found {Show(json)}");
        var items = new List<object?>();
        // Slot is the position in the finished array and Index the position in the file; they
        // drift apart once a bad item is left out. For [5, {"ref": "A"}] read as an array of
        // components, 5 is refused, so the reference gets slot 0 but is reported as [1].
        var pending = new List<(int Slot, int Index, JsonElement Json)>();
        int index = 0;
        foreach (var item in json.EnumerateArray())
        {
            if (IsReference(item, out _)) { pending.Add((items.Count, index, item)); items.Add(DefaultOf(element)); }
            else if (TryRead(item, element, ctx, $"{where}[{index}]", null, out var v)) items.Add(v); // a bad one is logged and left out
            index++;
        }
        // The length is known only after the bad items are dropped, and the reference closures
        // need the finished array, so references are registered in a second pass. One that is
        // refused there is logged and leaves the default in its slot.
        var array = Array.CreateInstance(element, items.Count);
        for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
        foreach (var (slot, at, item) in pending)
            TryRead(item, element, ctx, $"{where}[{at}]", v => array.SetValue(v, slot), out _);
        value = array;
        return true;
    }

    private static bool ReadList(JsonElement json, Type listType, Type element, LoadContext ctx, string where, out object? value)
    {
        value = null;
        if (json.ValueKind != JsonValueKind.Array) return Fail(ctx, where, $"expected an array, found {Show(json)}");
        // ListElement admits only List<T> and collection interfaces, and a List<T> satisfies each
        // of those interfaces.
        var concrete = listType.IsInterface ? typeof(List<>).MakeGenericType(element) : listType;
        var list = (IList)Activator.CreateInstance(concrete)!;
        int index = 0;
        foreach (var item in json.EnumerateArray())
        {
            // Taken before the item is added, so it is the index the item will get if TryRead
            // succeeds. The closure writes to it once references resolve, by which time the
            // placeholder added below occupies that place.
            int slot = list.Count;
            if (TryRead(item, element, ctx, $"{where}[{index}]", v => list[slot] = v, out var v))
                list.Add(IsReference(item, out _) ? DefaultOf(element) : v);
            index++;
        }
        value = list;
        return true;
    }

    private static bool ReadDictionary(JsonElement json, Type dictType, Type valueType, LoadContext ctx, string where, out object? value)
    {
        value = null;
        if (json.ValueKind != JsonValueKind.Object) return Fail(ctx, where, $"expected an object, found {Show(json)}");
        var concrete = dictType.IsInterface ? typeof(Dictionary<,>).MakeGenericType(typeof(string), valueType) : dictType;
        var dict = (IDictionary)Activator.CreateInstance(concrete)!;
        foreach (var p in json.EnumerateObject())
        {
            var key = p.Name;
            // A value that cannot be read leaves its key out, or leaves an earlier duplicate's
            // value standing. A reference enters its key at once with a placeholder, and the
            // closure overwrites it. The indexer lets a repeated key replace the earlier entry,
            // where Add would throw.
            if (TryRead(p.Value, valueType, ctx, $"{where}[\"{key}\"]", v => dict[key] = v, out var v))
                dict[key] = IsReference(p.Value, out _) ? DefaultOf(valueType) : v;
        }
        value = dict;
        return true;
    }

    /// <summary>
    /// Whole numbers also become double, so 7 is read as 7.0. Nested objects become string-keyed
    /// dictionaries, and a {"ref": "path"} inside them stays such a dictionary because nothing here
    /// registers references. A repeated key makes ToDictionary throw, and TryRead logs that for the
    /// whole value.
    /// </summary>
    private static object? Loose(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.String => json.GetString(),
        JsonValueKind.Number => json.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Array => json.EnumerateArray().Select(Loose).ToList(),
        JsonValueKind.Object => json.EnumerateObject().ToDictionary(p => p.Name, p => Loose(p.Value)),
        _ => null,
    };

    /// <summary>
    /// Only an object whose sole property is a string "ref" counts. With a second property, as in
    /// {"ref": "A", "x": 1}, it is ordinary data, so a type may have a member called ref beside
    /// others.
    /// </summary>
    public static bool IsReference(JsonElement json, out string path)
    {
        path = "";
        if (json.ValueKind != JsonValueKind.Object) return false;
        if (!json.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String) return false;
        int count = 0;
        foreach (var _ in json.EnumerateObject()) count++;
        if (count != 1) return false;
        path = r.GetString()!;
        return true;
    }

    /// <summary>
    /// All or nothing: one non-number gives false and an empty result. An empty array succeeds with
    /// length 0, leaving the count for the caller to judge. Values are narrowed to float, so
    /// 16777217 becomes 16777216.
    /// </summary>
    private static bool Numbers(JsonElement json, out float[] numbers)
    {
        numbers = Array.Empty<float>();
        if (json.ValueKind != JsonValueKind.Array) return false;
        var list = new List<float>();
        foreach (var e in json.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) return false;
            list.Add((float)e.GetDouble());
        }
        numbers = list.ToArray();
        return true;
    }

    /// <summary>
    /// Types that a file can only point to, not spell out. Interfaces are included because JSON
    /// does not say which class to create; collection interfaces are excepted so that
    /// IList&lt;T&gt; and its like reach ReadList or ReadDictionary.
    /// </summary>
    internal static bool IsObjectType(Type t) =>
        typeof(Object).IsAssignableFrom(t) && t != typeof(Template) || t.IsInterface && !IsCollectionInterface(t);

    private static bool IsCollectionInterface(Type t) => typeof(IEnumerable).IsAssignableFrom(t);

    /// <summary>
    /// Compares exact types, so enums, char and Nullable forms are not numeric here. Types listed
    /// must also be ones ReadNumber and Convert.ChangeType can produce.
    /// </summary>
    private static bool IsNumeric(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short)
        || t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong)
        || t == typeof(decimal);

    /// <summary>
    /// Matches the generic definition itself, so a class derived from List&lt;T&gt; gives null and
    /// is not read as a list.
    /// </summary>
    internal static Type? ListElement(Type t)
    {
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>)
            || def == typeof(IEnumerable<>) || def == typeof(IReadOnlyCollection<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// JSON property names are strings, so only dictionaries keyed by string qualify; another key
    /// type gives null.
    /// </summary>
    internal static Type? DictionaryValue(Type t)
    {
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        if (def != typeof(Dictionary<,>) && def != typeof(IDictionary<,>) && def != typeof(IReadOnlyDictionary<,>)) return null;
        var args = t.GetGenericArguments();
        return args[0] == typeof(string) ? args[1] : null;
    }

    private static object? DefaultOf(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    /// <summary>
    /// Returns false in every case so a reader can log and leave in one statement. Readers set
    /// their out value before calling it.
    /// </summary>
    private static bool Fail(LoadContext ctx, string where, string message)
    {
        ctx.Error(where, message);
        return false;
    }

    /// <summary>
    /// Reflection names a generic type with a trailing parameter count; the text is cut there and
    /// the arguments are written out recursively, giving for example Dictionary&lt;String,
    /// List&lt;Int32&gt;&gt;.
    /// </summary>
    private static string Describe(Type t) => t.IsGenericType
        ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(Describe))}>"
        : t.Name;

    /// <summary>
    /// Keeps a large object or array from flooding the log: raw text beyond 40 characters is cut
    /// and marked with three dots.
    /// </summary>
    private static string Show(JsonElement json)
    {
        var raw = json.GetRawText();
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }
}
