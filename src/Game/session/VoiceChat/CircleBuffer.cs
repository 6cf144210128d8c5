namespace VoiceChat;

/// <summary>A fixed ring of reusable items handed out in turn, item 0 first (the recorder's send events).</summary>
public class CircleBuffer<T>
{
    public int maxSize = -1;
    public int lastUsedItemIndex = -1;
    public List<T>? theList;

    public bool IsInitialized() => theList != null;

    public bool NeedsToBeInitialized() => theList == null;

    public void Init()
    {
        theList = new List<T>();
        maxSize = 0;
    }

    public void Init(List<T> preInitializedList)
    {
        theList = preInitializedList;
        maxSize = preInitializedList.Count;
        lastUsedItemIndex = -1;
    }

    public void Init(int newSize, Func<T> initItemFunc)
    {
        theList = new List<T>(Math.Max(0, newSize));
        for (int i = 0; i < newSize; i++) theList.Add(initItemFunc());
        maxSize = theList.Count;
        lastUsedItemIndex = -1;
    }

    public void IncrementItemIndex() => lastUsedItemIndex = Helpers.mod(lastUsedItemIndex + 1, maxSize);

    /// <summary>The next item round the ring; only for a ring with items.</summary>
    public T GetNext()
    {
        IncrementItemIndex();
        return theList![lastUsedItemIndex];
    }
}
