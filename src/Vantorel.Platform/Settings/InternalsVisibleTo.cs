using System.Runtime.CompilerServices;

// The platform tests drive fault hooks (a write that fails half way) that players never reach.
[assembly: InternalsVisibleTo("Vantorel.Platform.Tests")]
