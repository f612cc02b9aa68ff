using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Jointwave.Tests")]
[assembly: InternalsVisibleTo("Jointwave.Bench")]
