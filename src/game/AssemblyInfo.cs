using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Zembrook.Tests")]
[assembly: InternalsVisibleTo("Zembrook.Desktop.Tests")]
[assembly: InternalsVisibleTo("Zembrook.Bench")]
[assembly: InternalsVisibleTo("Zembrook.ContentTool")]
