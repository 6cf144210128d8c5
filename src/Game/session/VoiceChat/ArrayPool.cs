namespace VoiceChat;

/// <summary>A pool of arrays of one size (the voice chunks).</summary>
public class ArrayPool<T> : BasePool<T[]>
{
    public int arraySize = 1;

    public ArrayPool(int arraySize) => this.arraySize = arraySize;

    protected override T[] Create() => new T[arraySize];
}
