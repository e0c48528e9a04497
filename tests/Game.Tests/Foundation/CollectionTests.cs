/*
 * Checks the collection and bit-mask extension methods at their edges: reads outside a list, array
 * or map, lookup by key, shuffling and flags. The tests build small inputs, call the extensions
 * directly and compare exact results, so a changed default or range rule shows up as a failed row.
 * Only the shuffle test touches shared state: it replaces the static random source and puts it
 * back.
 */
using System.Collections.ObjectModel;
using Moxaro.Game.Foundation;

namespace Moxaro.Game.Tests.Foundation;

public sealed class CollectionTests
{
    [Theory]
    [InlineData(0, 1.5f)]
    [InlineData(2, 3.5f)]
    [InlineData(3, 0f)]
    [InlineData(-1, 0f)]
    public void Element_access_out_of_range_gives_the_default_or_the_fallback(int index, float expected)
    {
        var list = new List<float> { 1.5f, 2.5f, 3.5f };
        var arr = list.ToArray();
        var inRange = index >= 0 && index < 3;

        Assert.Equal(expected, list.Get(index));
        Assert.Equal(expected, arr.Get(index));
        // A fallback that differs from the type's default tells the two overloads apart: index 3
        // gives 0 from the plain call but -9 here.
        Assert.Equal(inRange ? expected : -9f, list.Get(index, -9f));
        Assert.Equal(inRange ? expected : -9f, arr.Get(index, -9f));
    }

    [Fact]
    public void Element_access_on_absent_collections_gives_the_fallback()
    {
        // Calling an extension method on null is legal C#, so the method itself has to handle the
        // absent receiver. The casts only choose the overload.
        Assert.Null(((List<string>?)null).Get(0));
        Assert.Equal("def", ((string[]?)null).Get(0, "def"));
    }

    [Theory]
    [InlineData(new[] { "a", null }, null, true)]
    [InlineData(new[] { "a", "b" }, null, false)]
    [InlineData(new[] { "a", "b" }, "b", true)]
    [InlineData(new[] { "a", "b" }, "B", false)]
    [InlineData(null, "a", false)]
    public void Contains_matches_absent_values_only_with_absent_elements(string?[]? arr, string? value, bool expected)
    {
        // The last row passes a null array and expects false, where LINQ's Enumerable.Contains
        // would throw.
        Assert.Equal(expected, arr.Contains(value));
    }

    [Fact]
    public void Map_access_gives_value_default_or_fallback_for_writable_and_read_only_maps()
    {
        var counts = new Dictionary<int, long> { [1] = 10 };
        var rows = new Dictionary<int, string> { [1] = "one" };
        IReadOnlyDictionary<int, string> readOnly = new ReadOnlyDictionary<int, string>(rows);

        Assert.Equal(10L, counts.Get(1));
        Assert.Equal(0L, counts.Get(2));
        Assert.Null(rows.Get(2));
        Assert.Equal("none", rows.Get(2, "none"));
        Assert.Equal("one", readOnly.Get_(1));
        Assert.Equal("none", readOnly.Get_(2, "none"));
    }

    [Fact]
    public void Case_blind_lookup_takes_the_first_matching_key_in_map_order()
    {
        // The two keys differ only in case, so the map holds both. The blind lookup is expected to
        // stop at the one added first, even though neither is spelled like the key asked for.
        var map = new Dictionary<string, string> { ["Config_Game"] = "first", ["config_game"] = "second" };
        IReadOnlyDictionary<string, string> readOnly = map;

        Assert.Equal("first", map.Get("CONFIG_GAME", true));
        Assert.Equal("first", readOnly.Get_("CONFIG_GAME", true));
        Assert.Null(map.Get("CONFIG_GAME", false));
        Assert.Equal("second", map.Get("config_game", false));
        Assert.Equal("fallback", map.Get("other", "fallback", true));
        Assert.Equal("fallback", readOnly.Get_("CONFIG_GAME", "fallback", false));
    }

    [Fact]
    public void GetDefault_adds_exactly_one_value_and_then_returns_it()
    {
        var map = new Dictionary<int, List<int>>();

        // The first call must store the list it makes; otherwise the second would return a
        // different instance and Assert.Same would fail.
        var first = map.GetDefault(5);
        var second = map.GetDefault(5);
        var made = map.GetDefault(6, () => [1, 2]);

        Assert.Same(first, second);
        Assert.Equal([1, 2], made);
        Assert.Equal([5, 6], map.Keys);
    }

    [Fact]
    public void Set_overwrites_or_adds()
    {
        var map = new Dictionary<string, string> { ["a"] = "1" };

        map.Set("a", "2");
        map.Set("b", "3");

        Assert.Equal([new("a", "2"), new("b", "3")], map.ToList());
    }

    [Fact]
    public void First_is_the_first_entry_or_the_default_pair()
    {
        // LINQ's First throws on an empty or null source; these calls must give the default pair
        // instead.
        Assert.Equal(new KeyValuePair<int, int>(0, 0), new Dictionary<int, int>().First());
        Assert.Equal(new KeyValuePair<int, List<int>?>(0, null), new Dictionary<int, List<int>?>().First());
        Assert.Equal(new KeyValuePair<int, int>(), ((Dictionary<int, int>?)null).First());
        // First means first in enumeration order, not the smallest key: 9 was added before 2.
        Assert.Equal(new KeyValuePair<int, int>(9, 1), new Dictionary<int, int> { [9] = 1, [2] = 3 }.First());
        Assert.Equal(new KeyValuePair<int, int>(9, 1), ((IReadOnlyDictionary<int, int>)new Dictionary<int, int> { [9] = 1 }).First_());
    }

    [Fact]
    public void Shuffle_permutes_in_place_or_on_a_copy()
    {
        var previous = ExtendMethods.s_shuffleRandom;
        // A fixed seed keeps the order the same from run to run, so the NotEqual checks below
        // cannot fail by chance.
        ExtendMethods.s_shuffleRandom = new Random(20240601);
        try
        {
            var ordered = Enumerable.Range(0, 20).ToList();
            var list = new List<int>(ordered);
            var arr = ordered.ToArray();

            // The copying calls come first because the checks after them need list and arr still
            // in order.
            var copy = list.Shuffle(clone: true)!;
            var arrCopy = arr.Shuffle(clone: true)!;
            Assert.Equal(ordered, list);
            Assert.Equal(ordered, arr);
            Assert.NotSame(list, copy);
            Assert.NotEqual(ordered, copy);
            // Sorting the result and comparing it with the input shows that no element was lost or
            // doubled.
            Assert.Equal(ordered, copy.Order());
            Assert.Equal(ordered, arrCopy.Order());

            Assert.Same(list, list.Shuffle());
            Assert.Same(arr, arr.Shuffle());
            Assert.NotEqual(ordered, list);
            Assert.Equal(ordered, list.Order());
            Assert.Null(((List<int>?)null).Shuffle());
            Assert.Null(((int[]?)null).Shuffle(true));
        }
        finally
        {
            ExtendMethods.s_shuffleRandom = previous;
        }
    }

    [Theory]
    [InlineData(5, 0, true)]
    [InlineData(5, 1, false)]
    [InlineData(5, 2, true)]
    [InlineData(5, 32, false)]
    [InlineData(5, -1, false)]
    [InlineData(int.MinValue, 31, true)]
    public void BitMask_reads_bits_0_to_31_only(int check, int bit, bool expected)
    {
        // 5 is binary 101, so bits 0 and 2 are set. C# uses only the low five bits of an int shift
        // count, so without a range check bit 32 would read as bit 0 and give true.
        Assert.Equal(expected, check.BitMask(bit));
    }

    [Theory]
    [InlineData(0, 3, true, 8)]
    [InlineData(8, 3, false, 0)]
    [InlineData(8, 40, false, 8)]
    [InlineData(8, -1, true, 8)]
    [InlineData(0, 31, true, int.MinValue)]
    [InlineData(-1, 0, false, -2)]
    public void BitMask_sets_and_clears_bits_0_to_31_only(int check, int bit, bool value, int expected)
    {
        // An index outside 0 to 31 must return the number unchanged. Clearing bit 0 of -1 (all
        // ones) gives -2.
        Assert.Equal(expected, check.BitMask(bit, value));
    }

    [Fact]
    public void BitMasks_wrap_flags_when_reading_and_ignore_them_out_of_range_when_writing()
    {
        // Reading wraps the index modulo 32: 33 becomes bit 1, which is set in 2, and -1 becomes
        // bit 31.
        Assert.True(2.BitMasks([33]));
        Assert.True(int.MinValue.BitMasks([-1]));
        Assert.False(2.BitMasks([0, 2]));
        Assert.False(2.BitMasks([]));
        Assert.False(2.BitMasks(null));

        // Writing skips 40 and -2 and sets bits 1 and 3: 2 + 8 = 10. Wrapping 40 to bit 8 would
        // have added 256.
        Assert.Equal(10, 0.BitMasks(true, [1, 40, 3, -2]));
        Assert.Equal(1, 11.BitMasks(false, new List<int> { 1, 3 }));
        Assert.Equal(11, 11.BitMasks(false, null));
        Assert.Equal(2, 33.ToMask());
    }
}
