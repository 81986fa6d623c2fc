using SpaceSpinner.Art;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Preferences;

namespace SpaceSpinner.Pictures;

/// <summary>
/// Writes pictures of the game's art for a person to look at: every picture of the art book on a
/// contact sheet and one file each, and the stand-in advert network's screens from a headless game.
/// <code>dotnet run --project tools/SpaceSpinner.Pictures -- [folder] [art|adverts]</code>
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string folder = Path.GetFullPath(args.Length > 0 ? args[0] : "pictures");
        string what = args.Length > 1 ? args[1] : "all";
        if (what is not ("all" or "art" or "adverts"))
        {
            Console.Error.WriteLine("usage: SpaceSpinner.Pictures [folder] [all|art|adverts]");
            return 2;
        }
        Directory.CreateDirectory(folder);
        if (what is "all" or "art")
        {
            var book = ArtBook.Create();
            var (w, h, rgba) = ContactSheet.Build(book);
            Write(folder, "contact-sheet.png", (path) => PngEncoder.Save(w, h, rgba, path));
            foreach (var (name, texture) in book.All())
                Write(folder, name.Replace('[', '-').Replace("]", "") + ".png", path => PngEncoder.Save(texture, path), quiet: true);
            Console.WriteLine($"{book.All().Count} pictures of the art book in {folder}");
        }
        if (what is "all" or "adverts")
        {
            var (w, h, rgba) = AdvertPictures.Build();
            Write(folder, "adverts.png", path => PngEncoder.Save(w, h, rgba, path));
        }
        return 0;
    }

    private static void Write(string folder, string file, Action<string> save, bool quiet = false)
    {
        string path = Path.Combine(folder, file);
        save(path);
        if (!quiet)
            Console.WriteLine($"{path} ({new FileInfo(path).Length / 1024} KB)");
    }
}
