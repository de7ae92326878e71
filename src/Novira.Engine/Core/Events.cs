/*
 * Calls handlers synchronously in invocation-list order, each inside its own try block. A combined
 * delegate is split and each part goes back through the same overload, where it takes the
 * single-target path. A null delegate, meaning no subscribers, does nothing.
 */
namespace Novira.Engine;

/// <summary>
/// Raises events so that a failing handler is logged and the other handlers still run.
/// </summary>
public static class Events
{
    public static void Raise(Action? handlers, Log log, string name)
    {
        if (handlers is null)
            return;
        if (!handlers.HasSingleTarget)
        {
            // Invoking the combined delegate directly would end at the first exception and skip
            // the handlers after it.
            foreach (var handler in handlers.GetInvocationList())
                Raise((Action)handler, log, name);
            return;
        }
        try
        {
            handlers();
        }
        catch (Exception e)
        {
            log.Exception(e, $"Handler of {name}");
        }
    }

    public static void Raise<T>(Action<T>? handlers, T argument, Log log, string name)
    {
        if (handlers is null)
            return;
        if (!handlers.HasSingleTarget)
        {
            foreach (var handler in handlers.GetInvocationList())
                Raise((Action<T>)handler, argument, log, name);
            return;
        }
        try
        {
            handlers(argument);
        }
        catch (Exception e)
        {
            log.Exception(e, $"Handler of {name}");
        }
    }
}
