using RollHome.Engine;
using RollHome.Engine.Tests.Hosting;
using static RollHome.Engine.Tests.Hosting.WindowProbeRun;

namespace RollHome.Engine.Tests.Rendering;

/// <summary>A small scene drawn in the real window and read back by points: orientation, flips, turns, alpha, text.</summary>
public class DrawingWindowTests
{
    private static readonly Color SKY = new(0x20 / 255f, 0x40 / 255f, 0x60 / 255f), RED = new(1, 0, 0), GREEN = new(0, 1, 0);

    [Fact]
    public void Sprites_screens_and_text_come_out_where_and_how_they_were_placed()
    {
        using var run = new WindowProbeRun();
        // 100 x 100 pixels: the top half red, the bottom half green.
        var art = new Texture2D(100, 100);
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 100; x++)
                art.SetPixel(x, y, y >= 50 ? new Color32(255, 0, 0, 255) : new Color32(0, 255, 0, 255));
        run.Content.WriteBytes("art/half.png", art.EncodeToPNG());
        run.Content.Write("scenes/Draw.scene.json", """
            {
              "objects": [
                { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
                  "components": [ { "type": "Camera", "orthographicSize": 4.8, "backgroundColor": "#204060" } ] },
                { "name": "Upright", "position": [-1, 2], "components": [ { "type": "SpriteRenderer", "sprite": "art/half.png" } ] },
                { "name": "Flipped", "position": [1, 2], "components": [ { "type": "SpriteRenderer", "sprite": "art/half.png", "flipY": true } ] },
                { "name": "Turned", "position": [0, -2], "rotation": 90, "components": [ { "type": "SpriteRenderer", "sprite": "art/half.png" } ] },
                {
                  "name": "Canvas", "components": [ { "type": "Canvas" } ],
                  "children": [
                    { "name": "Veil", "components": [
                        { "type": "LayoutRect", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [200, 200] },
                        { "type": "Image", "color": [1, 1, 1, 0.5] } ] },
                    { "name": "Words", "components": [
                        { "type": "LayoutRect", "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "sizeDelta": [1000, 200] },
                        { "type": "TextLabel", "text": "滚回家", "fontSize": 120, "color": "#FFFFFF" } ] }
                  ]
                }
              ]
            }
            """);
        Texture2D shot = run.Shoot("Draw", 10);

        // Upright at screen (170, 280) from the top-left: red above, green below.
        Assert.True(Close(At(shot, 170, 255), RED), $"upright top: {At(shot, 170, 255)}");
        Assert.True(Close(At(shot, 170, 305), GREEN), $"upright bottom: {At(shot, 170, 305)}");
        // Flipped upside down at (370, 280).
        Assert.True(Close(At(shot, 370, 255), GREEN), $"flipped top: {At(shot, 370, 255)}");
        Assert.True(Close(At(shot, 370, 305), RED), $"flipped bottom: {At(shot, 370, 305)}");
        // Turned a quarter anticlockwise at (270, 680): what was on top is now on the left.
        Assert.True(Close(At(shot, 245, 680), RED), $"turned left: {At(shot, 245, 680)}");
        Assert.True(Close(At(shot, 295, 680), GREEN), $"turned right: {At(shot, 295, 680)}");
        // Half-transparent white over the sky in the lower-left corner; the sky beside it.
        Color veil = At(shot, 50, 910), half = new((1 + SKY.r) / 2, (1 + SKY.g) / 2, (1 + SKY.b) / 2);
        Assert.True(Close(veil, half), $"veil: {veil}, expected {half}");
        Assert.True(Close(At(shot, 150, 910), SKY), $"sky: {At(shot, 150, 910)}");
        // Chinese glyphs are drawn: white ink in the title box.
        int ink = 0;
        for (int y = 0; y < 100; y++)
            for (int x = 100; x < 440; x++)
                if (Close(At(shot, x, y), new Color(1, 1, 1), 0.1f))
                    ink++;
        Assert.True(ink > 800, $"only {ink} white pixels where the Chinese title is");
        Assert.DoesNotContain("[error]", run.Output);
    }

    [Fact]
    public void A_big_picture_made_ready_while_the_window_opens_comes_out_upright_halved_and_blended()
    {
        using var run = new WindowProbeRun();
        // Big enough to be readied for the card before the window is up, and shown at half its size (scale 0.5
        // at 100 pixels a unit): red above, green below, and a half-clear white strip down its left quarter.
        var art = new Texture2D(1024, 1024);
        for (int y = 0; y < 1024; y++)
            for (int x = 0; x < 1024; x++)
                art.SetPixel(x, y, x < 256 ? new Color32(255, 255, 255, 128) : y >= 512 ? new Color32(255, 0, 0, 255) : new Color32(0, 255, 0, 255));
        run.Content.WriteBytes("art/big.png", art.EncodeToPNG());
        run.Content.Write("scenes/Big.scene.json", """
            {
              "objects": [
                { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
                  "components": [ { "type": "Camera", "orthographicSize": 4.8, "backgroundColor": "#204060" } ] },
                { "name": "Big", "scale": 0.5, "components": [ { "type": "SpriteRenderer", "sprite": "art/big.png" } ] }
              ]
            }
            """);
        Texture2D shot = run.Shoot("Big", 10);

        // 512 x 512 pixels about the middle (270, 480): x 14 to 526, y 224 to 736 from the top-left.
        Assert.True(Close(At(shot, 400, 300), RED), $"top: {At(shot, 400, 300)}");
        Assert.True(Close(At(shot, 400, 660), GREEN), $"bottom: {At(shot, 400, 660)}");
        Color strip = At(shot, 80, 480), half = new((1 + SKY.r) / 2, (1 + SKY.g) / 2, (1 + SKY.b) / 2);
        Assert.True(Close(strip, half), $"strip: {strip}, expected {half}");
        Assert.True(Close(At(shot, 270, 200), SKY) && Close(At(shot, 270, 760), SKY), $"above and below: {At(shot, 270, 200)}, {At(shot, 270, 760)}");
        Assert.DoesNotContain("[error]", run.Output);
    }
}
