namespace Vexmoor;

/// <summary>The game's web addresses from the tuning file's optional "appLinks" section. Each key is
/// optional; a page left out (or empty) has no address, and its button is not shown. A page given must
/// be an absolute https address.</summary>
public sealed class AppLinkSettings
{
    public string storePage = "";
    public string newsPage = "";
    public string communityPage = "";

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
        if (!o.Has(key))
            return "";
        string value = o.String(key);
        if (value.Trim().Length > 0 && !AppLinks.IsSafeLink(value, out _))
            throw o.Get(key).Error($"{key} must be an absolute https address (or empty for no page)");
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
