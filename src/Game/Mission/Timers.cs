using System.Globalization;
using BusMission.Engine;
using BusMission.Engine.Ui;
using BusMission.Game.Ads;
using BusMission.Game.Progress;

namespace BusMission.Game.Mission;

/// <summary>
/// The mission clock: counts whole seconds down from the time table entry chosen by "Time",
/// shows what is left, and puts up the time-up panel when it reaches 0. The drop point's contact
/// stops it (<see cref="Stop"/>), so a finished level never times up behind its completion card.
/// <para>Scene wiring: on the director's <c>Timee</c> object (active), the component itself
/// disabled until boarding completes. <c>Time</c>: the clock text. <c>Secondleft</c>: the time
/// table, entries 0 to 15. Needs <c>Panels</c>[1] of the scene's <see cref="PickManager"/>.</para>
/// </summary>
public sealed class Timers : Component
{
    public UiText? Time;
    public List<int> Secondleft = new();
    public int temp;
    public bool Takinyaway;

    private bool _hasEntry;
    private bool _reportedPanel;

    // Each second shows a new value: the first hour's texts, made once.
    private static readonly NumberText Shown = new(3600, Display);

    /// <summary>Stopped at the drop point's contact: the level is done, no further tick nor time-up.</summary>
    public bool Stopped { get; private set; }

    public static Timers? Instance(GameEngine engine) => InstanceLookup.Find<Timers>(engine);

    /// <summary>The bus has reached the drop point: the count stands where it is for the rest of the level.</summary>
    public void Stop() => Stopped = true;

    protected override void OnCreate()
    {
        var store = Engine.Store;
        if (!store.HasKey(Keys.Time)) store.SetInt(Keys.Time, store.GetInt(Keys.Level));
    }

    protected override void OnStart()
    {
        var store = Engine.Store;
        Log.Write(store.GetInt(Keys.Time));
        temp = store.GetInt(Keys.Time);
        _hasEntry = temp >= 0 && temp < Secondleft.Count;
        // Without a table entry for this index the clock has nothing to count.
        if (!_hasEntry) Log.Write($"missing Secondleft[{temp}]");
        if (temp >= 0 && _hasEntry && SceneData.Live(Log, Time, nameof(Time)) is { } text)
            text.Text = "00" + Secondleft[temp].ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnFrame()
    {
        if (!_hasEntry || Stopped) return;
        if (!Takinyaway && Secondleft[temp] >= 0)
        {
            StartSequence(Timetaker());
            Log.Write("Time");
        }
        if (Secondleft[temp] == 0) TimeUp();
    }

    /// <summary>One tick: lower the remaining time now, show it a second later.</summary>
    public IEnumerator<Wait> Timetaker()
    {
        Takinyaway = true;
        if (_hasEntry) Secondleft[temp]--;
        yield return Wait.ForSeconds(1);
        Takinyaway = false;
        if (_hasEntry && Time is not null && Time.IsAlive) Time.Text = Shown[Secondleft[temp]];
    }

    /// <summary>
    /// The clock text for <paramref name="r"/> seconds left: 00:45, 00:60, 01:35, 010:05; whole
    /// minutes from two up read as such (02:00); 0 and below read 00:00.
    /// </summary>
    public static string Display(int r)
    {
        var inv = CultureInfo.InvariantCulture;
        if (r <= 0) return "00:00";
        if (r <= 60) return "00:" + r.ToString("00", inv);
        return "0" + (r / 60).ToString(inv) + ":" + (r % 60).ToString("00", inv);
    }

    private void TimeUp()
    {
        AdsManager._Instance(Engine)?.ShowInterstitial();
        var director = PickManager._Instance(Engine);
        SceneObject? panel = null;
        if (director is not null && director.Panels.Count > 1 && director.Panels[1] is { IsAlive: true } p) panel = p;
        if (panel is not null) panel.SetActive(true);
        else if (!_reportedPanel)
        {
            // The time-up step repeats every frame; say once what is missing.
            _reportedPanel = true;
            Log.Write(director is null ? "missing PickManager" : "missing Panels[1]");
        }
    }
}
