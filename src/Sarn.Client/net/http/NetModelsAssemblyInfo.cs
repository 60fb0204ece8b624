using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Sarn.Client.Tests")]
