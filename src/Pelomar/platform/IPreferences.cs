namespace Pelomar.Platform;

/// <summary>A small key-value store of integers and strings that survives restarts.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    /// <summary>Deletes every stored value.</summary>
    void DeleteAll();
}
