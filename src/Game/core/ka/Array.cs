namespace ka;

public static class Array
{
    public static T[] Fill<T>(T[] list, T item)
    {
        for (int i = 0; i < list.Length; i++) list[i] = item;
        return list;
    }

    /// <summary>Sets the elements 0 to count - 1; count must not exceed the length.</summary>
    public static T[] Fill<T>(T[] list, T item, int count)
    {
        for (int i = 0; i < count; i++) list[i] = item;
        return list;
    }
}
