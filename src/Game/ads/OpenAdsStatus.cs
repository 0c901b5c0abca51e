/// <summary>What happened to an app-open ad: it opened, it closed, or it failed to open.</summary>
public enum OpenAdsStatus
{
    Show = 0,
    Close = 1,
    Failed = 2,
}
