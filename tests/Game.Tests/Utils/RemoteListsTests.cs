/*
 * Checks two helpers: HTTPData, which turns key and value arrays into a query string, and
 * KivExecute, which loads a list of names from a text file and deals random picks. The HTTPData
 * tests are plain calls that share nothing. The KivExecute tests work on static state: they point
 * Application.AssetsPath at a temporary folder, load a scene that creates the component, then read
 * its list. LoadWithNames does that set-up, and Dispose puts the path back after each test.
 */
using KivGame;

namespace Torvane.Game.Tests.Utils;

/// <summary>Request parameters and query strings.</summary>
public sealed class HTTPDataTests
{
    /// <summary>
    /// Characters outside the unreserved set are encoded byte by byte as UTF-8, so "€" becomes
    /// %E2%82%AC, and a space becomes %20, not "+". No pairs at all still give a bare "?".
    /// </summary>
    public static TheoryData<string[], string[], string> Queries => new()
    {
        { ["a", "b"], ["1", "2"], "?a=1&b=2" },
        { [], [], "?" },
        { ["q"], ["two words"], "?q=two%20words" },
        { ["q"], ["x&y=z"], "?q=x%26y%3Dz" },
        { ["k y"], ["+/?#"], "?k%20y=%2B%2F%3F%23" },
        { ["safe"], ["AZaz09-._~"], "?safe=AZaz09-._~" },
        { ["name"], ["Jö€"], "?name=J%C3%B6%E2%82%AC" },
        { ["empty"], [""], "?empty=" },
        { ["z", "a", "m"], ["3", "1", "2"], "?z=3&a=1&m=2" }, // the order of adding, not sorted
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void GenerateURL_writes_the_pairs_in_order_percent_encoded(string[] keys, string[] values, string query)
    {
        Assert.Equal(query, HTTPData.GenerateURL(HTTPData.CreateData(keys, values)));
    }

    [Fact]
    public void A_value_with_a_separator_stays_one_parameter_when_read_back()
    {
        // Unencoded, this would read "?a=1&b=evil&b=2", and GetValues("b") would return two values
        // instead of one.
        var query = HTTPData.GenerateURL(HTTPData.CreateData(["a", "b"], ["1&b=evil", "2"]));
        var parsed = System.Web.HttpUtility.ParseQueryString(query);
        Assert.Equal(new[] { "1&b=evil" }, parsed.GetValues("a"));
        Assert.Equal(new[] { "2" }, parsed.GetValues("b"));
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    public void CreateData_of_arrays_of_different_lengths_is_empty(int keys, int values)
    {
        // Nothing is paired up to the shorter length: 2 keys with 3 values give no entries, not
        // two.
        var data = HTTPData.CreateData(Enumerable.Range(0, keys).Select(i => "k" + i).ToArray(), Enumerable.Range(0, values).Select(i => "v" + i).ToArray());
        Assert.Empty(data);
    }

    [Fact]
    public void CreateData_with_a_key_given_twice_keeps_the_last_value_in_the_first_place()
    {
        var data = HTTPData.CreateData(["a", "b", "a"], ["1", "2", "3"]);
        Assert.Equal("?a=3&b=2", HTTPData.GenerateURL(data));
    }
}

/// <summary>The rival names: the text resource, the first instance that loads it, and the random deal.</summary>
public sealed class KivExecuteTests : IDisposable
{
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "torvane-names-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read before a test can change the static path, so Dispose has the real value to restore.
    /// </summary>
    private readonly string _realAssets = Application.AssetsPath;
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _logs = new();

    public KivExecuteTests()
    {
        Directory.CreateDirectory(_assets);
    }

    public void Dispose()
    {
        // AssetsPath is static and would otherwise leak into later tests, pointing them at a
        // deleted folder.
        Application.AssetsPath = _realAssets;
        _logs.Dispose();
        _host.Dispose();
        try { Directory.Delete(_assets, recursive: true); } catch (IOException) { }
    }

    private KivExecute LoadWithNames(string? text)
    {
        // Null writes no file, which is the missing-resource case; an empty string writes an empty
        // file, which is a different case.
        if (text != null) File.WriteAllText(Path.Combine(_assets, KivExecute.NamesResource), text);
        Application.AssetsPath = _assets;
        KivExecute? made = null;
        // The callback runs during LoadFirstScene and fills in the variable, so the file and the
        // path must be in place before that call.
        SceneManager.Register("test.names", _ => made = new GameObject("Kiv").AddComponent<KivExecute>());
        Assert.True(_host.LoadFirstScene("test.names"));
        return made!;
    }

    /// <summary>
    /// A final line feed adds an empty last entry, and empty text gives one empty entry rather than
    /// an empty list.
    /// </summary>
    [Theory]
    [InlineData("Ann\nBob\n", new[] { "Ann", "Bob", "" })]
    [InlineData("Ann\r\nBob", new[] { "Ann", "Bob" })]
    [InlineData("A\n\nB\r", new[] { "A", "", "B" })]
    [InlineData("", new[] { "" })]
    public void TextAssetToList_splits_at_line_feeds_drops_carriage_returns_and_keeps_empty_lines(string text, string[] list)
    {
        Assert.Equal(list, KivExecute.TextAssetToList(text));
    }

    [Fact]
    public void Two_names_each_ending_a_line_give_three_entries_dealt_in_a_random_order()
    {
        var kiv = LoadWithNames("Ann\nBob\n");
        Assert.True(KivExecute.IsInit);
        Assert.Equal(new[] { "Ann", "Bob", "" }, kiv.NameList);
        var orders = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            // Asking for 5 from a list of 3 deals all 3, the empty entry included.
            var dealt = kiv.GetRivalNames(5);
            Assert.Equal(new[] { "", "Ann", "Bob" }, dealt.Order());
            orders.Add(string.Join("|", dealt));
        }
        // Three entries have 3! = 6 orders; with a fair shuffle, 200 deals miss one with a chance
        // of about 6 × (5/6)^200, which is practically zero.
        Assert.Equal(6, orders.Count); // every order turns up
        Assert.Equal(new[] { "Ann", "Bob", "" }, kiv.NameList); // the deal shuffles a copy
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    public void GetRivalNames_deals_that_many_distinct_names_none_for_zero_or_less(int asked, int dealt)
    {
        var kiv = LoadWithNames("a\nb\nc\nd");
        var names = kiv.GetRivalNames(asked);
        Assert.Equal(dealt, names.Count);
        Assert.Equal(dealt, names.Distinct().Count());
        Assert.All(names, n => Assert.Contains(n, kiv.NameList));
    }

    [Fact]
    public void The_first_instance_survives_scene_loads_and_a_later_one_keeps_no_list_but_deals_from_the_first()
    {
        var first = LoadWithNames("a\nb\nc");
        SceneManager.Register("test.names.again", _ => new GameObject("Kiv again").AddComponent<KivExecute>());
        Assert.True(_host.LoadFirstScene("test.names.again"));
        _host.StepFrame();
        Assert.True(first != null);
        Assert.Same(SceneManager.PersistentScene, first!.GameObject.Scene);
        // The first instance is still found after the second load, so it has to be excluded by
        // reference.
        var later = Object.FindObjectsByType<KivExecute>().Single(k => !ReferenceEquals(k, first));
        Assert.Empty(later.NameList);
        Assert.Equal(new[] { "a", "b", "c" }, later.GetRivalNames(10).Order());
    }

    [Fact]
    public void Without_the_resource_the_list_is_empty_and_the_log_says_which_file_is_missing()
    {
        var kiv = LoadWithNames(null);
        Assert.Empty(kiv.NameList);
        Assert.Empty(kiv.GetRivalNames(3));
        Assert.Contains(_logs.Errors, e => e.Contains("'names.txt' is missing", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_names_are_a_few_hundred_distinct_short_printable_nicknames_with_no_empty_entry()
    {
        // LoadWithNames is not called here, so AssetsPath keeps its real value.
        var text = Resources.LoadText(KivExecute.NamesResource);
        Assert.NotNull(text);
        var names = KivExecute.TextAssetToList(text);
        Assert.InRange(names.Count, 200, 1000);
        // Names differing only in case, such as "Ann" and "ann", count as duplicates.
        Assert.Equal(names.Count, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.All(names, n =>
        {
            // The minimum of 3 also rules out an empty entry, so the shipped text must not end
            // with a line feed.
            Assert.InRange(n.Length, 3, 16);
            Assert.Matches("^[A-Za-z0-9_]+$", n);
        });
    }
}
