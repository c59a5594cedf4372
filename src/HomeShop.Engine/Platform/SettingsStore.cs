using System.Text.Json;

namespace HomeShop.Engine.Platform;

/// <summary>
/// A small key-value store of ints and strings, kept as one JSON object in a file
/// (by default <c>settings.json</c> in <see cref="AppPaths.ConfigDir"/>).
/// </summary>
/// <remarks>
/// A key that was never written reads as 0 or the empty string; a key holds one value, so writing
/// an int over a string replaces it. Every change that alters a value is written to disk at once,
/// atomically (see <see cref="AtomicFile"/>), so neither a crash nor a forgotten save loses it;
/// writing the value a key already holds costs nothing. A file that does not parse is moved aside
/// to "*.bad" and the store starts empty. Safe to use from any thread.
/// </remarks>
public sealed class SettingsStore
{
    public const string DefaultFileName = "settings.json";

    private readonly object _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>The store in the user's config folder.</summary>
    public SettingsStore() : this(System.IO.Path.Combine(AppPaths.ConfigDir, DefaultFileName)) { }

    public SettingsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = System.IO.Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

    public int GetInt(string key)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var value) && value is int number ? number : 0;
    }

    public string GetString(string key)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var value) && value is string text ? text : string.Empty;
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public bool HasKey(string key)
    {
        lock (_gate)
            return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key))
                SaveLocked();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0)
                return;
            _values.Clear();
            SaveLocked();
        }
    }

    /// <summary>Writes the store to its file now (changes are already saved as they happen).</summary>
    public void Save()
    {
        lock (_gate)
            SaveLocked();
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value))
                return;
            _values[key] = value;
            SaveLocked();
        }
    }

    private void SaveLocked()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = Json.Options.Encoder }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values)
            {
                if (value is int number) writer.WriteNumber(key, number);
                else writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }
        try
        {
            AtomicFile.Write(FilePath, buffer.WrittenSpan, ownerOnly: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory; the next change tries to write again.
            PlatformLog.Error($"settings could not be saved to {FilePath}: {e.Message}");
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
                return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"settings could not be read from {FilePath}: {e.Message}; starting empty");
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the settings file does not hold a JSON object");
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.String)
                    _values[entry.Name] = entry.Value.GetString()!;
                else if (entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out int number))
                    _values[entry.Name] = number;
                else
                    PlatformLog.Warning($"settings key '{entry.Name}' holds neither an int nor a string; ignored");
            }
        }
        catch (JsonException e)
        {
            _values.Clear();
            string aside = FilePath + ".bad";
            try
            {
                File.Move(FilePath, aside, overwrite: true);
                PlatformLog.Error($"settings file {FilePath} is corrupt ({e.Message}); kept as {aside}, starting empty");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                PlatformLog.Error($"settings file {FilePath} is corrupt ({e.Message}) and could not be moved aside: {moveError.Message}; starting empty");
            }
        }
    }
}
