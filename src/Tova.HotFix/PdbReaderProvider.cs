using System.Reflection.Metadata;

namespace Tova.HotFix;

/// <summary>Reads portable PDB symbols (the only program-database form the runtime loader takes).</summary>
public sealed class PdbReaderProvider : ISymbolReaderProvider
{
    /// <summary>Copies the symbols into memory and checks that they are a portable PDB.</summary>
    public Stream ReadSymbols(Stream symbols)
    {
        ArgumentNullException.ThrowIfNull(symbols);
        var copy = new MemoryStream();
        symbols.CopyTo(copy);
        copy.Position = 0;
        bool isPdb;
        try
        {
            using var provider = MetadataReaderProvider.FromPortablePdbStream(copy, MetadataStreamOptions.LeaveOpen);
            isPdb = provider.GetMetadataReader().DebugMetadataHeader is not null;
        }
        catch (BadImageFormatException e)
        {
            throw new BadImageFormatException("the symbol stream is not a portable PDB: " + e.Message, e);
        }
        if (!isPdb)
            throw new BadImageFormatException("the symbol stream is metadata but not a portable PDB");
        copy.Position = 0;
        return copy;
    }
}
