/*
 * Pins down the small helpers of the plug-in layer: sequence and array extensions, object pools,
 * text codecs, record decoding, grouped disposal and masked text. Most cases call a helper
 * directly and compare the result, with the weight on edges such as null, empty, out-of-range and
 * malformed input. Two of them touch shared state: one pool comes from the static registry, and
 * the bad-permission case opens a PluginScope to catch the error line.
 */
using Nubrix;
using Nubrix.PluginStructs;

namespace Moxaro.Sdk.Tests.Plugins;

public sealed class PluginUtilitiesTests
{
    [Fact]
    public void IndexOfEx_finds_the_first_match_or_minus_one()
    {
        string[] texts = { "a", "b" };
        Assert.Equal(-1, IEnumerableExtensions.IndexOfEx(texts, "c"));
        Assert.Equal(1, IEnumerableExtensions.IndexOfEx(texts, "b"));
        Assert.Equal(-1, IEnumerableExtensions.IndexOfEx(Array.Empty<string>(), "a"));
    }

    [Fact]
    public void IndexOfEx_with_a_null_condition_does_not_walk_the_sequence()
    {
        // An iterator body does not run until the first element is asked for, so a count of 0
        // proves that the sequence was not enumerated.
        var walked = 0;
        IEnumerable<int> Counting()
        {
            walked++;
            yield return 1;
        }
        // The cast selects the overload that takes a condition.
        Assert.Equal(-1, Counting().IndexOfEx((IEnumerableExtensions.JudgeDelegate<int>?)null));
        Assert.Equal(0, walked);
    }

    /// <summary>
    /// For two elements, index 2 is just past the end and -1 just before the start, so both give
    /// the default; index 1 is the last valid one.
    /// </summary>
    [Theory]
    [InlineData(2, 9)]
    [InlineData(-1, 9)]
    [InlineData(1, 2)]
    public void GetWithDefault_answers_inside_the_array_only(int index, int expected) =>
        Assert.Equal(expected, new[] { 1, 2 }.GetWithDefault(index, 9));

    [Fact]
    public void GetWithDefault_over_null_is_the_default() => Assert.Equal(9, ((int[]?)null).GetWithDefault(0, 9));

    [Fact]
    public void ToStringEx_writes_one_tabbed_line_per_element()
    {
        // The last element also keeps its comma, and a null array is written like an empty one.
        Assert.Equal("x = {\n\t1,\n\t2,\n}", new[] { 1, 2 }.ToStringEx("x"));
        Assert.Equal("x = {\n}", ((int[]?)null).ToStringEx("x"));
    }

    /// <summary>
    /// Whole-number halving: 5 leaves 2, 4 leaves 2, and 1 leaves 0, so repeated shrinking can
    /// empty a pool.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]
    [InlineData(1, 0)]
    [InlineData(4, 2)]
    public void Shrink_keeps_half_rounded_down_and_empties_a_pool_of_one(int cached, int left)
    {
        var pool = new ObjectPoolImp<List<int>>();
        for (var i = 0; i < cached; i++) pool.Free(new List<int>());
        pool.Shrink();
        Assert.Equal(left, pool.m_CachedObjects.Count);
    }

    [Fact]
    public void Pool_hands_out_the_most_recently_freed_object_and_refuses_another_type()
    {
        // The registry keeps one pool per type, so this pool outlives the test. The check on b
        // still holds if other lists are cached, since the last one freed comes out first.
        var pool = ObjectPool.Get<List<string>>();
        var a = new List<string>();
        var b = new List<string>();
        pool.Free(a);
        pool.Free(b);
        Assert.Same(b, pool.AllocTyped());
        Assert.Same(pool, ObjectPool.Get<List<string>>());
        Assert.Contains(pool, ObjectPool.m_AllPools);
        // The untyped interface gets past the compiler's type check, so the pool has to refuse the
        // object at run time.
        Assert.Throws<ArgumentException>(() => ((IObjectPool)pool).Free(new object()));
    }

    [Fact]
    public void Append_to_a_null_list_makes_a_new_one_and_sets_keep_distinct_elements()
    {
        // The helpers are called by class name because LINQ has methods named Append, ToHashSet
        // and Select too.
        Assert.Equal(new[] { 3 }, ListExtensions.Append(null, new[] { 3 }));
        Assert.Equal(2, IEnumerableExtensions.ToHashSet(new[] { 1, 1, 2 }).Count);
        Assert.Equal(new[] { 1, 2, 3 }, ArrayExtensions.Append(new[] { 1, 2 }, 3));
        // This Select filters by the condition and does not project. The form with two delegates
        // filters first and then converts, so 1 is dropped and 2 becomes "2".
        Assert.Equal(new[] { 2 }, IEnumerableExtensions.Select(new[] { 1, 2 }, x => x > 1));
        Assert.Equal(new[] { "2" }, IEnumerableExtensions.Select(new[] { 1, 2 }, x => x > 1, x => x.ToString()));
    }

    /// <summary>
    /// The bounds may come in either order: 0.5 between 10 and 0 is 5. A value of 0.01 between 0
    /// and 10 is 0.1, which rounds up to 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 10, 0, 5)]
    [InlineData(0.01f, 0, 10, 1)]
    [InlineData(1.0f, 3, 3, 3)]
    public void Float01MapToInteger_rounds_up_between_the_bounds(float value, int a, int b, int expected) =>
        Assert.Equal(expected, Util.Float01MapToInteger(value, a, b));

    [Fact]
    public void Codec_splits_on_its_delimiters_and_empty_texts_give_empty_lists()
    {
        Assert.Empty(Util.DecodeNativeMessage(""));
        Assert.Empty(Util.DecodeStructString(null));
        Assert.Equal(new[] { "a", "b" }, Util.DecodeStructString(Util.EncodeStructString(new List<string> { "a", "b" })));
        // The emoji takes two UTF-16 units, and both must go.
        Assert.Equal("ab", Util.RemoveEmojiFromString("a\U0001F600b"));
    }

    [Fact]
    public void UserInfo_decode_reads_what_is_there_and_skips_a_bad_permission()
    {
        // Two items fill the id and the name. The missing token stays null, while the permissions
        // become an empty list that callers can walk.
        var two = UserInfo.Decode(new List<string> { "id", "name" }, 0)!;
        Assert.Equal(("id", "name"), (two.userId, two.userName));
        Assert.Null(two.userToken);
        Assert.Empty(two.userPermissions);

        // Opened for its log recorder, and before the decode that writes the error. In "1,x,2" the
        // x costs one error line and the 2 after it is still read.
        using var scope = new PluginScope(config: null);
        var six = UserInfo.Decode(new List<string> { "i", "n", "t", "e", "2", "1,x,2" }, 0)!;
        Assert.Equal(new[] { 1, 2 }, six.userPermissions);
        Assert.Equal(2, six.status);
        var error = Assert.Single(scope.Lines(Moxaro.Engine.Diagnostics.LogLevel.Error));
        Assert.Contains("[Nubrix error]", error);
        Assert.Contains("x is not a valid permission number", error);
    }

    [Fact]
    public void ProductInfo_needs_five_items_from_the_start_index()
    {
        var seven = Enumerable.Range(0, 7).Select(i => i.ToString()).ToList();
        // Seven items from index 3 leave four, one too few; from index 2 they leave exactly five.
        Assert.Null(ProductInfo.Decode(seven, 3));
        var p = ProductInfo.Decode(seven, 2)!;
        Assert.Equal(("2", 3, 4, "5", "6"), (p.productId, p.productType, p.price, p.description, p.title));
        Assert.Equal(new[] { "2", "3", "4", "5", "6" }, p.Encode());
        // One product uses five of the seven items, and the two left over do not make another.
        Assert.Single(ProductInfo.DecodeMany(seven, 0));
    }

    [Fact]
    public void Group_disposes_last_to_first_and_is_empty_afterwards()
    {
        var order = new List<string>();
        var group = new GroupServiceProvider();
        var a = new Named("a", order);
        var b = new Named("b", order);
        var c = new Named("c", order);
        group.AddService(a);
        group.AddService(b);
        // Adding the same service again neither doubles it nor moves it: a keeps its first place
        // and is disposed once, last. The null is ignored.
        group.AddService(a);
        group.AddService(c);
        group.AddService(null);
        group.DisposePlugin("x");
        Assert.Equal(new[] { "c:x", "b:x", "a:x" }, order);
        Assert.Empty(group.m_AllService);
    }

    [Fact]
    public void Definitions_mask_their_parameter_in_text()
    {
        var text = new PluginDefine("secret-key", "MAX", "1.0").ToString();
        Assert.DoesNotContain("secret-key", text);
        // The first constructor argument is the secret one, and it is printed as *** under the
        // pluginId label.
        Assert.Equal("[PluginDefine pluginId(***), pluginType(MAX), pluginVersion(1.0))]", text);
        Assert.Equal("[SDKPluginError err(5), channelErrno(0), errmsg(m)]", new SDKError(5, 0, "m").ToString());
    }

    /// <summary>
    /// Writes each disposal as "name:plugin" into a list shared by all three services, which makes
    /// their order visible.
    /// </summary>
    private sealed class Named(string name, List<string> order) : Nubrix.IServiceProvider
    {
        public override void DisposePlugin(string pluginName) => order.Add(name + ":" + pluginName);
    }
}
