/*
 * Decides whether a media address or a DASH manifest may be opened, answering with a bool and a
 * reason that is empty on success. IsNetworkUrl judges a single URL. IsSafeManifest parses the
 * XML, and CheckAddresses then walks the tree from the root, carrying the current base address
 * down, while Resolve turns an address into an absolute one and tests its scheme. The first
 * refused address ends the walk, and its error is passed up unchanged.
 */
using System.Xml;
using System.Xml.Linq;

namespace Ostrel.Platform.Video;

/// <summary>
/// What a decoder is allowed to open: http(s) URLs, or a DASH manifest whose every address resolves to http(s).
/// Anything else (file:, concat:, data:, a relative path, a pipe) is refused before a process starts.
/// </summary>
public static class VideoInput
{
    public const string NetworkProtocols = "http,https,tcp,tls,crypto";

    /// <summary>For a manifest we wrote ourselves: the file itself, then only the network.</summary>
    public const string ManifestProtocols = "file," + NetworkProtocols;

    public static bool IsNetworkUrl(string? url, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(url))
        {
            error = "no media URL";
            return false;
        }
        // Uri lowercases the scheme, so "HTTPS" passes too. Control characters are looked for in
        // the raw text, because Uri trims surrounding white space such as a trailing newline.
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) ||
            string.IsNullOrEmpty(uri.Host) || url.Any(char.IsControl))
        {
            error = "Protocol not allowed: only http and https media can be opened";
            return false;
        }
        return true;
    }

    /// <summary>Checks a DASH manifest: well-formed XML whose BaseURL and segment addresses all resolve to http(s).</summary>
    public static bool IsSafeManifest(string? manifest, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(manifest))
        {
            error = "empty DASH manifest";
            return false;
        }
        XDocument document;
        try
        {
            // A DOCTYPE or a text over 4,000,000 characters makes the reader throw XmlException,
            // so both end in the "malformed" answer below.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, MaxCharactersInDocument = 4_000_000 };
            using var reader = XmlReader.Create(new StringReader(manifest), settings);
            document = XDocument.Load(reader);
        }
        catch (XmlException exception)
        {
            error = "malformed DASH manifest: " + exception.Message;
            return false;
        }
        if (document.Root is null || document.Root.Name.LocalName != "MPD")
        {
            error = "not a DASH manifest";
            return false;
        }
        // There is no base at the root, so a relative address is refused unless a BaseURL on its
        // own element or an ancestor supplies one.
        return CheckAddresses(document.Root, null, out error);
    }

    private static bool CheckAddresses(XElement element, Uri? inheritedBase, out string error)
    {
        error = "";
        Uri? baseUri = inheritedBase;
        // Base addresses are handled before attributes and children because both resolve against
        // them. Siblings each resolve against the inherited base, not against one another, and the
        // last one becomes the base for this element.
        foreach (XElement child in element.Elements().Where(e => e.Name.LocalName == "BaseURL"))
        {
            if (!Resolve(child.Value.Trim(), inheritedBase, out baseUri, out error)) return false;
        }
        foreach (XAttribute attribute in element.Attributes())
        {
            string name = attribute.Name.LocalName;
            if (name is "media" or "initialization" or "sourceURL" or "index")
            {
                // Template markers lose their dollar signs before the check: "$Number$.m4s" is
                // resolved as "Number.m4s".
                if (!Resolve(attribute.Value.Replace("$", "", StringComparison.Ordinal), baseUri, out _, out error)) return false;
            }
        }
        // BaseURL children were dealt with above; the others inherit this element's base.
        foreach (XElement child in element.Elements().Where(e => e.Name.LocalName != "BaseURL"))
        {
            if (!CheckAddresses(child, baseUri, out error)) return false;
        }
        return true;
    }

    private static bool Resolve(string address, Uri? baseUri, out Uri? resolved, out string error)
    {
        error = "";
        resolved = null;
        // On Unix a path such as "/seg/1.m4s" parses as an absolute file address. The slash test
        // sends it to the relative branch, where it takes the scheme and host of the base.
        if (Uri.TryCreate(address, UriKind.Absolute, out Uri? absolute) && !address.StartsWith('/'))
        {
            resolved = absolute;
        }
        else if (baseUri != null && Uri.TryCreate(baseUri, address, out Uri? relative))
        {
            resolved = relative;
        }
        if (resolved == null || (resolved.Scheme != Uri.UriSchemeHttp && resolved.Scheme != Uri.UriSchemeHttps))
        {
            error = "Protocol not allowed: DASH address \"" + address + "\" does not resolve to http or https";
            return false;
        }
        return true;
    }
}
