using ARPreview.Fuzz;

// arpreview-fuzz TARGET               one input per AFL round (run it under afl-fuzz, see fuzz/README.md)
// arpreview-fuzz TARGET PATH...       replays files and folders of inputs, reports the slowest, fails on a crash
// arpreview-fuzz write-seeds DIR      writes the generated seeds of the bundle targets below DIR
if (args is ["write-seeds", string seedFolder])
{
    SeedWriter.Write(seedFolder);
    return 0;
}

if (args.Length == 0 || Array.Find(FuzzTarget.All, t => t.Name == args[0]) is not { } target)
{
    Console.Error.WriteLine($"usage: arpreview-fuzz {{{string.Join('|', FuzzTarget.All.Select(t => t.Name))}}} [PATH...]");
    return 2;
}

if (args.Length == 1)
{
    SharpFuzz.Fuzzer.Run(stream =>
    {
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        target.Run(buffer.ToArray());
    });
    return 0;
}

return Replay.Run(target, args.Skip(1));
