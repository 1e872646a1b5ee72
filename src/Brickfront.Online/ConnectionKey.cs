namespace Brickfront.Online;

/// <summary>
/// The key a joining game offers and a host checks: the game's name and version. Only the same version plays
/// together; another version is refused with the host's version in the refusal, so both sides can say why.
/// </summary>
public static class ConnectionKey
{
    /// <summary>Longest key either side accepts; a longer one is refused unread.</summary>
    public const int MaxLength = 64;

    public static string For(string game, string version) => $"{game} {version}";

    /// <summary>The version part of a key ("Brickfront 1.0.0" → "1.0.0"), or the whole key when it has no space.</summary>
    public static string VersionOf(string key)
    {
        int space = key.LastIndexOf(' ');
        return space < 0 ? key : key[(space + 1)..];
    }
}
