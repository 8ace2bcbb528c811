using RollHome.Engine.Hosting;

namespace RollHome.Engine.Tests.Hosting;

public class HostOptionsTests
{
    [Fact]
    public void Known_options_are_read_and_others_are_left_for_the_window()
    {
        HostOptions o = HostOptions.Parse(["--headless", "--frames", "120", "--data-dir", "/tmp/x", "--lang", "zh", "--window", "540x960"]);
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("zh", o.Lang);
        Assert.Equal(["--window", "540x960"], o.Rest);
    }

    [Theory]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "ten")]
    [InlineData("--lang", "fr")]
    [InlineData("--data-dir", null)]
    [InlineData("--frames", "--headless")]
    public void Bad_values_are_refused_with_the_option_named(string option, string? value)
    {
        string[] args = value == null ? [option] : [option, value];
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
        Assert.Contains(option, e.Message);
    }
}
