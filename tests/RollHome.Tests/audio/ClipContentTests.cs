using RollHome.Engine;

namespace RollHome.Tests.audio;

/// <summary>The seven shipped sounds, read the way the game reads them: the music is long enough to loop
/// unnoticed, the effects are short, and every clip is in a rate and layout the sound output plays.</summary>
public class ClipContentTests
{
    [Theory]
    [InlineData("audio/bg.wav", 30.0, 120.0)]
    // The win stops the music, and the game sound test expects silence from 1 s after the win.
    [InlineData("audio/win.wav", 0.3, 1.0)]
    [InlineData("audio/fail.wav", 0.2, 2.0)]
    [InlineData("audio/stick.wav", 0.05, 2.0)]
    [InlineData("audio/get.wav", 0.05, 2.0)]
    [InlineData("audio/drop.wav", 0.05, 2.0)]
    [InlineData("audio/spring.wav", 0.05, 2.0)]
    public void Shipped_clip_has_a_playable_format_and_its_length(string path, double atLeast, double under)
    {
        AudioClip clip = AudioClip.Load(path);

        Assert.Equal(AudioFormat.Wav, clip.format);
        Assert.Contains(clip.frequency, new[] { 22050, 44100 });
        Assert.InRange(clip.channels, 1, 2);
        Assert.True(clip.length >= atLeast && clip.length < under, $"{path} is {clip.length:0.000} s, not in [{atLeast}, {under}) s");
    }
}
