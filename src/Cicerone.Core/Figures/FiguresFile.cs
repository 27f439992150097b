using System.Text;
using Cicerone.Platform.Storage;

namespace Cicerone.Figures;

/// <summary>The figures' file in the persistent directory: the CSV of <see cref="FiguresCsv"/>, replaced whole.</summary>
public static class FiguresFile
{
    public const string Name = "figures.csv";

    /// <summary>Where a file that cannot be read is put aside, so that a fresh one loses nothing of it.</summary>
    public static string DamagedPath(string path) => path + ".damaged";

    /// <summary>The rows of the file; none when there is no file. Throws <see cref="FormatException"/> for a damaged one.</summary>
    public static List<FigureRow> Read(string path)
    {
        if (!File.Exists(path))
        {
            return [];
        }

        var bytes = File.ReadAllBytes(path);
        try
        {
            return FiguresCsv.Read(new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes));
        }
        catch (DecoderFallbackException)
        {
            throw new FormatException("it is not UTF-8 text");
        }
    }

    /// <summary>Replaces the file whole: a crash while it is written leaves the previous file.</summary>
    public static void Write(string path, IEnumerable<FigureRow> rows) => AtomicFile.WriteAllText(path, FiguresCsv.Write(rows));
}
