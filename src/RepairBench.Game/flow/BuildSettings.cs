using System.Reflection;

namespace RepairBench.Game.Flow;

/// <summary>
/// The three values a release build sets (properties of the game's project file, checked there
/// and compiled in as assembly metadata): the store package identifier, the publisher name on
/// the store and the video-ad game identifier.
/// </summary>
public static class BuildSettings
{
    public static string StorePackageId { get; } = Read("StorePackageId");
    public static string StorePublisherName { get; } = Read("StorePublisherName");
    public static string VideoAdGameId { get; } = Read("VideoAdGameId");

    // Made when first opened: the escaping code is loaded and set up on first use, which would
    // otherwise fall in the first build of every process.
    private static string? _storePageUri;
    private static string? _publisherPageUri;

    /// <summary>The app's page on the store.</summary>
    public static string StorePageUri => _storePageUri ??= StorePage(StorePackageId);

    /// <summary>The publisher's other apps on the store.</summary>
    public static string PublisherPageUri => _publisherPageUri ??= PublisherPage(StorePublisherName);

    // Both values go in escaped as URI components, so that a '&' or '#' in a name cannot change the link.
    internal static string StorePage(string packageId) => "market://details?id=" + Uri.EscapeDataString(packageId);
    internal static string PublisherPage(string publisher) => "market://search?q=pub:" + Uri.EscapeDataString(publisher);

    private static string Read(string key)
    {
        foreach (var a in typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key && !string.IsNullOrEmpty(a.Value)) return a.Value;
        throw new InvalidOperationException($"the game assembly was built without the build setting {key}");
    }
}
