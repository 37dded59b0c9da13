/*
 * Turns a message into a line on the host log, with the settings read afresh on each call. Log,
 * which LogWarning also uses, first handles missing settings by writing the unfiltered, unprefixed
 * text, then drops the message if the console is off or PassesFilters rejects it, and prefixes
 * what remains. PassesFilters combines the two list searches, where an exclusion beats a keyword.
 * LogError bypasses all of this, so errors are written even with the console off.
 */
using Orrery.Miscellaneous;

namespace Orrery.Systems.Debugging;

/// <summary>
/// The framework's log front end: diagnostics pass the keyword and exclusion filters and carry
/// the "DEBUG : " prefix; errors go straight through.
/// </summary>
public sealed class DebugSystem : OrrerySystem<DebugSystem>
{
    private const string prefixString = "DEBUG : ";

    private static DebugSettings? settings => DebugSettings.Instance;

    /// <summary>Whether the framework systems write their diagnostic lines; needs the settings asset.</summary>
    public static bool EnableOrreryMessages =>
        (settings ?? throw new InvalidOperationException("Settings/DebugSettings is missing.")).enableOrreryMessages;

    public static void Log(object? message, bool isWarning = false)
    {
        var log = OrreryHost.Log;
        var s = settings;
        if (s is null)
        {
            log.Warning("DebugSystem : settings are null! Using standart HostEngine.Debug");
            var plain = message?.ToString() ?? "";
            if (isWarning)
                log.Warning(plain);
            else
                log.Info(plain);
            return;
        }

        if (!s.enableConsole)
            return;

        // Only strings are filtered; any other object is written even if its ToString holds an
        // excluded word. The test sees the text without its prefix.
        if (message is string text && !PassesFilters(s, text))
            return;

        var line = prefixString + (message?.ToString() ?? "");
        if (isWarning)
            log.Warning(line);
        else
            log.Info(line);
    }

    public static void LogWarning(object? message) => Log(message, true);

    public static void LogError(object? message) => OrreryHost.Log.Error(message?.ToString() ?? "");

    private static bool PassesFilters(DebugSettings s, string text)
    {
        var keywordPassed = !s.enableFilter || HasEnabledKeyword(s, text);
        if (s.enableExceptFilter)
            return keywordPassed && !HasExceptWord(s, text);
        return keywordPassed;
    }

    private static bool HasEnabledKeyword(DebugSettings s, string text)
    {
        // With the keyword filter on, a null, empty or fully disabled list lets no string through.
        if (s.keywords is null)
            return false;
        foreach (var k in s.keywords)
        {
            // An empty key is skipped because Contains finds it in every string, which would make
            // the filter pass everything.
            if (k is { enabled: true } && !string.IsNullOrEmpty(k.key) && text.Contains(k.key, StringComparison.Ordinal))
                return true;
        }

        return false;
    }

    private static bool HasExceptWord(DebugSettings s, string text)
    {
        if (s.consoleExceptWords is null)
            return false;
        foreach (var w in s.consoleExceptWords)
        {
            if (!string.IsNullOrEmpty(w) && text.Contains(w, StringComparison.Ordinal))
                return true;
        }

        return false;
    }
}
