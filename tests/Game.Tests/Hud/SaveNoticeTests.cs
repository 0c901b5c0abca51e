namespace Torvane.Game.Tests.Hud;

/// <summary>The notice that saving fails: shown with the store's reason while writes are refused, gone once they work again.</summary>
public sealed class SaveNoticeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Shows_the_reason_while_saving_fails_in_any_scene_and_goes_when_the_progress_is_written()
    {
        SceneManager.Register("notice-a", _ => { });
        SceneManager.Register("notice-b", _ => { });
        Assert.True(_host.LoadFirstScene("notice-a"));
        var notice = UI_SaveNotice.Create();
        _host.StepFrames(2);
        Assert.False(notice.IsShown);

        PlayerPrefs.Store.Database.Execute("PRAGMA query_only=ON;"); // the file refuses writes from here on
        GameModels.SetEnergy();
        _host.StepFrame();
        Assert.True(notice.IsShown);
        Assert.Equal("Progress cannot be saved: the file is read-only", notice.TxtMessage.Content);
        Assert.Equal(1, GameModels.GetData.Energy); // the game goes on with its progress in memory

        SceneManager.LoadScene("notice-b"); // the notice lives in the persistent scene and outlasts the load
        _host.StepFrame();
        Assert.True(notice && notice.IsShown);

        PlayerPrefs.Store.Database.Execute("PRAGMA query_only=OFF;");
        PlayerPrefs.Save();
        _host.StepFrame();
        Assert.False(notice.IsShown);
        Assert.Contains("\"Energy\":1", PlayerPrefs.Store.GetString(KivSave.Key));
    }
}
