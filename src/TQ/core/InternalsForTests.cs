using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("TQ.Utils.Tests")]
[assembly: InternalsVisibleTo("Effects.Tests")]
[assembly: InternalsVisibleTo("Effects.Render.Tests")]
