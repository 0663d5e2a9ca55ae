using BusMission.Engine;
using BusMission.Engine.Animation;
using BusMission.Engine.Ui;

namespace BusMission.Game.Mission;

/// <summary>
/// Plays the fade overlay's animations from its animator's flags by driving the image's alpha:
/// "fade" is a short dip to dark and back; "drop" darkens the view while the bus is set down at
/// the drop point, then lifts to a dim veil while the passengers alight. A disabled animator
/// leaves the overlay where it stands; enabling it again starts the animation afresh.
/// <para>Scene wiring: on the director's <c>fade</c> object, beside its Animator and a full-screen
/// black UiImage whose alpha starts at 0.</para>
/// </summary>
public sealed class FadeOverlay : Component
{
    private enum Play { None, Dip, Drop }

    public float DipInSeconds { get; set; } = 0.35f;
    public float DipHoldSeconds { get; set; } = 0.25f;
    public float DipOutSeconds { get; set; } = 0.6f;

    /// <summary>The bus is set down one second after the contact; the view is dark by then.</summary>
    public float DropInSeconds { get; set; } = 0.9f;
    public float DropHoldSeconds { get; set; } = 0.35f;
    public float DropOutSeconds { get; set; } = 1.2f;
    public byte DropVeilAlpha { get; set; } = 110;

    private Animator? _animator;
    private UiImage? _image;
    private Play _playing;
    private bool _running;
    private float _clock;
    private byte _from;

    protected override void OnStart()
    {
        _animator = Object.GetComponent<Animator>();
        _image = Object.GetComponent<UiImage>();
        if (_animator is null) Log.Write("missing fade Animator");
        if (_image is null) Log.Write("missing fade UiImage");
    }

    protected override void OnFrame()
    {
        var animator = _animator;
        var image = _image;
        if (animator is null || image is null || !animator.IsActiveAndEnabled)
        {
            _running = false;
            return;
        }

        var play = animator.GetBool("drop") ? Play.Drop : animator.GetBool("fade") ? Play.Dip : Play.None;
        if (!_running || play != _playing)
        {
            _running = true;
            _playing = play;
            _clock = 0;
            _from = image.Color.A;
        }
        if (play == Play.None) return;

        _clock += Engine.Time.DeltaTime;
        var alpha = play == Play.Drop ? DropAlpha(_clock) : DipAlpha(_clock);
        image.Color = image.Color.WithAlpha(alpha);
    }

    /// <summary>Alpha of the dip <paramref name="t"/> seconds after it started.</summary>
    public byte DipAlpha(float t)
    {
        if (t < DipInSeconds) return Blend(_from, 255, t / DipInSeconds);
        t -= DipInSeconds;
        if (t < DipHoldSeconds) return 255;
        t -= DipHoldSeconds;
        return Blend(255, 0, t / DipOutSeconds);
    }

    /// <summary>Alpha of the drop-off fade <paramref name="t"/> seconds after it started.</summary>
    public byte DropAlpha(float t)
    {
        if (t < DropInSeconds) return Blend(_from, 255, t / DropInSeconds);
        t -= DropInSeconds;
        if (t < DropHoldSeconds) return 255;
        t -= DropHoldSeconds;
        return Blend(255, DropVeilAlpha, t / DropOutSeconds);
    }

    private static byte Blend(byte from, byte to, float u)
    {
        if (!(u > 0)) return from;
        if (u >= 1) return to;
        var s = u * u * (3 - 2 * u);
        return (byte)MathF.Round(from + (to - from) * s);
    }
}
