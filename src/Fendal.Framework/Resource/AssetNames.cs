namespace Fendal.Framework;

/// <summary>Rules for asset names, so that no name reaches a file outside the asset root.</summary>
internal static class AssetNames
{
    /// <summary>Why the name may not be read, or null when it is a plain relative path.</summary>
    public static string? GetInvalidReason(string? assetName)
    {
        if (string.IsNullOrEmpty(assetName))
        {
            return "the name is empty";
        }

        if (assetName.Contains('\0', StringComparison.Ordinal))
        {
            return "the name contains a NUL character";
        }

        if (assetName.Contains('\\', StringComparison.Ordinal))
        {
            return "the name contains a backslash; use '/'";
        }

        // A colon makes a drive-relative path or an alternate data stream on Windows.
        if (assetName.Contains(':', StringComparison.Ordinal) || assetName[0] == '/' || Path.IsPathRooted(assetName))
        {
            return "the name is not a relative path";
        }

        // Walked in place: every sound play comes through here, and a split would allocate its parts.
        foreach (var range in assetName.AsSpan().Split('/'))
        {
            var segment = assetName.AsSpan()[range];
            if (segment.Length == 0 || segment is "." or "..")
            {
                return "the name has an empty, '.' or '..' part";
            }
        }

        return null;
    }

    /// <summary>The extension of the last part, with the dot; empty when there is none.</summary>
    public static string GetExtension(string assetName)
    {
        var slash = assetName.LastIndexOf('/');
        var dot = assetName.LastIndexOf('.');
        return dot > slash ? assetName[dot..] : string.Empty;
    }

    /// <summary>Checks an extension given to the loader: a dot followed by at least one character.</summary>
    public static string CheckExtension(string extension, string paramName)
    {
        ArgumentNullException.ThrowIfNull(extension, paramName);
        if (extension.Length < 2 || extension[0] != '.' || extension.IndexOfAny(['/', '\\', '\0', ':'], 1) >= 0)
        {
            throw new ArgumentException($"'{extension}' is not an extension such as \".ogg\".", paramName);
        }

        return extension;
    }
}
