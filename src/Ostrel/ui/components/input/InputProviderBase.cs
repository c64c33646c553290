/*
 * Keeps the subscribers and the active flag that concrete providers share. Subscribing and
 * unsubscribing go through Add and Remove, which replace a whole array, while EmitEvent walks the
 * array it read at its start.
 */
using Ostrel.Foundation;

namespace Ostrel.UI.Components;

/// <summary>
/// Turns one kind of device into raw input events once per main-thread frame. Subscribers may come and go on any
/// thread: each change installs a new callback list with a compare-and-swap; emission invokes the list it read.
/// </summary>
public abstract class InputProviderBase : Factory.AbstractFactoryItem
{
    public delegate void InputProviderClickEventHandler(object sender, RawInputClickEventArgs args);

    public delegate void InputProviderHoverEventHandler(object sender, RawInputHoverEventArgs args);

    /// <summary>
    /// A published array is never written to again, only replaced; the lock-free reads in EmitEvent
    /// rest on this.
    /// </summary>
    private InputProviderClickEventHandler[] clickHandlers = [];
    private InputProviderHoverEventHandler[] focusHandlers = [];

    public event InputProviderClickEventHandler ClickEvent
    {
        add => Add(ref clickHandlers, value);
        remove => Remove(ref clickHandlers, value);
    }

    public event InputProviderHoverEventHandler FocusEvent
    {
        add => Add(ref focusHandlers, value);
        remove => Remove(ref focusHandlers, value);
    }

    public bool IsActive { get; protected set; }

    public abstract ControllerType SourceController { get; }

    public virtual bool IsEnabled => true;

    /// <summary>The per-frame poll, main thread only, while active.</summary>
    public abstract void InputUpdate();

    public virtual void StartInputUpdates() => IsActive = true;

    public virtual void Reset() => IsActive = false;

    /// <summary>
    /// Handlers get this provider as sender, but origin as the Provider in the arguments. They
    /// share one arguments object, so a change made by one is seen by the next. An exception from a
    /// handler ends the loop, and a handler removed during the loop is still called.
    /// </summary>
    public void EmitEvent(InputProviderBase origin, IClickState clickState)
    {
        InputProviderClickEventHandler[] handlers = Volatile.Read(ref clickHandlers);
        if (handlers.Length == 0)
        {
            return;
        }
        var args = new RawInputClickEventArgs { ClickState = clickState, Provider = origin };
        foreach (InputProviderClickEventHandler handler in handlers)
        {
            handler(this, args);
        }
    }

    public override string ToString() => GetType().Name;

    /// <summary>
    /// Appends to a copy and installs it only if the list is still the one copied; when another
    /// thread got in first, the loop starts again from the newer list. A null handler is ignored.
    /// </summary>
    private static void Add<T>(ref T[] list, T? handler) where T : Delegate
    {
        if (handler == null)
        {
            return;
        }
        while (true)
        {
            T[] current = Volatile.Read(ref list);
            T[] next = new T[current.Length + 1];
            current.CopyTo(next, 0);
            next[current.Length] = handler;
            if (ReferenceEquals(Interlocked.CompareExchange(ref list, next, current), current))
            {
                return;
            }
        }
    }

    private static void Remove<T>(ref T[] list, T? handler) where T : Delegate
    {
        if (handler == null)
        {
            return;
        }
        while (true)
        {
            T[] current = Volatile.Read(ref list);
            // Delegates compare by target and method, and the last match goes first, as with
            // ordinary events: removing A from [A, B, A] leaves [A, B]. An unknown handler changes
            // nothing.
            int index = Array.LastIndexOf(current, handler);
            if (index < 0)
            {
                return;
            }
            T[] next = new T[current.Length - 1];
            Array.Copy(current, 0, next, 0, index);
            Array.Copy(current, index + 1, next, index, current.Length - index - 1);
            if (ReferenceEquals(Interlocked.CompareExchange(ref list, next, current), current))
            {
                return;
            }
        }
    }
}
