namespace RepairBench.Engine.Platform;

/// <summary>
/// Which links the game hands to the system: store and web links only. An allow-list, because
/// the schemes a desktop's opener understands (smb:, ssh:, jar:file:, view-source:file: ...) are
/// more than any block-list keeps up with.
/// </summary>
public static class LinkPolicy
{
    private static readonly string[] Allowed = ["market", "https", "http"];

    /// <summary>An absolute link, free of control characters, whose scheme is one of the allowed.</summary>
    public static bool IsOpenable(string uri, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(uri)) { reason = "empty link"; return false; }
        foreach (var ch in uri)
            if (char.IsControl(ch)) { reason = "the link holds a control character"; return false; }
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var parsed) || !uri.StartsWith(parsed.Scheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            reason = $"\"{uri}\" is not an absolute link";
            return false;
        }
        if (Array.IndexOf(Allowed, parsed.Scheme) < 0) { reason = $"\"{parsed.Scheme}:\" links are not opened"; return false; }
        return true;
    }
}

/// <summary>An opener that remembers the links it opened, in order, for the state dump.</summary>
public interface IOpenedLinks
{
    IReadOnlyList<string> Opened { get; }
}
