/*
 * Pins down which messages DebugSystem lets through, how it prefixes them, and what it does when
 * its settings are missing. The tests call its static methods without adding a DebugSystem
 * component, so the settings registered with the engine are enough. Settings builds a
 * configuration in short form, Cases pairs configurations with messages and expected lines, and
 * the remaining tests cover warnings, errors, the fallback and live changes.
 */
using Orrery.Systems.Debugging;

namespace Orrery.Tests;

public class DebugSystemTests
{
    /// <summary>
    /// A leading "-" in keys marks a keyword that is switched off: "-hello" becomes the key "hello"
    /// with enabled set to false, while "Res" becomes an enabled "Res".
    /// </summary>
    private static DebugSettings Settings(bool console = true, bool filter = false, bool except = false, string[]? keys = null, string[]? exceptWords = null, bool messages = false) => new()
    {
        enableConsole = console,
        enableOrreryMessages = messages,
        enableFilter = filter,
        keywords = (keys ?? []).Select(k => k.StartsWith('-') ? new ConsoleModeElement { enabled = false, key = k[1..] } : new ConsoleModeElement { enabled = true, key = k }).ToList(),
        enableExceptFilter = except,
        consoleExceptWords = (exceptWords ?? []).ToList(),
    };

    /// <summary>
    /// A row holds a label, the settings, the message and the expected lines. With the filter on,
    /// text needs an enabled, non-empty keyword inside it, matched by case, while a number or a
    /// missing message passes. With both filters on, "Coins up" has the keyword "Coins" and no
    /// "tick", so it passes; "Coins tick" fails on the except word and "XP up" on the keyword.
    /// </summary>
    public static TheoryData<string, DebugSettings, object?, string[]> Cases => new()
    {
        { "defaults", Settings(), "hello", ["[Info] DEBUG : hello"] },
        { "console off", Settings(console: false), "hello", [] },
        { "filter, no keywords", Settings(filter: true), "hello", [] },
        { "filter, keywords off or empty", Settings(filter: true, keys: ["-hello", ""]), "hello", [] },
        { "filter, a number passes", Settings(filter: true), 42, ["[Info] DEBUG : 42"] },
        { "filter, missing message passes", Settings(filter: true), null, ["[Info] DEBUG : "] },
        { "keyword inside a longer word", Settings(filter: true, keys: ["Res"]), "ResourcesSystem ready", ["[Info] DEBUG : ResourcesSystem ready"] },
        { "keyword in other case", Settings(filter: true, keys: ["res"]), "ResourcesSystem ready", [] },
        { "except word drops", Settings(except: true, exceptWords: ["noisy"]), "a noisy line", [] },
        { "except word absent", Settings(except: true, exceptWords: ["noisy"]), "a quiet line", ["[Info] DEBUG : a quiet line"] },
        { "empty except word excludes nothing", Settings(except: true, exceptWords: [""]), "anything", ["[Info] DEBUG : anything"] },
        { "both filters, keyword and except", Settings(filter: true, except: true, keys: ["Coins"], exceptWords: ["tick"]), "Coins tick", [] },
        { "both filters, keyword missing", Settings(filter: true, except: true, keys: ["Coins"], exceptWords: ["tick"]), "XP up", [] },
        { "both filters, passes", Settings(filter: true, except: true, keys: ["Coins"], exceptWords: ["tick"]), "Coins up", ["[Info] DEBUG : Coins up"] },
        { "except filter ignores a number", Settings(except: true, exceptWords: ["4"]), 42, ["[Info] DEBUG : 42"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Log_filters_and_prefixes(string name, DebugSettings settings, object? message, string[] expected)
    {
        // The name only labels the row in the test results; the discard counts as a use of the
        // parameter.
        _ = name;
        using var o = new OrreryEngine(settings);

        DebugSystem.Log(message, false);

        Assert.Equal(expected, o.Lines);
    }

    [Fact]
    public void LogWarning_filters_the_same_way_at_warning_level()
    {
        using var o = new OrreryEngine(Settings(filter: true, keys: ["keep"]));

        DebugSystem.LogWarning("keep this");
        DebugSystem.LogWarning("drop this");

        Assert.Equal(["[Warning] DEBUG : keep this"], o.Lines);
    }

    [Fact]
    public void LogError_is_never_filtered_nor_prefixed()
    {
        // With the console off and a filter without keywords, an ordinary message is stopped, so
        // the one line left must come from LogError.
        using var o = new OrreryEngine(Settings(console: false, filter: true));

        DebugSystem.LogError("it broke");
        DebugSystem.Log("hidden", false);

        Assert.Equal(["[Error] it broke"], o.Lines);
    }

    [Theory]
    [InlineData(false, "[Info] plain")]
    [InlineData(true, "[Warning] plain")]
    public void Without_settings_every_call_warns_and_writes_the_message_unchanged(bool warning, string line)
    {
        using var o = new OrreryEngine(withDebugSettings: false);

        // Called twice to show that the fallback warning comes with each Log call and not just the
        // first; LogError adds no such warning.
        DebugSystem.Log("plain", warning);
        DebugSystem.Log("plain", warning);
        DebugSystem.LogError("still works");

        // Must match the logged text character for character, spelling included.
        const string Fallback = "[Warning] DebugSystem : settings are null! Using standart HostEngine.Debug";
        Assert.Equal([Fallback, line, Fallback, line, "[Error] still works"], o.Lines);
        Assert.ThrowsAny<Exception>(() => DebugSystem.EnableOrreryMessages);
    }

    [Fact]
    public void Changes_to_the_settings_take_effect_on_the_next_call()
    {
        var settings = Settings(messages: true);
        using var o = new OrreryEngine(settings);
        Assert.True(DebugSystem.EnableOrreryMessages);

        // Changes the very object registered with the engine. DebugSystem has to read the flag
        // anew on each call, since a value cached at the first one would let "gone" through or
        // hold "back" up.
        settings.enableConsole = false;
        DebugSystem.Log("gone", false);
        settings.enableConsole = true;
        DebugSystem.Log("back", false);

        Assert.Equal(["[Info] DEBUG : back"], o.Lines);
    }
}
