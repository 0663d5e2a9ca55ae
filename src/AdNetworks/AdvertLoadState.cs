/*
 * Names where an advert stands between creation, loading, use and destruction.
 */
namespace BusMission.AdNetworks;

public enum AdvertLoadState { NotLoaded, Loading, Loaded, Failed, Destroyed }
