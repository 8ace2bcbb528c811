using System.Numerics;
using RollHome.Engine;

namespace RollHome.Tests.pieces;

/// <summary>The spring, stick and joint dot templates dropped into a running level.</summary>
public class SpringStickJointDotTemplateTests : IDisposable
{
    private readonly GameRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>Where a sprite's visible pixels lie, in world units about its pivot.</summary>
    private static Vector4 Drawn(Sprite s)
    {
        int rx = (int)s.rect.x, ry = (int)s.rect.y, w = (int)s.rect.width, h = (int)s.rect.height;
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (s.texture.GetPixel(rx + x, ry + y).a > 0)
                    (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x + 1), Math.Max(y1, y + 1));
        float px = s.pivot.X * w, py = s.pivot.Y * h;
        return new Vector4(x0 - px, y0 - py, x1 - px, y1 - py) / 100f;
    }

    [Theory]
    [InlineData("Spring")]
    [InlineData("Stick")]
    [InlineData("JointDot")]
    public void Each_template_comes_in_without_errors_showing_its_first_frame_where_the_clip_draws_it(string name)
    {
        run.Start();
        run.UntilLevel(1);
        SceneObject piece = Template.Load(name).Instantiate();
        piece.transform.position = new Vector3(0, 2, 0);

        // Before any step, each clip shows its authored picture; it must sit exactly where frame 0 will.
        foreach (SpriteClip clip in piece.GetComponentsInChildren<SpriteClip>())
        {
            Sprite authored = Assert.IsType<Sprite>(clip.GetComponent<SpriteRenderer>()!.sprite);
            Vector4 d = Drawn(authored) - Drawn(clip.m_frames[0]!);
            Assert.True(d.Length() < 1e-4f, $"{clip.name}: the authored picture is {d * 100} px off frame 0");
        }
        foreach (SpriteRenderer r in piece.GetComponentsInChildren<SpriteRenderer>())
            Assert.NotNull(r.sprite);
        run.Seconds(1);
        Assert.Empty(run.Errors);
    }
}
