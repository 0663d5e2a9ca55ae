/*
 * Measures GameEngine.Step on a scene of 2,000 Spinner objects, which exercise per-frame callbacks
 * and sequence resumption. Setup builds the engine and steps it past start-up; Frame then keeps
 * stepping that same engine, so its state carries over between calls.
 */
using BenchmarkDotNet.Attributes;
using BusMission.Engine;

namespace BusMission.Bench;

/// <summary>One frame of a scene of 2,000 objects, each with a per-frame component running a timed sequence.</summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private GameEngine _engine = null!;

    private sealed class Spinner : Component
    {
        private float _angle;
        public int Ticks;

        protected override void OnStart() => StartSequence(Tick());

        protected override void OnFrame()
        {
            _angle += Engine.Time.DeltaTime * 90f;
            // One subtraction is enough because a 1/60 s frame adds only 1.5 degrees.
            if (_angle > 360f) _angle -= 360f;
        }

        private IEnumerator<Wait> Tick()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.ForSeconds(0.25);
                // Makes every round use both kinds of wait, timed and next-frame.
                yield return Wait.Frame;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine();
        _engine.Scenes.Register("Bench", scene =>
        {
            for (var i = 0; i < 2000; i++) scene.CreateObject("o" + i).AddComponent<Spinner>();
        });
        _engine.Scenes.LoadNow("Bench");
        _engine.Run(120); // past start-up and pool growth
    }

    [Benchmark]
    public void Frame() => _engine.Step(1f / 60f);
}
