using System.Numerics;
using Korvane.Platform;
using VEKT.Audio;

/// <summary>
/// The fixed pool of audio instances an audio controller owns. Instances are handed out round robin, so with
/// <see cref="numberOfAudioInstances"/> sounds already playing the next one cuts the oldest short.
/// </summary>
public class vx_VirtualAudioController
{
    public vx_AudioBank? audioBank;
    public int numberOfAudioInstances = 10;
    public List<vx_AudioInstance> audioInstances = new();
    public bool isInit;
    public int currentInstance;

    private Transform? m_list;

    /// <summary>Builds the pool once: "Audio List" under <paramref name="parent"/>, with inactive instances 0 to n-1.</summary>
    public void Initialized(Transform parent)
    {
        if (isInit)
            return;
        var list = new SceneObject("Audio List");
        list.Transform.SetParent(parent, keepWorldPose: false);
        list.Transform.LocalPosition = Vector3.Zero;
        list.Transform.LocalRotation = Quaternion.Identity;
        m_list = list.Transform;
        for (var i = 0; i < Math.Max(numberOfAudioInstances, 1); i++)
            CreateNewInstance();
        isInit = true;
    }

    public vx_AudioInstance? PlayClip(string audioName) => PlayClip(IndexToPlay(audioName));

    public vx_AudioInstance? PlayClip(int id) => PlayInfo(id, null);

    public vx_AudioInstance? PlayClipAtPoint(string audioName, Vector3 position) =>
        PlayClipAtPoint(IndexToPlay(audioName), position);

    public vx_AudioInstance? PlayClipAtPoint(int id, Vector3 position) => PlayInfo(id, position);

    /// <summary>A raw clip at a point, not looping.</summary>
    public vx_AudioInstance? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume, float spatial)
    {
        if (clip == null)
            return null;
        var instance = GetAudioInstance(true);
        if (instance == null)
            return null;
        instance.Transform.Position = position;
        instance.SceneObject.SetActive(true);
        instance.SetInstance(clip, volume, false, spatial);
        return instance;
    }

    /// <summary>
    /// The next instance, prepared for a new playback. <paramref name="nonPlaying"/> true: the one at the cursor,
    /// whatever it is doing (round robin); false: an idle one, the cursor's first.
    /// </summary>
    public vx_AudioInstance? GetAudioInstance(bool nonPlaying)
    {
        if (!isInit || audioInstances.Count == 0)
            return null;
        if (currentInstance < 0 || currentInstance >= audioInstances.Count)
            currentInstance = 0;

        vx_AudioInstance? found = null;
        if (nonPlaying)
        {
            found = Live(currentInstance);
            currentInstance = (currentInstance + 1) % audioInstances.Count;
        }
        else if (!Live(currentInstance).IsPlaying())
        {
            found = audioInstances[currentInstance];
        }
        else
        {
            for (var i = 0; i < audioInstances.Count; i++)
            {
                if (Live(i).IsPlaying())
                    continue;
                found = audioInstances[i];
                currentInstance = i;
                break;
            }
        }

        found ??= CreateNewInstance();
        found.PrepareForNewPlayback();
        return found;
    }

    /// <summary>Adds one more inactive instance to the pool.</summary>
    public vx_AudioInstance CreateNewInstance()
    {
        var instance = BuildInstance();
        audioInstances.Add(instance);
        instance.ID = audioInstances.Count - 1;
        return instance;
    }

    /// <summary>Stops the first instance playing the bank entry of that name.</summary>
    public void StopClip(string audioName)
    {
        foreach (var instance in audioInstances)
        {
            if (!instance.IsPlayingClip(audioName))
                continue;
            instance.Stop();
            return;
        }
    }

    /// <summary>The index of the first entry of that name ignoring case; -1 for none or an empty name.</summary>
    public int FindAudioIndex(string audioName)
    {
        if (audioBank == null || string.IsNullOrEmpty(audioName))
            return -1;
        var list = audioBank.AudioBank;
        for (var i = 0; i < list.Count; i++)
        {
            if (string.Equals(list[i].Name, audioName, StringComparison.OrdinalIgnoreCase))
                return i;
        }

        return -1;
    }

    /// <summary>The entry of exactly that name.</summary>
    public AudioInfo? GetAudioInfo(string name) => audioBank?.AudioBank.Find(i => i.Name == name);

    public AudioInfo? GetAudioInfo(int indexID) =>
        audioBank != null && indexID >= 0 && indexID < audioBank.AudioBank.Count ? audioBank.AudioBank[indexID] : null;

    /// <summary>
    /// The instance in that slot. One that went with an object it was attached to is retired: a new instance takes
    /// its slot and its id, so the pool keeps its size and never hands out a destroyed voice.
    /// </summary>
    private vx_AudioInstance Live(int index)
    {
        var instance = audioInstances[index];
        if (instance.IsAlive())
            return instance;
        var replacement = BuildInstance();
        replacement.ID = index;
        audioInstances[index] = replacement;
        return replacement;
    }

    private vx_AudioInstance BuildInstance()
    {
        var o = new SceneObject("Audio Instance");
        o.SetActive(false);
        o.Transform.SetParent(m_list, keepWorldPose: false);
        var instance = o.AddComponent<vx_AudioInstance>();
        instance.GetSource();
        instance.defaultParent = m_list;
        return instance;
    }

    private int IndexToPlay(string audioName)
    {
        if (audioBank == null)
            return -1;
        var index = FindAudioIndex(audioName);
        if (index == -1)
            Log.Warning("Clip: " + audioName + " not found");
        return index;
    }

    private vx_AudioInstance? PlayInfo(int id, Vector3? position)
    {
        var info = GetAudioInfo(id);
        if (info?.Clip == null)
            return null;
        var instance = GetAudioInstance(true);
        if (instance == null)
            return null;
        if (position is { } at)
            instance.Transform.Position = at;
        instance.SceneObject.SetActive(true);
        instance.SetInstance(info);
        return instance;
    }
}
