namespace Platform.Ads;

/// <summary>
/// The advertising network's identifier of an ad unit: <c>ca-app-pub-</c>, the 16-digit account
/// number, a slash and the 10-digit unit number.
/// </summary>
public static class AdUnitId
{
    public const string Prefix = "ca-app-pub-";

    public static bool IsValid(string? id)
    {
        if (id is null || id.Length != Prefix.Length + 16 + 1 + 10 || !id.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        for (int i = Prefix.Length; i < id.Length; i++)
        {
            bool slash = i == Prefix.Length + 16;
            if (slash ? id[i] != '/' : !char.IsAsciiDigit(id[i])) return false;
        }
        return true;
    }

    /// <summary>The account part (the 16 digits), or null for a malformed identifier.</summary>
    public static string? Account(string? id) => IsValid(id) ? id!.Substring(Prefix.Length, 16) : null;
}
