namespace Curbcut.Engine.Core;

/// <summary>Services looked up by type: the outside services a game puts behind interfaces.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Add<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    /// <summary>
    /// Takes <paramref name="service"/> out, when it is the one registered for <typeparamref name="T"/>: a screen
    /// going away leaves alone the one its successor already registered.
    /// </summary>
    public void Remove<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out object? s) && ReferenceEquals(s, service))
        {
            _services.Remove(typeof(T));
        }
    }
}
