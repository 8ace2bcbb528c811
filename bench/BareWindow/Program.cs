using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// The least a MonoGame program does to show a picture: a 540 x 960 window with the game's frame settings,
// one sprite read from a PNG. With ROLLHOME_FIRST_FRAME_EXIT set it prints the same line as the game when
// its first picture has been shown, and exits; otherwise it runs until closed.
using var game = new BareWindow.BareGame();
game.Run();

namespace BareWindow
{
    /// <summary>A window that clears and draws one sprite each frame.</summary>
    public sealed class BareGame : Game
    {
        private readonly GraphicsDeviceManager graphics;
        private bool firstFrameExit = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ROLLHOME_FIRST_FRAME_EXIT"));
        // Set to N, the window prints its peak memory after N frames and exits (bench/LevelSwitch sits beside it).
        private readonly int memoryAfter = int.TryParse(Environment.GetEnvironmentVariable("ROLLHOME_MEMORY_AFTER_FRAMES"), out int n) ? n : 0;
        private int frames;
        private SpriteBatch? batch;
        private Texture2D? ball;

        public BareGame()
        {
            graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 540,
                PreferredBackBufferHeight = 960,
                SynchronizeWithVerticalRetrace = false,
            };
            IsFixedTimeStep = true;
            TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        }

        protected override void LoadContent()
        {
            batch = new SpriteBatch(GraphicsDevice);
            using FileStream png = File.OpenRead(Path.Combine(AppContext.BaseDirectory, "ball.png"));
            ball = Texture2D.FromStream(GraphicsDevice, png);
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(new Color(48, 77, 120));
            batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend);
            batch.Draw(ball!, new Vector2(206, 416), Color.White);
            batch.End();
            base.Draw(gameTime);
        }

        protected override void EndDraw()
        {
            base.EndDraw();
            if (memoryAfter > 0 && ++frames == memoryAfter)
            {
                string[] status = File.ReadAllLines("/proc/self/status");
                string Kb(string key) => status.FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal))?.Split(':')[1].Trim() ?? "?";
                Console.WriteLine($"memory after {frames} frames: peak {Kb("VmHWM")}, now {Kb("VmRSS")}");
                Exit();
            }
            if (!firstFrameExit)
                return;
            firstFrameExit = false;
            long shownAt = Stopwatch.GetTimestamp();
            double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Console.WriteLine($"first frame shown: monotonic {shownAt} at {Stopwatch.Frequency}/s, {sinceStart:F0} ms after process start");
            Exit();
        }

        protected override void UnloadContent()
        {
            ball?.Dispose();
            batch?.Dispose();
        }
    }
}
