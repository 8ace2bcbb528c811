using Microsoft.Xna.Framework.Audio;
using NVorbis;

namespace RollHome.Engine;

/// <summary>
/// Sound through MonoGame's OpenAL: one <see cref="SoundEffect"/> per clip, made from its samples the first
/// time the clip plays, and one instance per playing source, disposed when the source stops.
/// <para>A muted source keeps playing at volume zero, so unmuting carries on where the source's own clock
/// is; the master volume (<see cref="AudioListener.volume"/>) is MonoGame's <see cref="SoundEffect.MasterVolume"/>,
/// which scales every instance. Nothing here throws into the game: a clip that cannot be made into sound is
/// logged once by name and its sources stay silent while their time is still kept.</para>
/// </summary>
public sealed class MonoGameAudioOutput : AudioOutput
{
    private readonly object gate = new();
    private readonly Dictionary<AudioClip, SoundEffect?> effects = new();
    private readonly Dictionary<AudioSource, SoundEffectInstance> voices = new();

    private MonoGameAudioOutput() { }

    /// <summary>
    /// Opens the audio device, or gives null after one warning line when there is none. MonoGame only finds
    /// out at the first sound made, so a tiny silent sound is made here to ask. Typed as the base class so a
    /// host can write <c>TryCreate() ?? new SilentAudioOutput()</c>.
    /// </summary>
    public static AudioOutput? TryCreate()
    {
        try
        {
            SoundEffect.Initialize();
            using var probe = new SoundEffect(new byte[2 * 64], 22050, AudioChannels.Mono);
            using SoundEffectInstance voice = probe.CreateInstance();
            SoundEffect.MasterVolume = AudioListener.volume;
            return new MonoGameAudioOutput();
        }
        catch (Exception e)
        {
            Log.Warn($"no audio device ({e.GetType().Name}: {e.Message}); the game plays without sound");
            return null;
        }
    }

    public override void Play(AudioSource source)
    {
        AudioClip? clip = source.clip;
        lock (gate)
        {
            Release(source);
            DropDestroyed();
            if (clip == null)
                return;
            SoundEffect? effect = EffectFor(clip);
            if (effect == null)
                return;
            SoundEffectInstance? voice = null;
            try
            {
                voice = effect.CreateInstance();
                voice.IsLooped = source.loop;
                voice.Volume = VolumeOf(source);
                voice.Play();
                voices[source] = voice;
            }
            catch (Exception e)
            {
                voice?.Dispose();
                Log.Error($"sound '{clip.name}' on '{source.name}' cannot play: {e.Message}");
            }
        }
    }

    public override void Stop(AudioSource source)
    {
        lock (gate)
            Release(source);
    }

    /// <summary>Mute and volume were set; the loop flag is a plain field, so it is picked up here too.</summary>
    public override void Changed(AudioSource source)
    {
        lock (gate)
        {
            if (!voices.TryGetValue(source, out SoundEffectInstance? voice))
                return;
            try
            {
                voice.Volume = VolumeOf(source);
                if (voice.IsLooped != source.loop)
                    voice.IsLooped = source.loop;
            }
            catch (Exception e)
            {
                Log.Error($"sound on '{source.name}' cannot change: {e.Message}");
            }
        }
    }

    public override void MasterVolumeChanged(float volume)
    {
        try
        {
            SoundEffect.MasterVolume = volume;
        }
        catch (Exception e)
        {
            Log.Error($"the master volume cannot be set: {e.Message}");
        }
    }

    public override void SetPaused(bool paused)
    {
        lock (gate)
            foreach (var (source, voice) in voices)
            {
                try
                {
                    if (paused && voice.State == SoundState.Playing)
                        voice.Pause();
                    else if (!paused && voice.State == SoundState.Paused)
                        voice.Resume();
                }
                catch (Exception e)
                {
                    Log.Error($"sound on '{source.name}' cannot {(paused ? "pause" : "go on")}: {e.Message}");
                }
            }
    }

    private static float VolumeOf(AudioSource source) => source.mute ? 0f : source.volume;

    private void Release(AudioSource source)
    {
        if (!voices.Remove(source, out SoundEffectInstance? voice))
            return;
        try
        {
            voice.Stop();
            voice.Dispose();
        }
        catch (Exception e)
        {
            Log.Error($"sound on '{source.name}' did not stop cleanly: {e.Message}");
        }
    }

    /// <summary>A source destroyed without its deactivation step would hold its voice for ever; let it go.</summary>
    private void DropDestroyed()
    {
        List<AudioSource>? gone = null;
        foreach (AudioSource s in voices.Keys)
            if (s.destroyed)
                (gone ??= new()).Add(s);
        if (gone != null)
            foreach (AudioSource s in gone)
                Release(s);
    }

    /// <summary>The clip's sound, made once; a clip that cannot be made is remembered as silent.</summary>
    private SoundEffect? EffectFor(AudioClip clip)
    {
        if (effects.TryGetValue(clip, out SoundEffect? effect))
            return effect;
        try
        {
            effect = Make(clip);
        }
        catch (Exception e)
        {
            Log.Error($"sound '{clip.path}' cannot be played and stays silent: {e.Message}");
            effect = null;
        }
        effects[clip] = effect;
        return effect;
    }

    private static SoundEffect Make(AudioClip clip)
    {
        if (clip.channels is not (1 or 2))
            throw new InvalidDataException($"{clip.channels} channels (only mono and stereo play)");
        if (clip.frequency is < 8000 or > 48000)
            throw new InvalidDataException($"{clip.frequency} Hz (MonoGame plays 8000 to 48000 Hz)");
        AudioChannels channels = clip.channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo;
        if (clip.format == AudioFormat.OggVorbis)
            return new SoundEffect(DecodeVorbis(clip), clip.frequency, channels);

        WavSamples w = clip.wavSamples;
        if (w.encoding != WavSamples.PCM || w.bitsPerSample is not (8 or 16))
            throw new InvalidDataException($"WAV encoding {w.encoding} with {w.bitsPerSample} bits (only 8- and 16-bit PCM play)");
        int frame = clip.channels * w.bitsPerSample / 8;
        int length = w.length - w.length % frame;
        // MonoGame's OpenAL buffer takes the array from its start whatever offset it is given, so the WAV's
        // header played as the first samples of every sound: a loud click half a millisecond long. The samples
        // go in an array of their own.
        byte[] samples = clip.ReadWavSamples(length);
        if (w.bitsPerSample == 16)
            return new SoundEffect(samples, clip.frequency, channels);

        // 8-bit WAV samples are unsigned around 128; MonoGame takes 16-bit signed only.
        var pcm = new byte[length * 2];
        for (int i = 0; i < length; i++)
        {
            int v = (samples[i] - 128) << 8;
            pcm[2 * i] = (byte)v;
            pcm[2 * i + 1] = (byte)(v >> 8);
        }
        return new SoundEffect(pcm, clip.frequency, channels);
    }

    /// <summary>The whole Vorbis stream as 16-bit PCM (NVorbis comes with MonoGame).</summary>
    private static byte[] DecodeVorbis(AudioClip clip)
    {
        using var reader = new VorbisReader(new MemoryStream(clip.data, writable: false), closeOnDispose: true);
        if (reader.Channels != clip.channels || reader.SampleRate != clip.frequency)
            throw new InvalidDataException("the Vorbis stream disagrees with its header");
        var pcm = new MemoryStream();
        var block = new float[4096 * reader.Channels];
        var bytes = new byte[block.Length * 2];
        int read;
        while ((read = reader.ReadSamples(block, 0, block.Length)) > 0)
        {
            for (int i = 0; i < read; i++)
            {
                int v = (int)MathF.Round(Math.Clamp(block[i], -1f, 1f) * short.MaxValue);
                bytes[2 * i] = (byte)v;
                bytes[2 * i + 1] = (byte)(v >> 8);
            }
            pcm.Write(bytes, 0, read * 2);
        }
        if (pcm.Length == 0)
            throw new InvalidDataException("the Vorbis stream holds no samples");
        return pcm.ToArray();
    }
}
