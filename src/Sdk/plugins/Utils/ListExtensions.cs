namespace Nubrix;

/// <summary>List helpers of the plug-in layer.</summary>
public static class ListExtensions
{
    /// <summary>Appends every element of <paramref name="him"/> to <paramref name="self"/> (a new list when null) and returns it.</summary>
    public static List<T> Append<T>(this List<T>? self, IEnumerable<T> him)
    {
        self ??= new List<T>();
        self.AddRange(him);
        return self;
    }
}
