using System.Runtime.CompilerServices;

// The content tests check the winding of each generated solid through MeshParts.
[assembly: InternalsVisibleTo("Garagem.Tests")]
