/*
 * The constructor fills a dictionary from disk once, and after that lookups are answered from
 * memory. A change updates the dictionary and then writes all of it out before the call returns,
 * so each one can cost a full file write. One lock guards the dictionary together with that save,
 * so saves run in the order of the changes.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Pelomar.Engine;

namespace Pelomar.Platform;

/// <summary>
/// Preferences kept in one JSON file, rewritten atomically after every change. A file that
/// cannot be read is renamed aside with a warning and the store starts empty.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    private readonly string path;
    private readonly Dictionary<string, JToken> values = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly TimeProvider time;

    public FilePreferences(string path, TimeProvider time)
    {
        this.path = path;
        this.time = time;
        Load();
    }

    public string FilePath => path;

    /// <summary>
    /// Takes no lock because only the constructor calls it. A missing file leaves the store empty
    /// without a warning.
    /// </summary>
    private void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            var text = File.ReadAllText(path);
            var obj = JObject.Parse(text);
            // Other kinds, such as true, 1.5 or null, are skipped, so the next save drops them
            // from the file.
            foreach (var p in obj.Properties())
                if (p.Value.Type is JTokenType.Integer or JTokenType.String) values[p.Name] = p.Value;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidCastException)
        {
            var aside = path + ".corrupt-" + time.GetUtcNow().ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            try { File.Move(path, aside, overwrite: true); } catch { /* the next save replaces it anyway */ }
            values.Clear();
            Log.Warning($"Preferences file could not be read ({e.GetType().Name}); it was moved to {aside} and the app starts signed out.");
        }
    }

    /// <summary>
    /// Nothing is converted: a key holding the string "5" gives the default here, although HasKey
    /// reports it.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
            return values.TryGetValue(key, out var v) && v.Type == JTokenType.Integer ? (int)(long)v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        lock (gate) { values[key] = new JValue((long)value); Save(); }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
            return values.TryGetValue(key, out var v) && v.Type == JTokenType.String ? (string)v! : defaultValue;
    }

    public void SetString(string key, string value)
    {
        lock (gate) { values[key] = new JValue(value); Save(); }
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        // Removing an absent key leaves the file untouched.
        lock (gate) { if (values.Remove(key)) Save(); }
    }

    public void DeleteAll()
    {
        lock (gate) { values.Clear(); Save(); }
    }

    /// <summary>
    /// Callers must hold the lock, since this walks the dictionary.
    /// </summary>
    private void Save()
    {
        var obj = new JObject();
        // Clones keep the stored tokens from becoming part of this temporary tree.
        foreach (var (k, v) in values) obj[k] = v.DeepClone();
        try
        {
            AtomicFile.WriteAllText(path, obj.ToString(Formatting.Indented));
        }
        catch (Exception e)
        {
            // The values stay in memory for this run; the next successful save writes them all.
            Log.Warning("Preferences could not be saved: " + e.Message);
        }
    }
}
