using BusMission.Tools.Release;

// Makes the release archives in dist/: see README, "Making a release".
return ReleaseCommand.Run(args, Console.Out, Console.Error);
