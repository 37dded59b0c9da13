// Content files of the tests set the authored fields by reflection.
#pragma warning disable CS0649

using HostEngine.Core;
using Orrery.Miscellaneous;
using Orrery.Systems;
using Orrery.Systems.Settings;

namespace Orrery.Tests;

/// <summary>
/// Counts the calls to Initialize, so that a test can tell a single initialisation from a repeated
/// one.
/// </summary>
internal sealed class Keeper : Singleton<Keeper>
{
    public int Initialized;

    public override void Initialize() => Initialized++;
}

internal sealed class Helper : Behaviour
{
}

internal sealed class Auto : AutoSingleton<Auto>
{
    public int Initialized;

    protected override void Initialize() => Initialized++;
}

internal sealed class Provider : SettingsProvider
{
}

internal sealed class ToolSettings : StaticSettingsAsset<ToolSettings>
{
    public int value;
}

internal sealed class OtherSettings : StaticSettingsAsset<OtherSettings>
{
}

/// <summary>Opens the protected checks of the settings base to the tests.</summary>
internal sealed class NamesSettings : OrrerySystemSettings<NamesSettings>
{
    /// <summary>
    /// Entries may be null, so that the checks can be given missing names too.
    /// </summary>
    public List<string?> names = new();

    /// <summary>
    /// The order matters: without a recorded change neither check runs, and duplicates are looked
    /// for only once the names themselves have passed.
    /// </summary>
    protected override bool ValidateAll =>
        valueChanged && ValidateStringsBase(names, n => n) && ValidateDuplicateBase(names, n => n);

    public bool All => ValidateAll;

    /// <summary>
    /// Calls the base's ValueChanged, which a test needs before ValidateAll can succeed.
    /// </summary>
    public void Edit() => ValueChanged();

    public bool Strings(List<string?> list) => ValidateStringsBase(list, n => n);

    public bool Duplicates(List<string?> list) => ValidateDuplicateBase(list, n => n);
}
