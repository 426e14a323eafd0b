using System.Text;
using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>
/// A fixed pool of sound sources: free ones on a stack of indexes, those in use in a packed list in
/// the order they were taken. When none is free, a request takes the source of the least important
/// sound in use, if that one is strictly less important (the oldest of equals). Taking and returning
/// moves integers only.
/// </summary>
public sealed class SoundFacadePool
{
    private readonly SoundFacadePooledElement[] _poolElements;
    private readonly int[] _unusedElements;
    private int _unusedElementHead;
    private readonly int[] _usedElements;
    private int _usedElementHead = -1;
    private readonly int _poolSize;
    private readonly StringBuilder _dummySB = new();

    /// <summary>Makes the elements, each on an object NAME + "SFXPool" + index under the audio facade's object, all free.</summary>
    public SoundFacadePool(int size, string nameIdentifier)
    {
        _poolSize = Math.Max(0, size);
        _poolElements = new SoundFacadePooledElement[_poolSize];
        _unusedElements = new int[_poolSize];
        _usedElements = new int[_poolSize];
        var parent = SoundFacade._instance.IsAlive() ? SoundFacade._instance!.SceneObject : null;
        for (var i = 0; i < _poolSize; i++)
        {
            _dummySB.Clear().Append(nameIdentifier).Append("SFXPool").Append(i);
            var obj = new SceneObject(_dummySB.ToString());
            if (parent != null) obj.SetParent(parent, keepWorld: false);
            var element = obj.AddComponent<SoundFacadePooledElement>();
            element._pAudioSource = obj.AddComponent<AudioSource>();
            _poolElements[i] = element;
            _unusedElements[i] = i;
            _usedElements[i] = -1;
        }
        _unusedElementHead = _poolSize - 1;
    }

    public int _pPoolSize => _poolSize;

    /// <summary>Elements in use.</summary>
    public int _pUsedCount => _usedElementHead + 1;

    /// <summary>A free element, else the source of a strictly less important sound in use (taken over), else none.</summary>
    public SoundFacadePooledElement? GetFreeElement(int priority)
    {
        if (_unusedElementHead >= 0)
        {
            var index = _unusedElements[_unusedElementHead--];
            _usedElements[++_usedElementHead] = index;
            return _poolElements[index];
        }
        if (_usedElementHead < 0) return null;
        SoundFacadePooledElement? lowest = null;
        for (var i = 0; i <= _usedElementHead; i++)
        {
            var element = _poolElements[_usedElements[i]];
            if (element._pPriority < priority && (lowest == null || element._pPriority < lowest._pPriority)) lowest = element;
        }
        lowest?.OnHijack();
        return lowest;
    }

    /// <summary>Takes the element out of the used list (closing it up) and puts it on the free stack; nothing when it is not in use.</summary>
    public void ReturnToPool(SoundFacadePooledElement element)
    {
        if (_usedElementHead < 0) return;
        var found = -1;
        for (var i = 0; i <= _usedElementHead; i++)
        {
            if (found < 0 && _poolElements[_usedElements[i]] == element) found = _usedElements[i];
            if (found >= 0) _usedElements[i] = i + 1 < _poolSize ? _usedElements[i + 1] : -1;
        }
        if (found < 0) return;
        _usedElementHead--;
        _unusedElements[++_unusedElementHead] = found;
    }

    /// <summary>The first element in use, in used order, playing that group; none.</summary>
    public SoundFacadePooledElement? GetExistingElementByGroupName(string soundGroupName)
    {
        for (var i = 0; i <= _usedElementHead; i++)
        {
            var element = _poolElements[_usedElements[i]];
            if (element._pSoundEffectInfo?.soundGroupName == soundGroupName) return element;
        }
        return null;
    }

    /// <summary>
    /// The per-frame step of every element in use, in used order. The bound is read again each step:
    /// an element that returns closes the list up, and the one moved into its place steps next frame.
    /// </summary>
    public void UpdateUsedElements()
    {
        for (var i = 0; i <= _usedElementHead; i++) _poolElements[_usedElements[i]].UpdateElement();
    }

    public void LateTickUsedElements()
    {
        for (var i = 0; i <= _usedElementHead; i++) _poolElements[_usedElements[i]].LateTickElement();
    }

    // ---- stopping (the elements return when their step sees the stopped sound) ----

    public void StopAll()
    {
        for (var i = 0; i <= _usedElementHead; i++) _poolElements[_usedElements[i]].Stop();
    }

    public void StopAllByGroupName(string groupName)
    {
        for (var i = 0; i <= _usedElementHead; i++)
        {
            var element = _poolElements[_usedElements[i]];
            if (element._pSoundEffectInfo?.soundGroupName == groupName) element.Stop();
        }
    }

    public void StopAllByTag(string tagName)
    {
        for (var i = 0; i <= _usedElementHead; i++)
        {
            var element = _poolElements[_usedElements[i]];
            if (element._pTag == tagName) element.Stop();
        }
    }

    /// <summary>Stops every sound in use whose source holds a clip of that name.</summary>
    public void StopAllByClipName(string clipName)
    {
        for (var i = 0; i <= _usedElementHead; i++)
        {
            var element = _poolElements[_usedElements[i]];
            if (HasClip(element, clipName)) element.Stop();
        }
    }

    public void StopAllByTransform(Transform trackedTransform)
    {
        for (var i = 0; i <= _usedElementHead; i++)
        {
            var element = _poolElements[_usedElements[i]];
            if (element._pTrackableTransform == trackedTransform) element.Stop();
        }
    }

    // ---- finding ----

    public SoundFacadePooledElement? FindActiveAudioElementByTransform(Transform? tf)
    {
        if (tf == null) return null;
        for (var i = 0; i <= _usedElementHead; i++)
        {
            var element = _poolElements[_usedElements[i]];
            if (element._pTrackableTransform == tf) return element;
        }
        return null;
    }

    public AudioSource? FindActiveAudioSourceByTag(string tagName)
    {
        for (var i = 0; i <= _usedElementHead; i++)
        {
            var element = _poolElements[_usedElements[i]];
            if (element._pTag == tagName) return element._pAudioSource;
        }
        return null;
    }

    /// <summary>The source of the first element in use whose clip has that name; none.</summary>
    public AudioSource? FindActiveAudioSource(string clipName)
    {
        for (var i = 0; i <= _usedElementHead; i++)
        {
            var element = _poolElements[_usedElements[i]];
            if (HasClip(element, clipName)) return element._pAudioSource;
        }
        return null;
    }

    /// <summary>With no element in use, nothing (the list is left as it is); otherwise empties the list when asked, then adds the sources with that tag.</summary>
    public void FindActiveAudioSourcesByTag(string tag, List<AudioSource> targetArray, bool shouldFlush)
    {
        if (_usedElementHead < 0) return;
        if (shouldFlush) targetArray.Clear();
        for (var i = 0; i <= _usedElementHead; i++)
        {
            var element = _poolElements[_usedElements[i]];
            if (element._pTag == tag && element._pAudioSource != null) targetArray.Add(element._pAudioSource);
        }
    }

    /// <summary>
    /// With no element in use, nothing; otherwise empties the list when asked (the facade's second
    /// pool adds to the first one's matches), then adds the sources whose clip has that name.
    /// </summary>
    public void FindActiveAudioSources(string clipName, List<AudioSource> targetArray, bool shouldFlush = true)
    {
        if (_usedElementHead < 0) return;
        if (shouldFlush) targetArray.Clear();
        for (var i = 0; i <= _usedElementHead; i++)
        {
            var element = _poolElements[_usedElements[i]];
            if (HasClip(element, clipName)) targetArray.Add(element._pAudioSource!);
        }
    }

    /// <summary>Sets the mute of every sound in use that plays into the mixer group (none for no group).</summary>
    public void UpdateMuteStates(AudioMixerGroup? mixer, bool val)
    {
        if (mixer == null) return;
        for (var i = 0; i <= _usedElementHead; i++)
        {
            var source = _poolElements[_usedElements[i]]._pAudioSource;
            if (source != null && source.OutputAudioMixerGroup == mixer) source.Mute = val;
        }
    }

    /// <summary>The names of the free elements (bottom of the stack first), then of those in use (in used order).</summary>
    public string ReportPools()
    {
        _dummySB.Clear().Append("Unused Elements\n");
        for (var i = 0; i <= _unusedElementHead; i++) _dummySB.Append(_poolElements[_unusedElements[i]].Name).Append('\n');
        _dummySB.Append("\n\nUsed Elements\n");
        for (var i = 0; i <= _usedElementHead; i++) _dummySB.Append(_poolElements[_usedElements[i]].Name).Append('\n');
        return _dummySB.ToString();
    }

    private static bool HasClip(SoundFacadePooledElement element, string clipName) =>
        element._pAudioSource?.Clip is { } clip && clip.Name == clipName;
}
