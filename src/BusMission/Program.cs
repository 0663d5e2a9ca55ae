/*
 * Passes the arguments to the launcher and returns its exit code.
 */
using BusMission;
using BusMission.Game;

return Launcher.Start(args);
