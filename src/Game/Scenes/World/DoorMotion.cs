/*
 * Plays one open, hold and close cycle per off-to-on change of the animator's Enabled flag, moving
 * each panel relative to the closed position recorded in OnStart.
 */
using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Animation;

namespace BusMission.Game.Scenes.World;

/// <summary>Slides the door panel open and shut each time its animator is switched on: open, hold for the passengers, close.</summary>
public sealed class DoorMotion : Component
{
    public List<Transform> Panels = new();
    public Vector3 OpenOffset = new(0.15f, 0, -1.0f);
    public float HoldSeconds = 5.5f;
    private Animator? _animator;
    private bool _was;
    private float _t = -1;
    private readonly List<Vector3> _closed = new();

    protected override void OnStart()
    {
        _animator = Object.GetComponent<Animator>();
        foreach (var p in Panels) _closed.Add(p.LocalPosition);
    }

    protected override void OnFrame()
    {
        var on = _animator is { Enabled: true };
        if (on && !_was) _t = 0;
        _was = on;
        if (_t < 0 || Panels.Count == 0) return;
        _t += Engine.Time.DeltaTime;
        // With the default 5.5 s hold, the fraction climbs to 1 at 0.8 s, stays there until 6.3 s
        // and is back to 0 at 7.1 s; the timer stops just after 7.5 s, when the closed position
        // has been written.
        var open = _t < 0.8f ? _t / 0.8f : _t < 0.8f + HoldSeconds ? 1 : MathF.Max(0, 1 - (_t - 0.8f - HoldSeconds) / 0.8f);
        for (var i = 0; i < Panels.Count; i++) Panels[i].LocalPosition = _closed[i] + OpenOffset * open;
        if (_t > HoldSeconds + 2) _t = -1;
    }
}
