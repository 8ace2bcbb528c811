using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using RollHome.Engine.Storage;
using NumVector2 = System.Numerics.Vector2;

namespace RollHome.Engine.Hosting;

/// <summary>
/// Runs the game in a desktop window. The game draws into a picture of a fixed size (the first window size,
/// portrait 540 x 960 by default); the window shows it as large as fits, with bars on the sides or above and
/// below, never stretched. Frame ticks run at a fixed 60 per second. F11 and Alt+Enter switch full screen;
/// Ctrl+Q quits as the window's close button does.
/// <para>A window that loses the focus or is minimised is in the background, as a phone app would be: the
/// application pause goes out, no frames run (so physics, routines and game time stand still) and the sound
/// holds; on return the application's return goes out and everything goes on where it stood. Drawing goes on,
/// showing the still picture.</para>
/// </summary>
public sealed class WindowHost : Game
{
    private readonly HostOptions options;
    private readonly WindowOptions window;
    private readonly ISceneSource scenes;
    private readonly string mainScene;
    private readonly GraphicsDeviceManager graphics;
    private readonly DrawList drawList = new();
    private GLRenderer? renderer;
    private RenderTarget2D? target;
    private SpriteBatch? present;
    private PreferenceStore? store;
    private Runtime? runtime;
    private int frames;
    private bool focused = true, minimised, background;
    private MouseState lastMouse;
    private Rectangle shown;
    private readonly Task<(PreferenceStore store, AudioOutput sound)> startUp;
    private readonly Task prefetch;
    private readonly Task<IReadOnlyList<Texture2D>> picturesAhead;
    private readonly Task? before;
    private SdlPointerEvents? pointerEvents;
    private bool toggleFullscreen;
    private int draws;
    private const int SETTLE_DRAWS = 3;
    private readonly TimeSpan catchUpLimit;
    private bool loadInFrame;
    /// <summary>Set once the window and its graphics device are up.</summary>
    internal bool windowOpen;

    /// <summary>
    /// Set (to anything), the game prints one line on stdout when its first picture has been shown, then exits:
    /// the start-up benchmark in bench/ reads it. The monotonic stamp is the precise figure; the time since
    /// process start is only as fine as the system's process clock (10 ms). Set to <c>scene:NAME</c>, the line
    /// comes with the first picture drawn after the scene NAME is in (a level playable) instead.
    /// </summary>
    public const string FIRST_FRAME_EXIT = "ROLLHOME_FIRST_FRAME_EXIT";
    private bool firstFrameExit = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(FIRST_FRAME_EXIT));
    private readonly string? firstFrameScene = Environment.GetEnvironmentVariable(FIRST_FRAME_EXIT) is string v && v.StartsWith("scene:", StringComparison.Ordinal) ? v["scene:".Length..] : null;
    // traceShown: the first picture's once-only work is done (its trace line among it).
    private bool firstFrameSceneIn, firstFrameShown, traceShown, heldPrepared;

    /// <summary>0 after a clean run; 1 if the game logged errors from its components or could not start.</summary>
    public int ExitCode { get; private set; }

    public Runtime? Runtime => runtime;

    /// <summary>Called after each frame's drawing, before it is shown (tests read the picture here).</summary>
    public event Action<WindowHost>? FrameDrawn;

    /// <summary>Raised once the runtime exists and the main scene is in, before the first frame (tools hook in here).</summary>
    public event Action<WindowHost>? Started;

    /// <summary>
    /// Draws every frame, as fast as the machine allows, instead of keeping to 60 frames a second of real time.
    /// Game time still moves by the fixed frame time, so a recording gets exactly one picture per frame.
    /// </summary>
    public bool Unpaced
    {
        get => !IsFixedTimeStep;
        set => IsFixedTimeStep = !value;
    }

    /// <param name="before">start-up work of the program's running while the window opens (the desktop services),
    /// waited for before the main scene comes in</param>
    /// <param name="content">the program's registration of what its content files may name, running while the window
    /// opens: the store, the fonts and every read of a file start once it is done</param>
    public WindowHost(HostOptions options, WindowOptions window, ISceneSource scenes, string mainScene, Task? before = null, Task? content = null)
    {
        this.before = before;
        this.options = options;
        this.window = window;
        this.scenes = scenes;
        this.mainScene = mainScene;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = window.Width,
            PreferredBackBufferHeight = window.Height,
            IsFullScreen = window.Fullscreen,
            HardwareModeSwitch = false,
            // Vsync is not honoured everywhere (not under Xvfb); the fixed step keeps 60 ticks a second.
            SynchronizeWithVerticalRetrace = false,
        };
        // What the first frame needs besides the window, made while the window and its graphics device open:
        // the store and the log, then the fonts and the sound device; and the main scene's file, read and checked.
        Task registered = content ?? Task.CompletedTask;
        startUp = registered.ContinueWith(done =>
        {
            done.GetAwaiter().GetResult();
            PreferenceStore opened = HeadlessHost.Configure(options);
            StartupTrace.Mark("store open");
            // After the log is open, so whatever the fonts have to say reaches the log file.
            Fonts.KeepLookUpIn(Application.persistentDataPath);
            Task fonts = Task.Run(() =>
            {
                Fonts.Measure("Roll Home 滚回家", 32);
                StartupTrace.Mark("fonts built");
            });
            AudioOutput sound = MonoGameAudioOutput.TryCreate() ?? new SilentAudioOutput();
            StartupTrace.Mark("sound device open");
            fonts.Wait();
            return (opened, sound);
        }, TaskScheduler.Default);
        prefetch = registered.ContinueWith(_ => ContentScenes.Prefetch(mainScene), TaskScheduler.Default).Unwrap();
        // The physics library compiles much of itself on first use: where levels load in the background, that is
        // paid on a worker now, while the window opens, instead of by the first level's colliders' work ahead,
        // which the level waits for.
        registered.ContinueWith(_ =>
        {
            if (ContentScenes.ReadInBackground)
                PhysicsWarmUp.Once();
        }, TaskScheduler.Default);
        // The main scene's pictures are decoded on workers while the window opens, so its first draw only sends
        // them up; those the first picture does not show are let go again once it is up (LetGoOfPicturesAhead).
        picturesAhead = prefetch.ContinueWith(_ => DecodeAhead(mainScene, window.Height), TaskScheduler.Default);
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(Time.FIXED_STEP);
        catchUpLimit = MaxElapsedTime;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = window.Title;
        StartupTrace.Mark("window: made");
    }

    private static IReadOnlyList<Texture2D> DecodeAhead(string scene, int windowHeight)
    {
        IReadOnlyList<Texture2D> pictures = ContentScenes.PicturesOf(scene);
        // The big ones straight into the form the card gets (a quarter of the size at the default window);
        // a picture that cannot be decoded says so itself (once) and is shown clear.
        Parallel.ForEach(pictures, p =>
        {
            if (!GLRenderer.PrepareEarly(p, windowHeight))
                _ = p.ReadOnlyPixels.Length;
        });
        return pictures;
    }

    /// <summary>
    /// After the first picture: what was decoded ahead and is not on the card goes back to its file, and the
    /// start-up's garbage is collected.
    /// </summary>
    private void LetGoOfPicturesAhead() =>
        picturesAhead.ContinueWith(t =>
        {
            foreach (Texture2D p in t.Result)
                p.DiscardPixels();
            GLRenderer.ForgetEarly();
            // Start-up leaves tens of megabytes of garbage among the big objects (decoded pictures, the files
            // read), and a game that makes no garbage per frame may never collect them: the first level's load
            // would then grow the heap past them. One background collection (no pause to speak of, unlike a
            // compacting one) lets the loads reuse that space; it took about 15 MB off the window's peak.
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }, TaskContinuationOptions.OnlyOnRanToCompletion);

    protected override void Initialize()
    {
        StartupTrace.Mark("window: initialising");
        base.Initialize();
        if (window.Icon != null)
            WindowIdentity.SetIcon(Window.Handle, window.Icon);
        // The window opens at the framework's default size; make it ours before the first frame is drawn.
        graphics.ApplyChanges();
        Screen.Configure(window.Width, window.Height, window.SafeArea);
        target = new RenderTarget2D(GraphicsDevice, window.Width, window.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        renderer = new GLRenderer(GraphicsDevice);
        present = new SpriteBatch(GraphicsDevice);
        StartupTrace.Mark("window: device ready");
        try
        {
            (store, AudioOutput.Current) = startUp.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Roll Home cannot start: {e.Message}");
            ExitCode = e is DataFolderException ? 2 : 1;
            Exit();
            return;
        }
        prefetch.Wait();
        StartupTrace.Mark("window: main scene read");
        // Its failure is no failure of the display: as an AggregateException it goes on to the crash report.
        before?.Wait();
        runtime = new Runtime();
        SceneManager.Source = scenes;
        try
        {
            AsyncOperation op = runtime.scenes.Load(mainScene, LoadSceneMode.Additive, immediate: true);
            runtime.scenes.EndOfFrame();
            if (!op.isDone || op.failed)
                throw new InvalidOperationException($"the scene '{mainScene}' could not be loaded (see the log)");
        }
        catch (Exception e)
        {
            // Nothing of the game runs without its main scene: no frames, no start reported to tools hooked in.
            Log.Error(e.Message);
            ExitCode = 1;
            runtime.Dispose();
            runtime = null;
            Exit();
            return;
        }
        Window.ClientSizeChanged += (_, _) => draws = 0;
        pointerEvents = SdlPointerEvents.TryStart(ToGame, OnWindowChange, OnKey);
        Window.KeyDown += (_, e) =>
        {
            KeyboardState k = Keyboard.GetState();
            bool alt = k.IsKeyDown(Keys.LeftAlt) || k.IsKeyDown(Keys.RightAlt);
            if (e.Key == Keys.F11 || (alt && e.Key == Keys.Enter))
                toggleFullscreen = true;
        };
        if (pointerEvents == null)
        {
            // Without the event watch, MonoGame's own focus events are all there is (no minimise, no keys).
            Activated += (_, _) => OnWindowChange(WindowChange.FocusGained);
            Deactivated += (_, _) => OnWindowChange(WindowChange.FocusLost);
        }
        StartupTrace.Mark("window: main scene in");
        Log.Info($"window {window.Width}x{window.Height}{(window.Fullscreen ? " full screen" : "")}, renderer {GraphicsDevice.Adapter.Description}");
        windowOpen = true;
        Started?.Invoke(this);
    }

    private void OnWindowChange(WindowChange change)
    {
        switch (change)
        {
            case WindowChange.FocusGained: focused = true; break;
            case WindowChange.FocusLost: focused = false; break;
            case WindowChange.Minimized or WindowChange.Hidden: minimised = true; break;
            case WindowChange.Restored or WindowChange.Shown: minimised = false; break;
        }
        bool now = !focused || minimised;
        if (runtime == null || now == background)
            return;
        background = now;
        Application.isFocused = !now;
        Log.Info(now ? $"the window went to the background ({(minimised ? "minimised" : "focus lost")}) at frame {frames}: the game is paused"
            : $"the window is back at frame {frames}: the game goes on");
        AudioOutput.Current.SetPaused(now);
        runtime.SendApplicationPause(now);
    }

    private void OnKey(KeyEvent e)
    {
        if (e.down && e.key == KeyCode.Q && (e.modifiers & KeyModifiers.Control) != 0)
        {
            Log.Info("Ctrl+Q: quitting");
            Exit();
        }
    }

    protected override void Update(GameTime gameTime)
    {
        if (runtime == null)
            return;
        if (toggleFullscreen)
        {
            toggleFullscreen = false;
            graphics.ToggleFullScreen();
            Log.Info(graphics.IsFullScreen ? "full screen" : "windowed");
        }
        if (options.Frames > 0 && frames >= options.Frames)
        {
            // Done: hold the last frame until it has been drawn (and, when asked, photographed).
            base.Update(gameTime);
            return;
        }
        if (background)
        {
            base.Update(gameTime);
            return;
        }
        if (pointerEvents == null)
            PollPointer();
        GamePadInput.Feed(ReadPad());
        int arrived = runtime.scenes.Arrivals;
        runtime.Frame(Time.FIXED_STEP);
        if (frames == 0)
            StartupTrace.Mark("first update done");
        loadInFrame |= runtime.scenes.Loading || runtime.scenes.Arrivals != arrived;
        frames++;
        options.CrashIfAsked(frames);
        base.Update(gameTime);
        if (frames == 1 && draws == 0 && IsFixedTimeStep)
            ShowFirstFrameNow(gameTime);
        if (!heldPrepared && draws > 0 && !runtime.scenes.Loading)
        {
            // What the start left for first need, read on a worker now so the first opening of a screen finds it.
            heldPrepared = true;
            ContentLoader.PrepareHeld();
        }
    }

    /// <summary>
    /// The first frame has put up the loading screen: it is drawn and shown at once, instead of after the update
    /// the framework runs next to catch up on the time start-up took, which with the level's first load steps
    /// takes as long again. Not when unpaced: a recording gets exactly one picture per frame.
    /// </summary>
    private void ShowFirstFrameNow(GameTime gameTime)
    {
        if (!((IGraphicsDeviceManager)graphics).BeginDraw() || !BeginDraw())
            return;
        Draw(gameTime);
        EndDraw();
    }

    /// <summary>Only without the event watch: one look at the mouse per frame, which can miss very short clicks.</summary>
    private void PollPointer()
    {
        MouseState m = Mouse.GetState();
        NumVector2 p = ToGame(m.X, m.Y);
        if (m.X != lastMouse.X || m.Y != lastMouse.Y)
            Input.Enqueue(new PointerEvent(PointerEventKind.Move, p));
        if (m.LeftButton != lastMouse.LeftButton)
            Input.Enqueue(new PointerEvent(m.LeftButton == ButtonState.Pressed ? PointerEventKind.Down : PointerEventKind.Up, p));
        lastMouse = m;
    }

    /// <summary>The first pad, through SDL's game controller support; no pad reads as nothing pressed.</summary>
    private static PadState ReadPad()
    {
        GamePadState g = GamePad.GetState(PlayerIndex.One);
        if (!g.IsConnected)
            return default;
        PadButtons b = PadButtons.None;
        if (g.Buttons.A == ButtonState.Pressed) b |= PadButtons.A;
        if (g.Buttons.B == ButtonState.Pressed) b |= PadButtons.B;
        if (g.Buttons.X == ButtonState.Pressed) b |= PadButtons.X;
        if (g.Buttons.Y == ButtonState.Pressed) b |= PadButtons.Y;
        if (g.Buttons.Start == ButtonState.Pressed) b |= PadButtons.Start;
        if (g.Buttons.Back == ButtonState.Pressed) b |= PadButtons.Back;
        if (g.DPad.Up == ButtonState.Pressed) b |= PadButtons.DPadUp;
        if (g.DPad.Down == ButtonState.Pressed) b |= PadButtons.DPadDown;
        if (g.DPad.Left == ButtonState.Pressed) b |= PadButtons.DPadLeft;
        if (g.DPad.Right == ButtonState.Pressed) b |= PadButtons.DPadRight;
        return new PadState(b, new NumVector2(g.ThumbSticks.Left.X, g.ThumbSticks.Left.Y));
    }

    /// <summary>From window pixels (y down) to game pixels (y up, lower-left origin).</summary>
    private NumVector2 ToGame(int x, int y)
    {
        if (shown.Width == 0 || shown.Height == 0)
            return new NumVector2(x, window.Height - y);
        float gx = (x - shown.X) * (float)window.Width / shown.Width;
        float gy = (y - shown.Y) * (float)window.Height / shown.Height;
        return new NumVector2(gx, window.Height - gy);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (runtime == null || renderer == null || target == null || present == null)
            return;
        try
        {
            SceneRenderer.Build(drawList);
            GraphicsDevice.SetRenderTarget(target);
            if (draws == 0)
                StartupTrace.Mark("first draw list built");
            renderer.Render(drawList, window.Width, window.Height);
            if (draws == 0)
                StartupTrace.Mark("first draw rendered");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The picture keeps what it showed last; the game hears of it like any other failed frame.
            runtime.ReportFault("drawing the frame", e);
        }
        GraphicsDevice.SetRenderTarget(null);

        // The game's picture, as large as fits, centred, with bars where the shapes differ.
        int bw = GraphicsDevice.PresentationParameters.BackBufferWidth, bh = GraphicsDevice.PresentationParameters.BackBufferHeight;
        float scale = MathF.Min((float)bw / window.Width, (float)bh / window.Height);
        int w = (int)MathF.Round(window.Width * scale), h = (int)MathF.Round(window.Height * scale);
        shown = new Rectangle((bw - w) / 2, (bh - h) / 2, w, h);
        GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
        present.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        present.Draw(target, shown, Microsoft.Xna.Framework.Color.White);
        present.End();

        if (draws == 0)
            StartupTrace.Mark("first frame drawn");
        FrameDrawn?.Invoke(this);
        draws++;
        // A frame with a scene load in it is long more often than not (the new level's creation, its first draw).
        // The fixed step would make up for it with several frames' updates before the next picture: the level would
        // come in already moved on, and the load's work, spread over frames, would land in one. So the time such a
        // picture took is not caught up; play goes on from where it was shown. Other long frames are caught up as before.
        MaxElapsedTime = loadInFrame ? TargetElapsedTime : catchUpLimit;
        loadInFrame = false;
        // The window system applies our window size a moment after start; until a few pictures have been
        // shown at that size the back buffer may still be partly the old one, so the last frame waits for it.
        if (options.Frames > 0 && frames >= options.Frames && draws > SETTLE_DRAWS)
        {
            if (window.Screenshot != null)
                SaveScreenshot(window.Screenshot);
            Exit();
        }
        base.Draw(gameTime);
    }

    /// <summary>The window's picture (back buffer) as RGBA bytes, top row first.</summary>
    public byte[] ReadBackBuffer(out int width, out int height)
    {
        width = GraphicsDevice.PresentationParameters.BackBufferWidth;
        height = GraphicsDevice.PresentationParameters.BackBufferHeight;
        var data = new Microsoft.Xna.Framework.Color[width * height];
        GraphicsDevice.GetBackBufferData(data);
        var bytes = new byte[data.Length * 4];
        for (int i = 0; i < data.Length; i++)
        {
            bytes[i * 4] = data[i].R;
            bytes[i * 4 + 1] = data[i].G;
            bytes[i * 4 + 2] = data[i].B;
            bytes[i * 4 + 3] = 255;
        }
        return bytes;
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (draws == 1 && !traceShown)
        {
            traceShown = true;
            StartupTrace.Mark("first frame shown");
            LetGoOfPicturesAhead();
        }
        if (!firstFrameExit)
            return;
        long shownAt = Stopwatch.GetTimestamp();
        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        if (!firstFrameShown)
        {
            firstFrameShown = true;
            Console.WriteLine($"first frame shown: monotonic {shownAt} at {Stopwatch.Frequency}/s, {sinceStart:F0} ms after process start");
        }
        if (firstFrameScene != null)
        {
            // The picture counted is the first one drawn wholly after the scene came in.
            bool wasIn = firstFrameSceneIn;
            firstFrameSceneIn = SceneManager.GetSceneByName(firstFrameScene).isLoaded;
            if (!wasIn)
                return;
            Console.WriteLine($"scene {firstFrameScene} shown: monotonic {shownAt} at {Stopwatch.Frequency}/s, {sinceStart:F0} ms after process start");
        }
        firstFrameExit = false;
        Exit();
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            byte[] rgba = ReadBackBuffer(out int w, out int h);
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, Png.EncodeTopDown(w, h, rgba));
            Log.Info($"screenshot written: {full} ({w}x{h}, frame {frames})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot not written to {path}: {e.Message}");
            ExitCode = 1;
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (runtime != null && runtime.ErrorCount > 0)
            ExitCode = 1;
        pointerEvents?.Dispose();
        pointerEvents = null;
        runtime?.Dispose();
        runtime = null;
        Prefs.Use(null);
        store?.Dispose();
        store = null;
        renderer?.Dispose();
        target?.Dispose();
        present?.Dispose();
        Log.CloseFile();
        base.OnExiting(sender, args);
    }
}
