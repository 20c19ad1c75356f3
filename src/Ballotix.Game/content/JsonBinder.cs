/*
 * Turns JSON text into filled objects in two stages: the static Parse gives a checked
 * JsonDocument, then an instance, made per source file, reads its elements. BindFields sets fields
 * by reflection and passes each value to Convert, which calls BindFields again for nested objects
 * and itself for array items, so one call fills a whole tree. A path such as cards[2].name travels
 * down through both and ends up in the ContentException that a refusal throws. Fields of type
 * CardData are not set here but queued in CardRefs, so the caller has to resolve that list after
 * binding.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Ballotix.Game.Content;

// Reads authored JSON objects into plain records by exact member name, refusing what does
// not fit: unknown members, wrong kinds of value, numbers out of range, unknown enum names.
internal sealed class JsonBinder(string file)
{
    public readonly string File = file;

    // References to other cards, resolved once every card is read.
    public readonly List<(object target, FieldInfo field, string cardId, string place)> CardRefs = [];

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and the
    /// compiler sees that the path ends there.
    /// </summary>
    public ContentException Fail(string place, string what) => new(File, place, what);

    /// <summary>
    /// On success the caller owns the document and must keep it undisposed while elements taken
    /// from it are still being read.
    /// </summary>
    [MethodImpl(ContentFiles.RunOnce)]
    public static JsonDocument Parse(string file, string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1, col = (e.BytePositionInLine ?? 0) + 1;
            string what = e.Message;
            // The library appends its own zero-based position to the message. It is cut off so
            // that it does not contradict the line and column given above.
            int cut = what.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) what = what[..cut].TrimEnd();
            throw new ContentException(file, $"line {line}, column {col}", "not valid JSON: " + what.TrimEnd('.'), e);
        }
        try
        {
            RefuseDuplicateMembers(file, doc.RootElement, "(top level)");
        }
        catch
        {
            // The caller never receives the document when the duplicate check throws, so it is
            // disposed here to give back its pooled memory.
            doc.Dispose();
            throw;
        }
        return doc;
    }

    // A member given twice would be read as its last copy and the first ignored without a word.
    [MethodImpl(ContentFiles.RunOnce)]
    private static void RefuseDuplicateMembers(string file, JsonElement e, string place)
    {
        // Names compare ordinally, so "id" and "Id" count as two members. The walk covers nested
        // objects and arrays, and drops the "(top level)" label at the first member, giving
        // "cards", then "cards[0]", then "cards[0].id".
        if (e.ValueKind == JsonValueKind.Object)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                if (!seen.Add(p.Name)) throw new ContentException(file, place, $"member \"{p.Name}\" appears twice");
                RefuseDuplicateMembers(file, p.Value, place == "(top level)" ? p.Name : $"{place}.{p.Name}");
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in e.EnumerateArray()) RefuseDuplicateMembers(file, item, $"{place}[{i++}]");
        }
    }

    /// <summary>
    /// With no kind given, any value is returned, even null, and the caller must check it. obj
    /// itself must be a JSON object, as TryGetProperty throws InvalidOperationException otherwise.
    /// </summary>
    [MethodImpl(ContentFiles.RunOnce)]
    public JsonElement Member(JsonElement obj, string name, string place, JsonValueKind? kind = null)
    {
        if (!obj.TryGetProperty(name, out var v)) throw Fail(place, $"missing member \"{name}\"");
        if (kind != null && v.ValueKind != kind) throw Fail($"{place}.{name}", $"must be {KindName(kind.Value)}, found {KindName(v.ValueKind)}");
        return v;
    }

    /// <summary>
    /// Only an absent member counts as optional and gives "". One that is present but null, or of
    /// another kind, is refused even when required is false.
    /// </summary>
    [MethodImpl(ContentFiles.RunOnce)]
    public string String(JsonElement obj, string name, string place, bool required = true)
    {
        if (!obj.TryGetProperty(name, out var v))
        {
            if (required) throw Fail(place, $"missing member \"{name}\"");
            return "";
        }
        if (v.ValueKind != JsonValueKind.String) throw Fail($"{place}.{name}", $"must be a string, found {KindName(v.ValueKind)}");
        return v.GetString()!;
    }

    [MethodImpl(ContentFiles.RunOnce)]
    public void OnlyMembers(JsonElement obj, string place, params string[] allowed)
    {
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw Fail(place, $"unknown member \"{p.Name}\" (expected one of: {string.Join(", ", allowed)})");
    }

    // Fills the public instance fields of target from the members of obj (except those skipped).
    [MethodImpl(ContentFiles.RunOnce)]
    public void BindFields(object target, JsonElement obj, string place, params string[] skip)
    {
        var type = target.GetType();
        foreach (var p in obj.EnumerateObject())
        {
            if (Array.IndexOf(skip, p.Name) >= 0) continue;
            var field = type.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance);
            // Readonly fields are treated as unknown members and left out of the names the message
            // offers.
            if (field == null || field.IsInitOnly)
            {
                var names = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly).Select(f => f.Name);
                throw Fail(place, $"unknown member \"{p.Name}\" for {type.Name} (expected one of: {string.Join(", ", names)})");
            }
            string at = $"{place}.{p.Name}";
            if (field.FieldType == typeof(CardData))
            {
                // The id is only queued with its path; the field keeps its default until the
                // reference is resolved.
                if (p.Value.ValueKind != JsonValueKind.String) throw Fail(at, $"must be a card id string, found {KindName(p.Value.ValueKind)}");
                CardRefs.Add((target, field, p.Value.GetString()!, at));
                continue;
            }
            field.SetValue(target, Convert(p.Value, field.FieldType, at));
        }
        // Every number, given or left at its default, inside its range before any rule reads it.
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Skipped names bypass the range check as well as the binding, so a caller that skips
            // a number must check it itself.
            if (!ContentRanges.IsNumber(field.FieldType) || field.IsInitOnly || Array.IndexOf(skip, field.Name) >= 0) continue;
            bool given = obj.TryGetProperty(field.Name, out _);
            if (!ContentRanges.TryGet(type, field.Name, out var range))
            {
                // A number without a declared range may stay at its default, but content may not
                // set it.
                if (given) throw Fail($"{place}.{field.Name}", ContentRanges.Problem(type, field.Name, 0)!);
                continue;
            }
            // Reading the value back from the object covers given and default numbers alike. Both
            // ends of the range are allowed. With a range of 1 to 5 and a default of 0, leaving
            // the member out fails as missing, so the range decides which numbers are required.
            double value = System.Convert.ToDouble(field.GetValue(target), CultureInfo.InvariantCulture);
            if (value >= range.min && value <= range.max) continue;
            throw given
                ? Fail($"{place}.{field.Name}", ContentRanges.Problem(type, field.Name, value)!)
                : Fail(place, $"missing member \"{field.Name}\" (a number from {range.min} to {range.max})");
        }
    }

    [MethodImpl(ContentFiles.RunOnce)]
    public object? Convert(JsonElement v, Type t, string at)
    {
        if (t == typeof(bool))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            throw Fail(at, $"must be true or false, found {Show(v)}");
        }
        if (t == typeof(int))
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
            throw Fail(at, $"must be a whole number, found {Show(v)}");
        }
        if (t == typeof(uint))
        {
            // Read as a 64-bit value first so that both limits can be tested before the cast:
            // 4294967295 passes, while -1 and 4294967296 are refused.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l) && l >= 0 && l <= uint.MaxValue) return (uint)l;
            throw Fail(at, $"must be a whole number of 0 or more, found {Show(v)}");
        }
        if (t == typeof(float))
        {
            // A number too large for a float, such as 1e60, is read as infinity and refused here.
            if (v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle())) return v.GetSingle();
            throw Fail(at, $"must be a number, found {Show(v)}");
        }
        if (t == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.String) return v.GetString();
            throw Fail(at, $"must be a string, found {Show(v)}");
        }
        if (t.IsEnum) return Enum(v, t, at);
        if (t == typeof(VoterRestrictionPair))
        {
            if (v.ValueKind != JsonValueKind.Object) throw Fail(at, $"must be an object {{\"geography\", \"race\"}}, found {Show(v)}");
            OnlyMembers(v, at, "geography", "race");
            return new VoterRestrictionPair(Enum<VoterGeography>(v, "geography", at), Enum<VoterRace>(v, "race", at));
        }
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (v.ValueKind != JsonValueKind.Array) throw Fail(at, $"must be an array, found {Show(v)}");
            var elementType = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            // Arrays are gathered in a list too, then copied to an array of the exact element
            // type, which SetValue needs.
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
            int n = 0;
            foreach (var e in v.EnumerateArray()) list.Add(Convert(e, elementType, $"{at}[{n++}]"));
            if (!t.IsArray) return list;
            var array = Array.CreateInstance(elementType, list.Count);
            list.CopyTo(array, 0);
            return array;
        }
        // Must stay after the enum and list cases, since those types would also pass this test.
        // Classes need a public parameterless constructor; primitives not handled above, such as
        // long or double, fall through to the refusal.
        if ((t.IsClass || t.IsValueType) && !t.IsPrimitive && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null))
        {
            if (v.ValueKind != JsonValueKind.Object) throw Fail(at, $"must be an object, found {Show(v)}");
            // A struct is boxed here, and BindFields writes into that same box, so its values
            // survive the return.
            var o = Activator.CreateInstance(t)!;
            BindFields(o, v, at);
            return o;
        }
        throw Fail(at, $"cannot be read into a {t.Name}");
    }

    [MethodImpl(ContentFiles.RunOnce)]
    public object Enum(JsonElement v, Type t, string at)
    {
        var names = System.Enum.GetNames(t);
        // The exact name is checked first because Enum.Parse alone would also accept digits such
        // as "1" and comma-separated names.
        if (v.ValueKind == JsonValueKind.String && Array.IndexOf(names, v.GetString()) >= 0)
            return System.Enum.Parse(t, v.GetString()!);
        throw Fail(at, $"{Show(v)} is not a {t.Name} (expected one of: {string.Join(", ", names)})");
    }

    public T Enum<T>(JsonElement obj, string name, string place) where T : struct, System.Enum =>
        (T)Enum(Member(obj, name, place), typeof(T), $"{place}.{name}");

    /// <summary>
    /// Describes the value itself for messages, with numbers exactly as written in the source,
    /// whereas KindName names only its kind.
    /// </summary>
    public static string Show(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "\"" + v.GetString() + "\"",
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString(),
    };

    public static string KindName(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => k.ToString().ToLower(CultureInfo.InvariantCulture),
    };
}
