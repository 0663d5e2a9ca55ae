using System.Diagnostics;
using System.Globalization;
using BusMission.Engine;
using BusMission.Game;
using BusMission.Game.Frontend;
using BusMission.Rendering;
using BusMission.Ui;
using Raylib_cs;

namespace BusMission;

/// <summary>
/// --bench-load: a level started from the menu as its level button starts it, timed from the
/// end of the button's handler (its advert request left out) through the rest of its frame to
/// the end of the first frame shown of the level, at the display's pace: the frames it took, the longest of them, what was allocated and
/// which collections ran. The first load of the process is the cold one; the menu is then
/// entered again and the same level loaded twice more (warm).
/// </summary>
public static class LoadBenchmark
{
    private const int Loads = 3;

    public static int Run(GameEngine engine, SceneRenderer renderer, UiPainter painter, SceneSwitcher switcher, int level)
    {
        var inv = CultureInfo.InvariantCulture;
        for (var n = 0; n < Loads && !Raylib.WindowShouldClose(); n++)
        {
            if (engine.Scenes.ActiveName != "Menu") engine.Scenes.Load("Menu");
            // A second on the menu: what a player sees before choosing.
            for (var i = 0; i < 60; i++) Frame(engine, renderer, painter, switcher);
            var selection = engine.Scenes.FindAll<Seletion>(includeInactive: true).FirstOrDefault();
            if (selection is null)
            {
                Console.WriteLine("bench-load: no city level selection in the menu");
                return 1;
            }
            selection.Selection(level);
            var frames = 0;
            var longest = 0.0;
            var (g0, g1, g2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            var bytes = GC.GetTotalAllocatedBytes(precise: true);
            var clock = Stopwatch.StartNew();
            var last = 0.0;
            // Every picture shown counts, the kept ones shown while the level is built too.
            void Shown()
            {
                frames++;
                var now = clock.Elapsed.TotalMilliseconds;
                longest = Math.Max(longest, now - last);
                last = now;
            }
            // The rest of the button's frame: its picture (the loading panel up) is drawn and kept.
            Draw(engine, renderer, painter, switcher);
            Shown();
            while (clock.Elapsed.TotalSeconds < 10)
            {
                Frame(engine, renderer, painter, switcher, Shown);
                Shown();
                if (engine.Scenes.ActiveName == GameMode.City.Scene && !engine.Scenes.HasPendingLoad) break;
            }
            var ms = clock.Elapsed.TotalMilliseconds;
            var mb = (GC.GetTotalAllocatedBytes(precise: true) - bytes) / (1024.0 * 1024.0);
            Console.WriteLine(string.Create(inv, $"bench-load: {(n == 0 ? "cold" : "warm")} city level {level + 1}: button to first frame shown {ms:0} ms over {frames} frames (longest {longest:0} ms), " +
                $"{mb:0.0} MB allocated ({renderer.Geometry.Count} shapes kept, {renderer.Geometry.Vertices} vertices), collections gen0 {GC.CollectionCount(0) - g0} gen1 {GC.CollectionCount(1) - g1} gen2 {GC.CollectionCount(2) - g2}"));
            // Into the level for a moment, as a player would be.
            for (var i = 0; i < 30; i++) Frame(engine, renderer, painter, switcher);
        }
        return 0;
    }

    private static void Frame(GameEngine engine, SceneRenderer renderer, UiPainter painter, SceneSwitcher switcher, Action? shown = null)
    {
        engine.Input.ScreenSize = new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        switcher.Step(1f / 60f, renderer, shown is null ? null : _ => shown());
        Draw(engine, renderer, painter, switcher);
    }

    private static void Draw(GameEngine engine, SceneRenderer renderer, UiPainter painter, SceneSwitcher switcher)
    {
        Raylib.BeginDrawing();
        DesktopHost.DrawFrame(engine, renderer, painter);
        switcher.KeepIfSwitching();
        Raylib.EndDrawing();
    }
}
