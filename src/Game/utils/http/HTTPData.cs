using System.Text;

/// <summary>Request parameters: building them from arrays and writing them as a query string.</summary>
public static class HTTPData
{
    /// <summary>Maps the i-th key to the i-th value in index order; empty when the arrays differ in length. A key given
    /// twice keeps its last value at the position of its first.</summary>
    public static Dictionary<string, string> CreateData(string[] keys, string[] values)
    {
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        if (keys.Length != values.Length) return data;
        for (int i = 0; i < keys.Length; i++) data[keys[i]] = values[i];
        return data;
    }

    /// <summary>"?" then key=value pairs joined by "&amp;", in insertion order, each key and value percent-encoded.</summary>
    public static string GenerateURL(IEnumerable<KeyValuePair<string, string>>? data)
    {
        var sb = new StringBuilder("?");
        if (data == null) return sb.ToString();
        bool first = true;
        foreach (var (key, value) in data)
        {
            if (!first) sb.Append('&');
            first = false;
            AppendEncoded(sb, key);
            sb.Append('=');
            AppendEncoded(sb, value);
        }
        return sb.ToString();
    }

    /// <summary>
    /// The URL as logs and error texts show it: without its query string and fragment (which may carry keys, tokens or
    /// personal data) and without user name or password.
    /// </summary>
    public static string WithoutQuery(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        int cut = url.IndexOfAny(['?', '#']);
        var shown = cut >= 0 ? url[..cut] : url;
        // "scheme://user:secret@host/..." keeps the scheme and what follows the '@'.
        int scheme = shown.IndexOf("://", StringComparison.Ordinal);
        if (scheme >= 0)
        {
            int hostStart = scheme + 3;
            int slash = shown.IndexOf('/', hostStart);
            int at = shown.LastIndexOf('@', slash < 0 ? shown.Length - 1 : slash - 1);
            if (at >= hostStart) shown = shown[..hostStart] + shown[(at + 1)..];
        }
        return shown;
    }

    /// <summary>Percent-encodes every UTF-8 byte except the unreserved letters, digits, '-', '.', '_' and '~'.</summary>
    public static string Encode(string text)
    {
        var sb = new StringBuilder(text.Length);
        AppendEncoded(sb, text);
        return sb.ToString();
    }

    private static void AppendEncoded(StringBuilder sb, string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            char c = (char)b;
            if (c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '.' or '_' or '~') sb.Append(c);
            else sb.Append('%').Append("0123456789ABCDEF"[b >> 4]).Append("0123456789ABCDEF"[b & 15]);
        }
    }
}
