using BusMission.Engine;
using BusMission.Engine.Audio;
using BusMission.Game.Progress;

namespace BusMission.Game.Mission;

/// <summary>
/// Shows the bus model picked in the menu, applies the sound switch to the level music and runs
/// the cabin radio, a playlist of four clips that the skip button moves on.
/// <para>Scene wiring: any object. <c>Buses</c> and <c>pickUp</c>: four entries by bus index
/// (left inactive by the scene); <c>Musics</c>: at least two sources; <c>Radio</c>: the cabin
/// radio source; <c>music</c>: four clips. A button binds <c>Music</c>.</para>
/// </summary>
public sealed class LevelManager : Component
{
    private const int PlaylistLength = 4;

    public List<SceneObject> images = new();
    public List<SceneObject> Buses = new();
    public List<AudioSource> Musics = new();
    public List<SceneObject> pickUp = new();
    public AudioSource? Radio;
    public List<AudioClip> music = new();
    public int temp;
    private int a;

    private bool _reportedRadio;
    private readonly bool[] _reportedClip = new bool[PlaylistLength];

    protected override void OnCreate()
    {
        if (InstanceLookup.Stored<LevelManager>(Engine) is null) InstanceLookup.Store(Engine, this);
    }

    protected override void OnStart()
    {
        var store = Engine.Store;
        var volume = store.GetInt(Keys.Music) != 0 ? 1f : 0f;
        for (var i = 0; i < 2; i++)
            if (SceneData.Item(Log, Musics, i, nameof(Musics)) is { } source) source.Volume = volume;

        Log.Write(store.GetInt(Keys.Bus));
        SceneData.Entry(Log, Buses, store.GetInt(Keys.Bus), nameof(Buses))?.SetActive(true);
        SceneData.Entry(Log, pickUp, store.GetInt(Keys.Bus), nameof(pickUp))?.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (Radio is null || !Radio.IsAlive)
        {
            if (!_reportedRadio) Log.Write("missing Radio");
            _reportedRadio = true;
            return;
        }
        if (!Radio.IsPlaying) test(a);
    }

    /// <summary>Play playlist entry <paramref name="index"/> once and move on to the one after it.</summary>
    public void test(int index)
    {
        if (index < 0 || index >= PlaylistLength) return;
        var clip = index < music.Count ? music[index] : null;
        if (clip is null)
        {
            if (!_reportedClip[index]) Log.Write($"missing music[{index}]");
            _reportedClip[index] = true;
        }
        else if (Radio is not null && Radio.IsAlive)
        {
            Radio.PlayOneShot(clip);
        }
        a = index == PlaylistLength - 1 ? 0 : index + 1;
    }

    /// <summary>The radio's skip button: stop the clip and move the next index on once more.</summary>
    public void Music()
    {
        if (Radio is not null && Radio.IsAlive) Radio.Stop();
        a = a >= 3 ? 0 : a + 1;
    }
}
