/*
 * Command-line entry point: "--sheet" renders previews through ContactSheet, while a lone folder
 * argument runs AssetGenerator and prints the files it returns. Exit codes are 0 for success, 1
 * for a caught file, data or access error during generation, and 2 for wrong arguments.
 */
using System.Diagnostics;
using TallyTrail.AssetGen;
using TallyTrail.AssetGen.Preview;

if (args.Length == 3 && args[0] == "--sheet")
{
    ContactSheet.Render(args[1], args[2]);
    Console.WriteLine($"contact sheet written to {args[2]}");
    return 0;
}
// A lone argument starting with "-" counts as a mistyped option, not a folder.
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: AssetGen <assets-folder>            generate the atlas, font items and sounds");
    Console.Error.WriteLine("       AssetGen --sheet <assets-folder> <out.png>   render a preview sheet (not part of assets)");
    return 2;
}

var watch = Stopwatch.StartNew();
IReadOnlyList<string> files;
try
{
    files = AssetGenerator.Generate(args[0]);
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("AssetGen: " + e.Message);
    return 1;
}
foreach (string f in files)
{
    Console.WriteLine(f);
}
Console.WriteLine($"{files.Count} files generated in {watch.Elapsed.TotalSeconds:0.0} s");
return 0;
