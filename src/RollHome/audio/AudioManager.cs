/*
 * Starts sounds and keeps their muting in step with two stored switches. The play overloads all
 * end in Create, which builds a new scene object and source per call, so sounds overlap instead of
 * cutting each other off. The loop flag set there decides which switch governs a source later on.
 * Awake restores both switches and has to run before the first sound, since a new source copies
 * its switch at creation.
 */
using System.Collections;
using System.Numerics;
using RollHome.Engine;
using RollHome.Engine.Storage;

namespace RollHome;

/// <summary>
/// Plays every sound on a throw-away audio source and keeps the two stored mute switches. Music is any
/// looping source, effects are the rest; effects remove themselves when their clip has ended.
/// </summary>
public class AudioManager : Component
{
    private const string MUSIC_MUTE_KEY = "AudioManager_musicMute";
    private const string EFFECTS_MUTE_KEY = "AudioManager_EffectsMute";

    public bool musicMute { get; private set; }
    public bool effectsMute { get; private set; }

    protected override void Awake()
    {
        // A missing key reads as 0, so sound starts unmuted. Going through the setter also mutes
        // sources already in the scene, and stores the value back as 0 or 1.
        SetMusicMute(Prefs.GetInt(MUSIC_MUTE_KEY, 0) > 0);
        SetEffectsMute(Prefs.GetInt(EFFECTS_MUTE_KEY, 0) > 0);
    }

    public void SetMusicMute(bool value)
    {
        musicMute = value;
        Prefs.SetInt(MUSIC_MUTE_KEY, value ? 1 : 0);
        ApplyMute(loops: true, value);
    }

    public void SetEffectsMute(bool value)
    {
        effectsMute = value;
        Prefs.SetInt(EFFECTS_MUTE_KEY, value ? 1 : 0);
        ApplyMute(loops: false, value);
    }

    /// <summary>Only sources on active objects are touched; the others keep whatever mute they had.</summary>
    private static void ApplyMute(bool loops, bool value)
    {
        // SetMusicMute(true) passes loops as true, so looping sources go silent and one-shot
        // effects keep their state.
        foreach (AudioSource source in SceneObject.FindObjectsOfType<AudioSource>())
            if (source.loop == loops)
                source.mute = value;
    }

    public AudioSource PlayMusic(AudioClip? clip, Transform? positionTransform, float volume) =>
        Create("Play music (AudioManager)", clip, positionTransform, null, volume, music: true);

    public AudioSource PlayMusic(AudioClip? clip, Transform? positionTransform) => PlayMusic(clip, positionTransform, 1.0f);

    public AudioSource PlayMusic(AudioClip? clip, Vector3 position, float volume) =>
        Create("Play music at point (AudioManager)", clip, null, position, volume, music: true);

    public AudioSource PlayMusic(AudioClip? clip, Vector3 position) => PlayMusic(clip, position, 1.0f);

    public AudioSource PlayEffect(AudioClip? clip, Transform? positionTransform, float volume) =>
        Create("Play effect (AudioManager)", clip, positionTransform, null, volume, music: false);

    public AudioSource PlayEffect(AudioClip? clip, Transform? positionTransform) => PlayEffect(clip, positionTransform, 1.0f);

    public AudioSource PlayEffect(AudioClip? clip, Vector3 position, float volume) =>
        Create("Play effect at point (AudioManager)", clip, null, position, volume, music: false);

    public AudioSource PlayEffect(AudioClip? clip, Vector3 position) => PlayEffect(clip, position, 1.0f);

    private AudioSource Create(string objectName, AudioClip? clip, Transform? parent, Vector3? position, float volume, bool music)
    {
        var obj = new SceneObject(objectName);
        if (position is Vector3 at)
            obj.transform.position = at;
        if (parent != null)
            obj.transform.SetParent(parent, worldPositionStays: true);
        AudioSource source = obj.AddComponent<AudioSource>();
        // ApplyMute reaches just the sources that exist when a switch changes, so a new one must
        // take the current value itself, before it plays.
        source.mute = music ? musicMute : effectsMute;
        source.volume = volume;
        source.loop = music;
        source.clip = clip;
        source.playOnAwake = true;
        source.Play();
        // A looping source does not end by itself, so no routine waits for music; whoever asked
        // for it must destroy it through the returned source.
        if (!music)
            StartRoutine(DestroyAudioSourceOnComplete(source));
        return source;
    }

    private IEnumerator DestroyAudioSourceOnComplete(AudioSource audioSource)
    {
        // Polled once per frame. The null test comes first because the source may be destroyed
        // while the routine waits, for instance along with its parent.
        while (audioSource != null && audioSource.isPlaying)
            yield return null;
        if (audioSource != null)
            Destroy(audioSource.gameObject);
    }
}
