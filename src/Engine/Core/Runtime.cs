namespace Engine.Core;

/// <summary>
/// The frame pump. Tests drive it step by step with a manual clock; the desktop backend drives the same
/// pump from its window loop.
/// </summary>
public static class Runtime
{
    static readonly Dictionary<FramePhase, List<Action>> tickers = new();
    static double fixedAccumulator;
    static bool quitRequested;
    static RuntimeOptions startOptions;
    static readonly ServiceRegistry services = new();

    public static IClock Clock { get; private set; } = new SystemClock();
    internal static double StartTime { get; private set; }

    /// <summary>True once the application has quit; the window loop ends then.</summary>
    public static bool HasQuit { get; private set; }
    public static bool IsStepping { get; private set; }

    /// <summary>
    /// Starts a fresh engine: no objects, time at zero, settings and config from the options. A running engine
    /// is stopped first, so a start always begins from nothing.
    /// </summary>
    public static void Start(RuntimeOptions options = null)
    {
        options ??= new RuntimeOptions();
        if (IsRunning) Stop();
        foreach (var list in tickers.Values) list.Clear();
        Clock = options.Clock ?? new SystemClock();
        StartTime = Clock.Now;
        fixedAccumulator = 0;
        quitRequested = false;
        HasQuit = false;
        startOptions = options;
        services.Start(options);
        IsRunning = true;
    }

    /// <summary>
    /// Stops every service, the last registered first, and forgets the run: objects, tickers, time, open bundles
    /// and the system's state. The registrations stay, so the next <see cref="Start"/> runs the same services.
    /// </summary>
    public static void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        services.Stop();
        foreach (var list in tickers.Values) list.Clear();
        Clock = new SystemClock();
        StartTime = 0;
        fixedAccumulator = 0;
        quitRequested = false;
        HasQuit = false;
        startOptions = null;
    }

    /// <summary>True from <see cref="Start"/> to <see cref="Stop"/>.</summary>
    public static bool IsRunning { get; private set; }

    /// <summary>
    /// Adds a service after the engine's own and those registered before it; a service registered twice runs
    /// once. The host and the systems it loads call this before the first start; one registered while the
    /// runtime runs starts at once.
    /// </summary>
    public static void Register(IEngineService service)
    {
        if (services.Add(service) && IsRunning) service.Start(startOptions);
    }

    public static void AddTicker(FramePhase phase, Action tick)
    {
        if (!tickers.TryGetValue(phase, out var list)) tickers[phase] = list = new List<Action>();
        if (!list.Contains(tick)) list.Add(tick);
    }

    public static void RemoveTicker(FramePhase phase, Action tick)
    {
        if (tickers.TryGetValue(phase, out var list)) list.Remove(tick);
    }

    static void RunTickers(FramePhase phase)
    {
        if (!tickers.TryGetValue(phase, out var list) || list.Count == 0) return;
        // By index over the count at the start: a ticker added meanwhile waits for the next frame.
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++) SafeCall(list[i]);
    }

    /// <summary>Runs one frame with the given real elapsed seconds.</summary>
    public static void Step(double dt)
    {
        if (HasQuit) return;
        MainThread.Bind();
        IsStepping = true;
        try
        {
            if (dt < 0) dt = 0;
            if (Clock is ManualClock manual) manual.Advance(dt);
            float unscaled = (float)Math.Min(dt, Time.MaximumDeltaTime);
            Time.FrameCount++;
            Time.UnscaledDeltaTime = unscaled;
            Time.UnscaledTimeAsDouble += unscaled;
            Time.DeltaTime = unscaled * Time.TimeScale;
            Time.GameTimeAsDouble += Time.DeltaTime;

            MainThread.Drain();
            RunTickers(FramePhase.EarlyUpdate);
            FixedSteps();
            InputSystem.Sample();
            EventSystem.Process();
            World.StartPass();
            World.Walk(World.Updating, b => b.Update());
            DelayedCalls.Tick();
            CoroutineRunner.Tick(CoroutineRunner.Pass.Update);
            RunTickers(FramePhase.Tween);
            RunTickers(FramePhase.Timeline);
            RunTickers(FramePhase.Animation);
            World.Walk(World.LateUpdating, b => b.LateUpdate());
            RunTickers(FramePhase.Effects);
            World.Flush();
            Canvas.UpdateAll();
            RunTickers(FramePhase.Canvas);
            RunTickers(FramePhase.Render);
            CoroutineRunner.Tick(CoroutineRunner.Pass.EndOfFrame);
            RunTickers(FramePhase.EndOfFrame);
            RenderTexturePool.EndFrame();
            World.Flush();
            StoredSettings.AutoSave();
            SceneManager.ApplyPendingLoad();
            if (quitRequested) Quit();
        }
        finally { IsStepping = false; }
    }

    static void FixedSteps()
    {
        float frameDelta = Time.DeltaTime;
        fixedAccumulator += frameDelta;
        float step = Time.FixedDeltaTime;
        if (step <= 0) return;
        int n = (int)Math.Floor(fixedAccumulator / step + 1e-9);
        if (n <= 0) return;
        fixedAccumulator -= n * step;
        Time.DeltaTime = step;
        for (int i = 0; i < n; i++)
        {
            Time.FixedTimeAsDouble += step;
            World.Walk(World.FixedUpdating, b => b.FixedUpdate());
            CoroutineRunner.Tick(CoroutineRunner.Pass.FixedStep);
        }
        Time.DeltaTime = frameDelta;
    }

    /// <summary>
    /// Asks the application to quit at the end of the current frame, or of the next one when asked between
    /// frames (a script's start hook, a window callback): quitting destroys every object, which must not happen
    /// under a script still running.
    /// </summary>
    public static void RequestQuit() => quitRequested = true;

    /// <summary>Tells every behaviour the application quits, then destroys every object.</summary>
    public static void Quit()
    {
        if (HasQuit) return;
        quitRequested = false;
        World.Broadcast(b => b.OnApplicationQuit());
        foreach (var root in World.AllRoots().ToArray()) World.DestroyNow(root);
        World.Flush();
        StoredSettings.Save();
        HasQuit = true;
    }

    public static void SendPause(bool paused)
    {
        World.Broadcast(b => b.OnApplicationPause(paused));
        if (paused) StoredSettings.Save();
    }

    public static void SendFocus(bool focused) => World.Broadcast(b => b.OnApplicationFocus(focused));

    /// <summary>Calls an engine hook; an exception is logged and the frame goes on.</summary>
    public static void SafeCall(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
