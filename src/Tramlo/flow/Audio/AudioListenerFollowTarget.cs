using Tramlo.Platform;

namespace Tramlo.Flow;

/// <summary>Makes the audio facade's listener follow this object, when a facade has initialised by the time it is created.</summary>
public class AudioListenerFollowTarget : Component
{
    protected override void OnCreated() => SoundFacade._instance?.MakeAudioListenerTrackTransform(Transform);
}

/// <summary>A scene component without behaviour.</summary>
public class StreamingAudio : Component { }

/// <summary>A scene component without behaviour.</summary>
public class SoundEffectAtPos : Component { }
