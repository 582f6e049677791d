
namespace Vexmoor;

/// <summary>The game's web pages: the store page (for rating) and two community pages. Only absolute
/// https addresses are opened, and only through the platform's browser call. A page with no address
/// configured (empty) has no button.</summary>
[ExecutionOrder(-100)]
public sealed class AppLinks : GameService<AppLinks>
{
    public string storePageUrl = "";
    public string newsPageUrl = "";
    public string communityPageUrl = "";

    public bool HasStorePage => IsConfigured(storePageUrl);
    public bool HasNewsPage => IsConfigured(newsPageUrl);
    public bool HasCommunityPage => IsConfigured(communityPageUrl);

    /// <summary>True when an address is set at all (whether it is safe to open is checked on opening).</summary>
    public static bool IsConfigured(string? address) => !string.IsNullOrWhiteSpace(address);

    public bool OpenStorePage() => Open(storePageUrl);
    public bool OpenNewsPage() => Open(newsPageUrl);
    public bool OpenCommunityPage() => Open(communityPageUrl);

    /// <summary>True for an absolute https address with a host and no user name or password in it.</summary>
    public static bool IsSafeLink(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address)
            || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var u)
            || u.Scheme != Uri.UriSchemeHttps
            || string.IsNullOrEmpty(u.Host)
            || u.UserInfo.Length > 0)
            return false;
        uri = u;
        return true;
    }

    /// <summary>Opens a link in the browser; anything but a plain https address is refused and logged.</summary>
    public bool Open(string? address)
    {
        if (!IsSafeLink(address, out var uri))
        {
            Log.Warning("Link refused (only https addresses open): " + address);
            return false;
        }
        bool opened = Runtime.Platform.OpenUrl(uri!);
        if (!opened)
            Log.Warning("Could not open " + uri);
        return opened;
    }
}
