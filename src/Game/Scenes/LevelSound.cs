using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Audio;

namespace BusMission.Game.Scenes;

/// <summary>
/// The sound of a driving scene: a listener that hears from whichever camera draws (the scene
/// switches between chase, cab, boarding and plane views), the ambience, the level music and the
/// cabin radio. The trims are the mix: music and radio sit under the bus and the ambience under both.
/// </summary>
public static class LevelSound
{
    public const float AmbienceTrim = 0.3f, MusicTrim = 0.55f, RadioTrim = 0.9f, RadioUnderMusic = 0.07f;

    private static readonly string[] BirdClips = { "amb-birds-0", "amb-birds-1", "amb-birds-2" };
    private static readonly string[] CarClip = { "amb-car" }, DogClip = { "amb-dog" }, GustClip = { "amb-gust" };

    /// <summary>The one-shots over the bed: the town's (birds, cars a street away, a dog, the wind) or the open road's.</summary>
    public static List<Audio.AmbienceLayers.Layer> Layers(bool openRoad) => openRoad
        ? new()
        {
            new(BirdClips, 7f, 16f, 0.3f),
            new(CarClip, 3f, 8f, 0.55f),
            new(GustClip, 9f, 20f, 0.45f),
        }
        : new()
        {
            new(BirdClips, 3f, 9f, 0.35f),
            new(CarClip, 5f, 12f, 0.45f),
            new(DogClip, 18f, 40f, 0.3f),
            new(GustClip, 14f, 30f, 0.3f),
        };

    public sealed record Parts(AudioListener Listener, AudioSource Ambience, AudioSource[] Musics, AudioSource? Radio);

    /// <summary>The cars of the scene's traffic heard from where the listener is (none when the streets are empty).</summary>
    public static void HearTraffic(Scene scene, Traffic.TrafficSystem? traffic)
    {
        if (traffic is not null) scene.CreateObject("TrafficSound").Add(new Audio.TrafficSound { Traffic = traffic });
    }

    /// <summary>
    /// The listener, the ambience bed (started by whoever owns it) with its one-shots over it (the
    /// open road's when <paramref name="openRoad"/>), the walkers' footsteps, and, when given, the two
    /// level music sources (the first plays <paramref name="music"/> from the start; the sound switch
    /// sets both volumes) and the radio in the cabin of <paramref name="bus"/>.
    /// </summary>
    public static Parts Build(Scene scene, string? music, SceneObject? bus, bool openRoad = false)
    {
        var clips = scene.Engine.Audio;
        var root = scene.CreateObject("Audio");
        // On an object of its own: it is moved onto the drawing camera every frame.
        var listener = scene.CreateObject("Listener", root).Add(new AudioListener { FollowsDrawingCamera = true });
        var ambience = root.Add(new AudioSource { Clip = clips.Clip("level-ambience"), Loop = true, Group = AudioGroup.Effects, Trim = AmbienceTrim });
        scene.CreateObject("AmbienceLayers", root).Add(new Audio.AmbienceLayers { Layers = Layers(openRoad), Seed = openRoad ? 7 : 3 });
        scene.CreateObject("Footsteps", root).Add(new Audio.Footsteps());

        var musics = Array.Empty<AudioSource>();
        if (music is not null)
        {
            var tune = scene.CreateObject("LevelMusic", root).Add(new AudioSource { Clip = clips.Clip(music), Loop = true, PlayOnStart = true, Group = AudioGroup.Music, Trim = MusicTrim });
            // A second slot the sound switch also covers; this game plays one tune per level.
            var spare = scene.CreateObject("LevelMusic1", root).Add(new AudioSource { Loop = true, Group = AudioGroup.Music, Trim = MusicTrim });
            musics = new[] { tune, spare };
        }

        AudioSource? radio = null;
        if (bus is not null)
        {
            var set = scene.CreateObject("Radio", bus);
            set.Transform.LocalPosition = new Vector3(0, 2.2f, -2f);
            // Heard best from the cab; from the chase camera, some metres off, it is softer.
            radio = set.Add(new AudioSource { Group = AudioGroup.Music, Trim = RadioTrim, Spatial = true, NearDistance = 12f });
            root.Add(new Audio.RadioDuck { Radio = radio, Musics = musics.ToList(), Normal = RadioTrim, Ducked = RadioUnderMusic });
        }
        return new Parts(listener, ambience, musics, radio);
    }
}
