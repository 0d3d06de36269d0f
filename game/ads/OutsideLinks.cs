using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Ads;

/// <summary>
/// The only way the game opens the system browser: an address is handed on only when it is one the build
/// settings name (any setting whose text is an absolute http or https address), or a shared post on the
/// settings' post-composition page whose query holds only "text", "hashtags" and a "url" that is the store page;
/// and never when it is a placeholder (<see cref="IsPlaceholder"/>).
/// </summary>
public static class OutsideLinks
{
    private static readonly string[] PostKeys = ["text", "hashtags", "url"];

    // Host names set aside for examples and for names that can never resolve: a host with the label "example"
    // anywhere, or ending in one of the reserved top-level names, is no page of the maker's.
    private const string ExampleLabel = "example";
    private static readonly string[] ReservedTopLevel = ["invalid", "test", "localhost", "example"];

    /// <summary>Opens a named address in the browser; anything else is refused with a log line. Returns whether it was opened.</summary>
    public static bool Open(Game game, string address)
    {
        var settings = BuildSettings.Of(game);
        if (!IsNamed(settings, address))
        {
            game.Log.Write($"links: refused '{address}': not an address the build names");
            return false;
        }
        if (IsPlaceholder(address))
        {
            game.Log.Write($"links: refused '{address}': a placeholder, not configured in this build");
            return false;
        }
        return game.Device.Browser.Open(address);
    }

    /// <summary>
    /// Opens the page a build setting names; when the setting holds a placeholder, tells the player on screen that
    /// the link is not configured in this build instead (<see cref="LinkPanel"/>). Returns whether it was opened.
    /// </summary>
    public static bool OpenSetting(Game game, string settingKey)
    {
        string address = BuildSettings.Of(game).Get(settingKey);
        if (!IsPlaceholder(address)) return Open(game, address);
        game.Log.Write($"links: {settingKey} is not configured in this build ('{address}')");
        LinkPanel.Of(game).ShowNotConfigured(settingKey);
        return false;
    }

    /// <summary>
    /// Whether an address stands in for a page the build does not have: an empty text, anything but an absolute
    /// http or https address, or a host under a name set aside for examples and tests (a label "example", or a last
    /// label "invalid", "test", "localhost" or "example").
    /// </summary>
    public static bool IsPlaceholder(string address)
    {
        if (!TryWeb(address.Trim(), out var uri)) return true;
        var labels = uri.IdnHost.TrimEnd('.').ToLowerInvariant().Split('.');
        return labels.Contains(ExampleLabel) || ReservedTopLevel.Contains(labels[^1]);
    }

    /// <summary>Whether the build's post page and the store page it quotes are both configured, so that a post can be opened.</summary>
    public static bool PostConfigured(BuildSettings settings) =>
        !IsPlaceholder(settings.Get(AdSettings.PostAddress)) && !IsPlaceholder(settings.Get(AdSettings.StorePage));

    /// <summary>Whether the build settings name the address (see the type).</summary>
    public static bool IsNamed(BuildSettings settings, string address)
    {
        if (!TryWeb(address, out var uri)) return false;
        foreach (var (key, value) in settings.Values)
        {
            if (key == AdSettings.PostAddress || !TryWeb(value, out var page)) continue;
            if (SameAddress(uri, page) && uri.Query == page.Query && uri.Fragment == page.Fragment) return true;
        }
        return IsPost(settings, uri);
    }

    private static bool IsPost(BuildSettings settings, Uri uri)
    {
        if (!TryWeb(settings.Get(AdSettings.PostAddress), out var post) || !SameAddress(uri, post) || uri.Fragment.Length > 0) return false;
        var query = ShareQuery.Parse(uri.Query);
        if (query is null || query.Count != PostKeys.Length || !PostKeys.All(query.ContainsKey)) return false;
        return query["url"] == settings.Get(AdSettings.StorePage);
    }

    private static bool SameAddress(Uri a, Uri b) =>
        a.Scheme == b.Scheme && a.IdnHost == b.IdnHost && a.Port == b.Port && a.AbsolutePath == b.AbsolutePath && a.UserInfo == b.UserInfo;

    private static bool TryWeb(string text, out Uri uri) =>
        Uri.TryCreate(text, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}

/// <summary>Query strings of shared posts: built and read with the standard percent-encoding.</summary>
public static class ShareQuery
{
    /// <summary>"?key=value&amp;..." with every key and value percent-encoded by <see cref="Uri.EscapeDataString"/>.</summary>
    public static string Build(params (string Key, string Value)[] pairs) =>
        "?" + string.Join("&", pairs.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)));

    /// <summary>The decoded keys and values of a query ("?a=b&amp;c=d"); null when a key repeats or a pair has no "=".</summary>
    public static Dictionary<string, string>? Parse(string query)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        string body = query.StartsWith('?') ? query[1..] : query;
        if (body.Length == 0) return result;
        foreach (var pair in body.Split('&'))
        {
            int eq = pair.IndexOf('=');
            if (eq < 0) return null;
            if (!result.TryAdd(Uri.UnescapeDataString(pair[..eq]), Uri.UnescapeDataString(pair[(eq + 1)..]))) return null;
        }
        return result;
    }
}
