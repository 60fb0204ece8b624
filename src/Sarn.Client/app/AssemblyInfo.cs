using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Sarn.Client.Tests")]
[assembly: InternalsVisibleTo("Sarn.EndToEnd.Tests")]
[assembly: InternalsVisibleTo("Sarn.Benchmarks")]
