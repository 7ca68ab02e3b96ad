namespace Korvane.Platform;

/// <summary>
/// A tree of groups under "Master", snapshots of their volumes and named volume parameters. A snapshot transition
/// moves every group's volume in decibels linearly from where it is to the snapshot's value. A parameter set by
/// <see cref="SetFloat"/> overrides the snapshots for its group until <see cref="ClearFloat"/>.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> _groups = new();
    private readonly List<AudioMixerSnapshot> _snapshots = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioMixerGroup, float> _overrides = new();
    private readonly Dictionary<AudioMixerGroup, float> _transitionFrom = new();
    private AudioMixerSnapshot? _target;
    private float _transitionTime;
    private float _transitionLength;

    public AudioMixer(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(Master);
        _target = AddSnapshot("Default");
        // A mixer made while an engine runs moves on with that engine's frames.
        if (Engine.CurrentOrNull is { IsDisposed: false } engine) AudioSystem.Of(engine).Track(this);
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;
    public IReadOnlyList<AudioMixerSnapshot> Snapshots => _snapshots;

    /// <summary>Where the master group goes; none means the device. Lets one mixer play through another's group.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>The snapshot the mixer is at or moving to.</summary>
    public AudioMixerSnapshot? CurrentSnapshot => _target;

    public bool InTransition => _transitionTime < _transitionLength;

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('/')) throw new ArgumentException("a group name is a non-empty name without '/'", nameof(name));
        var owner = parent ?? Master;
        if (owner.Mixer != this) throw new ArgumentException("the parent belongs to another mixer", nameof(parent));
        foreach (var c in owner.Children)
            if (c.Name == name) throw new ArgumentException($"group \"{owner.Path}/{name}\" exists already", nameof(name));
        var group = new AudioMixerGroup(this, name, owner);
        _groups.Add(group);
        return group;
    }

    public AudioMixerSnapshot AddSnapshot(string name)
    {
        if (FindSnapshot(name) is not null) throw new ArgumentException($"snapshot \"{name}\" exists already", nameof(name));
        var snapshot = new AudioMixerSnapshot(this, name);
        _snapshots.Add(snapshot);
        return snapshot;
    }

    public AudioMixerSnapshot? FindSnapshot(string name)
    {
        foreach (var s in _snapshots) if (s.Name == name) return s;
        return null;
    }

    /// <summary>
    /// Groups whose path ends with <paramref name="subPath"/> on a name boundary ("SFX" finds "Master/SFX"; "" or
    /// "Master" finds the master), in tree order.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var found = new List<AudioMixerGroup>();
        foreach (var g in _groups)
        {
            string path = g.Path;
            if (string.IsNullOrEmpty(subPath) || path == subPath
                || (path.EndsWith(subPath, StringComparison.Ordinal) && path[path.Length - subPath.Length - 1] == '/'))
                found.Add(g);
        }
        return found.ToArray();
    }

    /// <summary>Makes the volume of <paramref name="group"/> settable by name in decibels.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (group.Mixer != this) throw new ArgumentException("the group belongs to another mixer", nameof(group));
        _exposed[parameter] = group;
    }

    /// <summary>Sets an exposed volume in decibels; false when no parameter has that name.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!_exposed.TryGetValue(parameter, out var group) || float.IsNaN(decibels)) return false;
        float db = Math.Clamp(decibels, AudioMath.SilentDecibels, 20f);
        _overrides[group] = db;
        group.VolumeDecibels = db;
        return true;
    }

    public bool GetFloat(string parameter, out float decibels)
    {
        decibels = 0f;
        if (!_exposed.TryGetValue(parameter, out var group)) return false;
        decibels = group.VolumeDecibels;
        return true;
    }

    /// <summary>Hands an exposed volume back to the snapshots.</summary>
    public bool ClearFloat(string parameter)
    {
        if (!_exposed.TryGetValue(parameter, out var group)) return false;
        _overrides.Remove(group);
        if (!InTransition && _target is not null) group.VolumeDecibels = _target.VolumeOf(group);
        return true;
    }

    internal void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        _transitionFrom.Clear();
        foreach (var g in _groups) _transitionFrom[g] = g.VolumeDecibels;
        _target = snapshot;
        _transitionTime = 0f;
        _transitionLength = float.IsNaN(seconds) ? 0f : Math.Max(0f, seconds);
        if (_transitionLength == 0f) Apply(1f);
    }

    /// <summary>Moves a running transition on by <paramref name="seconds"/> of real time.</summary>
    public void Update(float seconds)
    {
        if (!InTransition || seconds <= 0) return;
        _transitionTime = Math.Min(_transitionLength, _transitionTime + seconds);
        Apply(_transitionTime / _transitionLength);
    }

    private void Apply(float t)
    {
        if (_target is null) return;
        foreach (var g in _groups)
        {
            if (_overrides.TryGetValue(g, out float fixedDb))
            {
                g.VolumeDecibels = fixedDb;
                continue;
            }
            float from = _transitionFrom.TryGetValue(g, out float f) ? f : g.VolumeDecibels;
            float to = _target.VolumeOf(g);
            g.VolumeDecibels = from + (to - from) * t;
        }
    }

    public override string ToString() => Name;
}
