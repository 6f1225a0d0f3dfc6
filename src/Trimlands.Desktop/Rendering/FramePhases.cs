using System.Diagnostics;
using System.Runtime.InteropServices;
using Trimlands.Engine;

namespace Trimlands.Desktop.Rendering;

/// <summary>The phases of a windowed frame, in milliseconds (the F3 overlay and the scene benchmark read them).</summary>
internal struct FrameTimes
{
    /// <summary>The simulation step, without the scene walk.</summary>
    public double Step;
    /// <summary>The engine's scene walk and culling (inside the step).</summary>
    public double Walk;
    /// <summary>Sorting the visible renderers into draws and handing them to the GL.</summary>
    public double Submit;
    /// <summary>The GL finishing the 3D scene (only measured while <see cref="FramePhases.Sync"/> is on).</summary>
    public double Raster;
    /// <summary>Copying the scene to the window and handing the UI to the GL.</summary>
    public double CopyAndUi;
    /// <summary>The GL finishing that copy and the UI (only measured while synchronised).</summary>
    public double RasterUi;
    /// <summary>The end of the frame: buffer swap and frame pacing.</summary>
    public double EndOfFrame;
    /// <summary>The whole frame, from the start of the step to after the swap.</summary>
    public double Whole;
}

/// <summary>
/// Times the phases of a frame. The scene walk runs inside the engine's step, so two tiny late
/// systems on either side of the visibility slot take its time. With <see cref="Sync"/> on, the
/// GL is made to finish its work at the phase boundaries, so the time the (often software)
/// rasteriser takes shows as its own phase instead of hiding in the next call that waits for it.
/// </summary>
internal sealed class FramePhases
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _mark;
    private long _frameStart;
    private FrameTimes _current;

    /// <summary>The last whole frame.</summary>
    public FrameTimes Last;

    /// <summary>Make the GL finish at each phase boundary (the overlay shows, a benchmark measures).</summary>
    public bool Sync { get; set; }

    /// <summary>Puts the walk's two timers in the runtime's frame.</summary>
    public void Attach(Runtime runtime)
    {
        runtime.Service<WalkStart>().Phases = this;
        runtime.Service<WalkEnd>().Phases = this;
    }

    public void BeginFrame()
    {
        _current = default;
        _frameStart = _mark = _clock.ElapsedTicks;
    }

    /// <summary>Ends the phase running since the last mark and returns its milliseconds.</summary>
    public double Lap()
    {
        long now = _clock.ElapsedTicks;
        double ms = (now - _mark) * 1000.0 / Stopwatch.Frequency;
        _mark = now;
        return ms;
    }

    /// <summary>The step is done: its time less the walk's is the simulation's.</summary>
    public void Stepped() => _current.Step = Lap() - _current.Walk;
    public void Submit() => _current.Submit = Lap();
    public void Raster() { if (Sync) Finish(); _current.Raster = Lap(); }
    public void CopyAndUi() => _current.CopyAndUi = Lap();
    public void RasterUi() { if (Sync) Finish(); _current.RasterUi = Lap(); }

    public void EndFrame()
    {
        _current.EndOfFrame = Lap();
        _current.Whole = (_mark - _frameStart) * 1000.0 / Stopwatch.Frequency;
        Last = _current;
    }

    private long _walkStart;

    private void WalkBegan() => _walkStart = _clock.ElapsedTicks;

    private void WalkEnded() => _current.Walk += (_clock.ElapsedTicks - _walkStart) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Waits for the GL to finish what it was given (when the driver offers glFinish).</summary>
    internal static unsafe void Finish()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (GlFinish is { } finish) ((delegate* unmanaged<void>)finish)();
    }

    private static readonly IntPtr? GlFinish = FindGlFinish();

    private static IntPtr? FindGlFinish()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFinish", out var f)) return f;
        return null;
    }

    /// <summary>Stamps the start of the scene walk (the slot just before visibility).</summary>
    internal sealed class WalkStart : ILateFrameSystem
    {
        public FramePhases? Phases;
        public int LateOrder => FrameOrder.Visibility - 1;
        public void AfterLateUpdate() => Phases?.WalkBegan();
    }

    /// <summary>Stamps its end (the slot just after).</summary>
    internal sealed class WalkEnd : ILateFrameSystem
    {
        public FramePhases? Phases;
        public int LateOrder => FrameOrder.Visibility + 1;
        public void AfterLateUpdate() => Phases?.WalkEnded();
    }
}
