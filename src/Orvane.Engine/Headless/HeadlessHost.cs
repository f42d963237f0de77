using Orvane.Engine.Automation;
using Orvane.Engine.Backend;

namespace Orvane.Engine.Headless;

/// <summary>The real engine with its window-facing parts replaced: no window, a draw list that is built but not
/// rasterised, recorded audio and a fixed-step clock that moves only when a frame is run. Tests drive it by
/// frames or seconds, or through <see cref="Driver"/>.</summary>
public sealed class HeadlessHost : IFrameRunner
{
    public HeadlessHost(float step = 1f / 60f)
        : this(HeadlessServices.Create(step))
    {
    }

    private HeadlessHost(EngineServices services)
    {
        Services = services;
        Engine = new GameEngine(Services);
        Driver = new Driver(Engine, this);
    }

    /// <summary>A host whose clock is the wall clock (frames limited to <paramref name="framesPerSecond"/>), for
    /// tests against a real server: <see cref="Automation.Driver.WaitUntil"/> then waits real seconds while the
    /// frames keep running, as in the window.</summary>
    public static HeadlessHost RealTime(int framesPerSecond = 120)
    {
        EngineServices fixedStep = HeadlessServices.Create();
        return new HeadlessHost(new EngineServices
        {
            Renderer = fixedStep.Renderer,
            TextMeasurer = fixedStep.TextMeasurer,
            Sprites = fixedStep.Sprites,
            Audio = fixedStep.Audio,
            Input = fixedStep.Input,
            FrameTimer = new RealTimeFrameTimer(framesPerSecond),
            ScreenCapture = fixedStep.ScreenCapture,
            Device = fixedStep.Device,
            Faults = fixedStep.Faults,
        });
    }

    public GameEngine Engine { get; }
    public EngineServices Services { get; }
    public Driver Driver { get; }

    /// <summary>The fixed-step timer; null for a <see cref="RealTime"/> host.</summary>
    public FixedStepTimer? Timer => Services.FrameTimer as FixedStepTimer;
    public RecordingAudioPlayer Audio => (RecordingAudioPlayer)Services.Audio;
    public CountingRenderer Renderer => (CountingRenderer)Services.Renderer;
    public HeadlessSpriteProvider Sprites => (HeadlessSpriteProvider)Services.Sprites;
    public HeadlessDevice Device => (HeadlessDevice)Services.Device;

    /// <summary>The faults the engine caught. A fault the test did not announce with <see cref="FaultRecorder.Expect"/>
    /// fails it: the next frame call throws an <see cref="UnexpectedFaultException"/> (unless
    /// <see cref="FaultRecorder.FailOnFault"/> is switched off).</summary>
    public FaultRecorder Faults => (FaultRecorder)Services.Faults;

    /// <summary>Runs one frame; with <see cref="FaultRecorder.FailOnFault"/> on, throws the faults nobody expected
    /// that were caught before or during it.</summary>
    public void RunFrame()
    {
        Faults.ThrowIfUnexpected();
        Engine.RunFrame();
        Faults.ThrowIfUnexpected();
    }

    /// <summary>Runs this many frames of the fixed step.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            RunFrame();
    }

    /// <summary>Runs frames of the fixed step until at least <paramref name="seconds"/> of real engine time have
    /// passed; returns the number of frames run.</summary>
    public int Advance(double seconds)
    {
        double until = Engine.Clock.UnscaledTime + seconds - 1e-9;
        int frames = 0;
        while (Engine.Clock.UnscaledTime < until)
        {
            RunFrame();
            frames++;
        }
        return frames;
    }

    /// <summary>Registers and loads a screen, then runs one frame so it is built and started.</summary>
    public Node LoadScreen(string name, Action<Node> build)
    {
        Engine.Screens.Register(name, build);
        Engine.Screens.Load(name);
        RunFrame();
        return Engine.Screens.CurrentRoot!;
    }
}
