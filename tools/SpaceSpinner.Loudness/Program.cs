using System.Globalization;
using SpaceSpinner.Loudness;

// Loudness figures of a recording, and of the stretches its marks file names.
//   dotnet run --project tools/SpaceSpinner.Loudness -- sound.wav [marks.txt]
// Marks: one per line, "name from [to]" in seconds of the recording (see Figures.Read).
if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: SpaceSpinner.Loudness sound.wav [marks.txt]");
    return 2;
}
var sound = Sound.Load(args[0]);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{args[0]}: {sound.Seconds:0.0} s, integrated {sound.Integrated():0.0} LUFS, max short-term {sound.MaxShortTerm():0.0} LUFS, true peak {sound.TruePeak():0.0} dBTP"));
if (args.Length == 2)
{
    foreach (var line in Figures.Of(sound, Marks.Read(args[1])).Lines())
        Console.WriteLine(line);
}
return 0;
