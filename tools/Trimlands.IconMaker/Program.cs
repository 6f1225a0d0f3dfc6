using Trimlands.IconMaker;

// Writes the icon's files into the folder named (the program's Icon folder when none is).
var folder = args.Length > 0 ? args[0] : Path.Combine(FindRepository(), "src", "Trimlands.Desktop", "Icon");
Directory.CreateDirectory(folder);
foreach (var (name, bytes) in IconFiles.All())
{
    File.WriteAllBytes(Path.Combine(folder, name), bytes);
    Console.WriteLine($"{Path.Combine(folder, name)} ({bytes.Length} bytes)");
}

static string FindRepository()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Trimlands.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("run from inside the repository, or name the folder to write to");
}
