using System.Runtime.CompilerServices;

// The tests check the V4L2 structure layouts and the pattern drawing directly.
[assembly: InternalsVisibleTo("Jointwave.Devices.Tests")]
