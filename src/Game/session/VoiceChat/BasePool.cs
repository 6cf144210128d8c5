namespace VoiceChat;

/// <summary>Items handed back for reuse: the oldest returned comes out first, a new one when none is left.</summary>
public abstract class BasePool<T> where T : class
{
    public readonly Queue<T> queue = new();

    public T Get() => queue.Count > 0 ? queue.Dequeue() : Create();

    public void Return(T? item)
    {
        if (item != null) queue.Enqueue(item);
    }

    protected abstract T Create();
}
