using System.Globalization;
using System.Text.Json;

namespace Voidwing.Game.Content;

/// <summary>
/// Reads the fields of one JSON object of a content file and records every fault with the file,
/// the entry and the field, so that a whole file is checked in one pass. Fields nobody asked for
/// are reported too: a misspelt field name would otherwise silently fall back to its default.
/// </summary>
internal sealed class EntryReader
{
    private readonly List<string> _errors;
    private readonly JsonElement _obj;
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    public EntryReader(List<string> errors, string label, JsonElement obj)
    {
        _errors = errors;
        Label = label;
        _obj = obj;
    }

    /// <summary>"items.json: item 'laser_mk2'": where this entry is.</summary>
    public string Label { get; private set; }

    public void Relabel(string label) => Label = label;

    public void Error(string field, string problem) => _errors.Add($"{Label}: field '{field}' {problem}");

    public void EntryError(string problem) => _errors.Add($"{Label}: {problem}");

    public bool Has(string field) => _obj.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.Null;

    private bool TryGet(string field, out JsonElement value)
    {
        _read.Add(field);
        return _obj.TryGetProperty(field, out value) && value.ValueKind != JsonValueKind.Null;
    }

    public string String(string field, bool required, string defaultValue = "")
    {
        if (!TryGet(field, out var v))
        {
            if (required) Error(field, "is required");
            return defaultValue;
        }
        if (v.ValueKind != JsonValueKind.String)
        {
            Error(field, "must be a text");
            return defaultValue;
        }
        string s = v.GetString()!;
        if (required && s.Trim().Length == 0) Error(field, "must not be empty");
        return s;
    }

    public int Int(string field, int defaultValue, int min = int.MinValue, int max = int.MaxValue, bool required = false)
    {
        if (!TryGet(field, out var v))
        {
            if (required) Error(field, "is required");
            return defaultValue;
        }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
        {
            Error(field, "must be a whole number");
            return defaultValue;
        }
        if (n < min) { Error(field, $"must be at least {min}"); return defaultValue; }
        if (n > max) { Error(field, $"must be at most {max}"); return defaultValue; }
        return n;
    }

    public float Float(string field, float defaultValue, float min = float.MinValue, float max = float.MaxValue)
    {
        if (!TryGet(field, out var v)) return defaultValue;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
        {
            Error(field, "must be a number");
            return defaultValue;
        }
        float f = (float)d;
        if (f < min) { Error(field, "must be at least " + F(min)); return defaultValue; }
        if (f > max) { Error(field, "must be at most " + F(max)); return defaultValue; }
        return f;
    }

    public bool Bool(string field, bool defaultValue)
    {
        if (!TryGet(field, out var v)) return defaultValue;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Error(field, "must be true or false");
        return defaultValue;
    }

    /// <summary>An enumeration by member name ("Weapon"), which keeps the files readable and stable if numbers move.</summary>
    public T Enum<T>(string field, T defaultValue, bool required) where T : struct, Enum
    {
        if (!TryGet(field, out var v))
        {
            if (required) Error(field, "is required (one of " + string.Join(", ", System.Enum.GetNames<T>()) + ")");
            return defaultValue;
        }
        if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(v.GetString(), ignoreCase: false, out var value)
            && System.Enum.IsDefined(value) && !char.IsDigit(v.GetString()![0]))
            return value;
        Error(field, "must be one of " + string.Join(", ", System.Enum.GetNames<T>()));
        return defaultValue;
    }

    /// <summary>The objects of an array field, each with its own reader labelled "…: field 'x' #i".</summary>
    public List<EntryReader> Objects(string field, bool required = false)
    {
        var list = new List<EntryReader>();
        if (!TryGet(field, out var v))
        {
            if (required) Error(field, "is required");
            return list;
        }
        if (v.ValueKind != JsonValueKind.Array)
        {
            Error(field, "must be a list");
            return list;
        }
        int i = 0;
        foreach (var element in v.EnumerateArray())
        {
            string label = $"{Label}: {field} #{i + 1}";
            if (element.ValueKind != JsonValueKind.Object) _errors.Add($"{label}: must be an object");
            else list.Add(new EntryReader(_errors, label, element));
            i++;
        }
        return list;
    }

    /// <summary>The object of a field, with its own reader labelled "…: field 'x'"; null when it is missing or not an object.</summary>
    public EntryReader? Object(string field, bool required = false)
    {
        if (!TryGet(field, out var v))
        {
            if (required) Error(field, "is required");
            return null;
        }
        if (v.ValueKind != JsonValueKind.Object)
        {
            Error(field, "must be an object");
            return null;
        }
        return new EntryReader(_errors, $"{Label}: field '{field}'", v);
    }

    /// <summary>Three numbers [x, y, z], each within <paramref name="min"/>..<paramref name="max"/>.</summary>
    public System.Numerics.Vector3 Vector(string field, System.Numerics.Vector3 defaultValue, float min, float max, bool required = false)
    {
        if (!TryGet(field, out var v))
        {
            if (required) Error(field, "is required");
            return defaultValue;
        }
        Span<float> xyz = stackalloc float[3];
        int n = 0;
        bool ok = v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3;
        if (ok)
            foreach (var element in v.EnumerateArray())
            {
                if (element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out double d) || !double.IsFinite(d)) { ok = false; break; }
                xyz[n++] = (float)d;
            }
        if (!ok)
        {
            Error(field, "must be three numbers [x, y, z]");
            return defaultValue;
        }
        foreach (float f in xyz)
            if (f < min || f > max)
            {
                Error(field, $"must hold numbers from {F(min)} to {F(max)}");
                return defaultValue;
            }
        return new System.Numerics.Vector3(xyz[0], xyz[1], xyz[2]);
    }

    /// <summary>A list of texts; an entry that is not a text is reported and skipped.</summary>
    public List<string> StringList(string field)
    {
        var list = new List<string>();
        if (!TryGet(field, out var v)) return list;
        if (v.ValueKind != JsonValueKind.Array)
        {
            Error(field, "must be a list of texts");
            return list;
        }
        int i = 0;
        foreach (var element in v.EnumerateArray())
        {
            i++;
            if (element.ValueKind == JsonValueKind.String && element.GetString()!.Length > 0) list.Add(element.GetString()!);
            else Error(field, $"entry #{i} must be a text");
        }
        return list;
    }

    /// <summary>Reports every field of the object that was never read.</summary>
    public void CheckUnknownFields()
    {
        foreach (var p in _obj.EnumerateObject())
            if (!_read.Contains(p.Name)) Error(p.Name, "is not known");
    }

    private static string F(float v) => v.ToString("G7", CultureInfo.InvariantCulture);
}
