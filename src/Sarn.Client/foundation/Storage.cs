/*
 * Separates typed access to values by string key from saving them to a file, so code can depend on
 * either contract alone; file operations report success through a callback, which may be null,
 * instead of a return value.
 */
namespace Sarn.Foundation;

/// <summary>Typed key-value storage.</summary>
public interface IStorage
{
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void SetObject(string key, object? value);
    int GetInt(string key);
    float GetFloat(string key);
    string GetString(string key);
    object? GetObject(string key);
    void DeleteAll();
    void DeleteKey(string key);
    bool HasKey(string key);
    string? GetFullKey(string key);
}

/// <summary>File persistence of a storage; each callback gets the success flag.</summary>
public interface IStorageFile
{
    void SaveFile(Action<bool>? callback);
    void LoadFile(Action<bool>? callback);
    void DeleteFile(Action<bool>? callback);
}
