/*
 * Keeps values of mixed types in one dictionary with case-sensitive keys, where a later Put
 * replaces the earlier value even of another type. Callers read through the typed getters, or by
 * method name through Invoke, which forwards to them.
 */
namespace PhotoReel.Platform.Host;

/// <summary>
/// The launch extras. Getters answer the bundle's defaults for a missing key or a value of
/// another type: no array, no text, 0.
/// </summary>
public sealed class HostBundle : HostObject
{
    private readonly Dictionary<string, object?> _values = new(StringComparer.Ordinal);

    public void PutStringArray(string key, string[]? value) => _values[key] = value;

    public void PutString(string key, string? value) => _values[key] = value;

    public void PutInt(string key, int value) => _values[key] = value;

    public bool ContainsKey(string key) => _values.ContainsKey(key);

    public string[]? GetStringArray(string key) => _values.TryGetValue(key, out var v) ? v as string[] : null;

    public string? GetString(string key) => _values.TryGetValue(key, out var v) ? v as string : null;

    /// <summary>
    /// A stored 0 and a missing key both give 0; ContainsKey tells them apart.
    /// </summary>
    public int GetInt(string key) => _values.TryGetValue(key, out var v) && v is int i ? i : 0;

    public override object? Invoke(string method, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // A missing or non-string first argument becomes an empty key, since the dictionary throws
        // on null.
        var key = args.Length > 0 ? args[0] as string ?? string.Empty : string.Empty;
        return method switch
        {
            "getStringArray" => GetStringArray(key),
            "getString" => GetString(key),
            "getInt" => GetInt(key),
            _ => throw Unknown("Bundle", method),
        };
    }
}
