/*
 * Checks that physics steps neither drift nor get lost against frame time. A StepCounter counts
 * its FixedUpdate calls, and the tests read and reset it after each frame. One test goes through a
 * HeadlessHost for 600 frames; the other calls Runtime.Frame with frame times longer and shorter
 * than the step.
 */
using RollHome.Engine.Hosting;

namespace RollHome.Engine.Tests.Core;

public class TimeBaseTests
{
    /// <summary>Counts the physics steps taken since the counter was last read.</summary>
    private sealed class StepCounter : Component
    {
        public int taken;
        protected override void FixedUpdate() => taken++;

        public int Take()
        {
            int n = taken;
            taken = 0;
            return n;
        }
    }

    [Fact]
    public void Every_frame_of_a_headless_run_takes_exactly_one_physics_step()
    {
        string data = Directory.CreateTempSubdirectory("rollhome-timebase-").FullName;
        try
        {
            // Set inside the scene maker, so the read in the loop relies on Main being built by
            // the end of the first frame.
            StepCounter? counter = null;
            var scenes = new CodeScenes().Add("Main", () =>
            {
                SceneObject o = CodeScenes.Make("Counter", typeof(StepCounter));
                counter = o.GetComponent<StepCounter>();
                return [o];
            });
            using (var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = data }, scenes, "Main"))
            {
                // Bad frames are gathered before the check, so a failure shows their pattern, up
                // to ten of them.
                var odd = new List<string>();
                for (int f = 1; f <= 600; f++)
                {
                    host.RunFrames(1);
                    int n = counter!.Take();
                    if (n != 1)
                        odd.Add($"frame {f}: {n}");
                }
                Assert.True(odd.Count == 0, "frames without exactly one step: " + string.Join(", ", odd.Take(10)));
                // 600 frames of 1/60 s make 10 s, and nine decimals leave next to no room for
                // rounding errors to add up.
                Assert.Equal(10.0, Time.timeAsDouble, 9);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData(2.0, 600)]   // a frame twice the step: two steps each
    [InlineData(3.0, 300)]
    [InlineData(0.5, 1200)]  // half a step: one step every second frame
    [InlineData(1.0 / 3, 1800)]
    [InlineData(0.25, 2400)]
    public void A_frame_time_that_is_a_multiple_or_a_fraction_of_the_step_keeps_count(double stepsPerFrame, int frames)
    {
        using var rt = new Runtime();
        var counter = new SceneObject("Counter").AddComponent<StepCounter>();
        double dt = Time.FIXED_STEP * stepsPerFrame;
        int total = 0;
        // Checking each frame catches a step that comes early or late even if the final total is
        // right. At 1/3 step a frame, frames 1 and 2 expect 0 steps and frame 3 expects 1. The
        // small 1e-6 keeps a product just under a whole number from being floored one too low.
        for (int f = 1; f <= frames; f++)
        {
            rt.Frame(dt);
            int n = counter.Take();
            total += n;
            // After each frame the steps taken are exactly the whole steps that fit into the time so far.
            int expected = (int)Math.Floor(f * stepsPerFrame + 1e-6);
            Assert.True(total == expected, $"after frame {f} of {dt}s: {total} steps, expected {expected}");
        }
    }
}
