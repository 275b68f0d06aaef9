namespace Town.Engine;

public partial class Game
{
    private double _lastTick;
    private double _fixedAccumulator;
    private bool _inFrame;
    private Action<Exception>? _mainThreadFailed;

    /// <summary>True while the application is in the background: no frames run and game time stands still.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>True while a frame runs (scene loads asked for now wait for its end).</summary>
    public bool IsInFrame => _inFrame;

    /// <summary>Raised after pause (true) or resume (false) was sent to the behaviours.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Runs one frame for the time the clock says passed since the last one. Backends call this once per displayed frame.</summary>
    public void Tick()
    {
        var now = Clock.Now;
        var dt = now - _lastTick;
        _lastTick = now;
        if (IsPaused) return;
        RunFrame(dt);
    }

    /// <summary>
    /// One frame of <paramref name="deltaSeconds"/>: pending starts, the world tap, as many fixed steps as the time asks,
    /// the main-thread queue, UI events, updates, routines, animation and tweens, late updates, layout, the hover state, and
    /// the destruction of what was destroyed during the frame.
    /// </summary>
    public void RunFrame(double deltaSeconds)
    {
        if (IsPaused) return;
        if (_inFrame) throw new InvalidOperationException("A frame is already running.");
        var switchCurrent = s_current.Value != this;
        var scope = switchCurrent ? MakeCurrent() : default;
        _inFrame = true;
        try
        {
            var scaled = Time.BeginFrame(deltaSeconds);
            Input.BeginFrame();
            Objects.RunPendingStarts();
            Taps.Dispatch();
            _fixedAccumulator += scaled;
            while (_fixedAccumulator >= GameTime.FixedStep - 1e-9)
            {
                _fixedAccumulator -= GameTime.FixedStep;
                RunFixedStep();
            }
            if (_fixedAccumulator < 0) _fixedAccumulator = 0;
            MainThread.Drain(_mainThreadFailed ??= e => Log.Write(GameLogLevel.Error, $"Main-thread action failed: {e}"));
            UI.ProcessEvents();
            Objects.Updates.Run(this);
            Routines.AfterUpdate();
            Animation.Update(Time.FrameDeltaTime);
            Tweens.Update(Time.FrameDeltaTime);
            Objects.LateUpdates.Run(this);
            UI.Layout();
            Taps.UpdateHover();
            Objects.ProcessDestroys();
            Scenes.ProcessPendingLoad();
        }
        finally
        {
            _inFrame = false;
            if (switchCurrent) scope.Dispose();
        }
    }

    private void RunFixedStep()
    {
        Time.InFixedStep = true;
        try
        {
            Time.CountFixedStep();
            Objects.FixedUpdates.Run(this);
            Physics.Step(Time.FixedDeltaTime);
            Routines.AfterFixedStep();
        }
        finally
        {
            Time.InFixedStep = false;
            Input.AfterFixedStep();
        }
    }

    /// <summary>The application went to the background: behaviours hear OnApplicationPause(true) and frames stop.</summary>
    public void Pause()
    {
        if (IsPaused) return;
        using (MakeCurrent()) Objects.SendApplicationPause(true);
        IsPaused = true;
        PauseChanged?.Invoke(true);
    }

    /// <summary>The application came back: frames resume without catching up the time spent away.</summary>
    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        _lastTick = Clock.Now;
        using (MakeCurrent()) Objects.SendApplicationPause(false);
        PauseChanged?.Invoke(false);
    }
}
