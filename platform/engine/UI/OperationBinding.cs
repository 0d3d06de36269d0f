using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Hizawa.Engine;

/// <summary>
/// A control's wiring to a public operation of a component: a public instance method taking nothing, or one
/// parameter filled from a fixed argument (int, float, string or bool; numbers convert when no precision is
/// lost, strings and ints convert to enums).
/// </summary>
public sealed class OperationBinding
{
    private readonly MethodInfo _method;
    private readonly object?[] _arguments;

    private OperationBinding(Component target, MethodInfo method, object? argument, object? converted)
    {
        Target = target;
        Method = method.Name;
        Argument = argument;
        _method = method;
        _arguments = method.GetParameters().Length == 0 ? [] : [converted];
    }

    /// <summary>The component whose operation is invoked.</summary>
    public Component Target { get; }

    /// <summary>The operation's name.</summary>
    public string Method { get; }

    /// <summary>The argument as given, or null for a parameterless operation.</summary>
    public object? Argument { get; }

    /// <summary>
    /// Binds to the first component of <paramref name="target"/> (in component order) with a public instance
    /// method of that name that takes no parameter when the argument is null, or one parameter the argument
    /// converts to; a parameter of exactly the argument's type is preferred within a component.
    /// </summary>
    /// <exception cref="ArgumentException">No component on the object has such an operation.</exception>
    public static OperationBinding Resolve(GameObject target, string method, object? argument)
    {
        bool named = false;
        foreach (var component in target.Components)
        {
            MethodInfo? converting = null;
            object? convertedArgument = null;
            foreach (var m in component.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                if (m.Name != method || m.IsGenericMethodDefinition) continue;
                named = true;
                var parameters = m.GetParameters();
                if (argument is null)
                {
                    if (parameters.Length == 0) return new OperationBinding(component, m, null, null);
                    continue;
                }
                if (parameters.Length != 1) continue;
                var type = parameters[0].ParameterType;
                if (type == argument.GetType()) return new OperationBinding(component, m, argument, argument);
                if (converting is null && TryConvert(argument, type, out var value))
                {
                    converting = m;
                    convertedArgument = value;
                }
            }
            if (converting is not null) return new OperationBinding(component, converting, argument, convertedArgument);
        }

        string taking = argument is null ? "taking no argument" : $"taking {argument.GetType().Name} {Describe(argument)}";
        throw new ArgumentException(named
            ? $"no component on '{target}' has a public operation '{method}' {taking}"
            : $"no component on '{target}' has a public operation '{method}'");
    }

    /// <summary>Invokes the operation; an operation of a removed object is skipped.</summary>
    public void Invoke()
    {
        if (Target.GameObject.IsDestroyed) return;
        try
        {
            _method.Invoke(Target, _arguments);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    /// <inheritdoc />
    public override string ToString() => Argument is null ? $"{Target.GameObject}.{Method}()" : $"{Target.GameObject}.{Method}({Describe(Argument)})";

    private static string Describe(object argument) => argument is string s ? $"\"{s}\"" : Convert.ToString(argument, CultureInfo.InvariantCulture) ?? "";

    private static bool TryConvert(object argument, Type type, out object? value)
    {
        value = null;
        if (type.IsInstanceOfType(argument))
        {
            value = argument;
            return true;
        }
        if (type.IsEnum)
        {
            if (argument is string name && Enum.TryParse(type, name, ignoreCase: false, out var parsed) && Enum.IsDefined(type, parsed))
                value = parsed;
            else if (argument is int number && Enum.IsDefined(type, number))
                value = Enum.ToObject(type, number);
            return value is not null;
        }
        if (!IsNumber(argument.GetType()) || !IsNumber(type)) return false;
        try
        {
            value = Convert.ChangeType(argument, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            return false;
        }
        // 1.5 must not quietly become 2 for an int parameter.
        return Convert.ToDouble(value, CultureInfo.InvariantCulture) == Convert.ToDouble(argument, CultureInfo.InvariantCulture);
    }

    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) ||
        t == typeof(short) || t == typeof(byte) || t == typeof(decimal);
}
