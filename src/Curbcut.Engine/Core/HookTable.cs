using System.Collections.Concurrent;
using System.Reflection;

namespace Curbcut.Engine.Core;

/// <summary>Finds, once per component type, which hooks it overrides.</summary>
internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, HookSet> s_cache = new();

    public static HookSet For(Type type) => s_cache.GetOrAdd(type, Compute);

    private static HookSet Compute(Type type)
    {
        HookSet set = HookSet.None;
        if (Overrides(type, nameof(Component.OnCreated))) { set |= HookSet.Created; }
        if (Overrides(type, nameof(Component.OnEnabled))) { set |= HookSet.Enabled; }
        if (Overrides(type, nameof(Component.OnFirstFrame))) { set |= HookSet.FirstFrame; }
        if (Overrides(type, nameof(Component.OnPhysicsStep))) { set |= HookSet.PhysicsStep; }
        if (Overrides(type, nameof(Component.OnFrame))) { set |= HookSet.Frame; }
        if (Overrides(type, nameof(Component.OnAfterFrame))) { set |= HookSet.AfterFrame; }
        if (Overrides(type, nameof(Component.OnDisabled))) { set |= HookSet.Disabled; }
        if (Overrides(type, nameof(Component.OnDestroyed))) { set |= HookSet.Destroyed; }
        if (Overrides(type, nameof(Component.OnTriggerEnter)) || Overrides(type, nameof(Component.OnTriggerStay))
            || Overrides(type, nameof(Component.OnTriggerExit)))
        {
            set |= HookSet.Triggers;
        }
        return set;
    }

    private static bool Overrides(Type type, string name)
    {
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component)
                && m.DeclaringType != typeof(Component))
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>Resolves operation names to methods of components, caching per type and name.</summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), Operation?> s_cache = new();

    /// <summary>A resolved operation: its method, an invoker that calls it without an argument array, and its one parameter's type.</summary>
    private sealed record Operation(MethodInfo Method, MethodInvoker Invoker, Type? Parameter);

    public static MethodInfo? Find(Type type, string name) => Resolve(type, name)?.Method;

    private static Operation? Resolve(Type type, string name) => s_cache.GetOrAdd((type, name), static key =>
    {
        for (Type? t = key.Item1; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic
                | BindingFlags.DeclaredOnly))
            {
                if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                {
                    ParameterInfo[] ps = m.GetParameters();
                    return new Operation(m, MethodInvoker.Create(m), ps.Length == 0 ? null : ps[0].ParameterType);
                }
            }
        }
        return null;
    });

    public static bool TrySend(GameObject target, string operation, object? argument)
    {
        List<Component> comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            Operation? op = Resolve(c.GetType(), operation);
            if (op is null)
            {
                continue;
            }
            Call(c, op, argument);
            return true;
        }
        return false;
    }

    // The invoker, like the flag the plain reflection call needed, lets the method's own exception through
    // unwrapped, and takes the argument without an array: a click allocates nothing.
    private static void Call(Component c, Operation op, object? argument)
    {
        if (op.Parameter is not Type pt)
        {
            op.Invoker.Invoke(c);
            return;
        }
        object? arg = argument;
        if (arg is null)
        {
            arg = pt.IsValueType ? Activator.CreateInstance(pt) : null;
        }
        else if (!pt.IsInstanceOfType(arg))
        {
            arg = Convert.ChangeType(arg, pt, System.Globalization.CultureInfo.InvariantCulture);
        }
        op.Invoker.Invoke(c, arg);
    }
}
