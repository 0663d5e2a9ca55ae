namespace BusMission.Engine.Storage;

/// <summary>What the system knows of the account the game runs as.</summary>
public static class UserAccount
{
    /// <summary>The account's home folder from the system's user database (not from HOME), or null when there is none.</summary>
    public static string? HomeFromUserDatabase() => UnixFiles.Available ? UnixFiles.HomeFromUserDatabase() : null;
}
