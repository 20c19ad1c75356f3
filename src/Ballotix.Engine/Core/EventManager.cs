namespace Ballotix.Engine;

// Typed event channels. Listeners run synchronously in the order they were added.
// The listener list is copy-on-write, so a listener may add or remove listeners while
// the channel is being raised: the change takes effect from the next Invoke, and
// raising never allocates.
public abstract class EventManagerBase<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] _listeners = [];

    protected TDelegate[] Listeners => _listeners;

    public int ListenerCount => _listeners.Length;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new TDelegate[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    // Removes the most recently added copy of the listener, if any.
    public void RemoveListener(TDelegate listener)
    {
        int index = Array.LastIndexOf(_listeners, listener);
        if (index < 0) return;
        var next = new TDelegate[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, index);
        Array.Copy(_listeners, index + 1, next, index, _listeners.Length - index - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = [];
}

public sealed class EventManager : EventManagerBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Listeners) l();
    }
}

public sealed class EventManager<T> : EventManagerBase<Action<T>>
{
    public void Invoke(T a)
    {
        foreach (var l in Listeners) l(a);
    }
}

public sealed class EventManager<T, U> : EventManagerBase<Action<T, U>>
{
    public void Invoke(T a, U b)
    {
        foreach (var l in Listeners) l(a, b);
    }
}

public sealed class EventManager<T, U, V> : EventManagerBase<Action<T, U, V>>
{
    public void Invoke(T a, U b, V c)
    {
        foreach (var l in Listeners) l(a, b, c);
    }
}

public sealed class EventManager<T, U, V, W> : EventManagerBase<Action<T, U, V, W>>
{
    public void Invoke(T a, U b, V c, W d)
    {
        foreach (var l in Listeners) l(a, b, c, d);
    }
}
