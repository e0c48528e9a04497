/*
 * Passes the two folders and an optional platform name to ContentBuilder.Run, whose result becomes
 * the exit code.
 */
using Moxaro.ContentBuild;

if (args.Length < 2 || args.Length > 4 || (args.Length == 4 && args[2] != "--platform"))
{
    Console.Error.WriteLine("usage: Moxaro.ContentBuild <content folder> <output folder> [--platform <name>]");
    return 2;
}
return ContentBuilder.Run(args[0], args[1], Console.Out, args.Length == 4 ? args[3] : ContentBuilder.DefaultPlatform);
