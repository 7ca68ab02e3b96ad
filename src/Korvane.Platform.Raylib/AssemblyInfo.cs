using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Korvane.Platform.Raylib.Tests")]
