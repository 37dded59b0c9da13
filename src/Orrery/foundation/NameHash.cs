namespace Orrery.Miscellaneous;

/// <summary>
/// The 32-bit name hash that gives settings-generated enumeration members their values. The
/// values are stored in settings assets, so the arithmetic must never change.
/// </summary>
public static class NameHash
{
    public static int Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            var h1 = 5381;
            var h2 = 5381;
            for (var i = 0; i < name.Length; i += 2)
            {
                h1 = (h1 * 33) ^ name[i];
                if (i + 1 >= name.Length)
                    break;
                h2 = (h2 * 33) ^ name[i + 1];
            }

            return h1 + h2 * 1566083941;
        }
    }
}
