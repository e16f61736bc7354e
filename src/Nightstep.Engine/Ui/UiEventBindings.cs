// Resolves stored listeners (component + method name) to delegates once per target.
using System.Reflection;
using Nightstep.Engine.Diagnostics;

namespace Nightstep.Engine.Ui;

/// <summary>
/// Turns a stored component and method name into a callable delegate by reflection, and keeps the
/// result on the binding itself. UiEvent and UiEvent&lt;T&gt; call Resolve for each binding on
/// every Invoke, then hand the delegate to Guard, which logs an exception as a warning so that the
/// next listener still runs.
/// </summary>
internal static class UiEventBindings
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The delegate for <paramref name="binding"/>: an <see cref="Action{T}"/> when the method takes one
    /// <typeparamref name="T"/>, else an <see cref="Action"/>; null (logged once) when no such method exists.</summary>
    public static Delegate? Resolve<T>(UiEventBinding binding, bool withArgument)
    {
        var target = binding.Target;
        if (target is null)
        {
            return null;
        }
        // Only the target is compared, so a failed lookup is remembered as well and its warning is
        // not repeated. A changed Method on the same target does not cause a new lookup.
        if (ReferenceEquals(binding._resolvedFor, target))
        {
            return binding._failed ? null : binding._resolved;
        }
        binding._resolvedFor = target;
        binding._resolved = null;
        binding._failed = false;
        var type = target.GetType();
        MethodInfo? method = null;
        // The overload taking the payload wins over a parameterless one. If it is missing or
        // returns a value, the lookup goes on to the parameterless form.
        if (withArgument)
        {
            method = type.GetMethod(binding.Method, Flags, [typeof(T)]);
            if (method is not null && method.ReturnType == typeof(void))
            {
                binding._resolved = Delegate.CreateDelegate(typeof(Action<T>), target, method);
                return binding._resolved;
            }
        }
        method = type.GetMethod(binding.Method, Flags, Type.EmptyTypes);
        if (method is not null && method.ReturnType == typeof(void))
        {
            binding._resolved = Delegate.CreateDelegate(typeof(Action), target, method);
            return binding._resolved;
        }
        binding._failed = true;
        Log.Warning($"UI event: {type.Name} has no method '{binding.Method}' to call.");
        return null;
    }

    public static void Guard(Action call, string what)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Log.Warning($"A listener of {what} failed: {ex}");
        }
    }

    public static void Guard<T>(Action<T> call, T value, string what)
    {
        try
        {
            call(value);
        }
        catch (Exception ex)
        {
            Log.Warning($"A listener of {what} failed: {ex}");
        }
    }
}
