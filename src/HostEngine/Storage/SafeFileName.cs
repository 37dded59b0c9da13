using System.Security.Cryptography;
using System.Text;

namespace HostEngine.Storage;

/// <summary>
/// Turns a name that code chose (a type's full name, say) into one plain file name: the name
/// itself when it is already safe, otherwise a readable form with the unsafe characters replaced
/// and a short hash of the original, so two names never share a file and none leaves its folder.
/// </summary>
public static class SafeFileName
{
    // Well below the 255 bytes most file systems allow, with room for an extension and a hash.
    private const int MaxLength = 160;

    public static string From(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (IsSafe(name))
            return name;

        var builder = new StringBuilder(Math.Min(name.Length, MaxLength));
        foreach (var c in name)
        {
            if (builder.Length >= MaxLength)
                break;
            builder.Append(IsSafeChar(c) ? c : '_');
        }

        // Leading dots would hide the file, or with nothing after them name a folder.
        for (var i = 0; i < builder.Length && builder[i] == '.'; i++)
            builder[i] = '_';
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(name));
        builder.Append('~').Append(Convert.ToHexString(hash, 0, 6).ToLowerInvariant());
        return builder.ToString();
    }

    private static bool IsSafe(string name)
    {
        if (name.Length == 0 || name.Length > MaxLength || name[0] == '.' || name[^1] == '.')
            return false;
        foreach (var c in name)
        {
            if (!IsSafeChar(c))
                return false;
        }

        return true;
    }

    // Letters, digits and a few marks that every desktop file system takes in a name.
    private static bool IsSafeChar(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '.' or '_' or '-' or '+' or '`';
}
