/*
 * Checks how AudioManager keeps its music and effects mute switches in the store and applies them
 * to the sources it creates. Each test runs the game through GameRun: stored values are seeded
 * before Start, which reads them and writes them back in normal form, and Audio is used only after
 * Start. The sources are then watched over run frames to see when they are muted or destroyed.
 */
using System.Numerics;
using RollHome.Engine;

namespace RollHome.Tests.audio;

public class AudioManagerTests : IDisposable
{
    private readonly GameRun run = new();

    public void Dispose() => run.Dispose();

    private AudioManager Audio => run.App.audioManager;

    [Fact]
    public void A_fresh_install_writes_both_switches_off()
    {
        run.Start();
        // The default of -1 tells a key that was never written from a stored 0.
        Assert.Equal(0, run.Store.GetInt("AudioManager_musicMute", -1));
        Assert.Equal(0, run.Store.GetInt("AudioManager_EffectsMute", -1));
        Assert.False(Audio.musicMute);
        Assert.False(Audio.effectsMute);
    }

    /// <summary>
    /// Any value above zero counts as muted, so 7 is written back as 1 and -2 as 0.
    /// </summary>
    [Theory]
    [InlineData(7, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-2, false)]
    public void A_stored_switch_above_zero_reads_muted_and_is_written_back_as_one_or_zero(int stored, bool muted)
    {
        run.Seed(("AudioManager_EffectsMute", stored)).Start();
        Assert.Equal(muted, Audio.effectsMute);
        Assert.Equal(muted ? 1 : 0, run.Store.GetInt("AudioManager_EffectsMute"));
    }

    [Fact]
    public void Each_switch_reaches_only_its_kind_of_source_and_only_on_active_objects()
    {
        run.Start();
        run.UntilLevel(1);
        AudioClip clip = run.App.audioList.bgSound!;
        AudioSource music = Audio.PlayMusic(clip, Vector3.Zero);
        AudioSource effect = Audio.PlayEffect(run.App.audioList.winSound, Vector3.Zero);
        AudioSource parked = Audio.PlayMusic(clip, Vector3.One);
        // Parked before either switch is changed, so it misses the mute that the active music
        // source receives.
        parked.gameObject.SetActive(false);

        Audio.SetEffectsMute(true);
        Assert.True(effect.mute);
        Assert.False(music.mute);

        Audio.SetMusicMute(true);
        Assert.True(music.mute);
        Assert.False(parked.mute);
        parked.gameObject.SetActive(true);
        Assert.False(parked.mute); // it takes no new state on coming back

        Audio.SetMusicMute(false);
        Assert.False(music.mute);
        Assert.Equal(0, run.Store.GetInt("AudioManager_musicMute"));
        Assert.Equal(1, run.Store.GetInt("AudioManager_EffectsMute"));
    }

    [Fact]
    public void With_music_muted_new_music_is_a_muted_looping_source()
    {
        run.Seed(("AudioManager_musicMute", 1)).Start();
        AudioSource music = Audio.PlayMusic(run.App.audioList.bgSound, Vector3.Zero);
        Assert.True(music.loop);
        Assert.True(music.mute);
        Assert.True(music.isPlaying);
        Assert.Equal("Play music at point (AudioManager)", music.name);
    }

    [Fact]
    public void An_effect_lives_until_its_clip_ends_a_muted_one_too_and_one_without_a_clip_goes_at_once()
    {
        run.Seed(("AudioManager_EffectsMute", 1)).Start();
        run.Frames(1);
        AudioClip clip = run.App.audioList.stickSound!;
        // The game runs at 60 frames per second here, so a clip of 0.5 s would give 30.
        int frames = (int)Math.Ceiling(clip.length * 60); // frames until the clip has played through
        AudioSource effect = Audio.PlayEffect(clip, new Vector3(1, 2, 0));
        Assert.Equal(new Vector3(1, 2, 0), effect.transform.position);
        // The cast picks the overload that takes a Transform, as a bare null would not say which
        // one is meant.
        AudioSource empty = Audio.PlayEffect(null, (Transform?)null);
        run.Frames(1);
        Assert.True(empty == null);
        // With the frame already run this makes frames - 1, or 29 for a count of 30; the two
        // further frames below go one past the end.
        run.Frames(frames - 2); // a frame short of its length
        Assert.True(effect);
        run.Frames(2);
        Assert.True(effect == null);
    }
}
