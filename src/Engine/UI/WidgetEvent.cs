namespace Blockline.Engine;

/// <summary>
/// A list of handlers a widget calls (a button's click). Copies made by Instantiate get the
/// handlers too, re-pointed at the copied components where they pointed into the copied objects.
/// A handler that throws is logged and the others still run.
/// </summary>
[Serializable]
public class WidgetEvent
{
    private List<Action> handlers = new();

    public void AddListener(Action a) { if (a is not null) handlers.Add(a); }
    public void RemoveListener(Action a) => handlers.Remove(a);
    public void RemoveAllListeners() => handlers.Clear();
    public int listenerCount => handlers.Count;

    public void Invoke()
    {
        foreach (var h in handlers.ToArray())
        {
            try { h(); }
            catch (Exception ex) { Log.Exception(ex, "widget event handler"); }
        }
    }
}

/// <summary>A list of handlers that take a value (a slider's value, a toggle's state).</summary>
[Serializable]
public class WidgetEvent<T>
{
    private List<Action<T>> handlers = new();

    public void AddListener(Action<T> a) { if (a is not null) handlers.Add(a); }
    public void RemoveListener(Action<T> a) => handlers.Remove(a);
    public void RemoveAllListeners() => handlers.Clear();
    public int listenerCount => handlers.Count;

    public void Invoke(T value)
    {
        foreach (var h in handlers.ToArray())
        {
            try { h(value); }
            catch (Exception ex) { Log.Exception(ex, "widget event handler"); }
        }
    }
}
