/*
 * Calls a method on an object when only its name is known. TryCall asks Find for a match, and Find
 * tries Lookup with one parameter and with none. Lookup searches by reflection and caches the
 * answer per type, name and parameter count, then checks outside the cache whether the argument
 * fits.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Trekka.Engine;

/// <summary>Finds and calls methods by name: messages, delayed calls, animation events, button bindings.</summary>
public static class MethodCalls
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// A null result is cached too, so a missing name is searched for only once per type and count.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> cache = new();

    /// <summary>A method with this name that takes no argument or one argument that fits.</summary>
    public static MethodInfo? Find(Type type, string name, object? argument)
    {
        var withArgument = argument == null ? null : Lookup(type, name, 1, argument.GetType());
        if (withArgument != null) return withArgument;
        return Lookup(type, name, 0, null) ?? (argument == null ? Lookup(type, name, 1, null) : null);
    }

    static MethodInfo? Lookup(Type type, string name, int count, Type? argumentType)
    {
        var method = cache.GetOrAdd((type, name, count), key =>
        {
            // Walking up from the derived type lets its own method win over a base one, and
            // reaches private methods of base classes, which reflection on the derived type leaves
            // out.
            for (Type? t = key.Item1; t != null; t = t.BaseType)
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                    if (m.Name == key.Item2 && m.GetParameters().Length == key.Item3 && !m.IsGenericMethodDefinition)
                        return m;
            return null;
        });
        if (method == null || count == 0) return method;
        Type parameter = method.GetParameters()[0].ParameterType;
        if (argumentType == null) return !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) != null ? method : null;
        // No numeric conversion is made: an int argument does not fit a float parameter, so Find
        // falls back to the method without parameters.
        return parameter.IsAssignableFrom(argumentType) ? method : null;
    }

    /// <summary>Calls the method on the target; false when it has none. Exceptions are logged.</summary>
    public static bool TryCall(object target, string name, object? argument = null)
    {
        var method = Find(target.GetType(), name, argument);
        if (method == null) return false;
        try
        {
            method.Invoke(target, method.GetParameters().Length == 0 ? null : new[] { argument });
        }
        catch (TargetInvocationException exception)
        {
            Log.Exception(exception.InnerException ?? exception);
        }
        catch (ArgumentException exception)
        {
            Log.Exception(exception);
        }
        // True means the method was found, even if it threw.
        return true;
    }
}
