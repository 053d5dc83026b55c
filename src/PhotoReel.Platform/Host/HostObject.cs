namespace PhotoReel.Platform.Host;

/// <summary>
/// An object of the host that is called by method name, the way the screen talks to its host:
/// the activity ("getIntent"), the intent ("getExtras") and the extras bundle.
/// </summary>
public abstract class HostObject
{
    /// <summary>Calls a host method by name; an unknown name is an error, as it would be in the host.</summary>
    public T Call<T>(string method, params object?[] args) => (T)Invoke(method, args)!;

    public abstract object? Invoke(string method, object?[] args);

    protected static MissingMethodException Unknown(string type, string method) => new(type, method);
}
