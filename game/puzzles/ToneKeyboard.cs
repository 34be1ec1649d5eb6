using vantor.platform.media;
using vantor.platform.runtime;

/// <summary>Room B's small keyboard: plays a built-in tone on this device only.</summary>
public class ToneKeyboard : Behaviour
{
    public AudioSource? audioSource;

    public void Play(string tone)
    {
        audioSource ??= GetComponent<AudioSource>() ?? sceneObject.AddComponent<AudioSource>();
        audioSource.Stop();
        audioSource.clip = BuiltinResources.LoadAudioClip(tone);
        audioSource.Play();
    }
}
