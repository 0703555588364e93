using System.Globalization;

namespace KotobaTide.Desktop;

/// <summary>A font file that may hold a Japanese face, with the face index when it is known.</summary>
internal sealed record FontCandidate(string Path, int? FaceIndex, string Origin)
{
    /// <summary>Reads "file" or "file:index" (the form fontconfig prints and the settings file takes).</summary>
    public static FontCandidate Parse(string text, string origin)
    {
        var colon = text.LastIndexOf(':');
        if (colon > 0 && colon < text.Length - 1
            && int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
        {
            return new FontCandidate(text[..colon], index, origin);
        }

        return new FontCandidate(text, null, origin);
    }

    public override string ToString() => FaceIndex is { } i ? $"{Path} (face {i}, {Origin})" : $"{Path} ({Origin})";
}

/// <summary>A Japanese face ready for the window library: a standalone font file in memory.</summary>
internal sealed record FontFace(byte[] Data, string FileType, float LineHeightPerEm, string Description);
