using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Vantorel.Server.Tests")]
