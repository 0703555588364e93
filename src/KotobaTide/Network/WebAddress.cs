namespace KotobaTide.Network;

/// <summary>The only addresses the game fetches or opens: absolute http and https ones.</summary>
internal static class WebAddress
{
    public static bool TryParse(string? text, out Uri address)
    {
        if (Uri.TryCreate(text?.Trim(), UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
            && parsed.Host.Length > 0)
        {
            address = parsed;
            return true;
        }

        address = null!;
        return false;
    }
}
