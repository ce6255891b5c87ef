using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("TQ.Kcp.Tests")]
