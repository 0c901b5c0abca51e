/*
 * Reads JSON and plain text through JsonUtils from a temporary assets folder built for each test.
 * The constructor writes the files and points the static Application.AssetsPath at them; Dispose
 * restores the path before deleting the folder, so later tests do not inherit a path that is gone.
 */
namespace Torvane.Game.Tests.Store;

/// <summary>Records read from text resources under the assets folder.</summary>
public sealed class JsonUtilsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "torvane-assets-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path as it was before
    /// the replacement.
    /// </summary>
    private readonly string _savedAssetsPath = Application.AssetsPath;

    public JsonUtilsTests()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "data"));
        File.WriteAllText(Path.Combine(_assets, "data", "progress.json"), "{\"Day\":2,\"Energy\":9}");
        File.WriteAllText(Path.Combine(_assets, "names.txt"), "Ana\nBo");
        Application.AssetsPath = _assets;
    }

    public void Dispose()
    {
        Application.AssetsPath = _savedAssetsPath;
        Directory.Delete(_assets, true);
        _host.Dispose();
    }

    [Theory]
    [InlineData("data/progress.json")]
    [InlineData("data/progress")]
    public void A_record_is_read_from_a_resource_path_with_or_without_its_ending(string path)
    {
        var data = JsonUtils.ParserDataFromTxtFile<GameData>(path)!;
        // The file has no BestTime, so that member stays 0.
        Assert.Equal((2, 9, 0), (data.Day, data.Energy, data.BestTime));
    }

    [Fact]
    public void Text_resources_are_read_by_path_and_a_missing_one_is_a_clear_error()
    {
        Assert.Equal("Ana\nBo", JsonUtils.ParserContentDataToText("names"));
        var e = Assert.Throws<FileNotFoundException>(() => JsonUtils.ParserContentDataToText("missing/list"));
        Assert.Contains("missing/list", e.Message);
    }
}
