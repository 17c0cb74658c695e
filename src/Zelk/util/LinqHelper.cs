namespace Zelk.Linq;

/// <summary>
/// Queries over indexed lists that walk by index and fill a result container the caller may pass in and
/// reuse between frames, so they allocate nothing when it is given. A missing container is replaced by a
/// new one; a given one is cleared first (so passing the input list as its own result empties it).
/// </summary>
public static class LinqHelper
{
    /// <summary>The count is read before each step, so elements appended by <paramref name="action"/> are visited too.</summary>
    public static void Foreach<T>(IList<T> items, Action<T> action)
    {
        for (var i = 0; i < items.Count; i++)
        {
            action(items[i]);
        }
    }

    public static List<T> Where<T>(List<T> items, List<T>? results, Func<T, bool> func)
    {
        results ??= [];
        results.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            if (func(items[i]))
            {
                results.Add(items[i]);
            }
        }

        return results;
    }

    public static List<Result> Select<T, Result>(List<T> items, List<Result>? results, Func<T, Result> func)
    {
        results ??= [];
        results.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            results.Add(func(items[i]));
        }

        return results;
    }

    /// <summary>The one operation that enumerates, since it takes any source.</summary>
    public static List<TSource> ToList<TSource>(IEnumerable<TSource> source, List<TSource>? results)
    {
        results ??= [];
        results.Clear();
        foreach (var item in source)
        {
            results.Add(item);
        }

        return results;
    }

    /// <summary>A second element with an equal key throws <see cref="ArgumentException"/>; the entries added before it stay.</summary>
    public static Dictionary<Key, T> ToDictionary<T, Key>(List<T> items, Dictionary<Key, T>? dictionary, Func<T, Key> keySelector)
        where Key : notnull
    {
        dictionary ??= [];
        dictionary.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            dictionary.Add(keySelector(items[i]), items[i]);
        }

        return dictionary;
    }

    /// <summary>Left fold from <paramref name="seed"/>.</summary>
    public static T Aggregate<T>(IList<T> items, T seed, Func<T, T, T> accumulator)
    {
        for (var i = 0; i < items.Count; i++)
        {
            seed = accumulator(seed, items[i]);
        }

        return seed;
    }

    /// <summary>Stops at the first element that fails; true for an empty list.</summary>
    public static bool All<T>(IList<T> items, Func<T, bool> func)
    {
        for (var i = 0; i < items.Count; i++)
        {
            if (!func(items[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Stops at the first element that passes; false for an empty list.</summary>
    public static bool Any<T>(IList<T> items, Func<T, bool> func) => FindIndex(items, func) >= 0;

    /// <summary>−1 when no element passes.</summary>
    public static int FindIndex<T>(IList<T> items, Func<T, bool> func)
    {
        for (var i = 0; i < items.Count; i++)
        {
            if (func(items[i]))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The default of <typeparamref name="T"/> when no element passes.</summary>
    public static T? Find<T>(IList<T> items, Func<T, bool> func)
    {
        var index = FindIndex(items, func);
        return index >= 0 ? items[index] : default;
    }

    /// <summary>Throws on an empty list.</summary>
    public static T First<T>(IList<T> items) => items[0];

    /// <summary>Throws on an empty list.</summary>
    public static T Last<T>(IList<T> items) => items[items.Count - 1];

    /// <summary>
    /// The smallest selector value (not the element); ties keep the earlier one. The selector runs twice on
    /// element 0, once on every element, and once more on every element that improves the result. Throws on an empty list.
    /// </summary>
    public static float Min<T>(IList<T> items, Func<T, float> func)
    {
        var result = func(items[0]);
        for (var i = 0; i < items.Count; i++)
        {
            if (func(items[i]) < result)
            {
                result = func(items[i]);
            }
        }

        return result;
    }

    /// <inheritdoc cref="Min{T}(IList{T}, Func{T, float})"/>
    public static int Min<T>(IList<T> items, Func<T, int> func)
    {
        var result = func(items[0]);
        for (var i = 0; i < items.Count; i++)
        {
            if (func(items[i]) < result)
            {
                result = func(items[i]);
            }
        }

        return result;
    }

    /// <summary>The largest selector value, with the same calls and ties as <see cref="Min{T}(IList{T}, Func{T, float})"/>.</summary>
    public static float Max<T>(IList<T> items, Func<T, float> func)
    {
        var result = func(items[0]);
        for (var i = 0; i < items.Count; i++)
        {
            if (func(items[i]) > result)
            {
                result = func(items[i]);
            }
        }

        return result;
    }

    /// <inheritdoc cref="Max{T}(IList{T}, Func{T, float})"/>
    public static int Max<T>(IList<T> items, Func<T, int> func)
    {
        var result = func(items[0]);
        for (var i = 0; i < items.Count; i++)
        {
            if (func(items[i]) > result)
            {
                result = func(items[i]);
            }
        }

        return result;
    }

    /// <summary>Single-precision sum in list order; the count is read once at the start.</summary>
    public static float Sum<T>(List<T> items, Func<T, float> func)
    {
        var sum = 0f;
        var count = items.Count;
        for (var i = 0; i < count; i++)
        {
            sum += func(items[i]);
        }

        return sum;
    }

    /// <summary>
    /// Sorts <paramref name="items"/> in place by ascending selector value and answers it. An exchange sort that
    /// calls the selector at every comparison (about n² calls) and is not stable.
    /// </summary>
    public static List<T> OrderBy<T>(List<T> items, Func<T, float> func)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var a = func(items[i]);
            for (var j = i + 1; j < items.Count; j++)
            {
                var b = func(items[j]);
                if (a > b)
                {
                    (items[i], items[j]) = (items[j], items[i]);
                    a = b;
                }
            }
        }

        return items;
    }
}
