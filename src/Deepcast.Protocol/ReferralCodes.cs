namespace Deepcast.Protocol;

/// <summary>
/// The shape of referral codes and of the links that carry them (".../r/{code}"), shared by the server that
/// hands the links out and the game that receives them.
/// </summary>
public static class ReferralCodes
{
    /// <summary>The path segment in front of the code.</summary>
    public const string PathSegment = "r";

    /// <summary>The longest code a link may carry.</summary>
    public const int MaxLength = 32;

    /// <summary>
    /// The code as a link's last path segment carries it: unescaped and lowercased. Null when the text is not
    /// a well-formed code.
    /// </summary>
    public static string? Read(string segment)
    {
        var code = Uri.UnescapeDataString(segment).ToLowerInvariant();
        return IsWellFormed(code) ? code : null;
    }

    /// <summary>True for text that can be a referral code: lowercase letters and digits, not too long.</summary>
    public static bool IsWellFormed(string code) =>
        code.Length is > 0 and <= MaxLength && code.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c));
}
