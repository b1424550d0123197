using System.Globalization;
using System.Text.Json;

namespace Gorsel.Engine.Core;

/// <summary>
/// Small typed settings (int, float, text) kept in "preferences.json" in the data folder
/// (<see cref="Application.PersistentDataPath"/>). Changes are written at the end of the frame in which they
/// were made, on <see cref="Save"/>, when the host stops and when the process exits, so nothing set survives
/// only in memory for long while a frame that sets many keys still costs one write. Every write goes to a
/// temporary file that then replaces the old one, so a crash never leaves half a file. A file that cannot
/// be read is logged as an error and renamed aside ("preferences.json.damaged-…"), never overwritten.
/// A key holds one type at a time; reading it as another type gives the default. Thread-safe.
/// </summary>
public static class Preferences
{
    static Preferences()
    {
        ResetRegistry.Register("Preferences.Unload", Unload, ResetOrder.Preferences);
    }

    /// <summary>File name inside the data folder.</summary>
    public const string FileName = "preferences.json";

    private static readonly Lock s_lock = new();
    private static readonly Dictionary<string, object> s_values = new(StringComparer.Ordinal);
    private static bool s_loaded;
    private static bool s_dirty;
    private static bool s_writeFailing;
    private static bool s_exitHooked;
    private static bool s_writeRefused;

    /// <summary>True when the key has a value.</summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            EnsureLoaded();
            return s_values.ContainsKey(key);
        }
    }

    /// <summary>Removes the key and its value.</summary>
    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            EnsureLoaded();
            if (s_values.Remove(key))
                s_dirty = true;
        }
    }

    /// <summary>Removes every key.</summary>
    public static void DeleteAll()
    {
        lock (s_lock)
        {
            EnsureLoaded();
            s_values.Clear();
            s_dirty = true;
        }
    }

    /// <summary>The int stored under the key, or <paramref name="defaultValue"/>.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    /// <summary>The float stored under the key, or <paramref name="defaultValue"/>.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    /// <summary>The text stored under the key, or <paramref name="defaultValue"/>.</summary>
    public static string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    /// <summary>Stores an int under the key.</summary>
    public static void SetInt(string key, int value) => Set(key, value);

    /// <summary>Stores a float under the key.</summary>
    public static void SetFloat(string key, float value) => Set(key, value);

    /// <summary>Stores a text under the key.</summary>
    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    /// <summary>Writes pending changes now (I/O; failures are logged).</summary>
    public static void Save()
    {
        lock (s_lock)
        {
            if (s_dirty)
                Write();
        }
    }

    /// <summary>The file the preferences are kept in.</summary>
    internal static string FilePath => Path.Combine(DataFolders.DataDirectory, FileName);

    /// <summary>Writes pending changes, if any; the host calls it at the end of every frame.</summary>
    internal static void SaveIfChanged()
    {
        if (!Volatile.Read(ref s_dirty))
            return;
        Save();
    }

    /// <summary>Writes pending changes and forgets the cache, so the next access reads the file again.</summary>
    internal static void Unload()
    {
        lock (s_lock)
        {
            if (s_dirty)
                Write();
            s_values.Clear();
            s_loaded = false;
            s_dirty = false;
            s_writeRefused = false;
            s_writeFailing = false;
        }
    }

    private static T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            EnsureLoaded();
            return s_values.TryGetValue(key, out object? value) && value is T typed ? typed : defaultValue;
        }
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            EnsureLoaded();
            s_values[key] = value;
            s_dirty = true;
        }
    }

    private static void EnsureLoaded()
    {
        if (s_loaded)
            return;
        s_loaded = true;
        if (!s_exitHooked)
        {
            s_exitHooked = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Save();
        }
        string path = FilePath;
        if (!File.Exists(path))
            return;
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            Parse(bytes, s_values);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            s_values.Clear();
            SetAside(path, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may hold good values we could not read: never replace it in this run.
            s_writeRefused = true;
            EngineLog.Error($"PREFS: cannot read {path} ({e.Message}); changes are kept in memory only and the file is left as it is.");
        }
    }

    private static void Parse(byte[] bytes, Dictionary<string, object> into)
    {
        // Editors on some systems start a UTF-8 file with a byte-order mark; it is no part of the JSON.
        ReadOnlyMemory<byte> json = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsMemory(3) : bytes;
        using JsonDocument document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("the top level is not an object");
        foreach (JsonProperty entry in document.RootElement.EnumerateObject())
        {
            JsonElement v = entry.Value;
            if (v.ValueKind != JsonValueKind.Object)
                throw new FormatException($"the entry '{entry.Name}' is not an object");
            object? value = null;
            foreach (JsonProperty typed in v.EnumerateObject())
            {
                if (value is not null)
                    throw new FormatException($"the entry '{entry.Name}' has more than one value");
                value = typed.Name switch
                {
                    "int" => typed.Value.GetInt32(),
                    "float" => typed.Value.ValueKind == JsonValueKind.String ? float.Parse(typed.Value.GetString()!, CultureInfo.InvariantCulture) : typed.Value.GetSingle(),
                    "string" => typed.Value.GetString() ?? throw new FormatException($"the entry '{entry.Name}' has no text"),
                    _ => throw new FormatException($"the entry '{entry.Name}' has the unknown type '{typed.Name}'"),
                };
            }
            into[entry.Name] = value ?? throw new FormatException($"the entry '{entry.Name}' has no value");
        }
    }

    private static void SetAside(string path, string reason)
    {
        string aside = $"{path}.damaged-{DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}";
        for (int n = 1; File.Exists(aside); n++)
            aside = $"{path}.damaged-{DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}-{n}";
        try
        {
            File.Move(path, aside);
            EngineLog.Error($"PREFS: {path} is damaged ({reason}); it was moved to {aside} and the preferences start empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_writeRefused = true;
            EngineLog.Error($"PREFS: {path} is damaged ({reason}) and could not be moved aside ({e.Message}); changes are kept in memory only and the file is left as it is.");
        }
    }

    private static void Write()
    {
        if (s_writeRefused)
        {
            s_dirty = false;
            return;
        }
        string path = FilePath;
        string temporary = $"{path}.tmp-{Environment.ProcessId}";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                {
                    writer.WriteStartObject();
                    foreach ((string key, object value) in s_values)
                    {
                        writer.WriteStartObject(key);
                        switch (value)
                        {
                            case int i:
                                writer.WriteNumber("int", i);
                                break;
                            case float f when float.IsFinite(f):
                                writer.WriteNumber("float", f);
                                break;
                            case float f:
                                // JSON has no NaN or infinities: those go as invariant text.
                                writer.WriteString("float", f.ToString(CultureInfo.InvariantCulture));
                                break;
                            default:
                                writer.WriteString("string", (string)value);
                                break;
                        }
                        writer.WriteEndObject();
                    }
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
            s_dirty = false;
            if (s_writeFailing)
            {
                s_writeFailing = false;
                EngineLog.Log($"PREFS: writing {path} works again.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The write is tried again every frame (a full disk may clear); saying so once is enough.
            if (!s_writeFailing)
                EngineLog.Error($"PREFS: cannot write {path}: {e.Message} (tried again each frame; said once until a write works)");
            s_writeFailing = true;
            try
            {
                File.Delete(temporary);
            }
            catch (IOException)
            {
                // The temporary file stays behind; the next write replaces it.
            }
        }
    }
}
