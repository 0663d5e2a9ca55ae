using BusMission.Engine.Input;
using BusMission.Game;
using BusMission.Game.Hud;
using BusMission.Testing;
using BusMission.Ui;

namespace BusMission.Desktop.Tests;

public class MinimapDrawTests
{
    /// <summary>
    /// The round map and the whole map go out with the rest of the UI in its one pass: shown or
    /// not, the frame's UI takes at most ten draw calls more, and the 3D pass none.
    /// </summary>
    [Theory]
    [InlineData("Gameplay1")]
    [InlineData("Gameplay2")]
    public void The_maps_add_at_most_ten_draw_calls(string scene)
    {
        var options = new GameOptions { StartScene = scene, Level = 5, Headless = true };
        var e = TestGame.Start(options, frames: 20);
        var map = e.Scenes.FindFirst<Minimap>()!;
        var painter = new UiPainter(fonts: null);
        int Calls()
        {
            painter.Build(e);
            return UiPainter.CallsFor(painter.List.VerticesToSend);
        }

        e.Input.SetKey(Key.Tab, true);
        e.Run(2);
        Assert.True(map.Shown && map.FullShown);
        var both = Calls();
        var vertices = painter.List.VerticesToSend;
        e.Input.SetKey(Key.Tab, false);
        e.Input.SetKey(Key.M, true);
        e.Run(2);
        e.Input.SetKey(Key.M, false);
        e.Run(2);
        Assert.False(map.Shown || map.FullShown);
        var none = Calls();
        Assert.True(vertices > painter.List.VerticesToSend + 500, "the maps were drawn");
        Assert.InRange(both - none, 0, 10);
    }
}
