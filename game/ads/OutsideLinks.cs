using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Ads;

/// <summary>
/// The only way the game opens the system browser: an address is handed on only when it is one the build
/// settings name (any setting whose text is an absolute http or https address), or a shared post on the
/// settings' post-composition page whose query holds only "text", "hashtags" and a "url" that is the store page.
/// </summary>
public static class OutsideLinks
{
    private static readonly string[] PostKeys = ["text", "hashtags", "url"];

    /// <summary>Opens a named address in the browser; anything else is refused with a log line. Returns whether it was opened.</summary>
    public static bool Open(Game game, string address)
    {
        var settings = BuildSettings.Of(game);
        if (!IsNamed(settings, address))
        {
            game.Log.Write($"links: refused '{address}': not an address the build names");
            return false;
        }
        return game.Device.Browser.Open(address);
    }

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
