using System.Numerics;
using BusMission.Engine;
using BusMission.Engine.Audio;

/// <summary>A car's voice passing a listener, as the audio system places it and the device pans it.</summary>
internal static class Pass
{
    /// <summary>Energy in the left and right channels over a pass from 40 m ahead to 40 m behind, <paramref name="offset"/> metres to the side (negative: left).</summary>
    public static (double Left, double Right) Energy(float offset)
    {
        var e = new GameEngine();
        var ears = e.CreateObject("Ears");
        ears.Add(new AudioListener());
        var car = e.CreateObject("Car").Add(new AudioSource { Spatial = true, NearDistance = 5f, FarDistance = 150f });
        e.Step(1 / 60f);
        double left = 0, right = 0;
        // The listener faces -Z (forward); the car comes from ahead.
        for (var z = -40f; z <= 40f; z += 12f / 60f)
        {
            car.Transform.Position = new Vector3(offset, 0, z);
            var heard = e.Audio.Listen();
            var v = e.Audio.EffectiveVolume(car, heard);
            var pan = AudioSystem.Pan(car, heard);
            // The device's law: its pan runs from 1 (left) to 0 (right).
            var l = 0.5f - pan / 2;
            var r = 1 - l;
            var gl = v * 0.5f * l * (3 - l * l);
            var gr = v * 0.5f * r * (3 - r * r);
            left += gl * (double)gl;
            right += gr * (double)gr;
        }
        return (left, right);
    }
}
