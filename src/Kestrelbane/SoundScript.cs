using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>
/// Plays <see cref="audioClip1"/> once on its own object's audio source when the scene starts, whatever the
/// sound switch says. The other two clips are held for scene authors and never played.
/// </summary>
public sealed class SoundScript : Component
{
    public AudioClip? audioClip1;
    public AudioClip? audioClip2;
    public AudioClip? audioClip3;

    /// <summary>The audio source of this object, taken when the scene starts.</summary>
    internal AudioSource? audioSource;

    protected override void OnStart()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource == null) return;
        audioSource.Clip = audioClip1;
        audioSource.Play();
    }
}
