using System.Runtime.ExceptionServices;
using BusMission.Engine;
using BusMission.Rendering;
using Raylib_cs;

namespace BusMission;

/// <summary>
/// Scene changes without a frozen window: the frame that switches scenes (building the new one
/// and its first step) runs on a loader thread of its own, followed by the renderer's work in
/// memory for the new scene (its parts' shapes, merged areas, moving parts), while the window
/// keeps showing the last picture at the display's pace. Only one thread touches the engine at a
/// time: the window thread draws nothing but the kept picture until the loader is done. A
/// background load needs no frames of delay then, so the engine is told so.
/// </summary>
public sealed class SceneSwitcher : IDisposable
{
    private readonly GameEngine _engine;
    private readonly Thread _thread;
    private readonly SemaphoreSlim _go = new(0);
    private readonly ManualResetEventSlim _done = new(false);
    private readonly object _gate = new();
    private Action? _job;
    private ExceptionDispatchInfo? _failure;
    private bool _closing;
    private Texture2D _picture;
    private bool _hasPicture;

    public SceneSwitcher(GameEngine engine)
    {
        _engine = engine;
        engine.Scenes.BackgroundDelay = 0;
        _thread = new Thread(Work) { IsBackground = true, Name = "scene loader" };
        _thread.Start();
    }

    /// <summary>Frames shown held while the last scene change was built (tests and the frame log).</summary>
    public int HeldFrames { get; private set; }

    private long _loaderBytes;

    /// <summary>Bytes the loader thread allocated since the last call (the frame log adds them to the frame's).</summary>
    public long TakeLoaderBytes() => Interlocked.Exchange(ref _loaderBytes, 0);

    /// <summary>
    /// One step of the engine. When it starts with a scene change, the step and the renderer's
    /// preparation run on the loader thread and <paramref name="held"/> is called after each kept
    /// picture the window shows meanwhile, with what it is showing ("(loading NAME)").
    /// </summary>
    public void Step(float dt, SceneRenderer renderer, Action<string>? held = null)
    {
        if (!_engine.Scenes.SwitchDue)
        {
            _engine.Step(dt);
            return;
        }
        HeldFrames = 0;
        var showing = held is null ? "" : $"(loading {_engine.Scenes.PendingName})";
        lock (_gate)
        {
            _job = () =>
            {
                _engine.Step(dt);
                renderer.Prepare(_engine);
            };
            _failure = null;
            _done.Reset();
        }
        _go.Release();
        while (!_done.Wait(0))
        {
            ShowPicture();
            HeldFrames++;
            held?.Invoke(showing);
        }
        _failure?.Throw();
    }

    /// <summary>After a frame is drawn and before it is shown: keep it when the next frame changes scenes.</summary>
    public void KeepIfSwitching()
    {
        if (!_engine.Scenes.SwitchDue) return;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!_hasPicture || _picture.Width != image.Width || _picture.Height != image.Height)
            {
                if (_hasPicture) Raylib.UnloadTexture(_picture);
                _picture = Raylib.LoadTextureFromImage(image);
                _hasPicture = true;
            }
            else unsafe { Raylib.UpdateTexture(_picture, image.Data); }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void ShowPicture()
    {
        Raylib.BeginDrawing();
        if (_hasPicture)
        {
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(_picture, new Rectangle(0, 0, _picture.Width, _picture.Height),
                new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
    }

    private void Work()
    {
        while (true)
        {
            _go.Wait();
            Action? job;
            lock (_gate)
            {
                if (_closing) return;
                job = _job;
                _job = null;
            }
            var before = GC.GetAllocatedBytesForCurrentThread();
            try { job?.Invoke(); }
            catch (Exception ex) { _failure = ExceptionDispatchInfo.Capture(ex); }
            finally
            {
                Interlocked.Add(ref _loaderBytes, GC.GetAllocatedBytesForCurrentThread() - before);
                _done.Set();
            }
        }
    }

    public void Dispose()
    {
        lock (_gate) _closing = true;
        _go.Release();
        _thread.Join(TimeSpan.FromSeconds(5));
        if (_hasPicture) Raylib.UnloadTexture(_picture);
        _hasPicture = false;
    }
}
