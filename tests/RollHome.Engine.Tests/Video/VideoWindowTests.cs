/*
 * Writes a scene whose VideoPlayer feeds a RawImage stretched over the whole canvas, has
 * WindowProbeRun show it and take a picture, and checks that the red half of the clip is above the
 * blue one.
 */
using RollHome.Engine;
using RollHome.Engine.Tests.Hosting;
using static RollHome.Engine.Tests.Hosting.WindowProbeRun;

namespace RollHome.Engine.Tests.Video;

public class VideoWindowTests : IClassFixture<VideoFiles>
{
    private readonly VideoFiles videos;

    public VideoWindowTests(VideoFiles videos) => this.videos = videos;

    [Fact]
    public void A_video_plays_into_a_raw_image_and_the_window_shows_its_frame_upright()
    {
        using var run = new WindowProbeRun();
        // The path goes into JSON text, where a backslash would start an escape.
        string url = videos.RedOverBlue.Replace("\\", "/");
        run.Content.Write("scenes/Video.scene.json", $$"""
            {
              "objects": [
                {
                  "name": "Canvas", "components": [ { "type": "Canvas" } ],
                  "children": [
                    {
                      "name": "Screen",
                      "components": [
                        { "type": "LayoutRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                        { "type": "RawImage", "color": "#FFFFFF" },
                        { "type": "VideoPlayer", "url": "{{url}}", "isLooping": true, "playOnAwake": true, "targetImage": "Canvas/Screen#RawImage" }
                      ]
                    }
                  ]
                }
              ]
            }
            """);
        Texture2D shot = run.Shoot("Video", 45);
        // Rows of the shot count from the top, so 200 lies in the upper half and 760 in the lower.
        Color top = At(shot, 270, 200), bottom = At(shot, 270, 760);
        // The tolerance allows for the colour shift of lossy video.
        Assert.True(Close(top, new Color(1, 0, 0), 0.15f), $"top of the picture: {top}");
        Assert.True(Close(bottom, new Color(0, 0, 1), 0.15f), $"bottom of the picture: {bottom}");
    }
}
