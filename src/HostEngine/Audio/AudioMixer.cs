using HostEngine.Content;

namespace HostEngine.Audio;

/// <summary>
/// A tree of groups with exposed float parameters in decibels, as a content file
/// ("Settings/AudioMixer" and the like) or made in code. Sources name a group of it as their output.
/// </summary>
public sealed class AudioMixer : SettingsAsset
{
    public const float MinDecibels = -80f;
    public const float MaxDecibels = 20f;

    /// <summary>The groups, parents before or after their children; names are unique.</summary>
    [Authored]
    public List<AudioMixerGroup> Groups = new();

    private bool _resolved;

    public AudioMixer()
    {
    }

    public AudioMixer(string name)
    {
        Name = name;
    }

    /// <summary>Adds a group made in code; returns it.</summary>
    public AudioMixerGroup AddGroup(string name, string parent = "", string exposedVolume = "")
    {
        var group = new AudioMixerGroup { Name = name, Parent = parent, ExposedVolume = exposedVolume };
        Groups.Add(group);
        _resolved = false;
        return group;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        Resolve();
        for (var i = 0; i < Groups.Count; i++)
        {
            if (Groups[i].Name == name)
                return Groups[i];
        }

        return null;
    }

    /// <summary>Sets an exposed parameter, clamped to [−80, 20] dB; false when the mixer exposes no such name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (Exposed(name) is not { } group)
            return false;
        group.Volume = float.IsNaN(value) ? MinDecibels : Math.Clamp(value, MinDecibels, MaxDecibels);
        return true;
    }

    /// <summary>Reads an exposed parameter; false (and 0) when the mixer exposes no such name.</summary>
    public bool GetFloat(string name, out float value)
    {
        var group = Exposed(name);
        value = group?.Volume ?? 0f;
        return group is not null;
    }

    /// <summary>The linear gain of <paramref name="group"/>: its level and every level above it.</summary>
    public static float GainOf(AudioMixerGroup? group)
    {
        var db = 0f;
        for (var depth = 0; group is not null && depth < 32; depth++)
        {
            if (group.Volume <= MinDecibels)
                return 0f;
            db += group.Volume;
            group.AudioMixer?.Resolve();
            group = group.ParentGroup;
        }

        return db <= MinDecibels ? 0f : MathF.Pow(10f, db / 20f);
    }

    private AudioMixerGroup? Exposed(string name)
    {
        Resolve();
        if (string.IsNullOrEmpty(name))
            return null;
        for (var i = 0; i < Groups.Count; i++)
        {
            if (Groups[i].ExposedVolume == name)
                return Groups[i];
        }

        return null;
    }

    private void Resolve()
    {
        if (_resolved)
            return;
        _resolved = true;
        for (var i = 0; i < Groups.Count; i++)
        {
            var g = Groups[i];
            g.AudioMixer = this;
            g.ParentGroup = null;
            if (string.IsNullOrEmpty(g.Parent))
                continue;
            for (var j = 0; j < Groups.Count; j++)
            {
                if (j != i && Groups[j].Name == g.Parent)
                    g.ParentGroup = Groups[j];
            }
        }
    }
}
