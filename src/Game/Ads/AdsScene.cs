using BusMission.Engine;

namespace BusMission.Game.Ads;

/// <summary>Puts the advert placement into the first scene, so one instance serves the whole run.</summary>
public static class AdsScene
{
    public static void Place(Scene scene, bool isTest = false)
    {
        var obj = scene.CreateObject("AdsManager");
        obj.Add(new AdsManager { isTest = isTest });
    }
}
