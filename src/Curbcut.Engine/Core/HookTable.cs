/*
 * Answers two reflection questions about component types and caches the answers, so the member
 * search is not repeated on later lookups. When a component is attached, its type is turned into a
 * set of flags naming the hooks it overrides. When a message is sent to an object, its live
 * components are tried in order, the name is resolved against each one's type, and the first match
 * is called through a delegate kept with the cached result.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Curbcut.Engine.Core;

/// <summary>Finds, once per component type, which hooks it overrides.</summary>
internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, HookSet> s_cache = new();

    public static HookSet For(Type type) => s_cache.GetOrAdd(type, Compute);

    /// <summary>
    /// Depends on the type alone, so if two threads miss the cache together and both run it, they
    /// reach the same set. A type overriding OnFrame and OnTriggerExit gets 16 | 256 = 272.
    /// </summary>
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
        // The three trigger hooks share one flag, so overriding any one marks the type as a
        // trigger receiver.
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
            // The base definition must be Component's own virtual method, which rules out an
            // overload or a "new" method that merely shares the name. The declaring type must
            // differ, which rules out a hook left as inherited. An override in an intermediate
            // base class still counts.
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

    /// <summary>A resolved operation: its method, a compiled call without an argument array, and its one parameter's type.</summary>
    private sealed record Operation(MethodInfo Method, Action<Component, object?> Invoke, Type? Parameter);

    // Compiled once, when the operation is first resolved. The runtime's own invoker compiled its fast path only
    // at the second call, so an operation's second use (the chair's first press of a second level) allocated.
    // A compiled call, like that invoker, lets the method's own exception through unwrapped.
    private static Action<Component, object?> Compile(MethodInfo m, Type? parameter)
    {
        if (parameter is { IsByRef: true } or { IsPointer: true } || m.DeclaringType is null || m.DeclaringType.ContainsGenericParameters)
        {
            // An object argument cannot be converted to a by-ref or pointer type in an expression
            // tree, so these methods go through the reflection invoker.
            MethodInvoker invoker = MethodInvoker.Create(m);
            return parameter is null ? (c, _) => invoker.Invoke(c) : (c, a) => invoker.Invoke(c, a);
        }
        ParameterExpression c = Expression.Parameter(typeof(Component), "c");
        ParameterExpression arg = Expression.Parameter(typeof(object), "arg");
        Expression target = Expression.Convert(c, m.DeclaringType!);
        // The conversion unboxes value types and would throw on null, so Call must prepare the
        // argument first. A result the method returns is dropped.
        Expression call = parameter is null
            ? Expression.Call(target, m)
            : Expression.Call(target, m, Expression.Convert(arg, parameter));
        return Expression.Lambda<Action<Component, object?>>(call, c, arg).Compile();
    }

    public static MethodInfo? Find(Type type, string name) => Resolve(type, name)?.Method;

    private static Operation? Resolve(Type type, string name) => s_cache.GetOrAdd((type, name), static key =>
    {
        // Walks from the most derived type upwards, one level at a time, because reflection on a
        // derived type does not report private methods of its bases. Stopping before Component
        // means a hook is found only where a type overrides it.
        for (Type? t = key.Item1; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic
                | BindingFlags.DeclaredOnly))
            {
                if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                {
                    ParameterInfo[] ps = m.GetParameters();
                    Type? parameter = ps.Length == 0 ? null : ps[0].ParameterType;
                    return new Operation(m, Compile(m, parameter), parameter);
                }
            }
        }
        // The null is cached too, so an unknown name is searched for once per type.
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

    // The compiled call takes the argument without an array: a click allocates nothing.
    private static void Call(Component c, Operation op, object? argument)
    {
        if (op.Parameter is not Type pt)
        {
            op.Invoke(c, null);
            return;
        }
        object? arg = argument;
        if (arg is null)
        {
            // A missing argument becomes the parameter type's default, such as 0 for an int.
            arg = pt.IsValueType ? Activator.CreateInstance(pt) : null;
        }
        else if (!pt.IsInstanceOfType(arg))
        {
            // The text "2.5" becomes 2.5 for a float parameter whatever the machine's culture; a
            // value that cannot be converted throws to the sender.
            arg = Convert.ChangeType(arg, pt, System.Globalization.CultureInfo.InvariantCulture);
        }
        op.Invoke(c, arg);
    }
}
