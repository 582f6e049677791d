namespace Vexmoor;

/// <summary>The game's web addresses from the tuning file's optional "appLinks" section; each must be
/// an absolute https address.</summary>
public sealed class AppLinkSettings
{
    public string storePage = "https://vexmoor.example/store";
    public string newsPage = "https://vexmoor.example/news";
    public string communityPage = "https://vexmoor.example/community";

    internal static AppLinkSettings Read(ContentObject o)
    {
        var links = new AppLinkSettings
        {
            storePage = Https(o, "storePage"),
            newsPage = Https(o, "newsPage"),
            communityPage = Https(o, "communityPage"),
        };
        o.Finish();
        return links;
    }

    private static string Https(ContentObject o, string key)
    {
        string value = o.String(key);
        if (!AppLinks.IsSafeLink(value, out _))
            throw o.Get(key).Error($"{key} must be an absolute https address");
        return value;
    }

    public void ApplyTo(AppLinks links)
    {
        ArgumentNullException.ThrowIfNull(links);
        links.storePageUrl = storePage;
        links.newsPageUrl = newsPage;
        links.communityPageUrl = communityPage;
    }
}
