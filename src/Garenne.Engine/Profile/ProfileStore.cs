using System.Globalization;
using System.Text.Json;
using Garenne.Engine.Logging;

namespace Garenne.Engine.Profile;

/// <summary>
/// The player's persistent keys: text keys holding a 32-bit integer, a 32-bit float or a string. An
/// absent key reads as 0, 0.0 or "". Every write replaces the file atomically before it returns, so a
/// crash never loses an acknowledged write nor leaves a half-written file.
/// </summary>
public sealed class ProfileStore
{
    public const string FileName = "profile.json";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly GameLog _log;
    private bool _deferWrites;
    private bool _dirty;

    public ProfileStore(string path, GameLog log)
    {
        Path = path;
        _log = log;
        Load();
    }

    public string Path { get; }

    /// <summary>Number of times the file has been written in this run (for tests and benchmarks).</summary>
    public int WriteCount { get; private set; }

    /// <summary>Runs after the new file is written aside and before it replaces the old one: where tests put a failure.</summary>
    internal Action? BeforeReplace { get; set; }

    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;
    public int GetInt(string key, int defaultValue) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key) => _floats.TryGetValue(key, out var v) ? v : 0f;
    public string GetString(string key) => _strings.TryGetValue(key, out var v) ? v : "";

    // An unchanged value is not written again: sliders set the same value frame after frame.
    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        Changed();
    }

    public void SetFloat(string key, float value)
    {
        if (_floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        _floats[key] = value;
        Changed();
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        _strings[key] = value;
        Changed();
    }

    /// <summary>
    /// Groups many writes (a cloud load writes thirty keys) into one file replacement. The file is
    /// written when the outermost batch ends, so a crash inside the batch keeps the previous whole profile.
    /// </summary>
    public IDisposable Batch()
    {
        if (_deferWrites) return new BatchScope(null);
        _deferWrites = true;
        return new BatchScope(this);
    }

    private sealed class BatchScope(ProfileStore? owner) : IDisposable
    {
        private ProfileStore? _owner = owner;

        public void Dispose()
        {
            var o = _owner;
            _owner = null;
            if (o == null) return;
            o._deferWrites = false;
            if (o._dirty) o.Save();
        }
    }

    private void Changed()
    {
        _dirty = true;
        if (!_deferWrites) Save();
    }

    private void Load()
    {
        if (!File.Exists(Path)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path);
        }
        catch (IOException e)
        {
            _log.Warning($"Profil illisible ({e.Message}) : valeurs par défaut utilisées.");
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            _ints.Clear(); _floats.Clear(); _strings.Clear();
            var kept = Path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try { File.Move(Path, kept, overwrite: true); } catch (IOException) { kept = Path; }
            _log.Warning($"Profil endommagé, conservé sous \"{System.IO.Path.GetFileName(kept)}\" : un profil neuf est utilisé.");
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("profile root is not an object");
        foreach (var p in Section(root, "int")) _ints[p.Name] = p.Value.GetInt32();
        foreach (var p in Section(root, "float")) _floats[p.Name] = p.Value.ValueKind == JsonValueKind.String
            ? float.Parse(p.Value.GetString()!, CultureInfo.InvariantCulture) // NaN and infinities
            : p.Value.GetSingle();
        foreach (var p in Section(root, "string")) _strings[p.Name] = p.Value.GetString() ?? throw new FormatException("null string");
    }

    private static IEnumerable<JsonProperty> Section(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var section)) return [];
        if (section.ValueKind != JsonValueKind.Object) throw new FormatException($"section {name} is not an object");
        return section.EnumerateObject().ToArray();
    }

    private byte[] Serialise()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartObject("int");
            foreach (var (k, v) in _ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("float");
            foreach (var (k, v) in _floats.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (float.IsFinite(v)) w.WriteNumber(k, v);
                else w.WriteString(k, v.ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteStartObject("string");
            foreach (var (k, v) in _strings.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Save()
    {
        _dirty = false;
        var bytes = Serialise();
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
        var temp = Path + ".tmp";
        try
        {
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke();
            File.Move(temp, Path, overwrite: true);
            DirectorySync.Flush(dir);
            WriteCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the next write tries again.
            _dirty = true;
            _log.Error($"Impossible d'enregistrer le profil : {e.Message}");
        }
    }

}
