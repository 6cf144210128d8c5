namespace ka;

/// <summary>
/// A fixed ring of reusable items handed out in turn by <see cref="GetNext"/>, so frequently
/// needed objects are made once. An empty ring hands out the default value.
/// </summary>
public class CircleBuffer<T>
{
    public int maxSize = -1;
    public int lastUsedItemIndex = -1;
    public List<T>? theList;

    public bool IsInitialized() => theList is not null;

    public bool NeedsToBeInitialized() => theList is null;

    public void Init()
    {
        maxSize = 0;
        theList = new List<T>();
    }

    /// <summary>Adopts the caller's list itself; items added to it later are never handed out.</summary>
    public void Init(List<T> preInitializedList)
    {
        theList = preInitializedList;
        maxSize = preInitializedList.Count;
        lastUsedItemIndex = -1;
    }

    public void Init(int newSize, Func<T> initItemFunc)
    {
        D.AssertPrint1(newSize >= 0, "You are attempting to allocate a CircleBuffer of negative size! (size: {0})", newSize);
        theList = new List<T>(newSize > 0 ? newSize : 0);
        maxSize = newSize;
        for (int i = 0; i < newSize; i++) theList.Add(initItemFunc());
        lastUsedItemIndex = -1;
    }

    public T? GetNext()
    {
        if (theList is null || maxSize < 1 || theList.Count < maxSize)
        {
            D.AssertPrint1(false, "CircleBuffer.GetNext on a ring without items (size: {0})", maxSize);
            return default;
        }
        IncrementItemIndex();
        return theList[lastUsedItemIndex];
    }

    private void IncrementItemIndex() => lastUsedItemIndex = Math.mod(lastUsedItemIndex + 1, maxSize);
}
