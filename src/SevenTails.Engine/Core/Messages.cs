using System.Reflection;

namespace SevenTails.Engine;

/// <summary>
/// Marks a component method that may be reached by a message delivered by name (from the host side
/// of a platform service). A method without this mark cannot be reached that way.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class MessageReceiverAttribute : Attribute { }

/// <summary>
/// Delivers named messages to named scene objects on the main thread. Only methods marked
/// <see cref="MessageReceiverAttribute"/> taking no argument or one text are called; every other
/// name is refused and logged.
/// </summary>
public sealed class MessageDispatcher
{
    readonly GameRuntime _runtime;

    internal MessageDispatcher(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Queues a message; callable from any thread. It is delivered at the start of the next frame.</summary>
    public void Send(string objectName, string method, string? argument = null) =>
        _runtime.Post(() => Deliver(objectName, method, argument));

    /// <summary>Delivers a message now (main thread only). True when a receiver took it.</summary>
    public bool Deliver(string objectName, string method, string? argument = null)
    {
        var target = _runtime.Scene.Find(objectName);
        if (target is null)
        {
            _runtime.Log.Error($"message '{method}' refused: no scene object '{objectName}'");
            return false;
        }
        foreach (var component in target.Components)
        {
            if (component.IsDestroyed) continue;
            var m = FindReceiver(component.GetType(), method);
            if (m is null) continue;
            var parameters = m.GetParameters();
            object?[] args = parameters.Length == 0 ? Array.Empty<object?>() : new object?[] { argument ?? "" };
            try { m.Invoke(component, args); }
            catch (TargetInvocationException ex) { _runtime.Log.Exception($"message {objectName}.{method}", ex.InnerException ?? ex); }
            return true;
        }
        _runtime.Log.Error($"message '{method}' refused: '{objectName}' has no receiver of that name");
        return false;
    }

    static MethodInfo? FindReceiver(Type type, string name)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (m.Name != name || m.GetCustomAttribute<MessageReceiverAttribute>() is null) continue;
            var p = m.GetParameters();
            if (p.Length == 0 || (p.Length == 1 && p[0].ParameterType == typeof(string))) return m;
        }
        return null;
    }
}
