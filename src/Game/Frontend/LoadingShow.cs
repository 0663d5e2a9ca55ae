using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Ui;

namespace BusMission.Game.Frontend;

/// <summary>
/// The moving parts of the loading screen: the bus driving in place (wheels turning, body
/// bobbing, the road and the scenery sliding by), the percentage under the bar and the tips.
/// The bar itself belongs to <see cref="Loading"/>; this only reads it.
/// </summary>
public sealed class LoadingShow : Component
{
    public static IReadOnlyList<string> DefaultTips { get; } =
    [
        "Drive onto the yellow box: the bus pulls up on its mark by itself",
        "Follow the yellow line to your next stop",
        "Brake early: a full bus needs room to stop",
        "Swing wide at junctions, buses turn in a big circle",
        "Finish levels to earn coins for new buses",
        "Beat the clock: every level has its own time",
    ];

    public UiImage? Bar { get; set; }
    public UiText? Percent { get; set; }
    public UiText? Tip { get; set; }
    public Transform? Body { get; set; }
    public List<Transform> Wheels { get; set; } = new();
    public float WheelRadius { get; set; } = 0.5f;

    /// <summary>Things that slide past and wrap around: the road (by its dash period) and the scenery.</summary>
    public List<Transform> Road { get; set; } = new();
    public List<Transform> Scenery { get; set; } = new();

    public float Speed { get; set; } = 9f;
    public float RoadPeriod { get; set; } = 6f;
    public float SceneryWrap { get; set; } = 90f;
    public float TipSeconds { get; set; } = 3.2f;
    public IReadOnlyList<string> Tips { get; set; } = DefaultTips;

    private float _time;
    private float _roadShift;
    private Vector3 _bodyRest;

    protected override void OnStart()
    {
        if (Body is not null) _bodyRest = Body.LocalPosition;
        ShowTip(0);
    }

    protected override void OnFrame()
    {
        var dt = Engine.Time.DeltaTime;
        _time += dt;
        var step = Speed * dt;

        foreach (var w in Wheels) w.Rotate(Vector3.UnitZ, -step / WheelRadius * 180f / MathF.PI, Space.Self);
        if (Body is not null)
            Body.LocalPosition = _bodyRest + new Vector3(0, 0.035f * MathF.Sin(_time * 9f) + 0.02f * MathF.Sin(_time * 3.1f), 0);

        _roadShift = (_roadShift + step) % RoadPeriod;
        foreach (var r in Road)
        {
            var p = r.LocalPosition;
            r.LocalPosition = new Vector3(-_roadShift, p.Y, p.Z);
        }
        foreach (var s in Scenery)
        {
            var p = s.LocalPosition;
            p.X -= step;
            if (p.X < -SceneryWrap / 2) p.X += SceneryWrap;
            s.LocalPosition = p;
        }

        if (Percent is not null && Bar is not null) Percent.Text = $"Loading… {MathF.Round(Bar.FillAmount * 100):0}%";

        if (Tip is not null && Tips.Count > 0)
        {
            var index = (int)(_time / TipSeconds) % Tips.Count;
            ShowTip(index);
            // Fade each tip in and out at the ends of its turn.
            var phase = _time % TipSeconds;
            Tip.Alpha = Math.Clamp(MathF.Min(phase / 0.35f, (TipSeconds - phase) / 0.35f), 0f, 1f);
        }
    }

    private void ShowTip(int index)
    {
        if (Tip is null || Tips.Count == 0) return;
        Tip.Text = "Tip: " + Tips[index % Tips.Count];
    }
}
