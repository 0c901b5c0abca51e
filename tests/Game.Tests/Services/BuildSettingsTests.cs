/*
 * Exercises the reading of build settings by two routes: the file in the assets folder, and text
 * handed straight to the parser. Both routes return a settings object even when the input is bad,
 * so the tests read the outcome from two places, the returned values and the errors caught by the
 * log capture. A headless host is created for each test and closed after it. The tests also hold
 * the rule that key values stay out of error messages and out of the object's own text form.
 */
namespace Torvane.Game.Tests.Services;

/// <summary>The build-settings file: the shipped defaults, and a broken file that is reported and never crashes.</summary>
public sealed class BuildSettingsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// 40 + 2 + 44 = 86 characters, the length the parser demands; the middle pair has '-' and '_'
    /// accepted along with letters and digits.
    /// </summary>
    private static readonly string GoodKey = new string('A', 40) + "-_" + new string('9', 44);

    [Fact]
    public void The_shipped_file_holds_a_well_formed_mediation_key_and_the_attribution_values()
    {
        var s = BuildSettings.Load();
        Assert.Empty(_log.Errors);
        Assert.Equal(86, s.MediationSdkKey.Length);
        Assert.NotEqual("", s.AttributionDevKey);
        Assert.NotEqual("", s.AttributionAppId);
        Assert.DoesNotContain(s.MediationSdkKey, s.ToString());
        Assert.DoesNotContain(s.AttributionDevKey, s.ToString());
    }

    [Theory]
    [InlineData("{", "is not valid JSON")]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("{\"attributionDevKey\":\"k\",\"attributionAppId\":\"a\"}", "'mediationSdkKey' is missing")]
    [InlineData("{\"mediationSdkKey\":42,\"attributionDevKey\":\"k\",\"attributionAppId\":\"a\"}", "'mediationSdkKey' must be a text, not number")]
    [InlineData("{\"mediationSdkKey\":\"short-secret\",\"attributionDevKey\":\"k\",\"attributionAppId\":\"a\"}", "'mediationSdkKey' shor… is not 86 letters")]
    public void A_broken_file_is_an_error_naming_the_file_and_field_and_leaves_the_value_empty(string text, string expected)
    {
        // The bad text does not throw: one error is logged and the key comes back empty. In the
        // last row the message quotes only "shor…", the first four characters, so the whole value
        // cannot leak into a log.
        var s = BuildSettings.Parse(text, "settings/test.json");
        var error = Assert.Single(_log.Errors);
        Assert.Contains("build settings 'settings/test.json'", error);
        Assert.Contains(expected, error);
        Assert.Equal("", s.MediationSdkKey);
        Assert.DoesNotContain("short-secret", error);
    }

    [Fact]
    public void A_good_text_gives_its_values_with_surrounding_spaces_trimmed()
    {
        // The text also carries a comma after the last value and a block comment, both of which
        // strict JSON forbids, so the parser has to tolerate them.
        var s = BuildSettings.Parse($"{{\"mediationSdkKey\":\" {GoodKey} \",\"attributionDevKey\":\"dev\",\"attributionAppId\":\"id1\", /* note */ }}", "x");
        Assert.Empty(_log.Errors);
        Assert.Equal((GoodKey, "dev", "id1"), (s.MediationSdkKey, s.AttributionDevKey, s.AttributionAppId));
    }

    [Fact]
    public void A_missing_file_is_reported_and_the_game_goes_on_without_keys()
    {
        // The random name makes sure the folder does not exist. The assets path is static, so the
        // finally block must point it back at the test output folder, or tests that load the
        // shipped file afterwards would fail.
        Application.AssetsPath = Path.Combine(Path.GetTempPath(), "torvane-no-assets-" + Guid.NewGuid().ToString("N"));
        try
        {
            var s = BuildSettings.Load();
            Assert.Contains("is missing from the assets folder", Assert.Single(_log.Errors));
            Assert.Equal("", s.AttributionDevKey);
        }
        finally
        {
            Application.AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
        }
    }

    [Theory]
    [InlineData(null, "(none)")]
    [InlineData("", "(none)")]
    [InlineData("abc", "…")]
    [InlineData("abcdefgh", "abcd…")]
    public void Masking_shows_at_most_the_first_four_characters(string? secret, string masked) =>
        Assert.Equal(masked, BuildSettings.Mask(secret));
}
