using System.Runtime.CompilerServices;

// The physics benchmark steps the world on its own, without the rest of the frame.
[assembly: InternalsVisibleTo("BusMission.Bench")]
