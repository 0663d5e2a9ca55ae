/*
 * Hands the command-line arguments to Launcher and returns its result as the exit code.
 */
using BusMission;

return Launcher.Start(args);
