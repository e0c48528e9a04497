using System.Globalization;
using System.Text;

namespace Nubrix;

/// <summary>Sequence helpers of the plug-in layer; <see cref="Select{T}(IEnumerable{T}, JudgeDelegate{T})"/> and <see cref="ToHashSet{T}"/> are called as static methods where LINQ's names would clash.</summary>
public static class IEnumerableExtensions
{
    /// <summary>Keeps or drops an element.</summary>
    public delegate bool JudgeDelegate<in T>(T element);

    /// <summary>Maps an element.</summary>
    public delegate TResult SelectorDelegate<in T, out TResult>(T element);

    /// <summary>Orders two elements.</summary>
    public delegate int CompareDelegate<in T>(T a, T b);

    /// <summary>The text of an element.</summary>
    public delegate string ToStringDelegate<in T>(T element);

    /// <summary>The elements that pass <paramref name="judger"/>, in order; all of them for a null judger.</summary>
    public static List<T> Select<T>(this IEnumerable<T> collection, JudgeDelegate<T>? judger)
    {
        var list = new List<T>();
        foreach (var e in collection)
        {
            if (judger == null || judger(e)) list.Add(e);
        }
        return list;
    }

    /// <summary>The mapped elements that pass <paramref name="judger"/>, in order.</summary>
    public static List<TResult> Select<T, TResult>(this IEnumerable<T> collection, JudgeDelegate<T>? judger, SelectorDelegate<T, TResult> selector)
    {
        var list = new List<TResult>();
        foreach (var e in collection)
        {
            if (judger == null || judger(e)) list.Add(selector(e));
        }
        return list;
    }

    /// <summary>The distinct elements; empty for a null collection.</summary>
    public static HashSet<T> ToHashSet<T>(this IEnumerable<T>? collection) => collection == null ? new HashSet<T>() : new HashSet<T>(collection);

    /// <summary>Whether some element equals <paramref name="e"/>.</summary>
    public static bool CheckContains<T>(this IEnumerable<T> collection, T e)
    {
        var comparer = EqualityComparer<T>.Default;
        foreach (var item in collection)
        {
            if (comparer.Equals(item, e)) return true;
        }
        return false;
    }

    /// <summary>A new list of every element.</summary>
    public static List<T> ToListEx<T>(this IEnumerable<T> collection) => new(collection);

    /// <summary>A new array of every element.</summary>
    public static T[] ToArrayEx<T>(this IEnumerable<T> collection) => new List<T>(collection).ToArray();

    /// <summary>The position of the first element equal to <paramref name="element"/>; -1 when none.</summary>
    public static int IndexOfEx<T>(this IEnumerable<T> collection, T element)
    {
        var comparer = EqualityComparer<T>.Default;
        return IndexOfEx(collection, e => comparer.Equals(e, element));
    }

    /// <summary>The position of the first element that meets <paramref name="condition"/>; -1 when none or for a null condition.</summary>
    public static int IndexOfEx<T>(this IEnumerable<T> collection, JudgeDelegate<T>? condition)
    {
        if (condition == null) return -1;
        var index = -1;
        foreach (var e in collection)
        {
            index++;
            if (condition(e)) return index;
        }
        return -1;
    }

    /// <summary>"name = {", one tab-indented line per element ending in a comma, then "}".</summary>
    public static string ToStringEx<T>(this IEnumerable<T>? collection, string name) =>
        ToStringEx(collection, name, e => Convert.ToString(e, CultureInfo.InvariantCulture) ?? string.Empty);

    /// <summary>As <see cref="ToStringEx{T}(IEnumerable{T}, string)"/> with the element texts from <paramref name="toString"/>.</summary>
    public static string ToStringEx<T>(this IEnumerable<T>? collection, string name, ToStringDelegate<T> toString)
    {
        var text = new StringBuilder(name).Append(" = {\n");
        if (collection != null)
        {
            foreach (var e in collection) text.Append('\t').Append(toString(e)).Append(",\n");
        }
        return text.Append('}').ToString();
    }
}
